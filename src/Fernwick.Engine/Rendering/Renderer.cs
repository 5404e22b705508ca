namespace Fernwick.Engine;

/// <summary>
/// Something a camera draws: its materials, sorting layer and order, and its world bounds. Enabled
/// renderers on active objects take part in every draw-list build; disabling one costs the frame
/// nothing. Subclasses supply bounds and geometry; ones that override <see cref="OnEnable"/>,
/// <see cref="OnDisable"/> or <see cref="OnDestroyed"/> call the base.
/// </summary>
public abstract class Renderer : Behaviour, IRegistered
{
    internal readonly RenderState renderState;
    int registryIndex = -1;
    List<Material>? ownedMaterials;

    string? cachedLayerName;
    int cachedLayerVersion = -1;
    int cachedLayerValue;

    /// <summary>Set by each frame's draw-list build: a camera's view held the renderer.</summary>
    internal bool visibleFlag;

    /// <summary>The world bounds of the build under way, computed once for all its cameras.</summary>
    internal Bounds frameBounds;
    internal bool frameHasGeometry;
    internal Matrix4x4 frameMatrix;

    /// <summary>The materials as assigned (shared with whoever else uses them). Missing entries draw
    /// with the built-in "Sprites/Default" material.</summary>
    public Material?[] sharedMaterials = [];

    /// <summary>The sorting layer by name (see <see cref="SortingLayers"/>); unknown names sort like "Default".</summary>
    public string sortingLayerName = SortingLayers.DefaultName;

    /// <summary>The order inside the sorting layer: higher draws over lower.</summary>
    public int sortingOrder;

    /// <summary>The stencil test and write of this renderer's draws (masks set it).</summary>
    public StencilState stencil;

    /// <summary>A clip rectangle in world units on the x/y plane; outside it nothing of this renderer is drawn.</summary>
    public Rect? clipRect;

    protected Renderer()
    {
        renderState = RenderState.For(sceneObject.world);
    }

    int IRegistered.RegistryIndex
    {
        get => registryIndex;
        set => registryIndex = value;
    }

    /// <summary>The first shared material (the built-in default when none is set); setting replaces the first.</summary>
    public Material sharedMaterial
    {
        get => MaterialAt(0);
        set
        {
            var list = sharedMaterials;
            if (list is null || list.Length == 0) sharedMaterials = [value];
            else list[0] = value;
        }
    }

    /// <summary>
    /// The renderer's own copy of its first material, made on first access (named "... (Instance)"),
    /// so changing it changes only this renderer. The copy dies with the renderer. Setting assigns
    /// the material as given.
    /// </summary>
    public Material material
    {
        get => OwnCopyAt(0);
        set => sharedMaterial = value;
    }

    /// <summary>Own copies of all materials (see <see cref="material"/>); setting assigns a copy of the array.</summary>
    public Material[] materials
    {
        get
        {
            var count = System.Math.Max(1, sharedMaterials?.Length ?? 0);
            var result = new Material[count];
            for (var i = 0; i < count; i++) result[i] = OwnCopyAt(i);
            return result;
        }
        set => sharedMaterials = value is null ? [] : [.. value];
    }

    public int sortingLayerID
    {
        get => renderState.sortingLayers.NameToID(sortingLayerName);
        set
        {
            var name = renderState.sortingLayers.IDToName(value);
            sortingLayerName = name.Length > 0 ? name : SortingLayers.DefaultName;
        }
    }

    /// <summary>The world-space box around what the renderer draws (a zero box at its position when it draws nothing).</summary>
    public Bounds bounds => TryGetWorldBounds(transform.localToWorldMatrix, out var b) ? b : new Bounds(transform.position, Vector3.zero);

    /// <summary>True when the last draw-list build found the renderer inside a camera's view.</summary>
    public bool isVisible => visibleFlag;

    protected override void OnEnable() => renderState.renderers.Add(this);

    protected override void OnDisable()
    {
        renderState.renderers.Remove(this);
        visibleFlag = false;
    }

    protected override void OnDestroyed()
    {
        renderState.renderers.Remove(this);
        if (ownedMaterials is null) return;
        foreach (var m in ownedMaterials) DestroyImmediate(m);
        ownedMaterials = null;
    }

    /// <summary>A copy of a renderer that owns material copies gets copies of its own, so it keeps its
    /// look when the original (and with it the original's copies) is destroyed.</summary>
    protected override void OnCopied(Component original, CloneMap map)
    {
        if (original is not Renderer source || source.ownedMaterials is null || sharedMaterials is null) return;
        for (var i = 0; i < sharedMaterials.Length; i++)
        {
            var m = sharedMaterials[i];
            if (m is null || !source.ownedMaterials.Contains(m) || !m.IsAlive) continue;
            var copy = new Material(m) { name = m.name };
            (ownedMaterials ??= []).Add(copy);
            sharedMaterials[i] = copy;
        }
    }

    /// <summary>The material of slot <paramref name="index"/>, falling back to the built-in default.</summary>
    internal Material MaterialAt(int index)
    {
        var list = sharedMaterials;
        var m = list is not null && (uint)index < (uint)list.Length ? list[index] : null;
        return Alive(m) ? m! : renderState.DefaultMaterial;
    }

    Material OwnCopyAt(int index)
    {
        var shared = MaterialAt(index);
        if (ownedMaterials is not null && ownedMaterials.Contains(shared)) return shared;
        var copy = new Material(shared) { name = shared.name + " (Instance)" };
        (ownedMaterials ??= []).Add(copy);
        var list = sharedMaterials ?? [];
        if (index >= list.Length) Array.Resize(ref list, index + 1);
        list[index] = copy;
        sharedMaterials = list;
        return copy;
    }

    /// <summary>The draw-order value of the renderer's sorting layer, cached until the name or the layers change.</summary>
    internal int SortingLayerValue()
    {
        var table = renderState.sortingLayers;
        var layerName = sortingLayerName;
        if (!ReferenceEquals(layerName, cachedLayerName) || cachedLayerVersion != table.Version)
        {
            cachedLayerValue = table.ValueOf(layerName);
            cachedLayerName = layerName;
            cachedLayerVersion = table.Version;
        }
        return cachedLayerValue;
    }

    /// <summary>The world box of what the renderer draws under <paramref name="localToWorld"/> (the
    /// transform's matrix); false when it has nothing to draw.</summary>
    internal abstract bool TryGetWorldBounds(in Matrix4x4 localToWorld, out Bounds worldBounds);

    /// <summary>Writes the renderer's triangles into the pass being built; <paramref name="localToWorld"/>
    /// is the transform's matrix, taken once per build.</summary>
    internal abstract void Write(DrawListBuilder builder, in Matrix4x4 localToWorld);
}
