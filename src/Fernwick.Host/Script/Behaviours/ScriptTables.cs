using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>What the script behaviours share: life-cycle calls into a table and releasing references.</summary>
internal static class ScriptTables
{
    /// <summary>Calls <c>table.name(table)</c> when the table is set and alive and has that function;
    /// the looked-up function is released right after.</summary>
    public static void CallOwn(LuaTable? table, string name)
    {
        if (table is null || !table.IsAlive) return;
        using var function = table.GetFunction(name);
        function?.Invoke(table);
    }

    public static bool Alive(LuaFunction? function) => function is not null && function.IsAlive;

    /// <summary>Releases every function of the map that is still alive and empties it.</summary>
    public static void Release(Dictionary<string, LuaFunction> map)
    {
        foreach (var function in map.Values)
            if (function.IsAlive) function.Dispose();
        map.Clear();
    }

    /// <summary>The scene object of an object or a component (its transform, say); null otherwise.</summary>
    public static SceneObject? ObjectOf(EngineObject? target) => target switch
    {
        SceneObject go when go.IsAlive => go,
        Component c when c.IsAlive => c.sceneObject,
        _ => null,
    };

    public static string Key(SceneObject go) => go.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);
}
