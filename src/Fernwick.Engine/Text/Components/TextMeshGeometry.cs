namespace Fernwick.Engine;

/// <summary>
/// Turns a layout into the meshes of a text: one quad per visible character, grouped by material —
/// (source font asset, atlas page, bold) for glyphs and (sprite table, texture) for sprites — with
/// group 0 always the font's own page 0, regular; underline and strike-through quads in the group
/// of the font's "_" glyph. Shared by the UI and world text components.
/// </summary>
/// <remarks>
/// A decoration quad is a horizontal stretch of the middle column of the "_" glyph's field, moved to
/// the font's underline or strike-through line and scaled to its thickness, so it is anti-aliased on
/// top and bottom like the glyphs. Decoration quads come after the glyph quads of their group and
/// take the colour of their character (for white space, the nearest visible character before it,
/// else after it; only the alpha of a sprite) whenever colours are pushed, so a typewriter's alpha
/// reaches them.
/// </remarks>
internal static class TextMeshGeometry
{
    const uint Underscore = '_';

    public static void Build(TextLayoutResult layout, FontAsset font, int maxVisibleCharacters, TextMeshInfo info)
    {
        var chars = layout.characters;
        var groups = new List<TextMeshMeshInfo> { NewFontGroup(font, 0, false) };
        var quads = new List<int> { 0 };
        var place = new (int group, int vertex)[chars.Length];
        var spriteCount = 0;

        for (var i = 0; i < chars.Length; i++)
        {
            ref readonly var c = ref chars[i];
            if (c.elementType == TextElementType.Sprite) spriteCount++;
            place[i] = (-1, -1);
            if (!c.isVisible) continue;
            int g;
            if (c.elementType == TextElementType.Sprite)
            {
                if (c.spriteAsset is null || c.spriteCharacter is null) continue;
                g = SpriteGroup(groups, quads, c.spriteAsset, c.spriteCharacter.TextureIn(c.spriteAsset));
            }
            else
            {
                if (c.fontAsset is null || c.glyph.atlasIndex < 0) continue;
                g = FontGroup(groups, quads, c.fontAsset, c.glyph.atlasIndex, (c.style & FontStyles.Bold) != 0);
            }
            place[i] = (g, quads[g] * 4);
            quads[g]++;
        }

        // Decorations, after every glyph quad of their group.
        var decorations = new List<(int character, int group, FontStyles line, float x0, float x1, FontGlyph glyph, FontAsset source)>();
        if (font.TryGetGlyph(Underscore, out var bar, out var barSource) && barSource is not null && bar.isVisible)
            CollectDecorations(chars, layout.lines, maxVisibleCharacters, groups, quads, bar, barSource, decorations);

        for (var g = 0; g < groups.Count; g++)
        {
            var mi = groups[g];
            mi.vertexCount = quads[g] * 4;
            mi.vertices = new Vector3[mi.vertexCount];
            mi.uvs0 = new Vector2[mi.vertexCount];
            mi.colors32 = new Color32[mi.vertexCount];
        }

        var characterInfo = new TextMeshCharacterInfo[chars.Length];
        for (var i = 0; i < chars.Length; i++)
        {
            ref readonly var c = ref chars[i];
            var (g, v) = place[i];
            characterInfo[i] = new TextMeshCharacterInfo
            {
                character = c.unicode, isVisible = g >= 0, materialReferenceIndex = g, vertexIndex = v, layout = c,
            };
            if (g < 0) continue;
            var mi = groups[g];
            Rect uv;
            Color32 colour = c.color;
            if (c.elementType == TextElementType.Sprite)
            {
                uv = c.spriteCharacter!.UvRectIn(c.spriteAsset!);
                // Sprites keep their own colours; the text's alpha (and pushed alpha) fades them.
                colour = new Color32(255, 255, 255, colour.a);
            }
            else uv = c.glyph.uvRect;
            Put(mi, v, c.bottomLeft, new Vector2(uv.xMin, uv.yMin), colour);
            Put(mi, v + 1, c.topLeft, new Vector2(uv.xMin, uv.yMax), colour);
            Put(mi, v + 2, c.topRight, new Vector2(uv.xMax, uv.yMax), colour);
            Put(mi, v + 3, c.bottomRight, new Vector2(uv.xMax, uv.yMin), colour);
        }

        var next = new int[groups.Count];
        for (var g = 0; g < groups.Count; g++) next[g] = (quads[g] - CountIn(decorations, g)) * 4;
        foreach (var d in decorations)
        {
            var mi = groups[d.group];
            var v = next[d.group];
            next[d.group] += 4;
            ref readonly var c = ref chars[d.character];
            var (bottom, top) = DecorationBand(c, d.line, d.glyph, d.source);
            var u = d.glyph.uvRect.center.x;
            Color32 colour = c.color;
            Put(mi, v, new Vector2(d.x0, bottom), new Vector2(u, d.glyph.uvRect.yMin), colour);
            Put(mi, v + 1, new Vector2(d.x0, top), new Vector2(u, d.glyph.uvRect.yMax), colour);
            Put(mi, v + 2, new Vector2(d.x1, top), new Vector2(u, d.glyph.uvRect.yMax), colour);
            Put(mi, v + 3, new Vector2(d.x1, bottom), new Vector2(u, d.glyph.uvRect.yMin), colour);
            var (sg, sv) = ColourSource(place, d.character, c.lineIndex, chars);
            mi.decorations.Add((v, sg, sv));
        }

        info.characterInfo = characterInfo;
        info.characterCount = characterInfo.Length;
        info.spriteCount = spriteCount;
        info.lineInfo = layout.lines;
        info.lineCount = layout.lines.Length;
        info.wordInfo = layout.words;
        info.wordCount = layout.words.Length;
        var links = new TextMeshLinkInfo[layout.links.Length];
        for (var l = 0; l < links.Length; l++)
        {
            var link = layout.links[l];
            links[l] = new TextMeshLinkInfo(link.id, link.firstCharacterIndex, link.characterCount,
                TextMeshLinkInfo.TextOf(chars, link.firstCharacterIndex, link.characterCount));
        }
        info.linkInfo = links;
        info.linkCount = links.Length;
        info.meshInfo = [.. groups];
        info.materialCount = groups.Count;
        info.layout = layout;
    }

    /// <summary>Copies each decoration quad's colour from its character's quad, before colours are pushed.</summary>
    public static void SyncDecorationColours(TextMeshInfo info)
    {
        var groups = info.meshInfo;
        foreach (var mi in groups)
            foreach (var (vertex, sourceGroup, sourceVertex) in mi.decorations)
            {
                if ((uint)sourceGroup >= (uint)groups.Length) continue;
                var from = groups[sourceGroup].colors32;
                if ((uint)sourceVertex >= (uint)from.Length || vertex + 3 >= mi.colors32.Length) continue;
                var colour = from[sourceVertex];
                // A sprite is white: a decoration under it keeps its own colour and takes the alpha.
                var alphaOnly = groups[sourceGroup].spriteAsset is not null;
                for (var k = 0; k < 4; k++)
                    if (alphaOnly) mi.colors32[vertex + k].a = colour.a;
                    else mi.colors32[vertex + k] = colour;
            }
    }

    static TextMeshMeshInfo NewFontGroup(FontAsset font, int page, bool bold) => new()
    {
        fontAsset = font,
        atlasIndex = page,
        isBold = bold,
        texture = page < font.atlasTextures.Count ? font.atlasTextures[page] : null,
    };

    static int FontGroup(List<TextMeshMeshInfo> groups, List<int> quads, FontAsset font, int page, bool bold)
    {
        for (var g = 0; g < groups.Count; g++) if (groups[g].Holds(font, page, bold)) return g;
        groups.Add(NewFontGroup(font, page, bold));
        quads.Add(0);
        return groups.Count - 1;
    }

    static int SpriteGroup(List<TextMeshMeshInfo> groups, List<int> quads, TextSpriteAsset sprites, Texture? texture)
    {
        for (var g = 0; g < groups.Count; g++) if (groups[g].Holds(sprites, texture)) return g;
        groups.Add(new TextMeshMeshInfo { spriteAsset = sprites, texture = texture, atlasIndex = -1 });
        quads.Add(0);
        return groups.Count - 1;
    }

    static int CountIn(List<(int character, int group, FontStyles line, float x0, float x1, FontGlyph glyph, FontAsset source)> decorations, int g)
    {
        var n = 0;
        foreach (var d in decorations) if (d.group == g) n++;
        return n;
    }

    static void CollectDecorations(TextCharacterInfo[] chars, TextLineInfo[] lines, int maxVisible, List<TextMeshMeshInfo> groups, List<int> quads,
        FontGlyph bar, FontAsset barSource, List<(int, int, FontStyles, float, float, FontGlyph, FontAsset)> into)
    {
        var barGroup = -1;
        foreach (var line in lines)
        {
            // Trailing white space of a line is not decorated.
            var lastInk = -1;
            for (var i = line.firstCharacterIndex; i <= line.lastCharacterIndex && i < chars.Length; i++)
                if (!IsBlank(chars[i])) lastInk = i;
            for (var i = line.firstCharacterIndex; i <= lastInk; i++)
            {
                if (maxVisible >= 0 && i >= maxVisible) break;
                ref readonly var c = ref chars[i];
                if (c.unicode == '\n' && c.elementType == TextElementType.Character) continue;
                foreach (var style in (ReadOnlySpan<FontStyles>)[FontStyles.Underline, FontStyles.Strikethrough])
                {
                    if ((c.style & style) == 0) continue;
                    var joins = i + 1 <= lastInk && (chars[i + 1].style & style) != 0;
                    var x1 = joins ? chars[i + 1].origin : c.xAdvance;
                    if (!(x1 > c.origin)) continue;
                    if (barGroup < 0) barGroup = FontGroup(groups, quads, barSource, bar.atlasIndex, false);
                    quads[barGroup]++;
                    into.Add((i, barGroup, style, c.origin, x1, bar, barSource));
                }
            }
        }
    }

    static bool IsBlank(in TextCharacterInfo c) =>
        c.elementType == TextElementType.Character && (c.unicode == '\n' || LineBreakRules.IsWhiteSpace(c.unicode));

    /// <summary>The bottom and top of a decoration quad: the "_" field's rows, centred on the line and as thick as the font says.</summary>
    static (float bottom, float top) DecorationBand(in TextCharacterInfo c, FontStyles line, FontGlyph bar, FontAsset source)
    {
        var face = source.faceInfo;
        var s = source.ScaleFor(c.pointSize);
        var thickness = line == FontStyles.Underline ? face.underlineThickness : face.strikethroughThickness;
        var offset = line == FontStyles.Underline ? face.underlineOffset : face.strikethroughOffset;
        // Both offsets give the top of the stroke; the band is centred half a thickness below it.
        var centre = offset - thickness / 2f;
        var inkCentre = bar.bearingY - bar.height / 2f;
        var k = bar.height > 0f ? thickness / bar.height : 1f;
        var bottom = centre + (bar.quad.yMin - inkCentre) * k;
        var top = centre + (bar.quad.yMax - inkCentre) * k;
        return (c.baseLine + bottom * s, c.baseLine + top * s);
    }

    /// <summary>The quad whose colour a decoration under character <paramref name="i"/> follows.</summary>
    static (int group, int vertex) ColourSource((int group, int vertex)[] place, int i, int line, TextCharacterInfo[] chars)
    {
        if (place[i].group >= 0) return place[i];
        for (var j = i - 1; j >= 0 && chars[j].lineIndex == line; j--) if (place[j].group >= 0) return place[j];
        for (var j = i + 1; j < chars.Length && chars[j].lineIndex == line; j++) if (place[j].group >= 0) return place[j];
        return (-1, -1);
    }

    static void Put(TextMeshMeshInfo mi, int i, Vector2 position, Vector2 uv, Color32 colour)
    {
        mi.vertices[i] = new Vector3(position.x, position.y, 0f);
        mi.uvs0[i] = uv;
        mi.colors32[i] = colour;
    }
}
