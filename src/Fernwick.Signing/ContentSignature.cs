using NSec.Cryptography;

namespace Fernwick.Signing;

/// <summary>Signs manifests and checks their signature files against the trusted keys.</summary>
public static class ContentSignature
{
    /// <summary>The signature file for <paramref name="manifest"/>'s exact bytes.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> manifest, ContentSigningKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return SignatureFile.Write(key.KeyId, key.Sign(manifest));
    }

    /// <summary>
    /// Checks <paramref name="signatureFile"/> (null when there is none) against the manifest bytes.
    /// <paramref name="manifestName"/> names the manifest in the problem text.
    /// </summary>
    public static SignatureCheck Verify(ReadOnlySpan<byte> manifest, byte[]? signatureFile, TrustedKeys trusted, string manifestName)
    {
        ArgumentNullException.ThrowIfNull(trusted);
        var sigName = SignatureFile.NameFor(manifestName);
        if (signatureFile is null)
            return new(SignatureStatus.Missing, null, $"{manifestName} has no signature ({sigName} is missing)");
        string keyId;
        byte[] signature;
        try { (keyId, signature) = SignatureFile.Read(signatureFile); }
        catch (FormatException e) { return new(SignatureStatus.Malformed, null, $"{sigName} is malformed: {e.Message}"); }
        if (!trusted.TryGet(keyId, out var key))
            return new(SignatureStatus.UntrustedKey, keyId,
                $"{manifestName} is signed with key {keyId}, which is not trusted (trusted: {(trusted.Count == 0 ? "none" : string.Join(", ", trusted.KeyIds))})");
        if (!SignatureAlgorithm.Ed25519.Verify(key.Key, manifest, signature))
            return new(SignatureStatus.Mismatch, keyId, $"{manifestName} does not match its signature by key {keyId}: the file or its signature was changed");
        return new(SignatureStatus.Valid, keyId, null);
    }
}
