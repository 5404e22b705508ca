namespace Fernwick.Scripting;

public sealed partial class LuaVM
{
    /// <summary>Runs a set of bindings (a generated <c>Register</c> method), then links the new
    /// classes to their bound base classes.</summary>
    public void Register(Action<LuaVM> bindings)
    {
        Enter();
        bindings(this);
        classes.EndRegistration();
    }

    /// <summary>True once a class for <paramref name="type"/> has been registered.</summary>
    public bool IsBound(Type type) => classes.IsBound(type);

    /// <summary>Starts binding a reference type, static class or enum.</summary>
    public LuaClassBuilder BeginClass(Type type, string luaName, Type? baseType, LuaClassKind kind) =>
        classes.BeginClass(type, luaName, baseType, kind);

    /// <summary>Starts binding a value type stored inline in userdata.</summary>
    public LuaClassBuilder BeginValueType<T>(string luaName) where T : unmanaged => classes.BeginValueType<T>(luaName);

    /// <summary>Lets bound members turn Lua functions into delegates of type <typeparamref name="D"/>.</summary>
    public void RegisterDelegate<D>(Func<LuaFunction, D> factory) where D : Delegate => classes.RegisterDelegate(factory);
}
