namespace Fernwick.Engine.Tests.TextMesh;

/// <summary>Fonts and measurements for the layout tests, computed from the font's own advances and kerning.</summary>
static class LayoutFonts
{
    static byte[]? cjkBytes;

    /// <summary>A subset of Droid Sans Fallback with the few CJK characters the tests use (Fixtures/README.md).</summary>
    public static FontAsset Cjk() =>
        FontAsset.FromBytes(cjkBytes ??= File.ReadAllBytes(FixturePath("DroidSansFallback-CJKSubset.ttf")), "Droid Sans Fallback (CJK subset)")!;

    /// <summary>DejaVu Sans with the CJK subset as fallback 0.</summary>
    public static FontAsset SansWithCjk()
    {
        var sans = TextFonts.Sans();
        sans.fallbackFontAssets.Add(Cjk());
        return sans;
    }

    public static float Advance(FontAsset font, uint c, float size)
    {
        Assert.True(font.TryGetGlyph(c, out var glyph, out var source));
        return glyph.advance * source!.ScaleFor(size);
    }

    /// <summary>The pen x of every character of a one-line string and its width (the last character's right edge).</summary>
    public static (float[] pen, float width) Measure(FontAsset font, string text, float size, float spacing = 0f)
    {
        var pen = new float[text.Length];
        var x = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            if (i > 0) x += font.GetKerning(text[i - 1], text[i]) * font.ScaleFor(size);
            pen[i] = x;
            x += Advance(font, text[i], size) + spacing;
        }
        return (pen, text.Length == 0 ? 0f : pen[^1] + Advance(font, text[^1], size));
    }

    public static string LineText(TextLayoutResult result, int line)
    {
        var info = result.lines[line];
        var chars = new List<char>();
        for (var c = info.firstCharacterIndex; c <= info.lastCharacterIndex; c++) chars.Add((char)result.characters[c].unicode);
        return new string([.. chars]).TrimEnd(' ', '\n');
    }

    public static string[] Lines(TextLayoutResult result) =>
        [.. Enumerable.Range(0, result.lines.Length).Select(l => LineText(result, l))];

    static string FixturePath(string name, [System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var beside = Path.Combine(Path.GetDirectoryName(here) ?? "", "Fixtures", name);
        if (File.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Fernwick.Engine.Tests", "Text", "Fixtures", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"Test fixture '{name}' not found.");
    }
}
