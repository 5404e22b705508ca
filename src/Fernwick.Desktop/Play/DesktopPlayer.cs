/*
 * Runs one play session and turns its outcome into an exit code. The scene file is parsed before
 * the world and the window exist, so an unreadable one fails without opening anything. World, data
 * folder, session, scene content, frame loop and screenshot then follow in that order, each step
 * relying on the ones before it. Failures the catch filters name become one line on the error
 * writer and a Failure code; other exceptions reach the caller.
 */
using Fernwick.Engine;

namespace Fernwick.Desktop;

/// <summary>
/// <c>fernwick play</c>: a world in the window showing a scene template (or the demo scene),
/// for a number of frames or until it quits, with an optional screenshot of the last frame.
/// </summary>
public static class DesktopPlayer
{
    /// <summary>Runs a play session; <paramref name="populate"/>, when given, builds the scene instead of the template or demo.</summary>
    public static int Run(PlayOptions options, TextWriter output, TextWriter error, Action<World>? populate = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        Template? template = null;
        // A populate callback wins over ScenePath: the file is then not even read.
        if (populate is null && options.ScenePath is { } scenePath)
        {
            try
            {
                template = Template.Parse(File.ReadAllText(scenePath), scenePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or TemplateException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"fernwick play: cannot read scene '{scenePath}': {e.Message}");
                return PlayCommandLine.Failure;
            }
            if (!template.IsScene)
            {
                error.WriteLine($"fernwick play: '{scenePath}' is a prefab template, not a scene (it has no \"scene\" name).");
                return PlayCommandLine.Failure;
            }
        }

        using var world = new World();
        // Set before the scene loads, because the asset resolver below is given
        // persistentDataPath.
        if (options.DataDir is { } dataDir)
        {
            try
            {
                world.AppState.persistentDataPath = dataDir;
            }
            catch (ArgumentException e)
            {
                error.WriteLine($"fernwick play: {e.Message}");
                return PlayCommandLine.Failure;
            }
        }

        DesktopSession session;
        try
        {
            // The native window library is first needed here, so a missing library or entry point
            // is reported like a missing display.
            session = DesktopSession.Open(world, options.Width, options.Height);
        }
        catch (Exception e) when (e is DisplayUnavailableException or DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            error.WriteLine($"fernwick play: {e.Message}");
            return PlayCommandLine.Failure;
        }

        using (session)
        {
            session.HelpVisible = options.Frames is null;
            // A run of a fixed number of frames (a check) must finish, focused or not.
            session.PauseWhenUnfocused = options.Frames is null;
            try
            {
                if (populate is not null) populate(world);
                else if (template is not null)
                {
                    // GetFullPath comes first because a bare name such as "level.json" has no
                    // folder part of its own; it resolves to the current directory.
                    var folder = Path.GetDirectoryName(Path.GetFullPath(options.ScenePath!))!;
                    template.LoadScene(new PlayAssetResolver(folder, world.AppState.persistentDataPath));
                }
                else DemoScene.Build();
            }
            catch (TemplateException e)
            {
                error.WriteLine($"fernwick play: cannot load scene: {e.Message}");
                return PlayCommandLine.Failure;
            }

            session.Run(options.Frames);

            // Taken while the session is still open. A failed screenshot returns Failure even when
            // the game quit with a code of its own.
            if (options.ScreenshotPath is { } shot && !Screenshot(session, shot, output, error))
                return PlayCommandLine.Failure;
            // When the frame count ran out or the window closed, nothing has quit the world yet. A
            // game that did quit keeps its own code.
            if (!world.IsQuitting) world.AppState.Quit(0);
            return world.ExitCode;
        }
    }

    static bool Screenshot(DesktopSession session, string path, TextWriter output, TextWriter error)
    {
        // Null pixels mean there is no frame to save, which counts as a failure and writes no
        // file.
        var pixels = session.CaptureScreen(out var width, out var height);
        if (pixels is null)
        {
            error.WriteLine("fernwick play: no frame was drawn, so there is no screenshot.");
            return false;
        }
        try
        {
            PngFile.Write(path, pixels, width, height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"fernwick play: cannot write screenshot '{path}': {e.Message}");
            return false;
        }
        output.WriteLine($"fernwick play: saved {width}x{height} screenshot to {path} after {session.FramesRun} frames.");
        return true;
    }
}
