using Fernwick.Commands;
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Running;

/// <summary>
/// Runs a Lua script headless: a world driven with a fixed frame time (real time faked to match),
/// a VM with every bound class, a runner object carrying the routine runner and the frame driver.
/// After the script's main chunk it keeps running frames, so routines and frame events work,
/// until the script calls <c>Application.Quit(code)</c> (exit code <c>code</c>), an error in the
/// main chunk or a frame-beat listener (<see cref="ExitCodes.Failure"/>; message and traceback on
/// the error writer), or the frame cap (<see cref="ExitCodes.FrameCap"/>). Whichever comes first
/// decides the exit code. An error inside a routine is reported the same way but ends only that
/// routine: the run goes on, so a script that quits later still decides its code.
/// </summary>
/// <remarks>
/// Hosts extend a run through <see cref="PrepareVM"/> (override) or <see cref="Prepare"/>: bind
/// more classes, create managers. It runs after the VM and the runner object exist and before
/// the script.
/// </remarks>
public class ScriptRunner
{
    public const string RunnerObjectName = "ScriptRunner";

    readonly CommandIO io;
    int? outcome;

    public ScriptRunner(ScriptRunOptions options, CommandIO io)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(io);
        Options = options;
        this.io = io;
    }

    public ScriptRunOptions Options { get; }

    /// <summary>An optional step after <see cref="PrepareVM"/>, for callers that do not subclass.</summary>
    public Action<ScriptRunContext>? Prepare { get; init; }

    /// <summary>Frames run after the main chunk (for tests and messages).</summary>
    public int FramesRun { get; private set; }

    /// <summary>Routines that ended with an error; each was reported and the run went on.</summary>
    public int RoutineErrors { get; private set; }

    /// <summary>Prepares the VM before the script runs; nothing by default.</summary>
    protected virtual void PrepareVM(ScriptRunContext context) { }

    /// <summary>Runs the script to its end; returns the exit code.</summary>
    public int Run()
    {
        using var route = io.LogsReachConsole ? null : RunnerLogSink.Start(io);
        // Standard output is the script's (print); log lines go to standard error.
        var consoleSinks = io.LogsReachConsole ? Log.Sinks.OfType<ConsoleLogSink>().Where(s => !s.InfoToStandardError).ToArray() : [];
        foreach (var sink in consoleSinks) sink.InfoToStandardError = true;
        using var restore = new Restore(() => { foreach (var sink in consoleSinks) sink.InfoToStandardError = false; });
        try
        {
            return RunScript();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            WriteError($"fernwick script: the run failed: {e.GetType().Name}: {e.Message}");
            return ExitCodes.Failure;
        }
        finally { io.Flush(); }
    }

    int RunScript()
    {
        if (!ReadScript(out var path, out var code)) return ExitCodes.Failure;

        using var driver = new HeadlessDriver();
        var world = driver.World;
        world.AppState.QuitRequested += exitCode => outcome ??= exitCode;
        if (Options.DataDir is { } dataDir)
        {
            Directory.CreateDirectory(dataDir);
            world.AppState.persistentDataPath = dataDir;
        }

        LuaVM? vm = null;
        try
        {
            var runnerObject = new SceneObject(RunnerObjectName);
            var runner = runnerObject.AddComponent<LuaRoutineRunner>();
            var frames = runnerObject.AddComponent<LuaFrameDriver>();
            vm = new LuaVM();
            var routines = ScriptRoutines.Install(vm, runner);
            frames.Attach(vm);
            // A failed routine ends alone; a beat listener fails again every frame, so it ends the run.
            routines.ErrorReported += _ => RoutineErrors++;
            frames.ErrorReported += OnScriptError;

            var folder = Path.GetDirectoryName(path)!.Replace('\\', '/');
            vm.Loader.AddSearchPath(folder.TrimEnd('/') + "/?.lua", front: true);
            ScriptConsole.InstallPrint(vm, io);
            SetArguments(vm);

            var context = new ScriptRunContext(Options, driver, runnerObject, vm, routines, frames);
            PrepareVM(context);
            Prepare?.Invoke(context);

            try
            {
                vm.DoBytes(code, "@" + Path.GetFileName(path));
            }
            catch (LuaScriptException e)
            {
                WriteError("[error] " + e.Message);
                outcome ??= ExitCodes.Failure;
            }

            while (outcome is null)
            {
                if (FramesRun >= Options.MaxFrames)
                {
                    WriteError($"fernwick script: the frame cap of {Options.MaxFrames} frames was reached before the script called Application.Quit.");
                    if (RoutineErrors > 0)
                        WriteError($"fernwick script: {RoutineErrors} {(RoutineErrors == 1 ? "routine" : "routines")} ended with an error (shown above).");
                    return ExitCodes.FrameCap;
                }
                driver.Step(Options.FrameTime);
                FramesRun++;
                // Frames run unthrottled; while a transfer is in flight, give it real time, so a
                // script waiting on a slow server does not use up the frame cap in a blink.
                if (PendingWork.Count > 0) Thread.Sleep(1);
            }
            return outcome.Value;
        }
        finally
        {
            // The world goes first: destroying the runner object stops routines and detaches the
            // frame driver, and both still talk to the VM.
            world.Dispose();
            vm?.Dispose();
        }
    }

    void OnScriptError(string _) => outcome ??= ExitCodes.Failure;

    bool ReadScript(out string path, out byte[] code)
    {
        path = "";
        code = [];
        try
        {
            path = Path.GetFullPath(Options.ScriptPath);
            if (Directory.Exists(path))
            {
                WriteError($"fernwick script: {Options.ScriptPath} is a folder, not a script file");
                return false;
            }
            code = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            WriteError(e is FileNotFoundException or DirectoryNotFoundException
                ? $"fernwick script: no such file: {Options.ScriptPath}"
                : $"fernwick script: cannot read {Options.ScriptPath}: {e.Message}");
            return false;
        }
        code = ScriptText.Prepare(code);
        return true;
    }

    /// <summary>The global <c>arg</c>: arg[0] is the script as given, arg[1..n] the arguments after it.</summary>
    void SetArguments(LuaVM vm)
    {
        using var arg = vm.NewTable();
        arg[0] = Options.ScriptPath;
        for (var i = 0; i < Options.Arguments.Count; i++) arg[i + 1] = Options.Arguments[i];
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

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
