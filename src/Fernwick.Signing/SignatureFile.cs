using System.Text;

namespace Fernwick.Signing;

/// <summary>
/// The signature file written beside a manifest ("file.json.sig" beside "file.json"): one line of
/// ASCII, <c>ed25519 &lt;key id&gt; &lt;base64 signature&gt;</c> and a line end. The signature is
/// over the manifest's exact bytes.
/// </summary>
public static class SignatureFile
{
    public const string Extension = ".sig";

    /// <summary>Bytes of an Ed25519 signature.</summary>
    public const int SignatureBytes = 64;

    /// <summary>The longest signature file read (a signature line is about 115 bytes).</summary>
    public const int MaxFileBytes = 1024;

    /// <summary>The name of the signature file of <paramref name="manifestName"/>.</summary>
    public static string NameFor(string manifestName) => manifestName + Extension;

    public static byte[] Write(string keyId, ReadOnlySpan<byte> signature) =>
        Encoding.ASCII.GetBytes($"{ContentPublicKey.AlgorithmName} {keyId} {Convert.ToBase64String(signature)}\n");

    /// <summary>Reads a signature file.</summary>
    /// <exception cref="FormatException">It is no signature file; the message says why.</exception>
    public static (string KeyId, byte[] Signature) Read(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxFileBytes) throw new FormatException($"a signature file has at most {MaxFileBytes} bytes, this one {file.Length}");
        foreach (var b in file)
            if (b > 0x7e || (b < 0x20 && b is not (byte)'\n' and not (byte)'\r' and not (byte)'\t'))
                throw new FormatException("a signature file holds printable ASCII only");
        var parts = Encoding.ASCII.GetString(file).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3 || parts[0] != ContentPublicKey.AlgorithmName)
            throw new FormatException($"a signature file reads '{ContentPublicKey.AlgorithmName} <key id> <base64 signature>'");
        if (parts[1].Length != ContentPublicKey.KeyIdLength || !parts[1].All(Uri.IsHexDigit) || parts[1] != parts[1].ToLowerInvariant())
            throw new FormatException($"the key id '{parts[1]}' is not {ContentPublicKey.KeyIdLength} lower-case hexadecimal digits");
        return (parts[1], DecodeBase64(parts[2], SignatureBytes, "signature"));
    }

    internal static byte[] DecodeBase64(string text, int length, string what)
    {
        var buffer = new byte[length + 3];
        if (!Convert.TryFromBase64String(text, buffer, out var written) || written != length)
            throw new FormatException($"the {what} must be {length} bytes in base64");
        return buffer[..length];
    }
}
