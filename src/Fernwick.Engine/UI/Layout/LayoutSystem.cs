using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>
/// The layout side of one world: the roots marked dirty and the rebuild that runs at the start of
/// each canvas update (<see cref="Canvas.willRenderCanvases"/>). A root is the topmost object of a
/// chain of layout groups above a marked rectangle. A rebuild asks the horizontal inputs bottom-up,
/// sets the horizontal sizes top-down, then does the same for the vertical axis. Nothing is done
/// in a frame with no mark, and nothing is allocated.
/// </summary>
/// <remarks>
/// Marks come from graphics (<see cref="Graphic.layoutDirtied"/>), layout components whose settings
/// or rectangle size change, and a per-frame check of each enabled group's children (added,
/// removed, reordered, activated or deactivated, resized or rescaled by someone else), which the
/// engine has no hook for; the check compares with what the group's last layout left. A mark raised
/// while a root is being rebuilt, for that same root, is the rebuild's own doing and is dropped;
/// marks for other roots (a group below a plain rectangle whose size just changed) are rebuilt in
/// the same update.
/// </remarks>
internal sealed class LayoutSystem
{
    const int MaxRounds = 8;

    static readonly ConditionalWeakTable<World, LayoutSystem> perWorld = new();

    public static LayoutSystem For(World world) => perWorld.GetValue(world, static w => new LayoutSystem(w));

    readonly World world;
    List<RectTransform> dirty = [];
    List<RectTransform> batch = [];
    int batchIndex;
    RectTransform? current;
    readonly List<LayoutGroup> groups = [];

    /// <summary>Roots rebuilt so far (for diagnostics).</summary>
    public int rebuildCount;

    LayoutSystem(World world)
    {
        this.world = world;
        var ui = UIState.For(world);
        ui.willRenderCanvases += Update;
        ui.layoutDirtied += Mark;
    }

    public void AddGroup(LayoutGroup group)
    {
        if (!groups.Contains(group)) groups.Add(group);
    }

    public void RemoveGroup(LayoutGroup group) => groups.Remove(group);

    /// <summary>Marks the layout root of <paramref name="rect"/> for the next update.</summary>
    public void Mark(RectTransform rect)
    {
        if (!EngineObject.Alive(rect)) return;
        var root = rect;
        while (root.parent is RectTransform parent && HasGroup(parent)) root = parent;
        if (ReferenceEquals(root, rect) && !HasController(rect)) return;
        if (ReferenceEquals(root, current)) return;
        for (var i = batchIndex + 1; i < batch.Count; i++)
            if (ReferenceEquals(batch[i], root)) return;
        if (!dirty.Contains(root)) dirty.Add(root);
    }

    void Update()
    {
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.ChildrenChanged()) Mark(g.rectTransform);
        }
        Drain(null);
        Snapshot();
    }

    /// <summary>Each group laid out since the last snapshot remembers its children as the layout left them.</summary>
    void Snapshot()
    {
        for (var i = 0; i < groups.Count; i++) groups[i].TakeSnapshot();
    }

    /// <summary>Rebuilds the dirty roots (those inside <paramref name="within"/> when given), again while rebuilds mark more.</summary>
    void Drain(RectTransform? within)
    {
        for (var round = 0; round < MaxRounds && dirty.Count > 0; round++)
        {
            (batch, dirty) = (dirty, batch);
            for (batchIndex = 0; batchIndex < batch.Count; batchIndex++)
            {
                var root = batch[batchIndex];
                if (within is not null && !IsWithin(root, within))
                {
                    if (!dirty.Contains(root)) dirty.Add(root);
                    continue;
                }
                Rebuild(root);
            }
            batch.Clear();
            batchIndex = 0;
            if (within is not null && !AnyWithin(within)) break;
        }
    }

    bool AnyWithin(RectTransform within)
    {
        for (var i = 0; i < dirty.Count; i++)
            if (IsWithin(dirty[i], within)) return true;
        return false;
    }

    static bool IsWithin(Transform t, Transform within)
    {
        for (Transform? p = t; p is not null; p = p.parent)
            if (ReferenceEquals(p, within)) return true;
        return false;
    }

    /// <summary>Rebuilds <paramref name="rect"/>'s subtree now, then what that rebuild marked inside it.</summary>
    public void RebuildNow(RectTransform rect)
    {
        world.CheckMainThread();
        var outer = current;
        Rebuild(rect);
        current = outer;
        if (outer is null)
        {
            Drain(rect);
            Snapshot();
        }
    }

    void Rebuild(RectTransform root)
    {
        if (!root.IsAlive || !root.sceneObject.activeInHierarchyFlag) return;
        var outer = current;
        current = root;
        rebuildCount++;
        try
        {
            Calculate(root, horizontal: true);
            Control(root, horizontal: true);
            Calculate(root, horizontal: false);
            Control(root, horizontal: false);
        }
        finally { current = outer; }
    }

    /// <summary>Inputs bottom-up: a group's children before the group.</summary>
    static void Calculate(RectTransform rect, bool horizontal)
    {
        var list = rect.sceneObject.components;
        if (HasGroup(rect))
        {
            var children = rect.children;
            for (var i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child && child.sceneObject.activeInHierarchyFlag) Calculate(child, horizontal);
        }
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement element || !LayoutUtility.Counts(list[i])) continue;
            try
            {
                if (horizontal) element.CalculateLayoutInputHorizontal();
                else element.CalculateLayoutInputVertical();
            }
            catch (Exception e) { Log.Exception(e, list[i]); }
        }
    }

    /// <summary>Sizes top-down: an object's own size (fitters) before its children's (groups).</summary>
    static void Control(RectTransform rect, bool horizontal)
    {
        var list = rect.sceneObject.components;
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not ILayoutController controller || !LayoutUtility.Counts(list[i])) continue;
                if ((controller is ILayoutSelfController) != (pass == 0)) continue;
                try
                {
                    if (horizontal) controller.SetLayoutHorizontal();
                    else controller.SetLayoutVertical();
                }
                catch (Exception e) { Log.Exception(e, list[i]); }
            }
        if (!HasGroup(rect)) return;
        var children = rect.children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && child.sceneObject.activeInHierarchyFlag) Control(child, horizontal);
    }

    internal static bool HasGroup(RectTransform rect)
    {
        var list = rect.sceneObject.components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is ILayoutGroup && LayoutUtility.Counts(list[i])) return true;
        return false;
    }

    static bool HasController(RectTransform rect)
    {
        var list = rect.sceneObject.components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is ILayoutController && LayoutUtility.Counts(list[i])) return true;
        return false;
    }
}
