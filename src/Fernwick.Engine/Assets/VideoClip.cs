namespace Fernwick.Engine;

/// <summary>
/// A video as a player needs it: its size, frame rate and length, and, when the content carries
/// them, its frames as textures (a clip without frames is played by length alone).
/// </summary>
public sealed class VideoClip : EngineObject, IReferencesAssets
{
    Texture[] frames;

    public VideoClip(string name, int width, int height, double frameRate, long frameCount, IReadOnlyList<Texture>? frames = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (!(frameRate > 0) || !double.IsFinite(frameRate))
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "The frame rate must be positive.");
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        this.frames = frames is null ? [] : [.. frames];
        if (this.frames.Length > 0 && this.frames.Length != frameCount)
            throw new ArgumentException($"The clip has {frameCount} frames but {this.frames.Length} frame textures.", nameof(frames));
        this.name = name ?? "";
        this.width = width;
        this.height = height;
        this.frameRate = frameRate;
        this.frameCount = frameCount;
    }

    public int width { get; }
    public int height { get; }
    public double frameRate { get; }
    public long frameCount { get; }

    /// <summary>Length in seconds.</summary>
    public double length => frameCount / frameRate;

    public bool hasFrames => frames.Length > 0;

    /// <summary>The frame texture at <paramref name="index"/>, or null when the clip has no frames there.</summary>
    public Texture? GetFrame(long index) => index >= 0 && index < frames.Length ? frames[index] : null;

    /// <summary>The frame shown at <paramref name="time"/> seconds (clamped to the clip), or null.</summary>
    public Texture? GetFrameAt(double time) =>
        frames.Length == 0 ? null : frames[(int)System.Math.Clamp(System.Math.Floor(time * frameRate), 0, frames.Length - 1)];

    protected override EngineObject CreateCopy() => new VideoClip(name, width, height, frameRate, frameCount, frames);

    protected override void OnDestroyed() => frames = [];

    void IReferencesAssets.CollectReferences(List<EngineObject> into) => into.AddRange(frames);
}
