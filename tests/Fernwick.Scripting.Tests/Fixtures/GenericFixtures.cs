namespace Fernwick.Scripting.Tests.Fixtures;

/// <summary>Generic methods: bound over their constraint where the type argument can be left wide.</summary>
[LuaBind]
public static class Generics
{
    // The type parameter is the parameter's type: bound as Echo(Animal), the result keeps its runtime class.
    public static T Echo<T>(T value) where T : Animal => value;

    // Inside a parameter type, constrained to reference types: bound as Count(List<object>).
    public static string Count<T>(List<T> items) where T : class => $"{typeof(T).Name}:{items.Count}";

    // Only in the result, with a sibling taking the Type: the wide form finds any animal.
    public static T? First<T>(string name) where T : Animal => (T?)First(name, typeof(T));
    public static Animal? First(string name, Type type) =>
        new Animal[] { new Dog(name), new Animal(name) }.FirstOrDefault(type.IsInstanceOfType);

    // Only in the result and no Type sibling, or no constraint, or a constructor constraint: not bound.
    public static T Make<T>() where T : Animal, new() => new();
    public static T Build<T>(string name) where T : Animal => throw new InvalidOperationException(name);
    public static T Free<T>(T value) => value;
}
