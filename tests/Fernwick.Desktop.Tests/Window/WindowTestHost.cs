/*
 * Draws one test scene in a process of its own and saves the last frame as a PNG. Main picks the
 * scene by verb and passes its size, builder and frame count to Capture, which opens a session on
 * a fresh world, builds, runs and saves; the effects verb goes to its scene's own Capture. The
 * exit code tells the parent test how it went.
 */
using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

/// <summary>
/// The window tests run the window in a child process of this assembly, so a native crash fails
/// one test instead of taking the runner down:
/// <c>dotnet Fernwick.Desktop.Tests.dll backend-check FILE</c> draws <see cref="BackendCheckScene"/>
/// in a desktop session and saves its last frame; <c>ui-graphics FILE</c> does the same with <see cref="UIGraphicsScene"/>.
/// </summary>
public static class WindowTestHost
{
    public const string BackendCheckVerb = "backend-check";
    public const string UIGraphicsVerb = "ui-graphics";
    public const string DistanceFieldTextVerb = "sdf-text";
    public const string TextSharpnessVerb = "text-sharpness";
    public const string TextMeshVerb = "text-mesh";
    public const string EffectsVerb = "effects";

    public static int Main(string[] args)
    {
        // The count must be exactly two: "backend-check" without a file name matches no branch,
        // prints the usage and returns 2.
        if (args.Length == 2 && args[0] == BackendCheckVerb)
            return Capture(args[1], BackendCheckScene.Width, BackendCheckScene.Height, BackendCheckScene.Build, BackendCheckScene.Frames);
        if (args.Length == 2 && args[0] == UIGraphicsVerb)
            return Capture(args[1], UIGraphicsScene.Width, UIGraphicsScene.Height, UIGraphicsScene.Build, UIGraphicsScene.Frames);
        if (args.Length == 2 && args[0] == DistanceFieldTextVerb)
            return Capture(args[1], DistanceFieldTextScene.Width, DistanceFieldTextScene.Height, DistanceFieldTextScene.Build, DistanceFieldTextScene.Frames);
        if (args.Length == 2 && args[0] == TextSharpnessVerb)
            return Capture(args[1], TextSharpnessScene.Width, TextSharpnessScene.Height, TextSharpnessScene.Build, TextSharpnessScene.Frames);
        if (args.Length == 2 && args[0] == TextMeshVerb)
            return Capture(args[1], TextMeshWindowScene.Width, TextMeshWindowScene.Height, TextMeshWindowScene.Build, TextMeshWindowScene.Frames);
        if (args.Length == 2 && args[0] == EffectsVerb)
            return EffectsScene.Capture(args[1]);
        Console.Error.WriteLine($"usage: {BackendCheckVerb}|{UIGraphicsVerb} SCREENSHOT.png");
        return 2;
    }

    static int Capture(string screenshot, int width, int height, Action build, int frames)
    {
        using var world = new World();
        DesktopSession session;
        try
        {
            // Only the opening is guarded; an exception while building or drawing stays unhandled
            // and ends the process with a failing exit code.
            session = DesktopSession.Open(world, width, height);
        }
        catch (Exception e) when (e is DisplayUnavailableException or DllNotFoundException or InvalidOperationException)
        {
            // WindowTestEnvironment.Run searches a failed run's output for "Failed to open
            // display" to decide on a retry, so the message must reach the parent unaltered.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (session)
        {
            session.HelpVisible = false;
            // A window on a virtual display may never get focus, and the frames must still run.
            session.PauseWhenUnfocused = false;
            build();
            session.Run(frames);
            // Read while the session is still open, after the last frame.
            var pixels = session.CaptureScreen(out var shotWidth, out var shotHeight);
            if (pixels is null)
            {
                Console.Error.WriteLine("No frame was drawn.");
                return 1;
            }
            PngFile.Write(screenshot, pixels, shotWidth, shotHeight);
            world.AppState.Quit(0);
            return 0;
        }
    }
}
