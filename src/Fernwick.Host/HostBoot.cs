using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// Builds the start-up scene for tools and tests: the scene object "GameManager" and an object
/// carrying <see cref="Main"/>, whose first enable starts the application facade, so the fourteen
/// managers exist when <see cref="Boot"/> returns. The boot sequence of the game manager is not
/// part of it. The registry is process-wide: one booted world at a time.
/// </summary>
public static class HostBoot
{
    public const string MainObjectName = "Main";

    static readonly object gate = new();
    static World? bootedWorld;

    /// <summary>
    /// Boots the registry in the calling thread's world, from an empty registry. With
    /// <paramref name="scriptVM"/> the script host takes that VM over instead of making its own.
    /// Throws when this or another live world is already booted.
    /// </summary>
    public static Main Boot(LuaVM? scriptVM = null)
    {
        var world = World.Current;
        lock (gate)
        {
            if (bootedWorld is { IsDisposed: false } other)
                throw new InvalidOperationException(other == world
                    ? "This world is already booted."
                    : "Another world is booted: the manager registry is process-wide, so one booted world runs at a time.");
            bootedWorld = world;
        }
        AppFacade.Reset();
        if (SceneObject.Find(Facade.GameManagerObjectName) is null) _ = new SceneObject(Facade.GameManagerObjectName);
        using var adoption = scriptVM is null ? null : LuaManager.AdoptVM(scriptVM);
        return new SceneObject(MainObjectName).AddComponent<Main>();
    }

    /// <summary>Empties the registry unless a live world is booted (whose registry it is).</summary>
    internal static void ResetIfIdle()
    {
        lock (gate)
            if (bootedWorld is null or { IsDisposed: true }) AppFacade.Reset();
    }

    /// <summary>Forgets the booted world and the registry (for tests).</summary>
    internal static void ResetForTests()
    {
        lock (gate) bootedWorld = null;
        AppFacade.Reset();
    }
}
