namespace Fernwick.Engine;

/// <summary>
/// Builds a world's draw list: for each enabled camera in draw order (see <see cref="Camera"/>),
/// the renderers on its layers whose bounds meet its view, sorted by material queue, sorting layer,
/// sorting order, then distance along the view direction (farther first), ties in creation order;
/// their triangles go into batches, consecutive items with the same texture, material, clip and
/// stencil sharing one. Culling comes before any geometry work. Arrays are reused and only grow,
/// so a build in a steady scene allocates nothing.
/// </summary>
public sealed partial class DrawListBuilder
{
    readonly RenderState state;
    readonly DrawList frameList = new();
    readonly DrawList singleList = new();
    Camera[] cameraOrder = new Camera[4];
    SortItem[] items = new SortItem[256];

    // The pass being written.
    DrawList list = null!;
    Renderer? writing;
    int passBatchStart;
    PixelRect passViewport;
    Matrix4x4 passViewProjection;

    internal DrawListBuilder(RenderState state) => this.state = state;

    /// <summary>The builder of <paramref name="world"/>.</summary>
    public static DrawListBuilder For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return RenderState.For(world).Builder;
    }

    /// <summary>The frame's draw list: every enabled camera. Also updates <see cref="Renderer.isVisible"/>.</summary>
    public DrawList Build()
    {
        state.world.CheckMainThread();
        var cameras = state.cameras.Items;
        if (cameraOrder.Length < cameras.Length) cameraOrder = new Camera[cameras.Length * 2];
        var count = 0;
        foreach (var c in cameras)
        {
            // Insertion sort: few cameras, and no allocation.
            var i = count++;
            while (i > 0 && Camera.DrawsBefore(c!, cameraOrder[i - 1]))
            {
                cameraOrder[i] = cameraOrder[i - 1];
                i--;
            }
            cameraOrder[i] = c!;
        }
        frameList.Clear();
        var ui = UIState.Existing(state.world);
        ui?.UpdateCanvases();
        PrepareRenderers(trackVisibility: true);
        for (var i = 0; i < count; i++) AddPass(frameList, cameraOrder[i]);
        Array.Clear(cameraOrder, 0, count);
        if (ui is not null && ui.overlayUnits.Count > 0) AddOverlayPass(frameList, ui);
        return frameList;
    }

    /// <summary>A draw list of one camera (enabled or not), for on-demand renders. It has its own
    /// arrays, so it leaves the frame's list alone.</summary>
    public DrawList BuildOne(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        state.world.CheckMainThread();
        singleList.Clear();
        PrepareRenderers(trackVisibility: false);
        if (camera.IsAlive) AddPass(singleList, camera);
        return singleList;
    }

    void PrepareRenderers(bool trackVisibility)
    {
        foreach (var r in state.renderers.Items)
        {
            if (trackVisibility) r!.visibleFlag = false;
            r!.frameMatrix = r.transform.localToWorldMatrix;
            r.frameHasGeometry = r.TryGetWorldBounds(r.frameMatrix, out r.frameBounds);
        }
    }

    void AddPass(DrawList into, Camera camera)
    {
        if (!camera.HasProjection) return;
        var (targetWidth, targetHeight) = camera.TargetSize();
        var viewport = camera.PixelViewport(targetWidth, targetHeight);
        if (viewport.isEmpty) return;

        var view = camera.worldToCameraMatrix;
        var projection = camera.projectionMatrix;
        var viewProjection = projection * view;
        var frustum = Frustum.FromViewProjection(viewProjection);
        var eye = camera.transform.position;
        var forward = camera.transform.forward;

        ref var pass = ref into.AddPass();
        pass.camera = camera;
        pass.target = Alive(camera.targetTexture) ? camera.targetTexture : null;
        pass.targetWidth = targetWidth;
        pass.targetHeight = targetHeight;
        pass.viewport = viewport;
        pass.clearFlags = camera.clearFlags;
        pass.backgroundColor = camera.backgroundColor;
        pass.view = view;
        pass.projection = projection;
        pass.viewProjection = viewProjection;
        pass.batchStart = into.batchCount;

        var renderers = state.renderers.Items;
        var mask = camera.cullingMask;
        var count = 0;
        var ui = UIState.Existing(state.world);
        if (ui is not null) count = AddCanvasItems(ui, camera, eye, forward);
        for (var i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i]!;
            if (!r.frameHasGeometry || (mask & (1 << r.sceneObject.layer)) == 0) continue;
            if (!frustum.Intersects(r.frameBounds)) continue;
            if (into == frameList) r.visibleFlag = true;
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[count++] = new SortItem(i, r.MaterialAt(0).renderQueue, r.SortingLayerValue(), r.sortingOrder,
                Vector3.Dot(r.frameBounds.center - eye, forward), r.GetInstanceID());
        }
        items.AsSpan(0, count).Sort();

        list = into;
        passBatchStart = into.batchCount;
        passViewport = viewport;
        passViewProjection = viewProjection;
        for (var i = 0; i < count; i++)
        {
            var index = items[i].index;
            if (index < 0)
            {
                WriteCanvas(ui!.sceneUnits[~index]);
                continue;
            }
            writing = renderers[index];
            try { writing!.Write(this, writing.frameMatrix); }
            catch (Exception e) { Log.Exception(e, writing); }
        }
        writing = null;
        into.LastPass.batchCount = into.batchCount - into.LastPass.batchStart;
    }

    static bool Alive(EngineObject? o) => EngineObject.Alive(o);

    /// <summary>
    /// The sort key of one visible renderer, packed into two integers so comparing is cheap:
    /// queue, sorting layer and order, then distance (farther first) and creation order. It is
    /// total, so the unstable sort is deterministic.
    /// </summary>
    internal readonly struct SortItem : IComparable<SortItem>
    {
        public readonly int index;
        readonly ulong group;
        readonly ulong place;

        public SortItem(int index, int queue, int layer, int order, float distance, int id)
        {
            this.index = index;
            group = ((ulong)(uint)System.Math.Clamp(queue, 0, 0x7FFFFF) << 40)
                | ((ulong)(uint)System.Math.Clamp(layer, 0, 0xFF) << 32)
                | (uint)(order ^ int.MinValue);
            // Float bits made to order as unsigned numbers, then inverted: farther sorts first.
            var bits = BitConverter.SingleToUInt32Bits(distance);
            var ascending = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
            place = ((ulong)~ascending << 32) | (uint)(id ^ int.MinValue);
        }

        public int CompareTo(SortItem other) =>
            group != other.group ? (group < other.group ? -1 : 1) : place.CompareTo(other.place);
    }
}
