using Fernwick.Desktop;

namespace Fernwick.Play;

/// <summary>What <c>fernwick play</c> was asked to do.</summary>
public sealed record PlayOptions
{
    /// <summary>A scene template to view instead of booting the host; null boots the host.</summary>
    public string? ScenePath { get; init; }

    /// <summary>Show the window backend's demo scene instead of booting the host.</summary>
    public bool Demo { get; init; }

    /// <summary>A script to run in the booted host instead of the built-in entry script.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>The script's own arguments (its <c>arg[1..n]</c>).</summary>
    public IReadOnlyList<string> ScriptArguments { get; init; } = [];

    /// <summary>With a script: the host's classes without the managers.</summary>
    public bool NoManagers { get; init; }

    public int Width { get; init; } = DesktopWindow.DefaultWidth;
    public int Height { get; init; } = DesktopWindow.DefaultHeight;

    /// <summary>Frames to run before quitting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save the last frame as PNG when the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The data folder; null keeps the per-user default.</summary>
    public string? DataDir { get; init; }

    /// <summary>The display cut-out answer the desktop gives (JSON text); null keeps the settings'.</summary>
    public string? NotchJson { get; init; }

    /// <summary>Update server base URLs to use instead of the configured or the local one (each ending in "/").</summary>
    public IReadOnlyList<string> WebUrl { get; init; } = [];

    /// <summary>Give the host an update server that refuses connections.</summary>
    public bool Offline { get; init; }

    /// <summary>--allow-unsigned-content: the update accepts a server whose releases are not signed.</summary>
    public bool AllowUnsignedContent { get; init; }

    // Records compare lists by reference; options compare by their words.
    public bool Equals(PlayOptions? other) =>
        other is not null && ScenePath == other.ScenePath && Demo == other.Demo && ScriptPath == other.ScriptPath
        && ScriptArguments.SequenceEqual(other.ScriptArguments) && NoManagers == other.NoManagers
        && Width == other.Width && Height == other.Height && Frames == other.Frames
        && ScreenshotPath == other.ScreenshotPath && DataDir == other.DataDir && NotchJson == other.NotchJson
        && WebUrl.SequenceEqual(other.WebUrl) && Offline == other.Offline && AllowUnsignedContent == other.AllowUnsignedContent;

    public override int GetHashCode() => HashCode.Combine(ScenePath, ScriptPath, Width, Height, Frames, ScreenshotPath, DataDir, Offline);
}
