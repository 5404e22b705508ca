namespace Fernwick.Engine;

/// <summary>
/// A view into the world. The camera sits at its transform's position and looks along its forward
/// axis (+z); screen and viewport coordinates start bottom-left with y up. Orthographic cameras see
/// a box <see cref="orthographicSize"/> half-height tall and <see cref="aspect"/> times as wide;
/// perspective ones a frustum with a vertical <see cref="fieldOfView"/>. Enabled cameras draw every
/// frame, in order of <see cref="depth"/> (those with a <see cref="targetTexture"/> first).
/// </summary>
public sealed partial class Camera : Behaviour, IRegistered
{
    public const string MainCameraTag = "MainCamera";

    internal readonly RenderState renderState;
    int registryIndex = -1;
    float aspectOverride;

    public bool orthographic;

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float orthographicSize = 5f;

    /// <summary>The vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    /// <summary>Draw order among cameras: lower depths draw first.</summary>
    public float depth;

    public ClearFlags clearFlags = ClearFlags.SolidColor;
    public Color backgroundColor = new(49f / 255f, 77f / 255f, 121f / 255f, 1f);

    /// <summary>One bit per scene-object layer the camera draws.</summary>
    public int cullingMask = -1;

    /// <summary>The viewport as fractions (0..1) of the target.</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);

    /// <summary>Draw into this render texture instead of the screen.</summary>
    public RenderTexture? targetTexture;

    public Camera()
    {
        renderState = RenderState.For(sceneObject.world);
    }

    int IRegistered.RegistryIndex
    {
        get => registryIndex;
        set => registryIndex = value;
    }

    /// <summary>The first enabled camera tagged "MainCamera" in draw order, or null.</summary>
    public static Camera? main
    {
        get
        {
            var cameras = RenderState.Current.cameras.Items;
            Camera? best = null;
            foreach (var c in cameras)
                if (c!.CompareTag(MainCameraTag) && (best is null || DrawsBefore(c, best))) best = c;
            return best;
        }
    }

    /// <summary>The enabled cameras in draw order.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var cameras = RenderState.Current.cameras.Items;
            var result = new Camera[cameras.Length];
            for (var i = 0; i < result.Length; i++) result[i] = cameras[i]!;
            Array.Sort(result, static (a, b) => DrawsBefore(a, b) ? -1 : DrawsBefore(b, a) ? 1 : 0);
            return result;
        }
    }

    public static int allCamerasCount => RenderState.Current.cameras.Count;

    /// <summary>Cameras with a render texture draw before screen cameras; then lower depth first, then creation order.</summary>
    internal static bool DrawsBefore(Camera a, Camera b)
    {
        var aTexture = Alive(a.targetTexture);
        var bTexture = Alive(b.targetTexture);
        if (aTexture != bTexture) return aTexture;
        if (a.depth != b.depth) return a.depth < b.depth;
        return a.GetInstanceID() < b.GetInstanceID();
    }

    /// <summary>Width over height of the viewport, unless set; setting a value ≤ 0 resets.</summary>
    public float aspect
    {
        get
        {
            if (aspectOverride > 0f) return aspectOverride;
            var r = pixelRect;
            return r.height > 0f ? r.width / r.height : 1f;
        }
        set => aspectOverride = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public void ResetAspect() => aspectOverride = 0f;

    /// <summary>The viewport in pixels of the target (the screen or <see cref="targetTexture"/>).</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            return Rect.MinMaxRect(
                MathUtil.Clamp01(rect.xMin) * w, MathUtil.Clamp01(rect.yMin) * h,
                MathUtil.Clamp01(rect.xMax) * w, MathUtil.Clamp01(rect.yMax) * h);
        }
        set
        {
            var (w, h) = TargetSize();
            rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>World to camera space; camera space looks down -z (the projection's convention).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var r = Matrix4x4.Rotate(transform.rotation);
            var p = transform.position;
            return new Matrix4x4
            {
                m00 = r.m00, m01 = r.m10, m02 = r.m20, m03 = -(r.m00 * p.x + r.m10 * p.y + r.m20 * p.z),
                m10 = r.m01, m11 = r.m11, m12 = r.m21, m13 = -(r.m01 * p.x + r.m11 * p.y + r.m21 * p.z),
                m20 = -r.m02, m21 = -r.m12, m22 = -r.m22, m23 = r.m02 * p.x + r.m12 * p.y + r.m22 * p.z,
                m33 = 1f,
            };
        }
    }

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.TRS(transform.position, transform.rotation, new Vector3(1f, 1f, -1f));

    /// <summary>Camera space to clip space (-1..1); identity while the camera's values give no projection.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (!HasProjection) return Matrix4x4.identity;
            var a = aspect;
            if (orthographic)
            {
                var h = orthographicSize;
                return Matrix4x4.Ortho(-h * a, h * a, -h, h, nearClipPlane, farClipPlane);
            }
            return Matrix4x4.Perspective(fieldOfView, a, nearClipPlane, farClipPlane);
        }
    }

    /// <summary>False for values that give no view (zero size, equal clip planes ...): such a camera draws nothing.</summary>
    internal bool HasProjection
    {
        get
        {
            if (!(nearClipPlane != farClipPlane && float.IsFinite(nearClipPlane) && float.IsFinite(farClipPlane))) return false;
            if (orthographic) return orthographicSize != 0f && float.IsFinite(orthographicSize);
            return fieldOfView > 0f && fieldOfView < 180f && nearClipPlane > 0f;
        }
    }

    /// <summary>Draws this camera now into its target (enabled or not), through the world's backend.</summary>
    public void Render()
    {
        CheckThread(sceneObject.world);
        if (!IsAlive) return;
        var list = renderState.Builder.BuildOne(this);
        renderState.OnDemandBackend.Render(list);
    }

    internal (int width, int height) TargetSize()
    {
        var target = targetTexture;
        if (Alive(target)) return (target!.width, target.height);
        var screen = sceneObject.world.ScreenState;
        return (screen.width, screen.height);
    }

    /// <summary>The viewport rounded to whole pixels of the target.</summary>
    internal PixelRect PixelViewport(int w, int h)
    {
        var x0 = (int)MathF.Round(MathUtil.Clamp01(rect.xMin) * w);
        var y0 = (int)MathF.Round(MathUtil.Clamp01(rect.yMin) * h);
        var x1 = (int)MathF.Round(MathUtil.Clamp01(rect.xMax) * w);
        var y1 = (int)MathF.Round(MathUtil.Clamp01(rect.yMax) * h);
        return new PixelRect(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }

    protected override void OnEnable() => renderState.cameras.Add(this);

    protected override void OnDisable() => renderState.cameras.Remove(this);

    protected override void OnDestroyed() => renderState.cameras.Remove(this);
}
