namespace Fernwick.Engine;

/// <summary>
/// A skeleton in the scene: reads its <see cref="skeletonDataAsset"/>, plays <see cref="SkeletonAnimationState"/>
/// on it each frame and draws the region attachments as textured quads on the object's x/y plane
/// (skeleton units are world units), sorted like sprite renderers. The quads can be read as
/// <see cref="mesh"/>, one sub-mesh per run of attachments on the same texture.
/// </summary>
/// <remarks>
/// <see cref="Update()"/> advances the animation state by the frame time (unscaled with
/// <see cref="unscaledTime"/>, times <see cref="timeScale"/>; not at all while <see cref="freeze"/>)
/// and poses the skeleton; <see cref="LateUpdate"/> computes the world transforms and rebuilds the
/// mesh, so changes made by other components' updates show in the same frame.
/// </remarks>
public class SkeletonAnimation : Renderer
{
    public SkeletonDataAsset? skeletonDataAsset;
    /// <summary>The skin used from the start (empty: the default skin alone).</summary>
    public string initialSkinName = "";
    public bool initialFlipX;
    public bool initialFlipY;
    /// <summary>The animation put on track 0 when the component starts (empty: none).</summary>
    public string startingAnimation = "";
    public bool startingLoop;
    public float timeScale = 1f;
    /// <summary>Holds the animation: updates do not advance it.</summary>
    public bool freeze;
    public bool unscaledTime;

    Skeleton? skeleton;
    SkeletonAnimationState? state;
    Mesh? builtMesh;
    bool meshStale;
    readonly List<SkeletonQuad> quads = [];
    readonly List<Texture> subMeshTextures = [];

    public SkeletonAnimation()
    {
        sharedMaterials = [renderState.DefaultMaterial];
    }

    /// <summary>The posed skeleton; reading it initialises the component when it has data but no
    /// skeleton yet (so components beside it can take it when they wake). Null without usable data.</summary>
    public Skeleton? Skeleton
    {
        get
        {
            if (skeleton is null) Initialize(false);
            return skeleton;
        }
    }

    /// <summary>The animation state, initialised on first read like <see cref="Skeleton"/>.</summary>
    public SkeletonAnimationState? AnimationState
    {
        get
        {
            if (state is null) Initialize(false);
            return state;
        }
    }

    /// <summary>True when the skeleton and the animation state exist.</summary>
    public bool valid => skeleton is not null && state is not null;

    /// <summary>The quads as last built (in the object's local space), filled from the pose on first
    /// read after each rebuild (drawing does not need it).</summary>
    public Mesh mesh
    {
        get
        {
            builtMesh ??= new Mesh { name = "Skeleton" };
            if (meshStale) FillMesh(builtMesh);
            return builtMesh;
        }
    }

    /// <summary>The texture of each sub-mesh of <see cref="mesh"/>.</summary>
    public IReadOnlyList<Texture> meshTextures
    {
        get
        {
            _ = mesh;
            return subMeshTextures;
        }
    }

    /// <summary>Builds a new skeleton and animation state from <see cref="skeletonDataAsset"/>; does
    /// nothing when already valid unless <paramref name="overwrite"/>, and nothing without usable data
    /// (the skeleton, if any, stays).</summary>
    public virtual void Initialize(bool overwrite)
    {
        if (valid && !overwrite) return;
        if (!SkeletonSetup.TryCreate(skeletonDataAsset, initialSkinName, initialFlipX, initialFlipY, out var newSkeleton, out var newState)) return;
        skeleton = newSkeleton;
        state = newState;
        RebuildMesh();
    }

    /// <summary>Advances the animation state by <paramref name="deltaTime"/> seconds and poses the skeleton.</summary>
    public virtual void Update(float deltaTime)
    {
        if (!valid) return;
        state!.Update(deltaTime);
        state?.Apply(skeleton!);
    }

    protected override void Awake() => Initialize(false);

    protected override void Start()
    {
        Initialize(false);
        if (valid) SkeletonSetup.StartAnimation(skeleton!, state!, startingAnimation, startingLoop);
        RebuildMesh();
    }

    protected override void Update()
    {
        if (!valid) Initialize(false);
        if (!valid || freeze) return;
        Update(SkeletonSetup.FrameTime(unscaledTime, timeScale));
    }

    protected override void LateUpdate()
    {
        if (!valid) return;
        skeleton!.UpdateWorldTransform();
        RebuildMesh();
    }

    /// <summary>Rebuilds the quads (and so <see cref="mesh"/>) from the skeleton's current world transforms.</summary>
    public void RebuildMesh()
    {
        quads.Clear();
        if (skeleton is not null) SkeletonGeometry.Build(skeleton, quads);
        meshStale = true;
    }

    void FillMesh(Mesh m)
    {
        meshStale = false;
        subMeshTextures.Clear();
        m.Clear();
        if (quads.Count == 0) return;
        var positions = new Vector3[quads.Count * 4];
        var uvs = new Vector2[positions.Length];
        var colors = new Color32[positions.Length];
        var groups = new List<List<int>>();
        for (var i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            var v = i * 4;
            positions[v] = new Vector3(q.p0.x, q.p0.y, 0f);
            positions[v + 1] = new Vector3(q.p1.x, q.p1.y, 0f);
            positions[v + 2] = new Vector3(q.p2.x, q.p2.y, 0f);
            positions[v + 3] = new Vector3(q.p3.x, q.p3.y, 0f);
            uvs[v] = new Vector2(q.uv.xMin, q.uv.yMin);
            uvs[v + 1] = new Vector2(q.uv.xMax, q.uv.yMin);
            uvs[v + 2] = new Vector2(q.uv.xMax, q.uv.yMax);
            uvs[v + 3] = new Vector2(q.uv.xMin, q.uv.yMax);
            Color32 c = q.color;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
            if (subMeshTextures.Count == 0 || !ReferenceEquals(subMeshTextures[^1], q.texture))
            {
                subMeshTextures.Add(q.texture);
                groups.Add([]);
            }
            groups[^1].AddRange([v, v + 1, v + 2, v, v + 2, v + 3]);
        }
        m.vertices = positions;
        m.uv = uvs;
        m.colors32 = colors;
        m.subMeshCount = groups.Count;
        for (var s = 0; s < groups.Count; s++) m.SetTriangles([.. groups[s]], s);
    }

    internal override bool TryGetWorldBounds(in Matrix4x4 localToWorld, out Bounds worldBounds)
    {
        if (quads.Count == 0)
        {
            worldBounds = default;
            return false;
        }
        Vector2 lo = quads[0].p0, hi = lo;
        foreach (var q in quads)
        {
            lo = Vector2.Min(Vector2.Min(lo, q.p0), Vector2.Min(Vector2.Min(q.p1, q.p2), q.p3));
            hi = Vector2.Max(Vector2.Max(hi, q.p0), Vector2.Max(Vector2.Max(q.p1, q.p2), q.p3));
        }
        var center = (lo + hi) * 0.5f;
        var extents = (hi - lo) * 0.5f;
        worldBounds = RenderMath.TransformBounds(localToWorld, new Vector3(center.x, center.y, 0f), new Vector3(extents.x, extents.y, 0f));
        return true;
    }

    internal override void Write(DrawListBuilder builder, in Matrix4x4 m)
    {
        var material = MaterialAt(0);
        foreach (var q in quads)
        {
            if (!Alive(q.texture)) continue;
            builder.BeginPart(q.texture, material);
            Color32 c = q.color;
            builder.AddQuad(
                new DrawVertex(m.MultiplyPoint3x4(new Vector3(q.p0.x, q.p0.y, 0f)), new Vector2(q.uv.xMin, q.uv.yMin), c),
                new DrawVertex(m.MultiplyPoint3x4(new Vector3(q.p1.x, q.p1.y, 0f)), new Vector2(q.uv.xMax, q.uv.yMin), c),
                new DrawVertex(m.MultiplyPoint3x4(new Vector3(q.p2.x, q.p2.y, 0f)), new Vector2(q.uv.xMax, q.uv.yMax), c),
                new DrawVertex(m.MultiplyPoint3x4(new Vector3(q.p3.x, q.p3.y, 0f)), new Vector2(q.uv.xMin, q.uv.yMax), c));
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (Alive(builtMesh)) DestroyImmediate(builtMesh);
        builtMesh = null;
    }
}
