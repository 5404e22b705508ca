namespace Fernwick.Desktop;

/// <summary>What <c>fernwick play</c> was asked to do.</summary>
public sealed record PlayOptions
{
    /// <summary>A scene template to show; null shows the built-in demo scene.</summary>
    public string? ScenePath { get; init; }

    public int Width { get; init; } = DesktopWindow.DefaultWidth;
    public int Height { get; init; } = DesktopWindow.DefaultHeight;

    /// <summary>Frames to run before quitting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save the last frame as PNG when the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The data folder; null keeps the per-user default.</summary>
    public string? DataDir { get; init; }
}
