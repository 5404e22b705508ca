using Fernwick.Desktop;

namespace Fernwick.Desktop.Tests;

/// <summary>
/// The window tests run the window in a child process of this assembly, so a native crash fails
/// one test instead of taking the runner down:
/// <c>dotnet Fernwick.Desktop.Tests.dll play ARGS...</c> runs <c>fernwick play</c>;
/// <c>dotnet Fernwick.Desktop.Tests.dll backend-check FILE</c> draws <see cref="BackendCheckScene"/> and saves it.
/// </summary>
public static class WindowTestHost
{
    public const string PlayVerb = "play";
    public const string BackendCheckVerb = "backend-check";

    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == PlayVerb)
            return PlayCommandLine.Run(args[1..], Console.Out, Console.Error);
        if (args.Length == 2 && args[0] == BackendCheckVerb)
        {
            var options = new PlayOptions
            {
                Width = BackendCheckScene.Width,
                Height = BackendCheckScene.Height,
                Frames = BackendCheckScene.Frames,
                ScreenshotPath = args[1],
            };
            return DesktopPlayer.Run(options, Console.Out, Console.Error, _ => BackendCheckScene.Build());
        }
        Console.Error.WriteLine($"usage: {PlayVerb} ARGS... | {BackendCheckVerb} SCREENSHOT.png");
        return 2;
    }
}
