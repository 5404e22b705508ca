namespace Fernwick.Engine;

/// <summary>
/// Something a canvas draws: a mesh built in the rectangle of the object's
/// <see cref="RectTransform"/> (added with the graphic when missing). The mesh is built by
/// <see cref="OnPopulateMesh"/> and then rewritten by the object's enabled
/// <see cref="IMeshModifier"/> components in component order; this happens in the canvas update
/// only when the graphic was marked dirty (<see cref="SetVerticesDirty"/>), never every frame.
/// Subclasses that override <see cref="OnEnable"/> or <see cref="OnDisable"/> call the base.
/// </summary>
/// <remarks>
/// The drawing state a canvas applies per graphic: <see cref="materialForRendering"/>,
/// <see cref="mainTexture"/>, the alpha of the canvas groups above, <see cref="clipRect"/> (set by
/// rectangular masks) and <see cref="stencil"/> (set by stencil masks); <see cref="cull"/> skips it.
/// The vertex colours are multiplied by <see cref="tintColor"/> when drawn, so transitions and
/// cross-fades change what is seen without touching <see cref="color"/> or rebuilding the mesh.
/// </remarks>
public abstract class Graphic : Behaviour, IRectTransformDimensionsListener
{
    readonly UIState ui;
    readonly VertexHelper mesh = new();
    readonly List<IMeshModifier> modifiers = [];
    [SerializedField] Color m_Color = Color.white;
    [SerializedField] Material? m_Material;
    [SerializedField] bool m_RaycastTarget = true;
    bool verticesDirty = true;
    bool materialDirty = true;
    Color tint = Color.white;
    internal CrossFade crossFade;
    internal bool fadeTracked;

    internal Canvas? canvasRef;
    internal int depthValue = -1;
    internal float inheritedAlpha = 1f;

    /// <summary>Extra room around the rectangle for raycasts: left, bottom, right, top (positive values shrink the hit area).</summary>
    public Vector4 raycastPadding;

    /// <summary>The stencil test and write of this graphic's draws; stencil masks set it.</summary>
    public StencilState stencil;

    /// <summary>Skips drawing (masks set it for graphics wholly outside their rectangle).</summary>
    public bool cull;

    protected Graphic()
    {
        ui = UIState.For(sceneObject.world);
        if (sceneObject.transform is not RectTransform) sceneObject.AddComponent(typeof(RectTransform));
    }

    /// <summary>The shared "UI/Default" material of the calling thread's world.</summary>
    public static Material defaultGraphicMaterial => UIState.Current.DefaultMaterial;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The colour the mesh is built in (the content's colour); changing it rebuilds the mesh.</summary>
    public virtual Color color
    {
        get => m_Color;
        set { if (m_Color != value) { m_Color = value; SetVerticesDirty(); } }
    }

    /// <summary>
    /// The draw-time tint: the canvas multiplies the built vertex colours by it (and by the canvas
    /// groups' alpha) when it writes the draw list, so changing it rebuilds nothing. White by default;
    /// selectables' colour transitions and <see cref="CrossFadeColor(Color, float, bool, bool, bool)"/>
    /// animate it. Setting it stops a running cross-fade. It is run-time state, not copied.
    /// </summary>
    public Color tintColor
    {
        get => tint;
        set
        {
            crossFade.Stop();
            tint = value;
        }
    }

    /// <summary>Fades <see cref="tintColor"/> to <paramref name="targetColor"/>, colour and, with <paramref name="useAlpha"/>, alpha.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    /// <summary>
    /// Fades <see cref="tintColor"/> linearly to <paramref name="targetColor"/> over
    /// <paramref name="duration"/> seconds (of unscaled time with <paramref name="ignoreTimeScale"/>),
    /// advancing by the frame's time once a frame after the updates (from this frame's when started
    /// before then); only the red, green and blue parts with
    /// <paramref name="useRGB"/>, only alpha with <paramref name="useAlpha"/>. A new fade of a part
    /// replaces the running fade of that part. A duration of 0, or a graphic that is not active and
    /// enabled, takes the target at once.
    /// </summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useRGB && !useAlpha) return;
        var target = new Color(useRGB ? targetColor.r : tint.r, useRGB ? targetColor.g : tint.g, useRGB ? targetColor.b : tint.b,
            useAlpha ? targetColor.a : tint.a);
        if (!(duration > 0f) || !float.IsFinite(duration) || !isActiveAndEnabled)
        {
            crossFade.Stop(useRGB, useAlpha);
            tint = target;
            return;
        }
        if (crossFade.RunsTo(target, useRGB, useAlpha)) return;
        crossFade.Start(tint, target, duration, ignoreTimeScale, useRGB, useAlpha);
        CrossFadeTicker.For(sceneObject.world).Track(this);
    }

    /// <summary>Fades the alpha of <see cref="tintColor"/> (see <see cref="CrossFadeColor(Color, float, bool, bool, bool)"/>).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(tint.r, tint.g, tint.b, alpha), duration, ignoreTimeScale, true, false);

    internal void SetTintFromFade(Color value) => tint = value;

    /// <summary>Ends the running fades at their targets; returns the tint they end at.</summary>
    internal Color FinishCrossFade()
    {
        var end = crossFade.Target(tint);
        crossFade.Stop();
        return end;
    }

    /// <summary>Whether raycasts can hit this graphic.</summary>
    public virtual bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    public virtual Material defaultMaterial => ui.DefaultMaterial;

    /// <summary>The material as set, or <see cref="defaultMaterial"/>.</summary>
    public virtual Material material
    {
        get => Alive(m_Material) ? m_Material! : defaultMaterial;
        set
        {
            if (ReferenceEquals(m_Material, value)) return;
            m_Material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material the canvas draws with; components implementing <see cref="IMaterialModifier"/>
    /// on the object replace it in component order.</summary>
    public virtual Material materialForRendering
    {
        get
        {
            var m = material;
            var list = sceneObject.components;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is IMaterialModifier modifier && list[i] is not Behaviour { isActiveAndEnabled: false })
                    m = modifier.GetModifiedMaterial(m) ?? m;
            return m;
        }
    }

    /// <summary>The texture drawn (bound as "_MainTex"); null draws plain white.</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            if (canvasRef is not null && canvasRef.isActiveAndEnabled && transform.IsChildOf(canvasRef.transform)) return canvasRef;
            canvasRef = null;
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                var list = t.sceneObject.components;
                for (var i = 0; i < list.Count; i++)
                    if (list[i] is Canvas c && c.isActiveAndEnabled) return canvasRef = c;
            }
            return null;
        }
    }

    /// <summary>The place in its canvas's draw order as of the last canvas update (-1 when not drawn).</summary>
    public int depth => depthValue;

    /// <summary>The clip rectangle in the canvas's world units (screen pixels for overlays); outside it nothing is drawn.</summary>
    public Rect clipRect { get; private set; }

    public bool hasClipRect { get; private set; }

    /// <summary>Clips the graphic to <paramref name="worldRect"/> (in the x/y plane of the canvas's world space), or stops clipping.</summary>
    public void SetClipRect(Rect worldRect, bool enabled)
    {
        clipRect = worldRect;
        hasClipRect = enabled;
    }

    public void DisableClipRect() => hasClipRect = false;

    /// <summary>The mesh as last built, in the graphic's local space.</summary>
    public VertexHelper builtMesh => mesh;

    public bool isVerticesDirty => verticesDirty;
    public bool isMaterialDirty => materialDirty;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Rebuilds the mesh in the next canvas update.</summary>
    public virtual void SetVerticesDirty() => verticesDirty = true;

    public virtual void SetMaterialDirty() => materialDirty = true;

    /// <summary>Tells the layout system (through <see cref="layoutDirtied"/>) that this graphic's preferred size may have changed.</summary>
    public virtual void SetLayoutDirty()
    {
        if (!IsAlive) return;
        var handler = ui.layoutDirtied;
        if (handler is null) return;
        try { handler(rectTransform); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    /// <summary>Raised with the rectangle of a graphic (or any UI element calling it) whose layout is dirty.</summary>
    public static event Action<RectTransform>? layoutDirtied
    {
        add => UIState.Current.layoutDirtied += value;
        remove => UIState.Current.layoutDirtied -= value;
    }

    /// <summary>Builds what is dirty: the mesh (then the modifiers) and the material. Called by the canvas update.</summary>
    public virtual void Rebuild()
    {
        if (verticesDirty)
        {
            verticesDirty = false;
            try { UpdateGeometry(); }
            catch (Exception e) { mesh.Clear(); Log.Exception(e, this); }
        }
        if (materialDirty)
        {
            materialDirty = false;
            UpdateMaterial();
        }
    }

    protected virtual void UpdateGeometry()
    {
        mesh.Clear();
        var r = rectTransform.rect;
        if (r.width >= 0f && r.height >= 0f) OnPopulateMesh(mesh);
        sceneObject.GetComponents(modifiers);
        for (var i = 0; i < modifiers.Count; i++)
        {
            if (modifiers[i] is Behaviour { isActiveAndEnabled: false }) continue;
            modifiers[i].ModifyMesh(mesh);
        }
        modifiers.Clear();
    }

    protected virtual void UpdateMaterial() { }

    /// <summary>Builds the mesh: by default one quad over the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, new Vector4(0f, 0f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, new Vector4(0f, 1f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, new Vector4(1f, 1f, 0f, 0f));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, new Vector4(1f, 0f, 0f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rectangle the mesh fills (the rect transform's; pixel snapping is not done).</summary>
    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>
    /// Whether a screen point that is inside the rectangle hits this graphic: false when the graphic
    /// is not active, and when an enabled <see cref="ICanvasRaycastFilter"/> on the object or a parent
    /// refuses the point. The walk stops above a canvas with its own sorting; after a canvas group
    /// that ignores its parent groups, groups further up are not asked.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        var ignoreParentGroups = false;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var stop = false;
            var list = t.sceneObject.components;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c is Canvas { overrideSorting: true } canvas && canvas.isActiveAndEnabled) stop = true;
                if (c is not ICanvasRaycastFilter filter) continue;
                if (c is Behaviour { isActiveAndEnabled: false }) continue;
                if (c is CanvasGroup group)
                {
                    if (ignoreParentGroups) continue;
                    if (group.ignoreParentGroups) ignoreParentGroups = true;
                }
                bool valid;
                try { valid = filter.IsRaycastLocationValid(screenPoint, eventCamera); }
                catch (Exception e) { Log.Exception(e, c); valid = false; }
                if (!valid) return false;
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>Whether the screen point lies in the rectangle shrunk by <see cref="raycastPadding"/>, seen through <paramref name="eventCamera"/> (null for overlays).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera, raycastPadding);

    public virtual void OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable()
    {
        depthValue = -1;
        SetLayoutDirty();
    }
}

/// <summary>A component that replaces the material a graphic on its object draws with (stencil masks use it).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
