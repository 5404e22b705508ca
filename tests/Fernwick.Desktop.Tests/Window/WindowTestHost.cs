using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

/// <summary>
/// The window tests run the window in a child process of this assembly, so a native crash fails
/// one test instead of taking the runner down:
/// <c>dotnet Fernwick.Desktop.Tests.dll backend-check FILE</c> draws <see cref="BackendCheckScene"/>
/// in a desktop session and saves its last frame.
/// </summary>
public static class WindowTestHost
{
    public const string BackendCheckVerb = "backend-check";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == BackendCheckVerb) return BackendCheck(args[1]);
        Console.Error.WriteLine($"usage: {BackendCheckVerb} SCREENSHOT.png");
        return 2;
    }

    static int BackendCheck(string screenshot)
    {
        using var world = new World();
        DesktopSession session;
        try
        {
            session = DesktopSession.Open(world, BackendCheckScene.Width, BackendCheckScene.Height);
        }
        catch (Exception e) when (e is DisplayUnavailableException or DllNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (session)
        {
            session.HelpVisible = false;
            session.PauseWhenUnfocused = false;
            BackendCheckScene.Build();
            session.Run(BackendCheckScene.Frames);
            var pixels = session.CaptureScreen(out var width, out var height);
            if (pixels is null)
            {
                Console.Error.WriteLine("No frame was drawn.");
                return 1;
            }
            PngFile.Write(screenshot, pixels, width, height);
            world.AppState.Quit(0);
            return 0;
        }
    }
}
