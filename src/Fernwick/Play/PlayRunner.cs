using Fernwick.Commands;
using Fernwick.Desktop;
using Fernwick.Engine;
using Fernwick.Running;

namespace Fernwick.Play;

/// <summary>
/// <c>fernwick play</c>: the game host booted in the window by the <see cref="GameRunner"/> (its
/// entry script, or a script given with <c>--script</c>), or a viewer of a scene template or of the
/// demo scene; for a number of frames or until it quits, with an optional screenshot of the last
/// frame.
/// </summary>
public static class PlayRunner
{
    const string Name = "fernwick play";

    public static int Run(PlayOptions options, CommandIO io)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(io);
        Template? template = null;
        if (options.ScenePath is { } scenePath && !TryReadScene(scenePath, io, out template)) return ExitCodes.Failure;

        DesktopGameDriver driver;
        try
        {
            driver = DesktopGameDriver.Open(options.Width, options.Height, interactive: options.Frames is null);
        }
        catch (Exception e) when (e is DisplayUnavailableException or DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            io.Error.WriteLine($"{Name}: {e.Message}");
            return ExitCodes.Failure;
        }
        using (driver)
        {
            if (template is null && !options.Demo)
            {
                var runner = new GameRunner(io, "play") { Finish = code => Screenshot(driver, options, io) ? code : ExitCodes.Failure };
                return runner.Run(driver, new GameRunOptions
                {
                    ScriptPath = options.ScriptPath,
                    Arguments = options.ScriptArguments,
                    DataDir = options.DataDir,
                    NotchJson = options.NotchJson,
                    Managers = !options.NoManagers,
                    MaxFrames = options.Frames,
                    MaxFramesIsTheEnd = true,
                    UpdateServer = UpdateServerOf(options),
                    WebUrl = options.WebUrl,
                    AllowUnsignedContent = options.AllowUnsignedContent,
                });
            }
            return View(driver, template, options, io);
        }
    }

    /// <summary>
    /// The update server the host asks: the one given, a refusing one with --offline, else the
    /// configured one, or (running the entry script) the update server tree served on loopback
    /// when none is configured. A script of its own runs no content update, so it gets no server.
    /// </summary>
    internal static UpdateServerChoice UpdateServerOf(PlayOptions options) =>
        options.Offline ? UpdateServerChoice.Offline
        : options.WebUrl.Count > 0 ? UpdateServerChoice.Given
        : options.ScriptPath is null ? UpdateServerChoice.LocalUnlessConfigured
        : UpdateServerChoice.Configured;

    /// <summary>Shows a scene template (or the demo scene) without the host.</summary>
    static int View(DesktopGameDriver driver, Template? template, PlayOptions options, CommandIO io)
    {
        var world = driver.World;
        try
        {
            if (options.DataDir is { } dataDir) world.AppState.persistentDataPath = dataDir;
            if (template is null) DemoScene.Build();
            else
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(options.ScenePath!))!;
                template.LoadScene(new PlayAssetResolver(folder, world.AppState.persistentDataPath));
                if (Camera.allCamerasCount == 0)
                {
                    io.Error.WriteLine($"[warning] {Name}: the scene has no camera; a default camera (orthographic, size 5, at z = -10) shows it.");
                    DefaultCamera.Add();
                }
            }
        }
        catch (TemplateException e)
        {
            io.Error.WriteLine($"{Name}: cannot load scene: {e.Message}");
            return ExitCodes.Failure;
        }

        var frames = 0;
        while ((options.Frames is null || frames < options.Frames) && driver.Step()) frames++;

        if (!Screenshot(driver, options, io)) return ExitCodes.Failure;
        if (!world.IsQuitting) world.AppState.Quit(0);
        return world.ExitCode;
    }

    static bool TryReadScene(string scenePath, CommandIO io, out Template? template)
    {
        template = null;
        try
        {
            template = Template.Parse(File.ReadAllText(scenePath), scenePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TemplateException or ArgumentException or NotSupportedException)
        {
            io.Error.WriteLine($"{Name}: cannot read scene '{scenePath}': {e.Message}");
            return false;
        }
        if (template.IsScene) return true;
        io.Error.WriteLine($"{Name}: '{scenePath}' is a prefab template, not a scene (it has no \"scene\" name).");
        return false;
    }

    /// <summary>Saves the last frame when asked to; false when that failed (reported).</summary>
    static bool Screenshot(DesktopGameDriver driver, PlayOptions options, CommandIO io)
    {
        if (options.ScreenshotPath is not { } path) return true;
        var session = driver.Session;
        var pixels = session.CaptureScreen(out var width, out var height);
        if (pixels is null)
        {
            io.Error.WriteLine($"{Name}: no frame was drawn, so there is no screenshot.");
            return false;
        }
        try
        {
            PngFile.Write(path, pixels, width, height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            io.Error.WriteLine($"{Name}: cannot write screenshot '{path}': {e.Message}");
            return false;
        }
        io.Out.WriteLine($"{Name}: saved {width}x{height} screenshot to {path} after {session.FramesRun} frames.");
        return true;
    }
}
