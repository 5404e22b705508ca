namespace Fernwick.Engine;

/// <summary>Keeps the body and opens it as an asset bundle on the main thread, recording the version
/// hash it was requested with and checking the CRC-32 when one is given.</summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandlerBuffer
{
    readonly Hash128 versionHash;
    readonly uint checksum;
    AssetBundle? content;

    public DownloadHandlerAssetBundle(Hash128 hash, uint crc)
    {
        versionHash = hash;
        checksum = crc;
    }

    public DownloadHandlerAssetBundle(uint crc) : this(default, crc) { }

    /// <summary>The loaded bundle; null until the request is done, and when it failed or was no bundle.</summary>
    public AssetBundle? assetBundle => content;

    internal override bool NeedsMainThread => true;

    internal override string? FinishOnMainThread(TransferOutcome outcome)
    {
        if (outcome != TransferOutcome.Success || data is not { } bytes) return null;
        // The bundle layer logs the exact reason (not a bundle, damaged, checksum, already loaded).
        content = AssetBundle.LoadFromMemory(bytes, versionHash, checksum);
        return content is null ? $"The response ({bytes.Length} bytes) could not be opened as an asset bundle." : null;
    }

    /// <summary>The bundle of a finished bundle request, or null.</summary>
    public static new AssetBundle? GetContent(WebRequest? request) => (request?.downloadHandler as DownloadHandlerAssetBundle)?.assetBundle;
}
