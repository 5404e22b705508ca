namespace Fernwick.Running;

/// <summary>What <c>fernwick script</c> runs headless and how long it may run.</summary>
public sealed record ScriptRunOptions
{
    public const float DefaultFrameTime = 1f / 45f;
    public const int DefaultMaxFrames = 100_000;

    /// <summary>The script file; its folder is the search path for <c>require</c>.</summary>
    public required string ScriptPath { get; init; }

    /// <summary>The data folder (the engine's persistent data path); null keeps the per-user default.</summary>
    public string? DataDir { get; init; }

    /// <summary>The display cut-out answer the desktop gives (JSON text); null keeps the settings'.</summary>
    public string? NotchJson { get; init; }

    /// <summary>Seconds per frame, of game time and of the faked real time alike.</summary>
    public float FrameTime { get; init; } = DefaultFrameTime;

    /// <summary>Frames to run at most after the script's main chunk.</summary>
    public int MaxFrames { get; init; } = DefaultMaxFrames;

    /// <summary>The arguments after FILE: the script's <c>arg[1..n]</c>.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>Whether the host's managers run (false: <c>--no-managers</c>).</summary>
    public bool Managers { get; init; } = true;

    /// <summary>The same run for the <see cref="GameRunner"/>.</summary>
    public GameRunOptions ToGameRun() => new()
    {
        ScriptPath = ScriptPath,
        Arguments = Arguments,
        DataDir = DataDir,
        NotchJson = NotchJson,
        Managers = Managers,
        MaxFrames = MaxFrames,
    };
}
