/*
 * Runs short Lua chunks against bound fixture and engine classes and compares the returned values
 * with their CLR counterparts. Lua integers arrive as long and floats as double, which is why the
 * expected arrays use 4L beside 12.5. Where a chunk must fail, the test reads LuaMessage, which
 * begins with the chunk name passed to DoString and the line. Some tests first place a host object
 * in a global to see how it is reached from a script.
 */
using Fernwick.Scripting.Tests.Fixtures;

namespace Fernwick.Scripting.Tests;

/// <summary>Classes as global tables: statics with '.', instances with ':', constructors, enums,
/// properties and fields, operators, indexers, inheritance and handle identity.</summary>
public sealed class ClassBindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own VM,
    /// and globals or script helpers set by one do not reach another.
    /// </summary>
    readonly LuaVM vm = TestVM.Create();

    public void Dispose() => vm.Dispose();

    [Fact]
    public void Constructors_statics_and_instance_members()
    {
        // Weight and Name are changed after construction, and b is built without a name, so the
        // results show writable properties and both constructors. Same(a, b) is false because the
        // two are separate objects.
        var r = vm.DoString("""
            local a = Animal("Rex")
            local b = Animal()
            a.Weight = 12.5
            a.Name = "Max"
            return a.Name, b.Name, a:Speak(), a:Describe("so"), a.Weight, a.Legs, a.Born, Animal.MaxLegs,
                   Animal.Named("n").Name, Animal.Same(a, a), Animal.Same(a, b)
            """);
        Assert.Equal(["Max", "nobody", "...", "so Max says ...", 12.5, 4L, 2020L, 8L, "n", true, false], r);
    }

    /// <summary>
    /// Calling Speak with '.' makes the first argument the self: a Bag there is refused by type,
    /// and no argument at all adds the hint to use ':'. Members that exist but are hidden give the
    /// same message as unknown ones.
    /// </summary>
    [Theory]
    [InlineData("Animal('a').Legs = 3", "Animal.Legs is read-only")]
    [InlineData("Animal('a').Kind = 'cat'", "Animal.Kind is read-only")]
    [InlineData("Animal('a').Born = 1", "Animal.Born is read-only")]
    [InlineData("Animal.MaxLegs = 9", "Animal.MaxLegs is read-only")]
    [InlineData("return Animal('a').Secret", "Animal has no member 'Secret'")]
    [InlineData("local s = Animal('a').Speak(Bag())", "bad self for 'Animal:Speak' (Animal expected, got Bag")]
    [InlineData("Animal('a').Nope = 1", "Animal has no member 'Nope'")]
    [InlineData("return Animal.Nope", "Animal has no member 'Nope'")]
    [InlineData("local s = Animal('a').Speak()", "bad self for 'Animal:Speak' (Animal expected, got no value; call it with ':')")]
    [InlineData("Animal('a').Weight = 'heavy'", "bad argument #1 to 'Animal.Weight' (double expected, got string)")]
    [InlineData("return Opts().Hidden", "Opts has no member 'Hidden'")]
    [InlineData("Opts().Locked = 3", "Opts.Locked is read-only")]
    [InlineData("Mood.Happy = 5", "Mood.Happy is read-only")]
    [InlineData("return Mood.Grumpy", "Mood has no member 'Grumpy'")]
    public void Read_only_hidden_and_unknown_members_are_errors(string chunk, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString(chunk, "Members.lua"));
        // StartsWith leaves the end of the message open, so a row may give only its beginning.
        // Each chunk is a single line, hence position 1.
        Assert.StartsWith("Members.lua:1: " + message, e.LuaMessage);
    }

    [Fact]
    public void Static_fields_are_readable_and_writable_and_class_tables_take_script_helpers()
    {
        var r = vm.DoString("""
            local before = Opts.Motto
            Opts.Motto = "brave"
            function Opts.Shout(s) return s .. "!" end
            local o = Opts()
            o.Volume = 9
            return before, Opts.Motto, Opts.Shout("hey"), o.Volume, o.Locked
            """);
        Assert.Equal(["steady", "brave", "hey!", 9L, 1L], r);
        // The script's Opts.Motto is the static Settings.Motto, which outlives the VM. It is put
        // back because this test expects "steady" at its start.
        Settings.Motto = "steady";
    }

    [Fact]
    public void Enums_are_tables_of_named_integers()
    {
        // Members are plain integers, negative ones included, so the enum value returned by
        // Echo.Mood(2) compares equal to Mood.Sad.
        var r = vm.DoString("return Mood.Calm, Mood.Happy, Mood.Angry, Access.Write, Echo.Mood(2) == Mood.Sad");
        Assert.Equal([0L, 1L, -3L, 2L, true], r);
    }

    [Fact]
    public void Derived_objects_answer_base_members_and_unbound_subclasses_use_the_nearest_binding()
    {
        // Puppy has no binding of its own, so scripts reach it through Dog's. Speak still answers
        // "yip" where a Dog says "woof", and Pick.One treats it as a Dog.
        var puppy = new Puppy("Bit");
        vm.SetGlobal("puppy", puppy);
        var r = vm.DoString("""
            local d = Dog("Fido")
            return d:Speak(), d:Describe("look:"), d:Fetch("ball"), d:Fetch(3), d.Kind, d.Legs,
                   puppy:Speak(), puppy:Fetch("stick"), Pick.One(puppy)
            """);
        Assert.Equal(["woof", "look: Fido says woof", "Fido fetched the ball", "Fido fetched 3 times", "dog", 4L,
            "yip", "Bit fetched the stick", "Dog"], r);
    }

    [Fact]
    public void Handles_to_the_same_object_are_equal_and_identical()
    {
        var dog = new Dog("Same");
        var holder = new Holder { Value = dog };
        vm.SetGlobal("holder", holder);
        vm.SetGlobal("dog", dog);
        // rawequal skips metamethods, so it shows that both calls return one and the same handle.
        // Dog("Same") carries an equal name but is another object, so it does not match.
        var r = vm.DoString("""
            local a, b = holder:Get(), holder:Get()
            return a == b, rawequal(a, b), a == dog, Dog("Same") == dog, tostring(a)
            """);
        Assert.Equal([true, true, true, false, "Same (Dog)"], r);
        // Going back to the host yields the original object, not a copy or a wrapper.
        Assert.Same(dog, vm.DoString("return holder:Get()")[0]);
    }

    [Fact]
    public void Value_types_have_operators_methods_and_in_place_mutation()
    {
        // Amounts are in cents: 150 + 275 = 425, shown as "4.25". m starts at 100, gains 5 through
        // the method and 1 through the field, and must end at 106, so both changes have to act on
        // the stored value. Comparing with a Vector3 gives false instead of an error.
        var r = vm.DoString("""
            local a, b = Money(150), Money(275)
            local sum = a + b
            local m = Money(100)
            m:Add(5)
            m.cents = m.cents + 1
            return tostring(sum), (a * 3).cents, (-a).cents, a == Money(150), a ~= b, a < b, b <= a, m.cents, sum.Units,
                   a == Vector3(0, 0, 0)
            """);
        Assert.Equal(["4.25", 450L, -150L, true, true, true, false, 106L, 4.25, false], r);
    }

    [Fact]
    public void Engine_vectors_work_from_scripts()
    {
        // n and w are taken before v:Normalize() changes v in place. (3, 4, 0) has length 5, so
        // n.x is 3 / 5 = 0.6 and w.x is 3 * 2 = 6, while v ends with length 1. The index [1]
        // counts from 0 and reads y.
        var r = vm.DoString("""
            local v = Vector3(3, 4, 0)
            local n = v.normalized
            local w = v * 2
            v:Normalize()
            return v.magnitude, n.x, w.x, (2 * Vector3.one).y, Vector3.Dot(Vector3.up, Vector3(0, 5, 0)), Vector3.zero == Vector3(0, 0, 0),
                   Vector3(1, 2, 3)[1], tostring(Vector3(1, 2, 3))
            """);
        // Compared to five decimals, since 0.6 has no exact binary form and normalizing rounds.
        Assert.Equal(1.0, (double)r[0]!, 5);
        Assert.Equal(0.6, (double)r[1]!, 5);
        Assert.Equal([6.0, 2.0, 5.0, true, 2.0, "(1.00, 2.00, 3.00)"], r[2..]);
    }

    [Fact]
    public void Indexers_take_keys_that_are_not_member_names()
    {
        // Integer keys reach the items, counted from 0, and string keys reach the named values.
        // Count is a real member and wins over the string indexer, while the unknown name
        // "missing" gives nil.
        var r = vm.DoString("""
            local bag = Bag()
            bag:Add("a")
            bag:Add("b")
            bag[1] = "B"
            bag.colour = "red"
            bag["size"] = "L"
            return bag[0], bag[1], bag.Count, bag.colour, bag["size"], bag.missing
            """);
        Assert.Equal(["a", "B", 2L, "red", "L", null], r);
        var e = Assert.Throws<LuaScriptException>(() => vm.DoString("local bag = Bag() return bag[true]", "Bag.lua"));
        Assert.Contains("bad index for Bag (boolean)", e.LuaMessage);
        // Index 5 lies past the end of an empty bag; only the script position is checked, not the
        // wording.
        e = Assert.Throws<LuaScriptException>(() => vm.DoString("local bag = Bag() return bag[5]", "Bag.lua"));
        Assert.Contains("Bag.lua:1:", e.LuaMessage);
    }

    [Fact]
    public void Unbound_objects_are_reached_through_reflection_and_logged_once_per_member()
    {
        // Capture has to start before the script runs, or the one-time lines would be missed.
        using var log = Engine.Log.Capture();
        vm.SetGlobal("payload", new Payload());
        var r = vm.DoString("""
            payload.Size = 7
            return payload.Size, payload.Label, payload:Double(21), payload:Double(1)
            """);
        Assert.Equal([7L, "payload", 42L, 2L], r);
        var lines = log.Messages(Engine.LogLevel.Info);
        // Size is written and then read, and Double is called twice, yet each member may leave
        // just one line.
        Assert.Single(lines, l => l.Contains("Payload.Double is reached through reflection"));
        Assert.Single(lines, l => l.Contains("Payload.Size is reached through reflection"));
        Assert.Single(lines, l => l.Contains("Payload.Label is reached through reflection"));
    }
}
