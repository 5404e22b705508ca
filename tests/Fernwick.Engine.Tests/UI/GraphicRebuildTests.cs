/*
 * Checks when a graphic rebuilds its mesh and how mesh effects change it. Setup stretches a
 * counting graphic over a 200 by 100 canvas; tests change something, call Build and compare the
 * running count of builds. Changes between two builds are collected, so the count shows whether a
 * change marked the mesh and not how many changes there were.
 */
namespace Fernwick.Engine.Tests.UI;

public class GraphicRebuildTests
{
    sealed class CountingGraphic : Graphic
    {
        public int builds;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // Counts first and then builds the normal mesh, so the graphic still draws and the
            // effects have vertices to work on.
            builds++;
            base.OnPopulateMesh(vh);
        }
    }

    /// <summary>Moves every vertex right by 100, as a mesh effect would.</summary>
    sealed class Shift : BaseMeshEffect
    {
        public float by = 100f;

        public override void ModifyMesh(VertexHelper vh)
        {
            var v = default(UIVertex);
            for (var i = 0; i < vh.currentVertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.position.x += by;
                // PopulateUIVertex fills a local struct, so the moved position has to be written
                // back or the mesh would not change.
                vh.SetUIVertex(v, i);
            }
        }
    }

    /// <summary>Turns the mesh into a triangle stream and back, doubling nothing: what text effects do.</summary>
    sealed class Restream : BaseMeshEffect
    {
        readonly List<UIVertex> stream = [];
        public int seen;

        public override void ModifyMesh(VertexHelper vh)
        {
            vh.GetUIVertexStream(stream);
            seen = stream.Count;
            // Without this the stream would be added on top of the quad that is already there.
            vh.Clear();
            vh.AddUIVertexTriangleStream(stream);
        }
    }

    static (UIScene scene, Canvas canvas, CountingGraphic graphic) Setup()
    {
        var scene = new UIScene(200, 100);
        var canvas = scene.Canvas();
        var graphic = new SceneObject("Graphic").AddComponent<CountingGraphic>();
        graphic.transform.SetParent(canvas.transform, false);
        // Anchors at the corners with a zero sizeDelta make the rectangle follow the canvas, which
        // the screen size test needs.
        graphic.rectTransform.anchorMin = Vector2.zero;
        graphic.rectTransform.anchorMax = Vector2.one;
        graphic.rectTransform.sizeDelta = Vector2.zero;
        return (scene, canvas, graphic);
    }

    [Fact]
    public void A_steady_frame_rebuilds_nothing_and_allocates_nothing()
    {
        var (scene, _, graphic) = Setup();
        using var _scene = scene;
        for (var i = 0; i < 3; i++) scene.Build();
        Assert.Equal(1, graphic.builds);

        // The three builds above warm things up. The counter covers this thread alone, and no
        // assertion stands between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) scene.Build();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, graphic.builds);
    }

    [Fact]
    public void Changes_that_touch_the_mesh_rebuild_once_and_moves_do_not()
    {
        var (scene, canvas, graphic) = Setup();
        using var _scene = scene;
        scene.Build();
        // Two colour changes before one Build cost one rebuild, from 1 to 2.
        graphic.color = Color.red;
        graphic.color = Color.green;
        scene.Build();
        Assert.Equal(2, graphic.builds);

        // Vertices are local to the canvas, so turning the canvas leaves the mesh valid.
        canvas.transform.localRotation = Quaternion.Euler(0f, 0f, 1f);
        scene.Build();
        Assert.Equal(2, graphic.builds);

        // A new screen size resizes the root, and with it the stretched graphic.
        scene.World.ScreenState.SetSize(300, 100);
        scene.Build();
        Assert.Equal(3, graphic.builds);
        Assert.Equal(new Rect(-150f, -50f, 300f, 100f), graphic.rectTransform.rect);

        // Switching off and on marks the mesh again even though nothing else changed.
        graphic.enabled = false;
        graphic.enabled = true;
        scene.Build();
        Assert.Equal(4, graphic.builds);
    }

    [Fact]
    public void Mesh_modifiers_run_in_component_order_after_the_graphic_built_its_mesh()
    {
        var (scene, _, graphic) = Setup();
        using var _scene = scene;
        var shift = graphic.sceneObject.AddComponent<Shift>();
        var restream = graphic.sceneObject.AddComponent<Restream>();
        var list = scene.Build();
        // The quad's 4 vertices become two triangles, so the stream holds 6.
        Assert.Equal(6, restream.seen);
        Assert.Equal(6, list.vertices.Length);
        // The left edge is drawn at 0 without the effect, and the shift moves it to 100.
        Assert.Equal(100f, list.vertices.ToArray().Min(v => v.position.x));

        shift.by = 50f;
        // Disabling is enough to trigger the rebuild. The result is 0 and not 50, because a
        // disabled effect is skipped whatever its values are.
        shift.enabled = false;
        list = scene.Build();
        Assert.Equal(0f, list.vertices.ToArray().Min(v => v.position.x));
    }
}
