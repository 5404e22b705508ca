namespace Fernwick.Signing;

/// <summary>
/// The publisher keys a host accepts signatures from, by key id. More than one is trusted while
/// keys are rotated: releases signed with the old key and with the new one both verify.
/// </summary>
public sealed class TrustedKeys
{
    /// <summary>The most keys a host trusts at once.</summary>
    public const int MaxKeys = 16;

    public static readonly TrustedKeys None = new([]);

    readonly Dictionary<string, ContentPublicKey> byId;

    public TrustedKeys(IEnumerable<ContentPublicKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        byId = new Dictionary<string, ContentPublicKey>(StringComparer.Ordinal);
        foreach (var key in keys) byId[key.KeyId] = key;
        if (byId.Count > MaxKeys) throw new ArgumentException($"at most {MaxKeys} keys can be trusted at once, not {byId.Count}", nameof(keys));
    }

    /// <summary>Keys from their text lines (see <see cref="ContentPublicKey"/>).</summary>
    /// <exception cref="FormatException">A line is no key; the message names which.</exception>
    public static TrustedKeys Parse(IEnumerable<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var keys = new List<ContentPublicKey>();
        var index = 0;
        foreach (var line in lines)
        {
            try { keys.Add(ContentPublicKey.Parse(line)); }
            catch (FormatException e) { throw new FormatException($"key {index}: {e.Message}", e); }
            index++;
            if (index > MaxKeys) throw new FormatException($"at most {MaxKeys} keys can be trusted at once");
        }
        return new TrustedKeys(keys);
    }

    public int Count => byId.Count;

    public IEnumerable<string> KeyIds => byId.Keys.Order(StringComparer.Ordinal);

    public bool TryGet(string keyId, out ContentPublicKey key) => byId.TryGetValue(keyId, out key!);

    /// <summary>The key lines, one per trusted key, ordered by key id.</summary>
    public IEnumerable<string> ToLines() => byId.Values.OrderBy(k => k.KeyId, StringComparer.Ordinal).Select(k => k.ToString());
}
