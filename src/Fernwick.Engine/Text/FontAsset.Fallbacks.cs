namespace Fernwick.Engine;

public sealed partial class FontAsset
{
    /// <summary>The font assets searched, in order and depth first, for glyphs this font lacks.</summary>
    public FontAssetFallbackList fallbackFontAssets { get; }

    /// <summary>Raised once per change of this asset's fallback list.</summary>
    public event Action<FontAsset>? fallbacksChanged;

    /// <summary>
    /// Raised once per change of any font asset's fallback list, with that asset. A text checks
    /// <see cref="UsesFontAsset"/> on its own font to know whether it must be laid out again (a
    /// change deep in a fallback chain reaches texts of every font whose chain holds it).
    /// </summary>
    public static event Action<FontAsset>? anyFallbacksChanged;

    internal void OnFallbacksChanged()
    {
        fallbacksChanged?.Invoke(this);
        anyFallbacksChanged?.Invoke(this);
    }

    /// <summary>
    /// The glyph for <paramref name="unicode"/> from this font, else from the first fallback (searched
    /// depth first, each asset once) that has it; <paramref name="source"/> is the asset it came from.
    /// Destroyed fallbacks are skipped. False, with <paramref name="source"/> null, when none has it.
    /// </summary>
    public bool TryGetGlyph(uint unicode, out FontGlyph glyph, out FontAsset? source)
    {
        if (TryGetOwnGlyph(unicode, out glyph))
        {
            source = this;
            return true;
        }
        if (fallbackFontAssets.Count > 0)
        {
            var seen = new HashSet<FontAsset>(ReferenceEqualityComparer.Instance) { this };
            if (SearchFallbacks(unicode, seen, out glyph, out source)) return true;
        }
        glyph = default;
        source = null;
        return false;
    }

    public bool TryGetGlyph(char c, out FontGlyph glyph, out FontAsset? source) => TryGetGlyph((uint)c, out glyph, out source);

    bool SearchFallbacks(uint unicode, HashSet<FontAsset> seen, out FontGlyph glyph, out FontAsset? source)
    {
        foreach (var fallback in SnapshotFallbacks())
        {
            if (!Alive(fallback) || !seen.Add(fallback)) continue;
            if (fallback.TryGetOwnGlyph(unicode, out glyph))
            {
                source = fallback;
                return true;
            }
            if (fallback.SearchFallbacks(unicode, seen, out glyph, out source)) return true;
        }
        glyph = default;
        source = null;
        return false;
    }

    /// <summary>Guards the fallback list's entries (apart from the atlas lock, so a lookup never holds both).</summary>
    internal readonly object listGate = new();

    FontAsset[] SnapshotFallbacks()
    {
        lock (listGate) return [.. fallbackFontAssets];
    }

    /// <summary>Whether <paramref name="other"/> is this asset or anywhere in its fallback chain.</summary>
    public bool UsesFontAsset(FontAsset? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(other, this)) return true;
        var seen = new HashSet<FontAsset>(ReferenceEqualityComparer.Instance) { this };
        var pending = new Stack<FontAsset>(SnapshotFallbacks());
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            if (!seen.Add(next)) continue;
            if (ReferenceEquals(next, other)) return true;
            foreach (var f in next.SnapshotFallbacks()) pending.Push(f);
        }
        return false;
    }
}
