namespace Fernwick.Engine;

/// <summary>
/// Plays a <see cref="VideoClip"/> made of frames: the frame at <see cref="time"/> (game time times
/// <see cref="playbackSpeed"/>, advanced once per frame after the late updates) is shown where
/// <see cref="renderMode"/> says: over a camera's view (the player is a renderer there, drawing only
/// in <see cref="targetCamera"/>'s pass) or copied into <see cref="targetTexture"/>. At the clip's
/// end <see cref="loopPointReached"/> is raised; a looping player starts over, another stops on the
/// last frame. Clips are frame sequences: encoded video (mp4, webm ...) is not decoded.
/// </summary>
public sealed class VideoPlayer : Renderer, IFrameEffect
{
    /// <summary>What the player's notifications call.</summary>
    public delegate void EventHandler(VideoPlayer source);

    [SerializedField] VideoClip? m_Clip;
    [SerializedField] bool m_PlayOnAwake = true;
    [SerializedField] bool m_IsLooping;
    [SerializedField] VideoRenderMode m_RenderMode = VideoRenderMode.CameraFarPlane;
    [SerializedField] Camera? m_TargetCamera;
    [SerializedField] Texture? m_TargetTexture;
    [SerializedField] float m_TargetCameraAlpha = 1f;
    [SerializedField] float m_PlaybackSpeed = 1f;

    /// <summary>Raised when playback reaches the clip's end (each time round when looping).</summary>
    public EventHandler? loopPointReached;

    /// <summary>Raised in the frame after <see cref="Prepare"/> (or a first <see cref="Play"/>) once the clip is ready.</summary>
    public EventHandler? prepareCompleted;

    /// <summary>Raised when playback begins after <see cref="Play"/>.</summary>
    public new EventHandler? started;

    bool playing;
    bool paused;
    bool prepared;
    bool preparePending;
    bool startPending;
    double clockTime;
    long shownFrame = -1;
    readonly Material planeMaterial;

    public VideoPlayer()
    {
        planeMaterial = new Material(renderState.DefaultMaterial) { name = "Video-Plane" };
        sharedMaterials = [planeMaterial];
    }

    public VideoClip? clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            m_Clip = value;
            prepared = false;
            clockTime = 0;
            shownFrame = -1;
        }
    }

    public bool playOnAwake
    {
        get => m_PlayOnAwake;
        set => m_PlayOnAwake = value;
    }

    public bool isLooping
    {
        get => m_IsLooping;
        set => m_IsLooping = value;
    }

    public VideoRenderMode renderMode
    {
        get => m_RenderMode;
        set => m_RenderMode = value;
    }

    /// <summary>The camera whose view the camera-plane modes cover.</summary>
    public Camera? targetCamera
    {
        get => m_TargetCamera;
        set => m_TargetCamera = value;
    }

    /// <summary>The texture frames are copied into in <see cref="VideoRenderMode.RenderTexture"/> mode (scaled to its size).</summary>
    public Texture? targetTexture
    {
        get => m_TargetTexture;
        set => m_TargetTexture = value;
    }

    /// <summary>The opacity of the picture in the camera-plane modes (0..1).</summary>
    public float targetCameraAlpha
    {
        get => m_TargetCameraAlpha;
        set => m_TargetCameraAlpha = MathUtil.Clamp01(value);
    }

    /// <summary>Multiplies the speed of playback (0 holds the picture).</summary>
    public float playbackSpeed
    {
        get => m_PlaybackSpeed;
        set => m_PlaybackSpeed = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    public bool isPlaying => playing && !paused;
    public bool isPaused => playing && paused;

    /// <summary>A clip is set and ready to play.</summary>
    public bool isPrepared => prepared && Alive(m_Clip);

    /// <summary>The clip's length in seconds (0 without a clip).</summary>
    public double length => Alive(m_Clip) ? m_Clip!.length : 0;

    public ulong frameCount => Alive(m_Clip) ? (ulong)m_Clip!.frameCount : 0;

    public float frameRate => Alive(m_Clip) ? (float)m_Clip!.frameRate : 0f;

    /// <summary>Seconds into the clip; setting seeks (kept within the clip).</summary>
    public double time
    {
        get => clockTime;
        set
        {
            clockTime = System.Math.Clamp(double.IsFinite(value) ? value : 0, 0, length);
            if (Alive(m_Clip) && (playing || shownFrame >= 0)) ShowFrameAt(clockTime);
        }
    }

    /// <summary>The frame at <see cref="time"/> (-1 before the first is shown); setting seeks to that frame.</summary>
    public long frame
    {
        get => shownFrame;
        set
        {
            if (!Alive(m_Clip)) return;
            time = System.Math.Max(0, value) / m_Clip!.frameRate;
        }
    }

    /// <summary>The frame shown now (null before the first, after <see cref="Stop"/> and for clips without frames).</summary>
    public Texture? texture => shownFrame >= 0 && Alive(m_Clip) ? m_Clip!.GetFrame(shownFrame) : null;

    /// <summary>Gets the clip ready; <see cref="prepareCompleted"/> follows in the next frame.</summary>
    public void Prepare()
    {
        if (!Alive(m_Clip))
        {
            Log.Warning($"VideoPlayer '{name}': there is no clip to prepare.");
            return;
        }
        if (prepared) return;
        prepared = true;
        preparePending = true;
    }

    /// <summary>Plays from <see cref="time"/> (resumes when paused); without a clip it logs a warning and does nothing.</summary>
    public void Play()
    {
        if (!Alive(m_Clip))
        {
            Log.Warning($"VideoPlayer '{name}': there is no clip to play.");
            return;
        }
        Prepare();
        if (playing && paused)
        {
            paused = false;
            return;
        }
        if (playing) return;
        playing = true;
        paused = false;
        startPending = true;
        ShowFrameAt(clockTime);
    }

    public void Pause()
    {
        if (playing) paused = true;
    }

    /// <summary>Stops playback and goes back to the start; the camera planes show nothing until played again.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        startPending = false;
        clockTime = 0;
        shownFrame = -1;
    }

    bool IFrameEffect.IsLive => isActiveAndEnabled;

    protected override void OnEnable()
    {
        base.OnEnable();
        EffectsState.For(sceneObject.world).Add(this);
        if (m_PlayOnAwake && Alive(m_Clip)) Play();
    }

    protected override void OnDisable()
    {
        EffectsState.For(sceneObject.world).Remove(this);
        Stop();
        base.OnDisable();
    }

    /// <summary>A copy draws with a plane material of its own, not with the one of the player it was copied from.</summary>
    protected override void OnCopied(Component original, CloneMap map)
    {
        base.OnCopied(original, map);
        if (original is not VideoPlayer source || sharedMaterials is null) return;
        for (var i = 0; i < sharedMaterials.Length; i++)
            if (ReferenceEquals(sharedMaterials[i], source.planeMaterial)) sharedMaterials[i] = planeMaterial;
    }

    protected override void OnDestroyed()
    {
        DestroyImmediate(planeMaterial);
        base.OnDestroyed();
    }

    void IFrameEffect.Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (preparePending)
        {
            preparePending = false;
            prepareCompleted?.Invoke(this);
        }
        if (!isPlaying || !Alive(m_Clip)) return;
        if (startPending)
        {
            startPending = false;
            started?.Invoke(this);
            // Playback counts from the frame after Play, so the first frame is seen for its full time.
            return;
        }
        var end = length;
        clockTime += deltaTime * (double)m_PlaybackSpeed;
        if (clockTime >= end)
        {
            if (m_IsLooping && end > 0)
            {
                clockTime %= end;
                ShowFrameAt(clockTime);
                loopPointReached?.Invoke(this);
                return;
            }
            clockTime = end;
            playing = false;
            ShowFrameAt(end);
            loopPointReached?.Invoke(this);
            return;
        }
        ShowFrameAt(clockTime);
    }

    void ShowFrameAt(double seconds)
    {
        var c = m_Clip!;
        var index = c.frameCount == 0 ? -1 : (long)System.Math.Clamp(System.Math.Floor(seconds * c.frameRate), 0, c.frameCount - 1);
        if (index == shownFrame) return;
        shownFrame = index;
        if (m_RenderMode == VideoRenderMode.RenderTexture && texture is { } picture && Alive(m_TargetTexture)) CopyInto(picture, m_TargetTexture!);
    }

    /// <summary>Copies a frame into the target, nearest texel when the sizes differ.</summary>
    static void CopyInto(Texture source, Texture target)
    {
        var from = source.pixelData;
        var pixels = new Color32[target.width * target.height];
        if (source.width == target.width && source.height == target.height) from.CopyTo(pixels);
        else
        {
            for (var y = 0; y < target.height; y++)
            {
                var sy = y * source.height / target.height;
                for (var x = 0; x < target.width; x++)
                    pixels[y * target.width + x] = from[sy * source.width + x * source.width / target.width];
            }
        }
        target.SetPixels32(pixels);
        target.Apply();
    }

    // Drawing over a camera's view.

    bool OnPlane(out Camera camera, out Texture picture)
    {
        camera = null!;
        picture = null!;
        if (m_RenderMode is not (VideoRenderMode.CameraFarPlane or VideoRenderMode.CameraNearPlane)) return false;
        if (!Alive(m_TargetCamera) || texture is not { } t || !(m_TargetCameraAlpha > 0f)) return false;
        camera = m_TargetCamera!;
        picture = t;
        return true;
    }

    /// <summary>The corners of the camera's view at the plane the mode draws at, given around the edge from the bottom left.</summary>
    static void PlaneCorners(Camera camera, bool far, Span<Vector3> corners)
    {
        var t = camera.transform;
        var distance = far ? camera.farClipPlane * 0.99f : camera.nearClipPlane * 1.01f;
        float halfHeight = camera.orthographic
            ? camera.orthographicSize
            : distance * MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        var halfWidth = halfHeight * camera.aspect;
        var center = t.position + t.forward * distance;
        Vector3 r = t.right * halfWidth, u = t.up * halfHeight;
        corners[0] = center - r - u;
        corners[1] = center - r + u;
        corners[2] = center + r + u;
        corners[3] = center + r - u;
    }

    internal override bool TryGetWorldBounds(in Matrix4x4 localToWorld, out Bounds worldBounds)
    {
        worldBounds = default;
        if (!OnPlane(out var camera, out _)) return false;
        // Sorting reads the first material's queue: the player's own puts the picture behind
        // (far plane) or before (near plane) everything else the camera draws.
        planeMaterial.renderQueue = m_RenderMode == VideoRenderMode.CameraFarPlane ? 0 : 0x7FFFFF;
        Span<Vector3> corners = stackalloc Vector3[4];
        PlaneCorners(camera, m_RenderMode == VideoRenderMode.CameraFarPlane, corners);
        Vector3 lo = corners[0], hi = corners[0];
        foreach (var c in corners)
        {
            lo = Vector3.Min(lo, c);
            hi = Vector3.Max(hi, c);
        }
        worldBounds.SetMinMax(lo, hi);
        return true;
    }

    internal override void Write(DrawListBuilder builder, in Matrix4x4 localToWorld)
    {
        if (!OnPlane(out var camera, out var picture) || !ReferenceEquals(builder.PassCamera, camera)) return;
        var far = m_RenderMode == VideoRenderMode.CameraFarPlane;
        Span<Vector3> corners = stackalloc Vector3[4];
        PlaneCorners(camera, far, corners);
        builder.BeginPart(picture, MaterialAt(0));
        var tint = new Color32(255, 255, 255, (byte)MathF.Round(m_TargetCameraAlpha * 255f));
        builder.AddQuad(new DrawVertex(corners[0], new Vector2(0f, 0f), tint), new DrawVertex(corners[1], new Vector2(0f, 1f), tint),
            new DrawVertex(corners[2], new Vector2(1f, 1f), tint), new DrawVertex(corners[3], new Vector2(1f, 0f), tint));
    }
}
