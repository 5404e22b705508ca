using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Fernwick.Engine;

/// <summary>One font file opened for glyph work: metrics in font units, glyph lookup, kerning and distance fields.</summary>
internal sealed unsafe class FontFace
{
    readonly stbtt_fontinfo info = new();
    readonly byte[] data; // pinned: the font info points into it

    readonly int fontStart;

    FontFace(byte[] pinned, stbtt_fontinfo opened, int start)
    {
        data = pinned;
        info = opened;
        fontStart = start;
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        ascentUnits = ascent;
        descentUnits = descent;
        lineGapUnits = lineGap;
    }

    /// <summary>Opens the first font of <paramref name="bytes"/>; null when it cannot be read.</summary>
    public static FontFace? Open(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12) return null;
        var pinned = GC.AllocateArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(pinned);
        var info = new stbtt_fontinfo();
        int offset;
        try
        {
            fixed (byte* p = pinned)
            {
                offset = stbtt_GetFontOffsetForIndex(p, 0);
                if (offset < 0 || stbtt_InitFont(info, p, offset) == 0) return null;
            }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException or ArgumentException)
        {
            return null;
        }
        return new FontFace(pinned, info, offset);
    }

    public int byteCount => data.Length;
    public float ascentUnits { get; }
    public float descentUnits { get; }
    public float lineGapUnits { get; }

    /// <summary>The start of a table of the font (its four-letter tag) in the file, and its length; (-1, 0) when absent.</summary>
    public (int offset, int length) Table(string tag)
    {
        var d = data.AsSpan();
        if (fontStart + 12 > d.Length) return (-1, 0);
        var count = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(d[(fontStart + 4)..]);
        for (var i = 0; i < count; i++)
        {
            var record = fontStart + 12 + 16 * i;
            if (record + 16 > d.Length) break;
            if (d[record] != tag[0] || d[record + 1] != tag[1] || d[record + 2] != tag[2] || d[record + 3] != tag[3]) continue;
            var offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d[(record + 8)..]);
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d[(record + 12)..]);
            return offset + (long)length <= d.Length ? ((int)offset, (int)length) : (-1, 0);
        }
        return (-1, 0);
    }

    /// <summary>A signed 16-bit value at <paramref name="at"/> bytes into table <paramref name="tag"/>, or null when the table is shorter.</summary>
    public short? ReadInt16(string tag, int at)
    {
        var (offset, length) = Table(tag);
        if (offset < 0 || at + 2 > length) return null;
        return System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(offset + at));
    }

    /// <summary>Pixels per font unit when the em maps to <paramref name="pixelSize"/>.</summary>
    public float ScaleForPixelSize(float pixelSize) => stbtt_ScaleForMappingEmToPixels(info, pixelSize);

    /// <summary>The glyph index of a code point; 0 when the font has none.</summary>
    public int GlyphIndex(uint codepoint) => codepoint > 0x10FFFF ? 0 : stbtt_FindGlyphIndex(info, (int)codepoint);

    public (int advance, int leftBearing) HorizontalMetrics(int glyph)
    {
        int advance, bearing;
        stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
        return (advance, bearing);
    }

    /// <summary>The ink box in font units (y up); false for a glyph without outline.</summary>
    public bool InkBox(int glyph, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        var has = stbtt_GetGlyphBox(info, glyph, &a, &b, &c, &d) != 0;
        (x0, y0, x1, y1) = (a, b, c, d);
        return has && c > a && d > b;
    }

    /// <summary>The kerning adjustment between two glyphs in font units (kern table or positioning table).</summary>
    public int KernAdvance(int left, int right) => left == 0 || right == 0 ? 0 : stbtt_GetGlyphKernAdvance(info, left, right);

    /// <summary>
    /// The signed distance field of a glyph at <paramref name="scale"/>: rows top down, <paramref name="onEdge"/>
    /// on the outline, higher inside, changing by <paramref name="pixelDistanceScale"/> per pixel. Null for empty glyphs.
    /// <paramref name="xOffset"/>/<paramref name="yOffset"/> place the field's top-left corner relative to the pen (y down).
    /// </summary>
    public byte[]? DistanceField(int glyph, float scale, int padding, byte onEdge, float pixelDistanceScale,
        out int width, out int height, out int xOffset, out int yOffset)
    {
        int w, h, xo, yo;
        var field = stbtt_GetGlyphSDF(info, scale, glyph, padding, onEdge, pixelDistanceScale, &w, &h, &xo, &yo);
        (width, height, xOffset, yOffset) = (w, h, xo, yo);
        if (field == null) return null;
        try
        {
            if (w <= 0 || h <= 0) return null;
            return new ReadOnlySpan<byte>(field, w * h).ToArray();
        }
        finally
        {
            stbtt_FreeSDF(field, null);
        }
    }
}
