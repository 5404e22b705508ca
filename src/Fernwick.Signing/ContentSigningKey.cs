using NSec.Cryptography;

namespace Fernwick.Signing;

/// <summary>
/// A publisher's Ed25519 private key, which signs releases. Its file holds one line,
/// <c>ed25519-private &lt;key id&gt; &lt;base64 32-byte seed&gt;</c>, and is written readable by
/// its owner only. It belongs to the publisher's build machine, never to a repository.
/// </summary>
public sealed class ContentSigningKey : IDisposable
{
    public const string FileTag = "ed25519-private";

    /// <summary>The usual file names <c>fernwick content keygen</c> writes.</summary>
    public const string PrivateKeyFileName = "content-signing.key";
    public const string PublicKeyFileName = "content-signing.pub";

    /// <summary>The longest key file read.</summary>
    public const int MaxFileBytes = 1024;

    readonly Key key;

    ContentSigningKey(Key key)
    {
        this.key = key;
        PublicKey = ContentPublicKey.FromBytes(key.PublicKey.Export(KeyBlobFormat.RawPublicKey));
    }

    public ContentPublicKey PublicKey { get; }

    public string KeyId => PublicKey.KeyId;

    internal Key Key => key;

    /// <summary>A new random key.</summary>
    public static ContentSigningKey Create() =>
        new(Key.Create(SignatureAlgorithm.Ed25519, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport }));

    /// <exception cref="FormatException">The text is no private key.</exception>
    public static ContentSigningKey Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxFileBytes) throw new FormatException($"a private key file has at most {MaxFileBytes} bytes");
        var parts = text.Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3 || parts[0] != FileTag)
            throw new FormatException($"a private key file reads '{FileTag} <key id> <base64 key>'");
        var seed = SignatureFile.DecodeBase64(parts[2], 32, "private key");
        var signing = new ContentSigningKey(Key.Import(SignatureAlgorithm.Ed25519, seed, KeyBlobFormat.RawPrivateKey,
            new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport }));
        if (parts[1] != signing.KeyId)
        {
            signing.Dispose();
            throw new FormatException($"the key id '{parts[1]}' does not belong to this key (its id is {signing.KeyId})");
        }
        return signing;
    }

    /// <summary>Reads a private key file.</summary>
    /// <exception cref="FormatException">The file is no private key (the message names it).</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static ContentSigningKey Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"{path}: no such key file", path);
        if (info.Length > MaxFileBytes) throw new FormatException($"{path}: a private key file has at most {MaxFileBytes} bytes");
        try { return Parse(File.ReadAllText(path)); }
        catch (FormatException e) { throw new FormatException($"{path}: {e.Message}", e); }
    }

    /// <summary>The private key file's text.</summary>
    public string ToFileText() => $"{FileTag} {KeyId} {Convert.ToBase64String(key.Export(KeyBlobFormat.RawPrivateKey))}\n";

    /// <summary>Signs <paramref name="data"/>: the 64-byte Ed25519 signature.</summary>
    public byte[] Sign(ReadOnlySpan<byte> data) => SignatureAlgorithm.Ed25519.Sign(key, data);

    public void Dispose() => key.Dispose();
}
