/*
 * Supplies the types through which the tests exercise class binding: an inheritance chain, types
 * without a binding, indexers, an assembly-level binding and a value type with operators. Animal,
 * Dog and Puppy work together, since virtual calls and GetType show whether an object kept its
 * runtime class on its way through Lua. Bag and Money hold state that scripts change, so a lost
 * write is visible.
 */
using Fernwick.Scripting.Tests.Fixtures;

[assembly: Fernwick.Scripting.LuaBind(typeof(Settings), Name = "Opts", Exclude = ["Hidden"], ReadOnly = ["Locked"])]

namespace Fernwick.Scripting.Tests.Fixtures;

[LuaBind]
public class Animal
{
    public const int MaxLegs = 8;

    public Animal() : this("nobody") { }

    public Animal(string name) => Name = name;

    public string Name { get; set; }
    public int Legs { get; protected set; } = 4;
    /// <summary>
    /// The setter is public for C#, and Dog uses it; the attribute concerns scripts.
    /// </summary>
    [LuaReadOnly] public string Kind { get; set; } = "animal";
    [LuaHide] public string Secret { get; set; } = "hidden";
    public readonly int Born = 2020;
    public double Weight;

    public virtual string Speak() => "...";
    /// <summary>
    /// Speak is virtual, so a Puppy named Bo gives "Hi Bo says yip" for the prefix "Hi", even when
    /// called through Animal.
    /// </summary>
    public string Describe(string prefix) => $"{prefix} {Name} says {Speak()}";
    public static Animal Named(string name) => new(name);
    public static bool Same(Animal a, Animal b) => ReferenceEquals(a, b);
    public override string ToString() => $"{Name} ({GetType().Name})";
}

[LuaBind]
public class Dog : Animal
{
    /// <summary>
    /// Runs after the base constructor and the initializer, so "dog" replaces "animal".
    /// </summary>
    public Dog(string name) : base(name) => Kind = "dog";

    public override string Speak() => "woof";
    public string Fetch(string what) => $"{Name} fetched the {what}";
    public string Fetch(int times) => $"{Name} fetched {times} times";
}

/// <summary>Not bound: reaches scripts as a <see cref="Dog"/>.</summary>
public sealed class Puppy(string name) : Dog(name)
{
    public override string Speak() => "yip";
}

/// <summary>Not bound at all: reaches scripts through reflection.</summary>
public sealed class Payload
{
    public int Size { get; set; } = 3;
    public string Label = "payload";
    public int Double(int v) => v * 2;
}

[LuaBind]
public class Bag
{
    readonly List<string> items = new();
    readonly Dictionary<string, string> tags = new();

    public int Count => items.Count;
    public void Add(string item) => items.Add(item);

    public string this[int index]
    {
        // The index goes to the list unchanged: it counts from 0, and one outside the list throws.
        get => items[index];
        set => items[index] = value;
    }

    public string? this[string key]
    {
        get => tags.TryGetValue(key, out var v) ? v : null;
        // Null is stored as an empty string, so the key then reads back as "", while a key never
        // set reads as null.
        set => tags[key] = value ?? "";
    }
}

/// <summary>Bound from the assembly attribute, with a name, an excluded member and a read-only one.</summary>
public class Settings
{
    public int Volume { get; set; } = 5;
    public int Locked { get; set; } = 1;
    public int Hidden { get; set; } = 2;
    public static string Motto = "steady";
}

/// <summary>A value type with operators, stored inline in userdata.</summary>
[LuaBind]
public struct Money
{
    public long cents;

    public Money(long cents) => this.cents = cents;

    public readonly double Units => cents / 100.0;
    /// <summary>
    /// Changes the struct in place, so a call made on a copy would leave the script's value as it
    /// was.
    /// </summary>
    public void Add(long more) => cents += more;

    public static Money operator +(Money a, Money b) => new(a.cents + b.cents);
    public static Money operator *(Money a, long f) => new(a.cents * f);
    public static Money operator -(Money a) => new(-a.cents);
    public static bool operator ==(Money a, Money b) => a.cents == b.cents;
    public static bool operator !=(Money a, Money b) => a.cents != b.cents;
    public static bool operator <(Money a, Money b) => a.cents < b.cents;
    public static bool operator >(Money a, Money b) => a.cents > b.cents;
    public static bool operator <=(Money a, Money b) => a.cents <= b.cents;
    public static bool operator >=(Money a, Money b) => a.cents >= b.cents;

    public override readonly bool Equals(object? obj) => obj is Money m && m.cents == cents;
    public override readonly int GetHashCode() => cents.GetHashCode();
    /// <summary>
    /// The remainder is padded to two digits: 1205 cents gives "12.05".
    /// </summary>
    public override readonly string ToString() => $"{cents / 100}.{Math.Abs(cents % 100):00}";
}
