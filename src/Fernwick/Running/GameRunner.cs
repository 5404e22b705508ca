using Fernwick.Commands;
using Fernwick.Engine;
using Fernwick.Host;
using Fernwick.Scripting;

namespace Fernwick.Running;

/// <summary>
/// Runs the game host in one world, driven headless (<see cref="HeadlessGameDriver"/>) or in the
/// window (<see cref="DesktopGameDriver"/>) alike. It lays out the start-up scene: the entry object
/// with <see cref="Main"/> and the "GameManager" object with the managers
/// (<see cref="HostScriptSetup.PrepareVM"/>, <see cref="HostBoot.Boot"/>), all on one VM whose
/// <c>print</c> writes to the run's standard output. Then either
/// <list type="bullet">
/// <item>a script runs in that VM (<see cref="GameRunOptions.ScriptPath"/>): a runner object carries
/// the routine runner and the frame driver, <c>require</c> finds the files next to the script and
/// <c>arg</c> holds its arguments; or</item>
/// <item>the entry script of the built-in content runs: the script host's <c>InitStart</c>.</item>
/// </list>
/// After that it runs frames until the game calls <c>Application.Quit(code)</c> (exit code
/// <c>code</c>), the window closes (0), a script error in a script's main chunk or a frame-beat
/// listener (<see cref="ExitCodes.Failure"/>), or the frame limit. An error inside a routine, or in
/// the entry script, is reported and the run goes on.
/// </summary>
/// <remarks>
/// Callers extend a script run through <see cref="Prepare"/>: it runs after the host is booted and
/// before the script. <see cref="Finish"/> runs after the last frame, while the world still exists.
/// </remarks>
public sealed class GameRunner
{
    public const string RunnerObjectName = "ScriptRunner";

    readonly CommandIO io;
    readonly string commandName;
    int? outcome;

    /// <param name="commandName">The command that runs it ("script", "play"), for its messages.</param>
    public GameRunner(CommandIO io, string commandName = "script")
    {
        ArgumentNullException.ThrowIfNull(io);
        this.io = io;
        this.commandName = commandName;
    }

    /// <summary>A step after the host is booted and before the script runs.</summary>
    public Action<ScriptRunContext>? Prepare { get; init; }

    /// <summary>Runs after the last frame with the exit code so far; returns the exit code to use.</summary>
    public Func<int, int>? Finish { get; init; }

    /// <summary>Frames run after the start (for tests and messages).</summary>
    public int FramesRun { get; private set; }

    /// <summary>Routines that ended with an error; each was reported and the run went on.</summary>
    public int RoutineErrors { get; private set; }

    /// <summary>Runs the game in the driver's world to its end; returns the exit code. Disposes the world.</summary>
    public int Run(IGameDriver driver, GameRunOptions options)
    {
        ArgumentNullException.ThrowIfNull(driver);
        ArgumentNullException.ThrowIfNull(options);
        using var route = io.LogsReachConsole ? null : RunnerLogSink.Start(io);
        // Standard output is the script's (print); log lines go to standard error.
        var consoleSinks = io.LogsReachConsole ? Log.Sinks.OfType<ConsoleLogSink>().Where(s => !s.InfoToStandardError).ToArray() : [];
        foreach (var sink in consoleSinks) sink.InfoToStandardError = true;
        try
        {
            return RunGame(driver, options);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            WriteError($"fernwick {commandName}: the run failed: {e.GetType().Name}: {e.Message}");
            return ExitCodes.Failure;
        }
        finally
        {
            foreach (var sink in consoleSinks) sink.InfoToStandardError = false;
            io.Flush();
        }
    }

    int RunGame(IGameDriver driver, GameRunOptions options)
    {
        var world = driver.World;
        world.MakeCurrent();
        byte[] code = [];
        string path = "";
        if (options.ScriptPath is { } scriptPath && !ReadScript(scriptPath, out path, out code)) return ExitCodes.Failure;

        world.AppState.QuitRequested += exitCode => outcome ??= exitCode;
        if (options.DataDir is { } dataDir)
        {
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                WriteError($"fernwick {commandName}: cannot create the data folder {dataDir}: {e.Message}");
                return ExitCodes.Failure;
            }
            world.AppState.persistentDataPath = dataDir;
        }
        if (options.NotchJson is { } notch) NotchSimulation.Apply(notch);
        BuiltInContent.Attach(world);
        // Outlives the world: the host may still be fetching from it while it shuts down.
        using var updateServer = UpdateServerSetup.Apply(options, problem => WriteError($"[warning] fernwick {commandName}: {problem}"));

        var vm = new LuaVM();
        // The boot sequence switches the (process-wide) log by the settings; a run leaves it as it found it.
        var logWasOn = Log.Enabled;
        try
        {
            ScriptConsole.InstallPrint(vm, io);
            if (options.ScriptPath is not null) StartScript(driver, options, vm, path, code);
            else StartEntryScript(vm);
            return RunFrames(driver, options);
        }
        finally
        {
            // The world goes first: destroying the runner object and the managers stops routines
            // and detaches the frame drivers, and both still talk to the VM.
            if (!world.IsDisposed) world.Dispose();
            if (!vm.IsClosed) vm.Dispose();
            Log.Enabled = logWasOn;
        }
    }

    void StartScript(IGameDriver driver, GameRunOptions options, LuaVM vm, string path, byte[] code)
    {
        var runnerObject = new SceneObject(RunnerObjectName);
        var runner = runnerObject.AddComponent<LuaRoutineRunner>();
        var frames = runnerObject.AddComponent<LuaFrameDriver>();
        var routines = ScriptRoutines.Install(vm, runner);
        frames.Attach(vm);
        // A failed routine ends alone; a beat listener fails again every frame, so it ends the run.
        routines.ErrorReported += _ => RoutineErrors++;
        frames.ErrorReported += _ => outcome ??= ExitCodes.Failure;

        var folder = Path.GetDirectoryName(path)!.Replace('\\', '/');
        vm.Loader.AddSearchPath(folder.TrimEnd('/') + "/?.lua", front: true);
        SetArguments(vm, options);

        HostScriptSetup.PrepareVM(vm, options.Managers);
        // The built-in files a boot would find in the data folder (the start-up module, the
        // dependency table), for scripts that bring up the start-up UI; missing ones are no error here.
        if (options.Managers) BuiltInContent.ProvideCoreBundle();
        Prepare?.Invoke(new ScriptRunContext(options, driver, runnerObject, vm, routines, frames));

        try
        {
            vm.DoBytes(code, "@" + Path.GetFileName(path));
        }
        catch (LuaScriptException e) when (e.ExitCode is not null)
        {
            // os.exit: the quit is already requested with its code.
        }
        catch (LuaScriptException e)
        {
            WriteError("[error] " + e.Message);
            outcome ??= ExitCodes.Failure;
        }
    }

    void StartEntryScript(LuaVM vm)
    {
        // The game's own run: the game manager's boot sequence unpacks the built-in content, brings
        // the start-up UI up, brings the content up to date and runs the entry scripts.
        HostScriptSetup.PrepareVM(vm, managers: true, bootSequence: true);
        // A window run shows little of the start-up scene; say what came up.
        var managers = SceneObject.Find(Facade.GameManagerObjectName)?.GetComponents<Manager>() ?? [];
        Log.Info($"fernwick {commandName}: the host is booted: {managers.Length} managers on \"{Facade.GameManagerObjectName}\" "
            + $"({string.Join(", ", managers.Select(m => m.GetType().Name))}).");
    }

    int RunFrames(IGameDriver driver, GameRunOptions options)
    {
        var world = driver.World;
        while (outcome is null)
        {
            if (options.MaxFrames is { } max && FramesRun >= max)
            {
                if (options.MaxFramesIsTheEnd) break;
                WriteError($"fernwick {commandName}: the frame cap of {max} frames was reached before the script called Application.Quit.");
                if (RoutineErrors > 0)
                    WriteError($"fernwick {commandName}: {RoutineErrors} {(RoutineErrors == 1 ? "routine" : "routines")} ended with an error (shown above).");
                return ExitCodes.FrameCap;
            }
            var going = driver.Step();
            FramesRun++;
            if (!going) break;
        }
        if (outcome is null && !world.IsQuitting) world.AppState.Quit(0);
        var code = outcome ?? world.ExitCode;
        return Finish is null ? code : Finish(code);
    }

    bool ReadScript(string scriptPath, out string path, out byte[] code)
    {
        path = "";
        code = [];
        try
        {
            path = Path.GetFullPath(scriptPath);
            if (Directory.Exists(path))
            {
                WriteError($"fernwick {commandName}: {scriptPath} is a folder, not a script file");
                return false;
            }
            code = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            WriteError(e is FileNotFoundException or DirectoryNotFoundException
                ? $"fernwick {commandName}: no such file: {scriptPath}"
                : $"fernwick {commandName}: cannot read {scriptPath}: {e.Message}");
            return false;
        }
        code = ScriptText.Prepare(code);
        return true;
    }

    /// <summary>The global <c>arg</c>: arg[0] is the script as given, arg[1..n] the arguments after it.</summary>
    static void SetArguments(LuaVM vm, GameRunOptions options)
    {
        using var arg = vm.NewTable();
        arg[0] = options.ScriptPath;
        for (var i = 0; i < options.Arguments.Count; i++) arg[i + 1] = options.Arguments[i];
        vm.SetGlobal("arg", arg);
    }

    void WriteError(string text)
    {
        lock (io.Gate)
        {
            // What the script printed so far comes first on a terminal that shows both streams.
            io.Out.Flush();
            io.Error.WriteLine(text);
        }
    }
}
