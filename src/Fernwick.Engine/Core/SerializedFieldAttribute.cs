namespace Fernwick.Engine;

/// <summary>
/// Marks a non-public field as part of a component's stored state: templates may set it and
/// <see cref="EngineObject.Instantiate{T}(T)"/> copies it, like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializedFieldAttribute : Attribute
{
}
