using Fernwick.Engine;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// The classes bound into one VM: bound and reflected classes by type, value classes by id, the
/// delegate factories, and the Lua tables each class publishes (metatables, class table, global).
/// </summary>
internal sealed unsafe partial class ClassRegistry(LuaVM vm)
{
    readonly Dictionary<Type, ClassInfo> classesByType = new();
    readonly Dictionary<Type, ClassInfo> runtimeClasses = new();
    readonly List<ClassInfo> unlinked = new();
    ClassInfo?[] valueClasses = new ClassInfo?[16];
    readonly Dictionary<Type, Delegate> delegateFactories = new();
    // Class tables by identity, so a class global passed where a System.Type is expected is that type.
    readonly Dictionary<nint, Type> typesByClassTable = new();

    /// <summary>After a set of bindings ran: forget runtime lookups made meanwhile, link new classes to their bases.</summary>
    public void EndRegistration()
    {
        runtimeClasses.Clear();
        LinkClasses();
        ApplyAddedMembers();
    }

    public bool IsBound(Type type) => classesByType.ContainsKey(type);

    /// <summary>The class bound (or reflected) for exactly <paramref name="type"/>.</summary>
    public bool TryGet(Type type, out ClassInfo c) => classesByType.TryGetValue(type, out c!);

    public LuaClassBuilder BeginClass(Type type, string luaName, Type? baseType, LuaClassKind kind)
    {
        if (kind == LuaClassKind.Value) throw new ArgumentException("Value types are bound through BeginValueType.", nameof(kind));
        return Begin(NewClass(type, luaName, baseType, kind, null));
    }

    public LuaClassBuilder BeginValueType<T>(string luaName) where T : unmanaged
    {
        var id = ValueTypeId<T>.Value;
        var c = NewClass(typeof(T), luaName, null, LuaClassKind.Value, null);
        c.ValueTypeId = id;
        c.ValueSize = sizeof(T);
        c.BoxValueFromMemory = static p => *(T*)p;
        c.PushBoxed = static (vm, L, o) => vm.PushStruct(L, (T)o);
        if (id >= valueClasses.Length) Array.Resize(ref valueClasses, Math.Max(id + 1, valueClasses.Length * 2));
        valueClasses[id] = c;
        return Begin(c);
    }

    public void RegisterDelegate<D>(Func<LuaFunction, D> factory) where D : Delegate =>
        delegateFactories[typeof(D)] = factory;

    public Func<LuaFunction, D>? DelegateFactory<D>() where D : Delegate => (Func<LuaFunction, D>?)DelegateFactory(typeof(D));

    /// <summary>The factory of a delegate type: the generated one, else one made (once) for delegates
    /// of up to four parameters that <see cref="LuaFunction"/>'s typed Invoke/Call forms fit, so
    /// members reached by reflection (UIEvent&lt;bool&gt;.AddListener) take functions too.</summary>
    public Delegate? DelegateFactory(Type delegateType)
    {
        if (delegateFactories.TryGetValue(delegateType, out var f)) return f;
        var made = DelegateFactories.Make(delegateType);
        if (made is not null) delegateFactories[delegateType] = made;
        return made;
    }

    LuaClassBuilder Begin(ClassInfo c)
    {
        if (classesByType.TryGetValue(c.Type, out var old) && old.Reflection is null)
            Log.Warning($"Lua: {c.Type.FullName} is bound twice; the later binding wins");
        classesByType[c.Type] = c;
        if (c.BaseType is not null) unlinked.Add(c);
        return new LuaClassBuilder(vm, c, vm.State);
    }

    /// <summary>A class with fresh member tables, not yet registered.</summary>
    public ClassInfo NewClass(Type type, string luaName, Type? baseType, LuaClassKind kind, ReflectionClass? reflection)
    {
        var L = vm.State;
        var c = new ClassInfo { Type = type, Name = luaName, Kind = kind, BaseType = baseType, Reflection = reflection };
        c.Methods = NewTableRef(L);
        c.Getters = NewTableRef(L);
        c.Setters = NewTableRef(L);
        c.SMethods = NewTableRef(L);
        c.SGetters = NewTableRef(L);
        c.SSetters = NewTableRef(L);
        c.ClassTable = NewTableRef(L);
        c.ClassMeta = NewTableRef(L);
        c.Metatable = NewTableRef(L);
        return c;
    }

    /// <summary>Registers a reflected class for its own type.</summary>
    public void AddReflected(ClassInfo c) => classesByType[c.Type] = c;

    static int NewTableRef(IntPtr L)
    {
        LuaApi.lua_createtable(L, 0, 0);
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    /// <summary>The type whose class table is at <paramref name="idx"/>, or null for any other value.</summary>
    public Type? ClassTableType(IntPtr L, int idx) =>
        LuaApi.lua_type(L, idx) == LuaApi.TTable && typesByClassTable.TryGetValue(LuaApi.lua_topointer(L, idx), out var t) ? t : null;

    public ClassInfo? ValueClass(int typeId)
    {
        var all = valueClasses;
        return (uint)typeId < (uint)all.Length ? all[typeId] : null;
    }

    /// <summary>The class used for objects of runtime type <paramref name="t"/>: its own binding,
    /// the nearest bound base class, or a reflected class.</summary>
    public ClassInfo ClassOf(Type t)
    {
        if (runtimeClasses.TryGetValue(t, out var c)) return c;
        for (var b = t; b is not null; b = b.BaseType)
        {
            if (classesByType.TryGetValue(b, out c) && (c.Reflection is null || b == t))
            {
                runtimeClasses[t] = c;
                return c;
            }
        }
        c = vm.Binder.CreateReflectionClass(t);
        runtimeClasses[t] = c;
        return c;
    }

    public void Clear()
    {
        classesByType.Clear();
        runtimeClasses.Clear();
        unlinked.Clear();
        typesByClassTable.Clear();
        added.Clear();
    }

    /// <summary>Chains each new class's member tables to its base class's.</summary>
    void LinkClasses()
    {
        if (unlinked.Count == 0) return;
        var L = vm.State;
        for (var i = unlinked.Count - 1; i >= 0; i--)
        {
            var c = unlinked[i];
            if (c.BaseType is null || !classesByType.TryGetValue(c.BaseType, out var b) || b.Reflection is not null) continue;
            Chain(L, c.Methods, b.Methods);
            Chain(L, c.Getters, b.Getters);
            Chain(L, c.Setters, b.Setters);
            Chain(L, c.SMethods, b.SMethods);
            Chain(L, c.SGetters, b.SGetters);
            Chain(L, c.SSetters, b.SSetters);
            unlinked.RemoveAt(i);
        }
    }

    static void Chain(IntPtr L, int table, int baseTable)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, table);
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, baseTable);
        LuaVM.SetFieldFromTop(L, -2, "__index");
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_settop(L, -2);
    }

    /// <summary>Finishes a class: metatables, then the global named after it.</summary>
    public void EndClass(ClassInfo c, bool hasEquality)
    {
        var L = vm.State;
        var refs = vm.Refs;
        var top = LuaApi.lua_gettop(L);

        if (c.Kind is LuaClassKind.Reference or LuaClassKind.Value)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.Metatable);
            var mt = LuaApi.lua_gettop(L);
            vm.PushFactory(L, refs.Index);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.Methods);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.Getters);
            LuaMarshal.PushString(L, c.Name);
            vm.CallOrThrow(L, 3, 1);
            LuaVM.SetFieldFromTop(L, mt, "__index");
            vm.PushFactory(L, refs.NewIndex);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.Setters);
            LuaMarshal.PushString(L, c.Name);
            vm.CallOrThrow(L, 2, 1);
            LuaVM.SetFieldFromTop(L, mt, "__newindex");
            LuaMarshal.PushString(L, c.Name);
            LuaVM.SetFieldFromTop(L, mt, "__name");
            vm.PushCFunction(L, &ObjectMetamethods.Describe);
            LuaVM.SetFieldFromTop(L, mt, "__tostring");
            if (c.Kind == LuaClassKind.Reference)
            {
                vm.PushCFunction(L, &ObjectMetamethods.Collect);
                LuaVM.SetFieldFromTop(L, mt, "__gc");
            }
            if (!hasEquality)
            {
                if (c.Kind == LuaClassKind.Reference) vm.PushCFunction(L, &ObjectMetamethods.EqualObjects);
                else vm.PushCFunction(L, &ObjectMetamethods.EqualValues);
                LuaVM.SetFieldFromTop(L, mt, "__eq");
            }
            LuaApi.lua_settop(L, top);
        }

        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.ClassTable);
        var ct = LuaApi.lua_gettop(L);
        typesByClassTable[LuaApi.lua_topointer(L, ct)] = c.Type;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.ClassMeta);
        var cm = LuaApi.lua_gettop(L);
        if (c.Kind == LuaClassKind.Enum)
        {
            // The values live in their own table so assigning one is an error, not an overwrite.
            vm.PushFactory(L, refs.Enum);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.SGetters);
            LuaMarshal.PushString(L, c.Name);
            vm.CallOrThrow(L, 2, 3);
            LuaVM.SetFieldFromTop(L, cm, "__pairs");
            LuaVM.SetFieldFromTop(L, cm, "__newindex");
            LuaVM.SetFieldFromTop(L, cm, "__index");
        }
        else
        {
            vm.PushFactory(L, refs.StaticIndex);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.SMethods);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.SGetters);
            LuaMarshal.PushString(L, c.Name);
            vm.CallOrThrow(L, 3, 1);
            LuaVM.SetFieldFromTop(L, cm, "__index");
            vm.PushFactory(L, refs.StaticNewIndex);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.SSetters);
            LuaMarshal.PushString(L, c.Name);
            vm.CallOrThrow(L, 2, 1);
            LuaVM.SetFieldFromTop(L, cm, "__newindex");
        }
        LuaMarshal.PushString(L, c.Name);
        LuaVM.SetFieldFromTop(L, cm, "__name");
        LuaApi.lua_pushvalue(L, cm);
        LuaApi.lua_setmetatable(L, ct);

        // The global named after the class.
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaApi.lua_pushvalue(L, ct);
        LuaVM.SetFieldFromTop(L, -2, c.Name);
        LuaApi.lua_settop(L, top);
    }
}
