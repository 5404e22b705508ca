using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>
/// The UI side of one world: its enabled canvases, the default UI material, and the canvas update
/// that runs before each draw-list build (root sizes, layout hook, draw units in order, graphic
/// rebuilds). Lists are reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class UIState
{
    static readonly ConditionalWeakTable<World, UIState> perWorld = new();

    public static UIState For(World world) => perWorld.GetValue(world, static w => new UIState(w));

    public static UIState Current => For(World.Current);

    /// <summary>The state of <paramref name="world"/> if UI was ever used there, else null.</summary>
    public static UIState? Existing(World world) => perWorld.TryGetValue(world, out var s) ? s : null;

    public readonly World world;
    public readonly Registry<Canvas> canvases = new();
    public readonly List<BaseRaycaster> raycasters = [];
    public Action? willRenderCanvases;
    public Action<RectTransform>? layoutDirtied;
    /// <summary>Raised at the end of each canvas update, once rectangles are placed and graphics collected (masks set clip and stencil here).</summary>
    public Action? canvasesUpdated;
    Material? defaultMaterial;

    /// <summary>Draw units (roots and nested canvases with their own sorting) in draw order, per kind.</summary>
    public readonly List<Canvas> overlayUnits = [];
    public readonly List<Canvas> sceneUnits = [];
    readonly List<Canvas> discovered = [];

    UIState(World world)
    {
        this.world = world;
        // Drawing updates the canvases; a world that draws nowhere (headless tools and scripts)
        // still needs them current at the frame's end, so raycasts and layout see this frame's tree.
        world.FrameRendering += w =>
        {
            if (RenderState.For(w).backend is null) UpdateCanvases();
        };
    }

    /// <summary>The shared "UI/Default" material graphics draw with when they have none.</summary>
    public Material DefaultMaterial
    {
        get
        {
            if (EngineObject.Alive(defaultMaterial)) return defaultMaterial!;
            var shader = Shader.Find(BuiltinShaders.UIDefault)
                ?? throw new InvalidOperationException("The built-in UI shader is missing.");
            return defaultMaterial = new Material(shader) { name = "Default UI Material" };
        }
    }

    public void UpdateCanvases()
    {
        world.CheckMainThread();
        discovered.Clear();
        overlayUnits.Clear();
        sceneUnits.Clear();
        var screen = world.ScreenState;
        foreach (var c in canvases.Items)
        {
            if (!c!.isRootCanvas) continue;
            // Roots in creation order; insertion keeps it allocation-free.
            var i = discovered.Count;
            discovered.Add(c);
            while (i > 0 && discovered[i - 1].GetInstanceID() > c.GetInstanceID())
            {
                discovered[i] = discovered[i - 1];
                i--;
            }
            discovered[i] = c;
        }
        foreach (var root in discovered)
        {
            try { root.UpdateRoot(screen.width, screen.height); }
            catch (Exception e) { Log.Exception(e, root); }
        }
        // Layout runs after the roots took the screen's size, so it lays out against this frame's size.
        try { willRenderCanvases?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        // Collecting a unit appends the nested canvases with their own sorting it meets.
        for (var i = 0; i < discovered.Count; i++)
        {
            var unit = discovered[i];
            unit.unitSequence = i;
            unit.unitRoot = unit.rootCanvas;
            unit.unitLayerValue = RenderState.For(world).sortingLayers.ValueOf(unit.sortingLayerName);
            Collect(unit);
            var into = unit.unitRoot.renderMode == RenderMode.WorldSpace
                || (unit.unitRoot.renderMode == RenderMode.ScreenSpaceCamera && EngineObject.Alive(unit.unitRoot.worldCamera) && unit.unitRoot.worldCamera!.isActiveAndEnabled)
                ? sceneUnits : overlayUnits;
            Insert(into, unit);
        }
        for (var i = 0; i < overlayUnits.Count; i++) overlayUnits[i].renderOrderValue = i;
        for (var i = 0; i < sceneUnits.Count; i++) sceneUnits[i].renderOrderValue = i;
        try { canvasesUpdated?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    static void Insert(List<Canvas> into, Canvas unit)
    {
        var i = into.Count;
        into.Add(unit);
        while (i > 0 && DrawsAfter(into[i - 1], unit))
        {
            into[i] = into[i - 1];
            i--;
        }
        into[i] = unit;
    }

    static bool DrawsAfter(Canvas a, Canvas b)
    {
        if (a.unitLayerValue != b.unitLayerValue) return a.unitLayerValue > b.unitLayerValue;
        var ao = a.sortingOrder;
        var bo = b.sortingOrder;
        if (ao != bo) return ao > bo;
        return a.unitSequence > b.unitSequence;
    }

    void Collect(Canvas unit)
    {
        unit.drawGraphics.Clear();
        var above = unit.transform.parent;
        var alpha = above is null ? 1f : CanvasGroup.GetEffective(above).alpha;
        Walk(unit, unit.transform, unit, alpha, true);
    }

    void Walk(Canvas unit, Transform t, Canvas nearest, float alpha, bool isUnitObject)
    {
        var o = t.sceneObject;
        if (!o.activeInHierarchyFlag) return;
        var list = o.components;
        var ignoreAbove = false;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is Canvas canvas && !isUnitObject && canvas.isActiveAndEnabled)
            {
                if (canvas.overrideSorting)
                {
                    discovered.Add(canvas);
                    return;
                }
                nearest = canvas;
            }
            else if (c is CanvasGroup g && g.isActiveAndEnabled)
            {
                if (g.ignoreParentGroups && !ignoreAbove) { alpha = 1f; ignoreAbove = true; }
                alpha *= g.alpha;
            }
        }
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Graphic graphic || !graphic.isActiveAndEnabled) continue;
            graphic.canvasRef = nearest;
            graphic.depthValue = unit.drawGraphics.Count;
            graphic.inheritedAlpha = alpha;
            graphic.Rebuild();
            unit.drawGraphics.Add(graphic);
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Walk(unit, children[i], nearest, alpha, false);
    }
}
