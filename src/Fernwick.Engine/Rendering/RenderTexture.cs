namespace Fernwick.Engine;

/// <summary>
/// An image cameras draw into. Its pixels live with the backend (in <see cref="GpuHandle"/>);
/// <see cref="TextureReadback.ReadPixels"/> copies them into a <see cref="Texture"/> while the render
/// texture is <see cref="active"/>.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (depth is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "A depth buffer has 0, 16, 24 or 32 bits.");
        this.width = width;
        this.height = height;
        this.depth = depth;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Bits of the depth buffer (0: none).</summary>
    public int depth { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>The backend's object for this target, created on first use; disposed with the render texture.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>The render texture reads (and the calling thread's world) use; null is the screen.</summary>
    public static RenderTexture? active
    {
        get
        {
            var state = RenderState.CurrentOrNull;
            if (state is null) return null;
            if (!Alive(state.activeTarget)) state.activeTarget = null;
            return state.activeTarget;
        }
        set
        {
            if (value is not null && !value.IsAlive) throw new ArgumentException("The render texture has been destroyed.", nameof(value));
            RenderState.Current.activeTarget = value;
        }
    }

    /// <summary>Backends create their object lazily; this only reports that the texture is usable.</summary>
    public bool Create() => IsAlive;

    public bool IsCreated() => IsAlive && GpuHandle is not null;

    /// <summary>Frees the backend's object; the next draw creates it again (empty).</summary>
    public void Release()
    {
        (GpuHandle as IDisposable)?.Dispose();
        GpuHandle = null;
    }

    public static RenderTexture GetTemporary(int width, int height, int depth = 0) => new(width, height, depth);

    public static void ReleaseTemporary(RenderTexture? temporary) => DestroyImmediate(temporary);

    protected override EngineObject CreateCopy() => new RenderTexture(width, height, depth) { name = name, filterMode = filterMode };

    protected override void OnDestroyed() => Release();
}
