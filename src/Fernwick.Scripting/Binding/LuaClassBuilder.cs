using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// Fills one class's tables while it is being bound; used by generated bindings (and by hand for
/// odd cases). Methods and constructors are wrapped so their errors are raised on the Lua side;
/// getters, setters and indexers are called by the class's index functions, which do the same.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    readonly LuaVM vm;
    readonly ClassInfo c;
    readonly IntPtr L;
    bool hasEquality, ended;

    internal LuaClassBuilder(LuaVM vm, ClassInfo c, IntPtr L)
    {
        this.vm = vm;
        this.c = c;
        this.L = L;
    }

    /// <summary>An instance method (called with ':'). <paramref name="results"/>: fixed count or -1.</summary>
    public LuaClassBuilder Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.Methods);
        vm.PushWrapped(L, fn, results);
        LuaVM.SetFieldFromTop(L, -2, name);
        LuaApi.lua_settop(L, -2);
        return this;
    }

    /// <summary>A static method (called with '.'), stored in the class table itself.</summary>
    public LuaClassBuilder StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results)
    {
        vm.PushWrapped(L, fn, results);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.ClassTable);
        LuaApi.lua_pushvalue(L, -2);
        LuaVM.SetFieldFromTop(L, -2, name);
        LuaApi.lua_settop(L, -2);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.SMethods);
        LuaApi.lua_insert(L, -2);
        LuaVM.SetFieldFromTop(L, -2, name);
        LuaApi.lua_settop(L, -2);
        return this;
    }

    /// <summary>An instance property or field reader: called with the object, returns the value.</summary>
    public LuaClassBuilder Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(c.Getters, name, fn);

    /// <summary>An instance property or field writer: called with the object and the value.</summary>
    public LuaClassBuilder Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(c.Setters, name, fn);

    /// <summary>Marks an instance member read-only, so assigning it names the member in the error.</summary>
    public LuaClassBuilder ReadOnly(string name) => PutFalse(c.Setters, name);

    public LuaClassBuilder StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(c.SGetters, name, fn);

    public LuaClassBuilder StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => Put(c.SSetters, name, fn);

    public LuaClassBuilder StaticReadOnly(string name) => PutFalse(c.SSetters, name);

    /// <summary>obj[key] for keys that are not member names; <paramref name="set"/> may be null.</summary>
    public LuaClassBuilder Indexer(delegate* unmanaged[Cdecl]<IntPtr, int> get, delegate* unmanaged[Cdecl]<IntPtr, int> set)
    {
        if (get != null) PutIndexer(c.Getters, get);
        if (set != null) PutIndexer(c.Setters, set);
        return this;
    }

    /// <summary>Calling the class table: the function receives the arguments without the table.</summary>
    public LuaClassBuilder Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.ClassMeta);
        vm.PushFactory(L, CtorFactory);
        vm.PushCFunction(L, fn);
        vm.CallOrThrow(L, 1, 1);
        LuaVM.SetFieldFromTop(L, -2, "__call");
        LuaApi.lua_settop(L, -2);
        return this;
    }

    /// <summary>A metamethod of the instances ("__add", "__eq", "__len", ...).</summary>
    public LuaClassBuilder Operator(string metamethod, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.Metatable);
        vm.PushWrapped(L, fn, 1);
        LuaVM.SetFieldFromTop(L, -2, metamethod);
        LuaApi.lua_settop(L, -2);
        if (metamethod == "__eq") hasEquality = true;
        return this;
    }

    /// <summary>A named value of an enum.</summary>
    public LuaClassBuilder EnumValue(string name, long value)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.SGetters);
        LuaApi.lua_pushinteger(L, value);
        LuaVM.SetFieldFromTop(L, -2, name);
        LuaApi.lua_settop(L, -2);
        return this;
    }

    /// <summary>An enum value beyond the signed 64-bit range.</summary>
    public LuaClassBuilder EnumValue(string name, ulong value)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.SGetters);
        LuaMarshal.PushUInt64(L, value);
        LuaVM.SetFieldFromTop(L, -2, name);
        LuaApi.lua_settop(L, -2);
        return this;
    }

    /// <summary>A method whose signature the generator cannot express, called through reflection
    /// (logged once when first used).</summary>
    public LuaClassBuilder ReflectedMethod(string name, bool isStatic)
    {
        vm.Binder.AddReflectedMethod(c, name, isStatic);
        return this;
    }

    /// <summary>Finishes the class and publishes its global table.</summary>
    public void End()
    {
        if (ended) return;
        ended = true;
        vm.Classes.EndClass(c, hasEquality);
    }

    int CtorFactory => vm.Refs.Ctor;

    LuaClassBuilder Put(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, table);
        vm.PushCFunction(L, fn);
        LuaVM.SetFieldFromTop(L, -2, name);
        LuaApi.lua_settop(L, -2);
        return this;
    }

    LuaClassBuilder PutFalse(int table, string name)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, table);
        LuaApi.lua_pushboolean(L, 0);
        LuaVM.SetFieldFromTop(L, -2, name);
        LuaApi.lua_settop(L, -2);
        return this;
    }

    /// <summary>Indexers sit under the error sentinel, a key no script can produce.</summary>
    void PutIndexer(int table, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, table);
        LuaApi.lua_pushlightuserdata(L, LuaErrors.Sentinel);
        vm.PushCFunction(L, fn);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, -2);
    }
}
