using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// Builds the start-up scene for tools and tests: the scene object "GameManager", the UI roots
/// (<see cref="StartUpScene"/>) and an object carrying <see cref="Main"/>, whose first enable starts the application facade, so the fourteen
/// managers exist when <see cref="Boot"/> returns. The boot sequence of the game manager runs only
/// when asked for (the game's own run). Each world boots a host of its own (<see cref="HostContext"/>), once.
/// </summary>
public static class HostBoot
{
    public const string MainObjectName = "Main";

    /// <summary>
    /// Boots the host of the calling thread's world, from an empty registry. The settings file's
    /// data folder, if it names one, becomes the world's data folder unless the world was given one
    /// already. With <paramref name="scriptVM"/> the script host takes that VM over instead of making
    /// its own. With <paramref name="bootSequence"/> the game manager runs the boot sequence (unpacking,
    /// the start-up UI, the content update, the scripts' entry point). Throws when this world is
    /// already booted.
    /// </summary>
    public static Main Boot(LuaVM? scriptVM = null, bool bootSequence = false)
    {
        var context = HostContext.Current;
        context.MarkBooted();
        context.RunsBootSequence = bootSequence;
        context.Settings.ApplyDataDir(context.World.AppState);
        context.ResetFacade();
        if (SceneObject.Find(Facade.GameManagerObjectName) is null) _ = new SceneObject(Facade.GameManagerObjectName);
        StartUpScene.EnsureUIRoots();
        using var adoption = scriptVM is null ? null : context.AdoptVM(scriptVM);
        return new SceneObject(MainObjectName).AddComponent<Main>();
    }

    /// <summary>Empties the calling thread's world's registry unless that world is booted (whose registry it is).</summary>
    internal static void ResetIfIdle()
    {
        var context = HostContext.Current;
        if (!context.IsBooted) context.ResetFacade();
    }

    /// <summary>Puts the calling thread's world's host back to a fresh context (for tests).</summary>
    internal static void ResetForTests() => HostContext.Current.ResetForTests();
}
