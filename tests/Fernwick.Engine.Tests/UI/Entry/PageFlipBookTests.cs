/*
 * Checks how a PageFlipBook turns its pages, by calls and by drags, on a headless canvas advanced
 * frame by frame. Build makes a four-page book and a list that collects the page numbers raised
 * through onPageChanged, while Drag makes the pointer data that tests hand straight to the book's
 * drag handlers. The tests step the scene and read flipProgress, the leaf's sprite and free edge,
 * and that list. An animated turn is expected to change the page when it ends, not when it starts.
 * The last test works on the leaf's mesh without turning a page.
 */
using Fernwick.Engine.Tests.Rendering;

namespace Fernwick.Engine.Tests.UI.Entry;

public class PageFlipBookTests
{
    /// <summary>A book 200×100 at the centre of the 400×300 canvas (screen x 100..300) with four pages.</summary>
    static (PageFlipBook book, List<int> changes, List<Sprite> pages) Build(EntryScene scene)
    {
        var book = new SceneObject("Book").AddComponent<PageFlipBook>();
        book.rectTransform.SetParent(scene.Canvas.transform, false);
        book.rectTransform.sizeDelta = new Vector2(200f, 100f);
        var pages = Enumerable.Range(0, 4).Select(i => RenderScene.SpriteOf(RenderScene.Solid("page" + i, new Color32((byte)(i * 60), 0, 0, 255)))).ToList();
        book.pages = pages;
        book.flipDuration = 0.25f; // 16 frames of 1/64 s
        var changes = new List<int>();
        // Listening starts after the pages are assigned, so the list holds only what is raised
        // from here on.
        book.onPageChanged.AddListener(changes.Add);
        Canvas.ForceUpdateCanvases();
        return (book, changes, pages);
    }

    /// <summary>
    /// Gives pointer data on the book's middle row (y = 150). The press point stays fixed during a
    /// gesture, so calls belonging to one drag must pass the same pressX.
    /// </summary>
    static PointerEventData Drag(float pressX, float x) => new()
    {
        button = PointerEventData.InputButton.Left,
        pointerId = -1,
        pressPosition = new Vector2(pressX, 150f),
        position = new Vector2(x, 150f),
        dragging = true,
    };

    [Fact]
    public void FlipNext_turns_the_page_over_frames_and_changes_the_page_once_at_the_end()
    {
        using var scene = new EntryScene();
        var (book, changes, pages) = Build(scene);
        Assert.True(book.FlipNext());
        Assert.True(book.leaf!.enabled);
        // During a forward turn the leaf carries the page being left, and the page graphic beneath
        // already shows the next one.
        Assert.Same(pages[0], book.leaf.sprite);
        Assert.Same(pages[1], book.pageGraphic!.sprite);

        var edges = new List<float>();
        var folds = new List<float>();
        while (book.isFlipping)
        {
            Assert.Equal(0, book.currentPage);
            edges.Add(book.leaf.freeEdgeX);
            folds.Add(book.flipProgress);
            scene.Step();
            // Bounds the loop, so a turn that never finishes fails the test instead of hanging it.
            Assert.True(edges.Count < 40, "the turn never ended");
        }
        // 0.25 s at 1/64 s a frame makes 16 frames; the range leaves room for two more.
        Assert.InRange(edges.Count, 16, 18);
        // The book is 200 wide around its centre, so the free edge of a flat leaf is at local x =
        // 100.
        Assert.Equal(100f, edges[0], 3);
        Assert.True(edges.Zip(edges.Skip(1)).All(e => e.Second < e.First), "the free edge moves towards the hinge every frame");
        Assert.True(folds.Zip(folds.Skip(1)).All(f => f.Second > f.First));
        Assert.Equal([1], changes);
        Assert.Equal(1, book.currentPage);
        Assert.False(book.leaf.enabled);
        Assert.Same(pages[1], book.pageGraphic.sprite);
    }

    /// <summary>
    /// Turning back runs the fold the other way: the leaf carries the previous page, starts fully
    /// folded at 1 and opens towards 0, while the current page stays beneath it.
    /// </summary>
    [Fact]
    public void FlipPrevious_unfolds_the_previous_page_back_over_the_current_one()
    {
        using var scene = new EntryScene();
        var (book, changes, pages) = Build(scene);
        book.GoToPage(2, animate: false);
        // Drops anything the jump to page 2 raised, so that only the turn back is counted.
        changes.Clear();
        Assert.True(book.FlipPrevious());
        Assert.Same(pages[1], book.leaf!.sprite);
        Assert.Same(pages[2], book.pageGraphic!.sprite);
        Assert.Equal(1f, book.flipProgress);
        // 8 of 16 frames bring the fold near the middle; the 10 after them pass the end of the
        // turn.
        scene.Step(8);
        Assert.InRange(book.flipProgress, 0.3f, 0.7f);
        Assert.Empty(changes);
        scene.Step(10);
        Assert.Equal([1], changes);
        Assert.Equal(1, book.currentPage);
    }

    [Fact]
    public void Calls_past_the_ends_refuse_and_GoToPage_turns_once()
    {
        using var scene = new EntryScene();
        var (book, changes, _) = Build(scene);
        Assert.False(book.FlipPrevious());
        // With four pages the valid indexes are 0 to 3, so 4 is refused, and so is 0, the page
        // already open.
        Assert.False(book.GoToPage(4));
        Assert.False(book.GoToPage(0));
        Assert.True(book.GoToPage(3));
        scene.Step(20);
        // Going from page 0 to 3 raises a single change, without 1 and 2 in between.
        Assert.Equal([3], changes);
        Assert.False(book.FlipNext());
        // Setting currentPage changes the page at once: the event arrives with no frame run and no
        // turn begins.
        book.currentPage = 1;
        Assert.Equal([3, 1], changes);
        Assert.False(book.isFlipping);
    }

    [Fact]
    public void A_call_during_a_turn_completes_that_turn_first()
    {
        using var scene = new EntryScene();
        var (book, changes, _) = Build(scene);
        book.FlipNext();
        scene.Step(3);
        // Called 3 frames into a 16-frame turn. The first turn's change must be raised inside this
        // call, before the second turn starts from page 1.
        book.FlipNext();
        Assert.Equal([1], changes);
        scene.Step(20);
        Assert.Equal([1, 2], changes);
    }

    [Fact]
    public void A_drag_from_the_right_edge_past_half_turns_the_page()
    {
        using var scene = new EntryScene();
        var (book, changes, _) = Build(scene);
        // The book's right edge is at screen x = 300, so a press at 290 starts a forward turn.
        book.OnBeginDrag(Drag(290f, 285f));
        Assert.True(book.isDragging);
        var folds = new List<float>();
        foreach (var x in new[] { 260f, 220f, 180f, 150f })
        {
            book.OnDrag(Drag(290f, x));
            // A frame runs after each move to show that time alone does not advance the fold while
            // the finger holds it.
            scene.Step();
            folds.Add(book.flipProgress);
        }
        // The fold follows the finger: (290 - x) / (290 - 100), not the clock.
        Assert.Equal([30f / 190f, 70f / 190f, 110f / 190f, 140f / 190f], folds.Select(f => MathF.Round(f, 4)), new RoundedEquality());
        // The fold is at 140 / 190, about 0.74, yet the page changes only after the release lets
        // the turn finish.
        Assert.Empty(changes);
        book.OnEndDrag(Drag(290f, 150f));
        scene.Step(20);
        Assert.Equal([1], changes);
        Assert.Equal(1, book.currentPage);
    }

    [Fact]
    public void Released_before_half_the_page_springs_back()
    {
        using var scene = new EntryScene();
        var (book, changes, pages) = Build(scene);
        book.OnBeginDrag(Drag(295f, 290f));
        book.OnDrag(Drag(295f, 230f));
        var fold = book.flipProgress;
        // (295 - 230) / (295 - 100) = 65 / 195, about 0.33, which is short of half.
        Assert.InRange(fold, 0.3f, 0.4f);
        book.OnEndDrag(Drag(295f, 230f));
        scene.Step();
        Assert.True(book.flipProgress < fold);
        scene.Step(20);
        Assert.False(book.isFlipping);
        Assert.Empty(changes);
        Assert.Equal(0, book.currentPage);
        Assert.Same(pages[0], book.pageGraphic!.sprite);
        Assert.False(book.leaf!.enabled);
    }

    [Fact]
    public void A_drag_from_the_left_edge_brings_the_previous_page_and_one_from_the_middle_nothing()
    {
        using var scene = new EntryScene();
        var (book, changes, _) = Build(scene);
        book.GoToPage(2, animate: false);
        changes.Clear();

        // x = 200 is the middle of the book, too far from either edge to take hold of a page.
        book.OnBeginDrag(Drag(200f, 230f));
        Assert.False(book.isDragging);

        book.OnBeginDrag(Drag(105f, 110f));
        Assert.True(book.isDragging);
        book.OnDrag(Drag(105f, 260f));
        // A backward turn starts at fold 1, so pulling right lowers it; below half at the release,
        // the turn completes to page 1.
        Assert.True(book.flipProgress < 0.5f);
        book.OnEndDrag(Drag(105f, 260f));
        scene.Step(20);
        Assert.Equal([1], changes);
    }

    [Fact]
    public void The_leaf_is_a_strip_of_quads_that_spans_the_page_when_flat()
    {
        using var scene = new EntryScene();
        var (book, _, _) = Build(scene);
        var leaf = book.leaf!;
        leaf.segments = 6;
        leaf.fold = 0f;
        leaf.Rebuild();
        // 6 segments have 7 columns of 2 vertices, which is 14, and 6 quads of 2 triangles, which
        // is 36 indices.
        Assert.Equal((14, 36), (leaf.builtMesh.currentVertCount, leaf.builtMesh.currentIndexCount));
        var v = default(UIVertex);
        // Vertex 13 is the last one, the top corner at the free edge: half of 200 × 100 gives
        // (100, 50).
        leaf.builtMesh.PopulateUIVertex(ref v, 13);
        Assert.Equal(100f, v.position.x, 3);
        Assert.Equal(50f, v.position.y, 3);

        leaf.fold = 0.5f;
        leaf.Rebuild();
        leaf.builtMesh.PopulateUIVertex(ref v, 13);
        Assert.True(v.position.x < 100f && v.position.y > 50f, "folded, the free edge comes in and stands taller");
        leaf.fold = 1f;
        // Read without another Rebuild: fully folded, the free edge has crossed to the left side
        // of the page.
        Assert.Equal(-100f, leaf.freeEdgeX, 3);
    }

    /// <summary>
    /// Compares with a tolerance because the measured folds are rounded to four decimals and the
    /// expected fractions are not.
    /// </summary>
    sealed class RoundedEquality : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
