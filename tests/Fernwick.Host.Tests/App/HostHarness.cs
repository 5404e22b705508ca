using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host.Tests;

/// <summary>
/// A headless world with a data folder of its own; a new world is a new host (registry, settings,
/// run-time values). <see cref="Boot"/> builds the start-up scene (all fourteen managers);
/// <see cref="StartScripts"/> then runs the fixture scripts the way the boot sequence does.
/// Disposing destroys the world, closing the script host.
/// </summary>
public sealed class HostHarness : IDisposable
{
    readonly TempFolder folder = new();

    public HostHarness()
    {
        // Never pick up a settings file beside the test assembly.
        HostSettings.MarkLoadedForTests();
        World.AppState.platform = RuntimePlatform.LinuxPlayer;
        World.AppState.persistentDataPath = folder.Path;
    }

    public HeadlessDriver Driver { get; } = new();

    public World World => Driver.World;

    /// <summary>The data folder, ending in "/".</summary>
    public string DataPath => Util.DataPath;

    public Main Boot() => HostBoot.Boot();

    public LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)
        ?? throw new InvalidOperationException("No script host is registered.");

    public LuaVM VM => Lua.lua ?? throw new InvalidOperationException("The script host is closed.");

    /// <summary>Boots, then runs the entry script from the core bundle and the files "Game" and
    /// "Logic/Network", as the boot sequence does before it hands over to the scripts.</summary>
    public void StartScripts()
    {
        Boot();
        LuaFixture.WriteCoreBundle(DataPath);
        Lua.InitStart();
        Lua.DoFile("Game");
        Lua.DoFile("Logic/Network");
    }

    /// <summary>The calls the fixture scripts noted so far.</summary>
    public IReadOnlyList<HostCall> Calls => LuaFixture.Calls(VM);

    /// <summary>The names of the calls noted so far.</summary>
    public IReadOnlyList<string> CallNames => Calls.Select(c => c.Name).ToArray();

    public void Dispose()
    {
        Driver.Dispose();
        folder.Dispose();
    }
}
