using System.Runtime.CompilerServices;
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// Everything the host keeps for one engine world: the manager registry, the deployment settings,
/// the run-time values of <see cref="AppConst"/>, the logger, the save-store registry and the save
/// log, and the VM a tool hands to the script host. Made on first use and dropped with the world, so
/// two worlds in one process each run a host of their own. The static names host code and scripts
/// call (<see cref="AppFacade.Instance"/>, <see cref="AppConst"/>, <see cref="HostSettings"/>,
/// <see cref="GameDebugger"/>, <see cref="SaveFileMB.Instance"/>) read the calling thread's world.
/// </summary>
public sealed class HostContext
{
    static readonly ConditionalWeakTable<World, HostContext> perWorld = new();

    // The context this thread used last: host code reads its world's context on every log line and
    // setting, and the table lookup costs more than the comparison. A cache only, never consulted
    // for another world.
    [ThreadStatic] static HostContext? lastUsed;

    AppFacade? facade;
    LuaVM? adoptNext;

    HostContext(World world)
    {
        World = world;
        Logger = new HostLogger(() => DataPath);
        SaveLog = new SaveLogState(() => DataPath);
        // What the logs buffered reaches the disk when the world's application quits.
        world.AppState.AfterQuitRequested += _ => CloseLogs();
    }

    /// <summary>Flushes and closes the log file and the save log (a later line opens them again).</summary>
    internal void CloseLogs()
    {
        Logger.UnLoad();
        SaveLog.Unload();
    }

    /// <summary>The context of <paramref name="world"/>, made on first use.</summary>
    public static HostContext For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return perWorld.GetValue(world, static w => new HostContext(w));
    }

    /// <summary>The contexts of the worlds alive now.</summary>
    internal static IEnumerable<HostContext> All => perWorld.Select(pair => pair.Value).ToArray();

    /// <summary>The context of the calling thread's world; throws when the thread runs no world.</summary>
    public static HostContext Current => Of(World.Current);

    /// <summary>The context of the calling thread's world, or null when the thread runs none.</summary>
    public static HostContext? CurrentOrNull => World.CurrentOrNull is { } world ? Of(world) : null;

    static HostContext Of(World world)
    {
        var last = lastUsed;
        if (last is not null && ReferenceEquals(last.World, world)) return last;
        return lastUsed = For(world);
    }

    public World World { get; }

    /// <summary>The manager registry and command dispatcher.</summary>
    public AppFacade Facade => facade ??= AppFacade.Create();

    /// <summary>The deployment settings (settings file and command line).</summary>
    public DeploymentSettings Settings { get; } = new();

    /// <summary>The run-time values of <see cref="AppConst"/> and the caches of <see cref="LuaConst"/>.</summary>
    public AppValues App { get; } = new();

    /// <summary>The host logger behind <see cref="GameDebugger"/>.</summary>
    public HostLogger Logger { get; }

    /// <summary>The save log behind <see cref="SaveFileDebugger"/>.</summary>
    public SaveLogState SaveLog { get; }

    /// <summary>Row ids, the last written save image and the running save workers of this world.</summary>
    public SaveState Saves { get; } = new();

    /// <summary>The language manager, the language map and the text tables.</summary>
    public LocalisationState Localisation { get; } = new();

    /// <summary>The start-up UI's singletons (the loading facade, the prompts).</summary>
    public StartUpState StartUp { get; } = new();

    /// <summary>The service hub and the platform-service facades.</summary>
    public ServiceFacades Services { get; } = new();

    /// <summary>The save-store registry, once <see cref="SaveFileMB.Instance"/> made it.</summary>
    public SaveFileMB? SaveRegistry { get; internal set; }

    /// <summary>Where <see cref="DeviceBridge.CheckNotch"/> sends its answer instead of the scene
    /// object "GameManager" (desktop tools and tests); null for the phone's way.</summary>
    public Action<string>? NotchCallback { get; set; }

    /// <summary>True when the host was booted to run the boot sequence (the game's own run): the game
    /// manager starts it when it is added.</summary>
    public bool RunsBootSequence { get; internal set; }

    /// <summary>True once <see cref="HostBoot.Boot"/> ran in this world.</summary>
    public bool IsBooted { get; private set; }

    /// <summary>The data folder of this world (<see cref="Util.DataPath"/>), ending in "/".</summary>
    public string DataPath => Util.DataPathOf(World.AppState);

    /// <summary>Marks the world booted; a second boot is an error.</summary>
    internal void MarkBooted()
    {
        if (World.IsDisposed) throw new ObjectDisposedException(nameof(World), "This world is disposed.");
        if (IsBooted) throw new InvalidOperationException("This world is already booted.");
        IsBooted = true;
    }

    /// <summary>An empty registry, as before the first boot (the same facade object, emptied).</summary>
    internal void ResetFacade() => facade?.ResetRegistry();

    /// <summary>Makes the next script host created in this world take over <paramref name="vm"/>
    /// instead of creating its own. Dispose the scope once the host exists.</summary>
    internal IDisposable AdoptVM(LuaVM vm)
    {
        ArgumentNullException.ThrowIfNull(vm);
        adoptNext = vm;
        return new AdoptionScope(this);
    }

    /// <summary>The VM handed over by <see cref="AdoptVM"/>, once; null when there is none.</summary>
    internal LuaVM? TakeAdoptedVM()
    {
        var vm = adoptNext;
        adoptNext = null;
        return vm;
    }

    /// <summary>Back to a fresh context (for tests): not booted, empty registry, initial values.</summary>
    internal void ResetForTests()
    {
        IsBooted = false;
        RunsBootSequence = false;
        ResetFacade();
        adoptNext = null;
        App.Reset();
        Settings.Reset();
    }

    sealed class AdoptionScope(HostContext owner) : IDisposable
    {
        public void Dispose() => owner.adoptNext = null;
    }
}
