namespace Fernwick.Signing;

/// <summary>Why a signature was accepted or refused.</summary>
public enum SignatureStatus
{
    /// <summary>Signed by a trusted key over exactly these bytes.</summary>
    Valid,
    /// <summary>There is no signature file.</summary>
    Missing,
    /// <summary>The signature file cannot be read.</summary>
    Malformed,
    /// <summary>Signed by a key the host does not trust.</summary>
    UntrustedKey,
    /// <summary>The signature does not match the bytes: the manifest or the signature was changed.</summary>
    Mismatch,
}

/// <summary>The result of checking a manifest's signature; <see cref="Problem"/> says what is wrong.</summary>
public sealed record SignatureCheck(SignatureStatus Status, string? KeyId, string? Problem)
{
    public bool IsValid => Status == SignatureStatus.Valid;
}
