namespace Fernwick.Engine;

/// <summary>
/// The caret and the selection highlight of an input field, drawn over its text: quads in the text's
/// local space, set by the field. It takes no raycasts.
/// </summary>
public sealed class InputFieldCaret : Graphic
{
    readonly List<Rect> selection = [];
    Rect caret;
    bool caretShown;
    Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);

    public InputFieldCaret() => raycastTarget = false;

    /// <summary>The selection rectangles as last set.</summary>
    public IReadOnlyList<Rect> selectionRects => selection;

    /// <summary>The caret rectangle, and whether it is shown now.</summary>
    public Rect caretRect => caret;
    public bool caretVisible => caretShown;

    internal void Set(Rect caretValue, bool shown, List<Rect> selectionValue, Color caretColor, Color highlight)
    {
        var same = caretValue == caret && shown == caretShown && highlight == selectionColor && caretColor == color
            && selection.SequenceEqual(selectionValue);
        if (same) return;
        caret = caretValue;
        caretShown = shown;
        selectionColor = highlight;
        selection.Clear();
        selection.AddRange(selectionValue);
        color = caretColor;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        foreach (var r in selection) Quad(vh, r, selectionColor);
        if (caretShown) Quad(vh, caret, color);
    }

    static void Quad(VertexHelper vh, Rect r, Color32 c)
    {
        var i = vh.currentVertCount;
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, Vector4.zero);
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, Vector4.zero);
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, Vector4.zero);
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, Vector4.zero);
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }
}
