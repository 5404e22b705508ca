using System.Reflection;

namespace Fernwick.Scripting;

/// <summary>
/// Makes a Lua-function-to-delegate factory for a delegate type no generated binding registered:
/// the delegate is bound straight to <see cref="LuaFunction.Invoke()"/> or
/// <see cref="LuaFunction.Call{TResult}()"/> closed over its parameter types (up to four, no ref or
/// out parameters).
/// </summary>
internal static class DelegateFactories
{
    public static Delegate? Make(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract || delegateType.ContainsGenericParameters) return null;
        var invoke = delegateType.GetMethod("Invoke");
        if (invoke is null) return null;
        var ps = invoke.GetParameters();
        if (ps.Length > 4 || ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer)) return null;
        var types = ps.Select(p => p.ParameterType).ToList();
        var returnsVoid = invoke.ReturnType == typeof(void);
        if (!returnsVoid)
        {
            if (invoke.ReturnType.IsByRef || invoke.ReturnType.IsPointer) return null;
            types.Add(invoke.ReturnType);
        }
        var name = returnsVoid ? nameof(LuaFunction.Invoke) : nameof(LuaFunction.Call);
        var target = typeof(LuaFunction).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == ps.Length
                && (m.IsGenericMethodDefinition ? m.GetGenericArguments().Length == types.Count : types.Count == 0));
        if (target is null) return null;
        if (target.IsGenericMethodDefinition) target = target.MakeGenericMethod([.. types]);
        var build = typeof(DelegateFactories).GetMethod(nameof(Build), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(delegateType);
        return (Delegate)build.Invoke(null, [target])!;
    }

    static Func<LuaFunction, D> Build<D>(MethodInfo target) where D : Delegate =>
        f => (D)Delegate.CreateDelegate(typeof(D), f, target);
}
