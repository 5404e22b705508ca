namespace Fernwick.Running;

/// <summary>What a <see cref="GameRunner"/> runs in the booted host, and for how long.</summary>
public sealed record GameRunOptions
{
    /// <summary>A script to run in the host's VM; null runs the entry script of the built-in content.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>The arguments after the script: its <c>arg[1..n]</c>.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>The data folder (the engine's persistent data path); null keeps the per-user default.</summary>
    public string? DataDir { get; init; }

    /// <summary>The display cut-out answer the desktop gives (JSON text); null keeps the settings'.</summary>
    public string? NotchJson { get; init; }

    /// <summary>Whether the host's managers run on the start-up scene (false: the host's classes only; scripts only).</summary>
    public bool Managers { get; init; } = true;

    /// <summary>Frames to run at most after the start; null runs until the game quits.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>True: reaching <see cref="MaxFrames"/> ends the run normally (the game quits with 0);
    /// false: it is the frame cap, reported and ended with <see cref="Commands.ExitCodes.FrameCap"/>.</summary>
    public bool MaxFramesIsTheEnd { get; init; }

    /// <summary>Which update server the host asks; set before the host boots.</summary>
    public UpdateServerChoice UpdateServer { get; init; } = UpdateServerChoice.Configured;

    /// <summary>With <see cref="UpdateServerChoice.Given"/>: the base URLs, each ending in "/".</summary>
    public IReadOnlyList<string> WebUrl { get; init; } = [];

    /// <summary>The development switch: the update accepts unsigned releases (<c>DeploymentSettings.AllowUnsignedContent</c>).</summary>
    public bool AllowUnsignedContent { get; init; }
}
