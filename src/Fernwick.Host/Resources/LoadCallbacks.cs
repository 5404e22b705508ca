using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// Turns the callbacks of the typed loaders into the pipeline's one shape (an action receiving the
/// result array). Script functions are released after their one call.
/// </summary>
internal static class LoadCallbacks
{
    /// <summary>Single shape for scripts: <c>func(asset)</c> with the first result when it is
    /// accepted (else nil, still as one argument); <c>func()</c> when the result array is empty.</summary>
    public static Action<EngineObject?[]>? First(LuaFunction? func, Func<EngineObject, bool> accepts)
    {
        if (func is null) return null;
        return results =>
        {
            try
            {
                if (results.Length == 0) func.Call();
                else func.Call(new object?[] { results[0] is { } first && accepts(first) ? first : null });
            }
            finally
            {
                func.Dispose();
            }
        };
    }

    /// <summary>Several and all shapes for scripts: <c>func(results)</c> with the whole array.</summary>
    public static Action<EngineObject?[]>? Whole(LuaFunction? func)
    {
        if (func is null) return null;
        return results =>
        {
            try
            {
                func.Call(new object?[] { results });
            }
            finally
            {
                func.Dispose();
            }
        };
    }

    /// <summary>Single shape for the host: the first result of type <typeparamref name="T"/>, else null.</summary>
    public static Action<EngineObject?[]>? First<T>(Action<T?>? action) where T : EngineObject =>
        action is null ? null : results => action(results.Length > 0 ? results[0] as T : null);

    public static bool Is<T>(EngineObject asset) where T : EngineObject => asset is T;
}
