namespace Fernwick.Scripting;

/// <summary>
/// Asks the binding generator for Lua wrappers of a type. On an assembly it names a type from
/// anywhere (the engine and host never reference Lua attributes themselves):
/// <c>[assembly: LuaBind(typeof(Fernwick.Engine.Vector3))]</c>. On a class, struct or enum it binds
/// that type. The generated <c>Fernwick.Scripting.Generated.&lt;Assembly&gt;Bindings.Register(LuaVM)</c>
/// registers every type bound in the assembly. A bound static class's extension methods are also
/// instance methods of the bound types they extend (<c>transform:DOMove(v, 1)</c>).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum,
    AllowMultiple = true, Inherited = false)]
public sealed class LuaBindAttribute : Attribute
{
    public LuaBindAttribute() { }

    public LuaBindAttribute(Type type) => Type = type;

    public Type? Type { get; }

    /// <summary>The global name in Lua; the type's own name by default.</summary>
    public string? Name { get; set; }

    /// <summary>Members left out of the binding.</summary>
    public string[]? Exclude { get; set; }

    /// <summary>Properties and fields scripts may read but not assign.</summary>
    public string[]? ReadOnly { get; set; }

    /// <summary>
    /// For a static class: its static methods join the class table of this other bound type as
    /// static methods of it (the type's own members win), and the class gets no global of its own.
    /// For forms scripts need that the type cannot offer itself, such as closed forms of a generic method.
    /// </summary>
    public Type? Into { get; set; }
}

/// <summary>Leaves a member of a [LuaBind] type out of the binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute { }

/// <summary>Scripts may read this property or field of a [LuaBind] type but not assign it.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaReadOnlyAttribute : Attribute { }
