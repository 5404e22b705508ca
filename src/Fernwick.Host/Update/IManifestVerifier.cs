namespace Fernwick.Host;

/// <summary>
/// Judges a downloaded manifest ("ModuleConfig.txt" or "file.json") before the update uses it. A
/// manifest it refuses counts as a failed request of that server: the next server's answer may still
/// be taken, and when none is left the failure prompt offers a retry. It is asked before the update
/// fetches and checks the manifest's signature against the trusted keys, so <c>signature</c> is null.
/// </summary>
public interface IManifestVerifier
{
    /// <param name="fileName">"ModuleConfig.txt" or "file.json".</param>
    /// <param name="manifest">The bytes as received.</param>
    /// <param name="signature">The manifest's signature, or null when none was fetched.</param>
    /// <returns>True when the manifest may be used.</returns>
    bool Verify(string fileName, byte[] manifest, byte[]? signature);
}

/// <summary>Accepts every manifest: the default (the signature check of the update stands on its own).</summary>
public sealed class AcceptingManifestVerifier : IManifestVerifier
{
    public static readonly AcceptingManifestVerifier Instance = new();

    public bool Verify(string fileName, byte[] manifest, byte[]? signature) => true;
}
