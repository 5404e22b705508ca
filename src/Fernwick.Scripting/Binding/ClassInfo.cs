namespace Fernwick.Scripting;

/// <summary>What kind of global table a bound type becomes.</summary>
public enum LuaClassKind
{
    /// <summary>A reference type: instances are object userdata.</summary>
    Reference,
    /// <summary>A value type stored inline in userdata.</summary>
    Value,
    /// <summary>A static class: only the class table.</summary>
    Static,
    /// <summary>An enum: a read-only table of named integers.</summary>
    Enum,
}

/// <summary>The Lua side of one bound (or reflected) type: registry references to its tables.</summary>
internal sealed unsafe class ClassInfo
{
    public required Type Type { get; init; }
    public required string Name { get; init; }
    public LuaClassKind Kind { get; init; }
    public Type? BaseType { get; init; }

    public int Metatable, ClassTable, ClassMeta, Methods, Getters, Setters, SMethods, SGetters, SSetters;

    /// <summary>Value types: their id, size, and how to box one from userdata memory or push a box.</summary>
    public int ValueTypeId;
    public int ValueSize;
    public Func<nint, object>? BoxValueFromMemory;
    public Action<LuaVM, IntPtr, object>? PushBoxed;

    /// <summary>Methods added from outside the type (extension methods, static forms bound into it):
    /// ":name" for instance, ".name" for static ones, with the function they were added with.</summary>
    public readonly Dictionary<string, nint> Added = new(StringComparer.Ordinal);

    /// <summary>Set for types reached through reflection rather than generated code.</summary>
    public ReflectionClass? Reflection { get; init; }

    public object? BoxValue(byte* p) => BoxValueFromMemory?.Invoke((nint)p);
}
