using Fernwick.Engine;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// Methods bound onto a class from outside it: extension methods (instance methods of the type they
/// extend, so of its subclasses too) and static forms bound into another class's table. They are
/// kept and applied whenever a set of bindings ends, so the target may be bound before or after
/// them, and a class bound again gets them again. A member of the class itself (a method or a
/// property of that name, its bound bases' included) wins over an added one.
/// </summary>
internal sealed unsafe partial class ClassRegistry
{
    readonly record struct AddedMethod(Type Target, string Name, nint Function, int Results, bool IsStatic)
    {
        public string Key => (IsStatic ? "." : ":") + Name;
    }

    readonly List<AddedMethod> added = new();

    public void AddMethod(Type target, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results, bool isStatic)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(name);
        // A later binding of the same method (another assembly's) replaces the earlier one.
        added.RemoveAll(a => a.Target == target && a.Name == name && a.IsStatic == isStatic);
        added.Add(new AddedMethod(target, name, (nint)fn, results, isStatic));
    }

    /// <summary>The static classes bound so far, where reflected objects look for extension methods.</summary>
    public IEnumerable<Type> StaticClasses()
    {
        foreach (var c in classesByType.Values)
            if (c.Kind == LuaClassKind.Static && c.Reflection is null) yield return c.Type;
    }

    void ApplyAddedMembers()
    {
        if (added.Count == 0) return;
        var L = vm.State;
        foreach (var a in added)
        {
            if (!classesByType.TryGetValue(a.Target, out var c) || c.Reflection is not null) continue;
            // 0 marks a name the class's own member holds.
            if (c.Added.TryGetValue(a.Key, out var fn))
            {
                if (fn == a.Function || fn == 0) continue;
            }
            else if (HasOwnMember(L, c, a))
            {
                LuaVM.LogInfo($"Lua: {c.Name} has a member '{a.Name}' of its own, which wins over the added method of that name");
                c.Added[a.Key] = 0;
                continue;
            }
            var top = LuaApi.lua_gettop(L);
            if (a.IsStatic)
            {
                vm.PushWrapped(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)a.Function, a.Results);
                foreach (var table in new[] { c.ClassTable, c.SMethods })
                {
                    LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, table);
                    LuaApi.lua_pushvalue(L, -2);
                    LuaVM.SetFieldFromTop(L, -2, a.Name);
                    LuaApi.lua_settop(L, -2);
                }
            }
            else
            {
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.Methods);
                vm.PushWrapped(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)a.Function, a.Results);
                LuaVM.SetFieldFromTop(L, -2, a.Name);
            }
            LuaApi.lua_settop(L, top);
            c.Added[a.Key] = a.Function;
        }
    }

    /// <summary>True when the class or one of its bound bases has a member of that name that was
    /// not added from outside (instance: methods and properties; static: the class table's).</summary>
    bool HasOwnMember(IntPtr L, ClassInfo c, AddedMethod a)
    {
        for (var k = c; k is not null; k = k.BaseType is { } b && classesByType.TryGetValue(b, out var bc) && bc.Reflection is null ? bc : null)
        {
            if (k.Added.TryGetValue(a.Key, out var fn) && fn != 0) continue;
            var tables = a.IsStatic ? new[] { k.SMethods, k.SGetters } : new[] { k.Methods, k.Getters };
            foreach (var table in tables)
                if (RawHas(L, table, a.Name)) return true;
        }
        return false;
    }

    static bool RawHas(IntPtr L, int table, string name)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, table);
        LuaMarshal.PushString(L, name);
        var type = LuaApi.lua_rawget(L, -2);
        LuaApi.lua_settop(L, -3);
        return type != LuaApi.TNil;
    }
}
