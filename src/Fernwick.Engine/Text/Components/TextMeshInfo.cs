namespace Fernwick.Engine;

/// <summary>One character of a text mesh after layout: the layout's character and where its quad is in the meshes.</summary>
public struct TextMeshCharacterInfo
{
    /// <summary>The code point (0 for a sprite).</summary>
    public uint character;
    /// <summary>Whether a quad is built for it (false for spaces, empty or missing glyphs, unknown sprites, past the visible limit).</summary>
    public bool isVisible;
    /// <summary>The mesh (<see cref="TextMeshInfo.meshInfo"/>) the quad is in; -1 when not visible.</summary>
    public int materialReferenceIndex;
    /// <summary>The first of the quad's four vertices in that mesh (bottom-left, top-left, top-right, bottom-right); -1 when not visible.</summary>
    public int vertexIndex;
    /// <summary>Everything the layout engine knows about the character (positions, line, link, style, font or sprite).</summary>
    public TextCharacterInfo layout;
}

/// <summary>
/// The vertex data of one material of a text mesh: the quads of one font atlas page (regular or
/// bold) or of one sprite texture. <see cref="colors32"/> may be edited and pushed with the
/// component's <c>UpdateVertexData()</c>.
/// </summary>
public sealed class TextMeshMeshInfo
{
    public Vector3[] vertices = [];
    public Vector2[] uvs0 = [];
    public Color32[] colors32 = [];
    public int vertexCount;

    /// <summary>For glyphs: the font asset whose atlas page <see cref="atlasIndex"/> is drawn, and whether they are bold.</summary>
    public FontAsset? fontAsset { get; internal set; }
    public int atlasIndex { get; internal set; }
    public bool isBold { get; internal set; }

    /// <summary>For sprites: their table (null for glyphs).</summary>
    public TextSpriteAsset? spriteAsset { get; internal set; }

    /// <summary>The texture drawn: the atlas page or the sprites' texture.</summary>
    public Texture? texture { get; internal set; }

    /// <summary>The material drawn with, chosen by the component at its last build.</summary>
    public Material? material { get; internal set; }

    /// <summary>Underline and strike-through quads: their first vertex and the group and vertex whose colour they take when colours are pushed (-1: none).</summary>
    internal List<(int vertex, int sourceGroup, int sourceVertex)> decorations = [];

    internal bool Holds(FontAsset font, int page, bool bold) =>
        spriteAsset is null && ReferenceEquals(fontAsset, font) && atlasIndex == page && isBold == bold;

    internal bool Holds(TextSpriteAsset sprites, Texture? sheet) =>
        ReferenceEquals(spriteAsset, sprites) && ReferenceEquals(texture, sheet);
}

/// <summary>A link of a text mesh: its id and the characters it covers.</summary>
public readonly struct TextMeshLinkInfo
{
    readonly string? text;

    internal TextMeshLinkInfo(string id, int firstCharacterIndex, int characterCount, string text)
    {
        this.id = id;
        this.firstCharacterIndex = firstCharacterIndex;
        this.characterCount = characterCount;
        this.text = text;
    }

    /// <summary>The id of <c>&lt;link="id"&gt;</c>.</summary>
    public string id { get; }

    /// <summary>The first character of the link in <see cref="TextMeshInfo.characterInfo"/> (-1 when every character was left out).</summary>
    public int firstCharacterIndex { get; }

    /// <summary>How many characters the link covers.</summary>
    public int characterCount { get; }

    public string GetLinkID() => id ?? "";

    /// <summary>The characters of the link as laid out, as a string (sprites left out).</summary>
    public string GetLinkText() => text ?? "";

    /// <summary>The text of <paramref name="count"/> characters from <paramref name="first"/> (sprites left out).</summary>
    internal static string TextOf(TextCharacterInfo[] chars, int first, int count)
    {
        if (first < 0) return "";
        var text = new System.Text.StringBuilder();
        var end = Math.Min(chars.Length, first + count);
        for (var i = first; i < end; i++)
        {
            var u = chars[i].unicode;
            if (chars[i].elementType == TextElementType.Sprite || u == 0 || u > 0x10FFFF || (u >= 0xD800 && u <= 0xDFFF)) continue;
            text.Append(char.ConvertFromUtf32((int)u));
        }
        return text.ToString();
    }
}

/// <summary>What a text mesh laid out: per character, line, word and link, and its meshes (one per material).</summary>
public sealed class TextMeshInfo
{
    public TextMeshCharacterInfo[] characterInfo = [];
    public int characterCount;
    /// <summary>How many of the characters are sprites (found in the table or not).</summary>
    public int spriteCount;
    public TextLineInfo[] lineInfo = [];
    public int lineCount;
    public TextWordInfo[] wordInfo = [];
    public int wordCount;
    public TextMeshLinkInfo[] linkInfo = [];
    public int linkCount;
    /// <summary>
    /// One entry per material: entry 0 is always the font's own atlas page 0 (regular), drawn by the
    /// component itself; the others (other pages, fallback fonts, bold, sprite textures) in the order
    /// the characters first use them.
    /// </summary>
    public TextMeshMeshInfo[] meshInfo = [new()];
    /// <summary>How many entries <see cref="meshInfo"/> has.</summary>
    public int materialCount = 1;
    /// <summary>The layout the information came from; null before the first layout.</summary>
    public TextLayoutResult? layout;
}
