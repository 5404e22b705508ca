namespace Fernwick.Engine;

/// <summary>One character of a text mesh after layout: the layout's character and where its quad is in the mesh.</summary>
public struct TextMeshCharacterInfo
{
    /// <summary>The code point.</summary>
    public uint character;
    /// <summary>Whether a quad is built for it (false for spaces, empty or missing glyphs, past the visible limit).</summary>
    public bool isVisible;
    /// <summary>The mesh the quad is in (<see cref="TextMeshInfo.meshInfo"/>); always 0 today.</summary>
    public int materialReferenceIndex;
    /// <summary>The first of the quad's four vertices (bottom-left, top-left, top-right, bottom-right); -1 when not visible.</summary>
    public int vertexIndex;
    /// <summary>Everything the layout engine knows about the character (positions, line, link, style, font).</summary>
    public TextCharacterInfo layout;
}

/// <summary>The vertex data of one material of a text mesh; <see cref="colors32"/> may be edited and pushed with <see cref="TextMeshProUGUI.UpdateVertexData"/>.</summary>
public sealed class TextMeshMeshInfo
{
    public Vector3[] vertices = [];
    public Vector2[] uvs0 = [];
    public Color32[] colors32 = [];
    public int vertexCount;
}

/// <summary>What a text mesh laid out: per character, line, word and link, and its meshes.</summary>
public sealed class TextMeshInfo
{
    public TextMeshCharacterInfo[] characterInfo = [];
    public int characterCount;
    public TextLineInfo[] lineInfo = [];
    public int lineCount;
    public TextWordInfo[] wordInfo = [];
    public int wordCount;
    public TextLinkInfo[] linkInfo = [];
    public int linkCount;
    public TextMeshMeshInfo[] meshInfo = [new()];
    /// <summary>The layout the information came from; null before the first layout.</summary>
    public TextLayoutResult? layout;
}
