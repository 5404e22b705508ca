/*
 * Lets scripts use CLR objects and methods that have no generated wrappers by finding members
 * through reflection at run time. CreateReflectionClass fills a class's metatable with the static
 * Reflect callbacks, while AddReflectedMethod puts a callable ReflectedMethodGroup object into the
 * tables of a bound class. The callbacks are static unmanaged functions, so they find their binder
 * again through LuaVM.Of(L). Reading a method name yields a group object; calling that object
 * enters ReflectCall, which settles the receiver and leaves overload choice, argument conversion
 * and results to InvokeReflected. Each callback catches exceptions and turns them into Lua errors,
 * because they must not unwind through native frames.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// Binds what no generated binding covers through reflection: classes for unbound runtime types
/// (members by name; arrays, lists and dictionaries indexable, 0-based, with Length/Count;
/// delegates callable) and reflected methods of bound classes, with overloads chosen by score.
/// </summary>
internal sealed unsafe class ReflectionBinder(LuaVM vm, ClassRegistry classes, ValueMarshaller values)
{
    /// <summary>
    /// Declared as fields because the static callbacks read them through a binder instance
    /// (binder.classes, binder.values), which a bare primary constructor parameter does not allow.
    /// </summary>
    readonly ClassRegistry classes = classes;
    readonly ValueMarshaller values = values;

    /// <summary>A class for a runtime type without a binding: members by reflection; arrays, lists
    /// and dictionaries indexable (0-based) with Length/Count; delegates callable.</summary>
    public ClassInfo CreateReflectionClass(Type t)
    {
        var L = vm.State;
        // ExtensionMethods goes in as a delegate, so the descriptor can ask for extension methods
        // by type and name without holding the binder.
        var c = classes.NewClass(t, ReflectionClass.FriendlyName(t), null, LuaClassKind.Reference, new ReflectionClass(t, ExtensionMethods));
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.Metatable);
        // An absolute index, so it still names the metatable while values are pushed above it; the
        // saved top then drops everything in one step at the end.
        var mt = LuaApi.lua_gettop(L);
        vm.PushWrapped(L, &ReflectIndex, 1);
        LuaVM.SetFieldFromTop(L, mt, "__index");
        vm.PushWrapped(L, &ReflectNewIndex, 0);
        LuaVM.SetFieldFromTop(L, mt, "__newindex");
        vm.PushWrapped(L, &ReflectLength, 1);
        LuaVM.SetFieldFromTop(L, mt, "__len");
        // Method groups reach Lua as ordinary objects, so their own class needs __call too;
        // without it obj:Name(...) would find the group but could not call it.
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(ReflectedMethodGroup))
        {
            // The result count is left open (-1) because it depends on the overload chosen: a
            // return value, if there is one, plus one result for each by-reference parameter.
            vm.PushWrapped(L, &ReflectCall, -1);
            LuaVM.SetFieldFromTop(L, mt, "__call");
        }
        vm.PushCFunction(L, &ObjectMetamethods.Collect);
        LuaVM.SetFieldFromTop(L, mt, "__gc");
        vm.PushCFunction(L, &ObjectMetamethods.Describe);
        LuaVM.SetFieldFromTop(L, mt, "__tostring");
        vm.PushCFunction(L, &ObjectMetamethods.EqualObjects);
        LuaVM.SetFieldFromTop(L, mt, "__eq");
        LuaMarshal.PushString(L, c.Name);
        LuaVM.SetFieldFromTop(L, mt, "__name");
        LuaApi.lua_settop(L, top);
        classes.AddReflected(c);
        return c;
    }

    /// <summary>Binds a member of a bound class through reflection (for signatures the generator
    /// cannot express). Logged once when first used.</summary>
    public void AddReflectedMethod(ClassInfo c, string name, bool isStatic)
    {
        // Inherited instance methods are found with these flags, but inherited static ones are
        // not, since FlattenHierarchy is absent. Generic definitions are dropped below because
        // they cannot be invoked without type arguments.
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        var methods = c.Type.GetMethods(flags).Where(m => m.Name == name && !m.IsGenericMethodDefinition).ToArray();
        // An unmatched name adds nothing and raises nothing here; the class simply lacks that
        // member.
        if (methods.Length == 0) return;
        var group = new ReflectedMethodGroup(c.Type, name, methods, isStatic);
        var L = vm.State;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, isStatic ? c.ClassTable : c.Methods);
        values.PushObject(L, group);
        LuaVM.SetFieldFromTop(L, -2, name);
        LuaApi.lua_settop(L, -2);
        // A static method must be in both the class table and SMethods, the same pair
        // LuaClassBuilder.StaticMethod fills; an instance method goes into Methods alone.
        if (isStatic)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.SMethods);
            values.PushObject(L, group);
            LuaVM.SetFieldFromTop(L, -2, name);
            LuaApi.lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Null when the class carries no reflection descriptor, which is why callers use ?. and then
    /// fall through to their later cases.
    /// </summary>
    ReflectionClass? ReflectionOf(object o) => classes.ClassOf(o.GetType()).Reflection;

    /// <summary>
    /// Handles obj[key] with the object at index 1 and the key at 2. The order decides conflicts:
    /// list position, then Count or Length, then member, then dictionary key. In a
    /// Dictionary&lt;string, int&gt; with an entry "Count", d.Count therefore gives the number of
    /// entries, not that entry.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ReflectIndex(IntPtr L)
    {
        try
        {
            var binder = LuaVM.Of(L).Binder;
            var o = binder.values.ObjectAt(L, 1);
            if (o is null) return LuaErrors.BadSelf(L, "index", "object");
            var keyType = LuaApi.lua_type(L, 2);
            if (keyType == LuaApi.TNumber && o is IList list)
            {
                // ToInt32 returns 0 on success. With three elements 0, 1 and 2 are accepted, while
                // -1, 3 or a number that does not convert raises an error instead of giving nil.
                if (LuaMarshal.ToInt32(L, 2, out var i) != 0 || i < 0 || i >= list.Count)
                    return LuaErrors.Raise(L, $"index {LuaErrors.TypeName(L, 2)} out of range for {binder.classes.ClassOf(o.GetType()).Name} of {list.Count}");
                binder.values.PushAny(L, list[i]);
                return 1;
            }
            if (keyType == LuaApi.TString)
            {
                var name = LuaMarshal.ReadString(L, 2);
                // Answered before the member lookup because arrays implement Count only
                // explicitly, so it is not among their public members.
                if (o is ICollection collection && (name == "Count" || (name == "Length" && o is Array)))
                {
                    LuaApi.lua_pushinteger(L, collection.Count);
                    return 1;
                }
                var member = binder.ReflectionOf(o)?.Find(name);
                switch (member)
                {
                    case ReflectedProperty p when p.Property.CanRead:
                        p.Report();
                        binder.values.PushAny(L, p.Property.GetValue(o));
                        return 1;
                    case ReflectedField f:
                        f.Report();
                        binder.values.PushAny(L, f.Field.GetValue(o));
                        return 1;
                    // The group is pushed without the object it was read from; the ':' call
                    // supplies that object again as argument 2 of ReflectCall.
                    case ReflectedMethodGroup g:
                        binder.values.PushObject(L, g);
                        return 1;
                }
            }
            // A key that converts to the key type but is absent reads as nil; one that does not
            // convert goes on to the error below. The null test comes first because Contains
            // throws on a null key.
            if (o is IDictionary dict && DictionaryKey(binder.values, L, o, 2, out var key))
            {
                binder.values.PushAny(L, key is not null && dict.Contains(key) ? dict[key] : null);
                return 1;
            }
            return LuaErrors.Raise(L, $"{binder.classes.ClassOf(o.GetType()).Name} has no member '{KeyText(L, 2)}'");
        }
        catch (Exception e) { return LuaErrors.Exception(L, e); }
    }

    /// <summary>
    /// Handles obj[key] = value with the value at index 3. Values are converted to the declared
    /// type before assignment, so a mismatch gives a message naming the expected type and the
    /// member.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ReflectNewIndex(IntPtr L)
    {
        try
        {
            var binder = LuaVM.Of(L).Binder;
            var o = binder.values.ObjectAt(L, 1);
            if (o is null) return LuaErrors.BadSelf(L, "index", "object");
            var name = binder.classes.ClassOf(o.GetType()).Name;
            if (LuaApi.lua_type(L, 2) == LuaApi.TNumber && o is IList list)
            {
                if (LuaMarshal.ToInt32(L, 2, out var i) != 0 || i < 0 || i >= list.Count)
                    return LuaErrors.Raise(L, $"index {LuaErrors.TypeName(L, 2)} out of range for {name} of {list.Count}");
                var element = ElementType(o.GetType());
                if (binder.values.ReadAs(L, 3, element, out var value) != 0)
                    return LuaErrors.Raise(L, $"{ReflectionClass.FriendlyName(element)} expected for an element of {name}, got {LuaErrors.TypeName(L, 3)}");
                list[i] = value;
                return 0;
            }
            if (LuaApi.lua_type(L, 2) == LuaApi.TString)
            {
                var member = binder.ReflectionOf(o)?.Find(LuaMarshal.ReadString(L, 2));
                switch (member)
                {
                    // CanWrite is also true for a private setter, so the setter's visibility is
                    // checked separately.
                    case ReflectedProperty p when p.Property.CanWrite && p.Property.SetMethod!.IsPublic:
                        p.Report();
                        if (binder.values.ReadAs(L, 3, p.Property.PropertyType, out var pv) != 0)
                            return LuaErrors.Raise(L, $"{ReflectionClass.FriendlyName(p.Property.PropertyType)} expected for {name}.{p.Name}, got {LuaErrors.TypeName(L, 3)}");
                        p.Property.SetValue(o, pv);
                        return 0;
                    case ReflectedField f when !f.Field.IsInitOnly && !f.Field.IsLiteral:
                        f.Report();
                        if (binder.values.ReadAs(L, 3, f.Field.FieldType, out var fv) != 0)
                            return LuaErrors.Raise(L, $"{ReflectionClass.FriendlyName(f.Field.FieldType)} expected for {name}.{f.Name}, got {LuaErrors.TypeName(L, 3)}");
                        f.Field.SetValue(o, fv);
                        return 0;
                    // Must follow the two guarded cases: it catches the properties and fields they
                    // refused. Method groups and unknown names match no case and go on to the
                    // dictionary step.
                    case ReflectedProperty or ReflectedField:
                        return LuaErrors.Raise(L, $"{name}.{member.Name} is read-only");
                }
            }
            // Assignment adds or replaces an entry; no path here removes one, even for nil.
            if (o is IDictionary dict && DictionaryKey(binder.values, L, o, 2, out var key) && key is not null)
            {
                // The second type argument is taken as the value type, so Dictionary<string, int>
                // gives int; a type with fewer than two arguments falls back to object.
                var valueType = o.GetType().IsGenericType ? o.GetType().GetGenericArguments().ElementAtOrDefault(1) ?? typeof(object) : typeof(object);
                if (binder.values.ReadAs(L, 3, valueType, out var value) != 0)
                    return LuaErrors.Raise(L, $"{ReflectionClass.FriendlyName(valueType)} expected for a value of {name}, got {LuaErrors.TypeName(L, 3)}");
                dict[key] = value;
                return 0;
            }
            return LuaErrors.Raise(L, $"{name} has no member '{KeyText(L, 2)}'");
        }
        catch (Exception e) { return LuaErrors.Exception(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ReflectLength(IntPtr L)
    {
        try
        {
            var binder = LuaVM.Of(L).Binder;
            var o = binder.values.ObjectAt(L, 1);
            // Needs the non-generic ICollection, so a List<T> has a length but a HashSet<T> raises
            // the error below. As indexing is 0-based, the last element is at #list - 1.
            if (o is ICollection c) { LuaApi.lua_pushinteger(L, c.Count); return 1; }
            return LuaErrors.Raise(L, $"attempt to get length of {LuaErrors.TypeName(L, 1)}");
        }
        catch (Exception e) { return LuaErrors.Exception(L, e); }
    }

    /// <summary>Calls a reflected method group (receiver first unless static) or a delegate.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ReflectCall(IntPtr L)
    {
        try
        {
            var binder = LuaVM.Of(L).Binder;
            var target = binder.values.ObjectAt(L, 1);
            // Invoking the delegate type's own Invoke on d keeps its bound target and whole
            // invocation list; d.Method.Name serves only for messages.
            if (target is Delegate d) return binder.InvokeReflected(L, d.Method.Name, [d.GetType().GetMethod("Invoke")!], d, 2);
            if (target is not ReflectedMethodGroup g) return LuaErrors.Raise(L, "attempt to call a non-callable object");
            g.Report();
            // The object stays in place as the static method's first argument, so it takes part in
            // overload scoring; receivers only shifts the numbering in messages.
            if (g.IsExtension)
            {
                // Called as obj:Name(...): the object is the first argument of the static method.
                if (LuaScore.IsNil(L, 2) || (binder.values.ObjectAt(L, 2) ?? binder.values.BoxedValueAt(L, 2)) is null)
                    return LuaErrors.Raise(L, $"bad self for '{g.DisplayName}' (got {LuaErrors.TypeName(L, 2)}; call it with ':')");
                return binder.InvokeReflected(L, g.DisplayName, g.Methods, null, 2, receivers: 1);
            }
            if (g.IsStatic) return binder.InvokeReflected(L, g.DisplayName, g.Methods, null, 2);
            var self = binder.values.ObjectAt(L, 2) ?? binder.values.BoxedValueAt(L, 2);
            // Catches obj.Name(x) written with '.', where x lands in the receiver's place.
            if (self is null || !g.Methods[0].DeclaringType!.IsInstanceOfType(self))
                return LuaErrors.Raise(L, $"bad self for '{g.DisplayName}' (got {LuaErrors.TypeName(L, 2)}; call it with ':')");
            return binder.InvokeReflected(L, g.DisplayName, g.Methods, self, 3);
        }
        catch (Exception e) { return LuaErrors.Exception(L, e); }
    }

    /// <param name="receivers">1 when the first argument is the object an extension method was called on,
    /// so messages number the script's arguments after it.</param>
    int InvokeReflected(IntPtr L, string display, MethodInfo[] methods, object? target, int first, int receivers = 0)
    {
        // For obj:Name(1, 2) the top is 4 and first is 3, giving n = 2. The clamp to 0 covers a
        // call whose stack ends before first.
        var n = Math.Max(0, LuaApi.lua_gettop(L) - first + 1);
        MethodInfo? best = null;
        var bestScore = -1;
        var tie = false;
        foreach (var m in methods)
        {
            // Out parameters take no script argument and are returned instead; ref parameters
            // count here and are returned as well.
            var ps = m.GetParameters().Where(p => !p.IsOut).ToArray();
            var required = ps.Count(p => !p.HasDefaultValue);
            if (n < required || n > ps.Length) continue;
            // The extra point favours an overload that needs no defaults: if one argument scores s
            // in both, F(int) totals s + 1 and F(int, int = 0) totals s.
            var score = n == ps.Length ? 1 : 0;
            var ok = true;
            for (var i = 0; i < n && ok; i++)
            {
                var s = LuaScore.Dynamic(vm, L, first + i, ps[i].ParameterType.IsByRef ? ps[i].ParameterType.GetElementType()! : ps[i].ParameterType);
                // A single zero rules the overload out, however well the other arguments fit.
                if (s == 0) ok = false;
                score += s;
            }
            if (!ok) continue;
            // A better score clears the tie, so only a tie at the final best counts: scores 3, 3,
            // 5 end untied, 3, 5, 5 tied.
            if (score > bestScore) { best = m; bestScore = score; tie = false; }
            else if (score == bestScore) tie = true;
        }
        if (best is null) return LuaErrors.NoOverload(L, display, first + receivers);
        // With a nil among the arguments a tie is accepted and the earliest tied method in the
        // array is called; without one the call is refused as ambiguous.
        if (tie && !LuaScore.AnyNil(L, first, n)) return LuaErrors.Ambiguous(L, display, first + receivers);

        var parameters = best.GetParameters();
        var args = new object?[parameters.Length];
        // Counts script arguments separately from i, which also passes over out parameters. For
        // M(out int a, string b) called with one argument, a gets a default 0 and b reads argument
        // 0.
        var argNo = 0;
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.IsOut) { args[i] = type.IsValueType ? Activator.CreateInstance(type) : null; continue; }
            if (argNo >= n) { args[i] = p.DefaultValue; argNo++; continue; }
            var code = values.ReadAs(L, first + argNo, type, out args[i]);
            // For an extension method Move(this T t, int n), a bad n has argNo 1 and is reported
            // as argument 1 + 1 - 1 = 1.
            if (code != 0) return LuaErrors.Argument(L, code, first + argNo, argNo + 1 - receivers, display, ReflectionClass.FriendlyName(type));
            argNo++;
        }
        // Reflection writes by-reference values back into args, which the loop below reads. An
        // exception thrown by the method propagates to the catch in ReflectCall.
        var result = best.Invoke(target, args);
        var count = 0;
        if (best.ReturnType != typeof(void)) { values.PushAny(L, result); count++; }
        // By-reference values follow the return value in parameter order: bool TryParse(string s,
        // out int v) called with "12" gives true, 12. An in parameter is by-reference too, so it
        // is also returned.
        for (var i = 0; i < parameters.Length; i++)
        {
            if (!parameters[i].ParameterType.IsByRef) continue;
            if (LuaApi.lua_checkstack(L, 2) == 0) return LuaErrors.Raise(L, "too many results");
            values.PushAny(L, args[i]);
            count++;
        }
        return count;
    }

    /// <summary>
    /// The public extension methods named <paramref name="name"/> of the bound static classes that take
    /// a <paramref name="type"/> as receiver; a generic one whose receiver is its only type parameter is
    /// closed over the type when its constraints allow.
    /// </summary>
    MethodInfo[] ExtensionMethods(Type type, string name)
    {
        var found = new List<MethodInfo>();
        foreach (var owner in classes.StaticClasses())
        foreach (var m in owner.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.Name != name || !m.IsDefined(typeof(ExtensionAttribute), false) || m.IsDefined(typeof(LuaHideAttribute), false)) continue;
            var receiver = m.GetParameters()[0].ParameterType;
            if (!m.IsGenericMethodDefinition)
            {
                // A by-reference receiver is skipped; otherwise a base class or interface of the
                // type is enough to match.
                if (!receiver.IsByRef && receiver.IsAssignableFrom(type)) found.Add(m);
                continue;
            }
            // Accepts F<T>(this T x), but not F<T>(this T[] x) or F<T, U>(this T x), whose type
            // arguments cannot simply be the receiver's type.
            if (!receiver.IsGenericParameter || m.GetGenericArguments().Length != 1) continue;
            try { found.Add(m.MakeGenericMethod(type)); }
            catch (ArgumentException) { } // the type breaks a constraint
        }
        return [.. found];
    }

    /// <summary>
    /// False means the Lua value does not convert to the key type, not that the key is missing. A
    /// non-generic class derived from a generic dictionary uses object as its key type.
    /// </summary>
    static bool DictionaryKey(ValueMarshaller values, IntPtr L, object dict, int idx, out object? key)
    {
        var keyType = dict.GetType().IsGenericType ? dict.GetType().GetGenericArguments()[0] : typeof(object);
        return values.ReadAs(L, idx, keyType, out key) == 0;
    }

    /// <summary>
    /// Looks only at the type itself, so a non-generic class derived from List&lt;string&gt; gives
    /// object; the list's own setter then rejects a wrong element by throwing, which the caller
    /// reports.
    /// </summary>
    static Type ElementType(Type listType) =>
        listType.IsArray ? listType.GetElementType()! :
        listType.IsGenericType ? listType.GetGenericArguments()[0] : typeof(object);

    /// <summary>
    /// Non-string keys are described by type name, so the no-member message can be built for a
    /// table or boolean key as well.
    /// </summary>
    static string KeyText(IntPtr L, int idx) =>
        LuaApi.lua_type(L, idx) == LuaApi.TString ? LuaMarshal.ReadString(L, idx) : LuaErrors.TypeName(L, idx);
}
