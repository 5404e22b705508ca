namespace Fernwick.Engine;

/// <summary>A graphic that shows a string (a UI text): input fields and dropdowns write through it.</summary>
public interface ITextDisplay
{
    string text { get; set; }
}

/// <summary>
/// A text graphic that knows where its characters are. With it an input field places its caret and
/// selection exactly and maps clicks to character indices; without it the field assumes one line of
/// even-width characters.
/// </summary>
public interface ITextCaretLayout
{
    /// <summary>The caret before character <paramref name="index"/> of the shown string, as a
    /// zero-width rectangle (x, bottom, 0, line height) in the graphic's local space.</summary>
    Rect GetCaretRect(int index);

    /// <summary>The caret index nearest to a point in the graphic's local space.</summary>
    int GetIndexAt(Vector2 localPoint);
}
