namespace Fernwick.Engine;

/// <summary>
/// A skeleton drawn by a canvas: the same data, animation state and quads as
/// <see cref="SkeletonAnimation"/>, built into the graphic's mesh around the rectangle's pivot at one
/// canvas unit per texel of the skeleton document (skeleton units divided by the data's scale), tinted
/// by <see cref="Graphic.color"/>. A graphic draws one texture: the atlas's first; attachments on its
/// other textures are left out.
/// </summary>
/// <remarks>
/// <see cref="Update()"/> advances and poses the skeleton (unless <see cref="freeze"/>);
/// <see cref="LateUpdate"/> computes the world transforms and marks the mesh for rebuilding.
/// Types that extend the graphic override <see cref="Update()"/> and call the base first.
/// </remarks>
public class SkeletonGraphic : Graphic
{
    public SkeletonDataAsset? skeletonDataAsset;
    public string initialSkinName = "";
    public bool initialFlipX;
    public bool initialFlipY;
    public string startingAnimation = "";
    public bool startingLoop;
    public float timeScale = 1f;
    public bool freeze;
    public bool unscaledTime;

    Skeleton? skeleton;
    SkeletonAnimationState? state;
    Texture? texture;
    bool warnedTextures;
    readonly List<SkeletonQuad> quads = [];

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

    public bool IsValid => skeleton is not null && state is not null;

    /// <summary>Canvas units per skeleton unit.</summary>
    public float meshScale => Alive(skeletonDataAsset) ? 1f / skeletonDataAsset!.scale : 1f;

    public override Texture? mainTexture => Alive(texture) ? texture : null;

    /// <summary>
    /// Builds a new skeleton and animation state from <see cref="skeletonDataAsset"/> (flips as negative
    /// scale, the initial skin, the atlas's first texture); nothing when already valid unless
    /// <paramref name="overwrite"/>, or when the data is missing or its atlas has no texture. The
    /// starting animation is not set here.
    /// </summary>
    public virtual void Initialize(bool overwrite)
    {
        if (IsValid && !overwrite) return;
        if (!Alive(skeletonDataAsset)) return;
        if (skeletonDataAsset!.GetSkeletonData() is not { } data || data.Atlas.textures.Count == 0) return;
        if (!SkeletonSetup.TryCreate(skeletonDataAsset, initialSkinName, initialFlipX, initialFlipY, out var newSkeleton, out var newState)) return;
        skeleton = newSkeleton;
        state = newState;
        texture = data.Atlas.textures[0];
        warnedTextures = false;
        SetAllDirty();
    }

    /// <summary>Advances the animation state by <paramref name="deltaTime"/> seconds and poses the skeleton.</summary>
    public virtual void Update(float deltaTime)
    {
        if (!IsValid) return;
        state!.Update(deltaTime);
        state?.Apply(skeleton!);
    }

    protected override void Awake() => Initialize(false);

    protected override void Start()
    {
        Initialize(false);
        if (IsValid) SkeletonSetup.StartAnimation(skeleton!, state!, startingAnimation, startingLoop);
        SetVerticesDirty();
    }

    protected override void Update()
    {
        if (!IsValid) Initialize(false);
        if (!IsValid || freeze) return;
        Update(SkeletonSetup.FrameTime(unscaledTime, timeScale));
    }

    protected override void LateUpdate()
    {
        if (!IsValid) return;
        skeleton!.UpdateWorldTransform();
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (skeleton is null || mainTexture is null) return;
        SkeletonGeometry.Build(skeleton, quads);
        var s = meshScale;
        Color tint = color;
        foreach (var q in quads)
        {
            if (!ReferenceEquals(q.texture, texture))
            {
                if (!warnedTextures) Log.Warning($"SkeletonGraphic '{name}': attachments on other textures than the atlas's first are not drawn.");
                warnedTextures = true;
                continue;
            }
            Color32 c = q.color * tint;
            var first = vh.currentVertCount;
            vh.AddVert(new Vector3(q.p0.x * s, q.p0.y * s, 0f), c, new Vector4(q.uv.xMin, q.uv.yMin, 0f, 0f));
            vh.AddVert(new Vector3(q.p1.x * s, q.p1.y * s, 0f), c, new Vector4(q.uv.xMax, q.uv.yMin, 0f, 0f));
            vh.AddVert(new Vector3(q.p2.x * s, q.p2.y * s, 0f), c, new Vector4(q.uv.xMax, q.uv.yMax, 0f, 0f));
            vh.AddVert(new Vector3(q.p3.x * s, q.p3.y * s, 0f), c, new Vector4(q.uv.xMin, q.uv.yMax, 0f, 0f));
            vh.AddTriangle(first, first + 1, first + 2);
            vh.AddTriangle(first, first + 2, first + 3);
        }
        quads.Clear();
    }
}
