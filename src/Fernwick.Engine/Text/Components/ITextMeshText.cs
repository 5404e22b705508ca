namespace Fernwick.Engine;

/// <summary>
/// A text-mesh text of either kind (<see cref="TextMeshProUGUI"/> on a canvas, <see cref="TextMeshPro"/>
/// in the scene): what widgets on a text object (a typewriter, a sprite helper, a link helper) and
/// <see cref="TextUtilities"/> use, so they work with both.
/// </summary>
public interface ITextMeshText
{
    string text { get; set; }

    /// <summary>Characters from this index on are laid out but not drawn; negative for all.</summary>
    int maxVisibleCharacters { get; set; }

    /// <summary>The sprite table of <c>&lt;sprite&gt;</c> tags.</summary>
    TextSpriteAsset? spriteAsset { get; set; }

    /// <summary>The characters, lines, words, links and meshes of the last layout.</summary>
    TextMeshInfo textInfo { get; }

    /// <summary>Lays the text out again and builds its meshes now.</summary>
    void ForceMeshUpdate();

    /// <summary>Pushes the colours of <see cref="textInfo"/>'s meshes to what is drawn, without a new layout.</summary>
    void UpdateVertexData();

    /// <summary>
    /// The point of the text's layout space (where the character corners are) under a screen
    /// position seen through <paramref name="camera"/>; false when the screen point does not meet the text's plane.
    /// </summary>
    bool TryGetTextPoint(Vector2 screenPosition, Camera? camera, out Vector2 point);
}
