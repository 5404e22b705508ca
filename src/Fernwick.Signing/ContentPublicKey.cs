using System.Security.Cryptography;
using NSec.Cryptography;

namespace Fernwick.Signing;

/// <summary>
/// A publisher's Ed25519 public key with its key id. Its text form, one line, is what a ".pub" file
/// holds and what the host's settings list: <c>ed25519 &lt;key id&gt; &lt;base64 public key&gt;</c>.
/// The key id is the first 8 bytes of the SHA-256 of the key, as 16 lower-case hexadecimal digits,
/// so it names a key without being able to stand for another one.
/// </summary>
public sealed class ContentPublicKey
{
    public const string AlgorithmName = "ed25519";

    /// <summary>Bytes of an Ed25519 public key.</summary>
    public const int KeyBytes = 32;

    /// <summary>Characters of a key id.</summary>
    public const int KeyIdLength = 16;

    /// <summary>The longest key text read (a key line is about 70 characters).</summary>
    public const int MaxTextLength = 1024;

    readonly byte[] bytes;

    ContentPublicKey(byte[] bytes)
    {
        this.bytes = bytes;
        KeyId = KeyIdOf(bytes);
        Key = PublicKey.Import(SignatureAlgorithm.Ed25519, bytes, KeyBlobFormat.RawPublicKey);
    }

    public string KeyId { get; }

    internal PublicKey Key { get; }

    public ReadOnlySpan<byte> Bytes => bytes;

    public static ContentPublicKey FromBytes(ReadOnlySpan<byte> key)
    {
        if (key.Length != KeyBytes) throw new FormatException($"an Ed25519 public key has {KeyBytes} bytes, not {key.Length}");
        try { return new ContentPublicKey(key.ToArray()); }
        catch (FormatException e) { throw new FormatException("the bytes are no Ed25519 public key: " + e.Message, e); }
    }

    /// <summary>Reads the one-line text form; surrounding white space is ignored.</summary>
    /// <exception cref="FormatException">The text is no key line, or its key id does not belong to its key.</exception>
    public static ContentPublicKey Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxTextLength) throw new FormatException($"a public key line has at most {MaxTextLength} characters");
        var parts = text.Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3 || parts[0] != AlgorithmName)
            throw new FormatException($"a public key reads '{AlgorithmName} <key id> <base64 key>'");
        var key = FromBytes(SignatureFile.DecodeBase64(parts[2], KeyBytes, "public key"));
        if (parts[1] != key.KeyId)
            throw new FormatException($"the key id '{parts[1]}' does not belong to this key (its id is {key.KeyId})");
        return key;
    }

    public static bool TryParse(string text, out ContentPublicKey? key, out string? problem)
    {
        try
        {
            key = Parse(text);
            problem = null;
            return true;
        }
        catch (FormatException e)
        {
            key = null;
            problem = e.Message;
            return false;
        }
    }

    public static string KeyIdOf(ReadOnlySpan<byte> publicKey) => Convert.ToHexStringLower(SHA256.HashData(publicKey)[..8]);

    /// <summary>The one-line text form, without a line end.</summary>
    public override string ToString() => $"{AlgorithmName} {KeyId} {Convert.ToBase64String(bytes)}";
}
