namespace Fernwick.Engine;

/// <summary>A text-mesh text of either kind (UI or world), as <see cref="TextUtilities"/> reads it.</summary>
public interface ITextMeshText
{
    /// <summary>The characters, lines, words, links and meshes of the last layout.</summary>
    TextMeshInfo textInfo { get; }

    /// <summary>
    /// The point of the text's layout space (where the character corners are) under a screen
    /// position seen through <paramref name="camera"/>; false when the screen point does not meet the text's plane.
    /// </summary>
    bool TryGetTextPoint(Vector2 screenPosition, Camera? camera, out Vector2 point);
}
