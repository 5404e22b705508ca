namespace Fernwick.Engine;

/// <summary>Keeps the body and decodes it (PNG or JPEG) into a <see cref="Texture"/> on the main thread.</summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    Texture? content;

    public DownloadHandlerTexture() { }

    /// <summary>The decoded image; null until the request is done, and when it failed or did not decode.</summary>
    public Texture? texture => content;

    internal override bool NeedsMainThread => true;

    internal override string? FinishOnMainThread(TransferOutcome outcome)
    {
        if (outcome != TransferOutcome.Success || data is not { } bytes) return null;
        // The decoder logs its own reason.
        content = Texture.FromBytes(bytes, "");
        return content is null ? $"The response ({bytes.Length} bytes) could not be decoded as a PNG or JPEG image." : null;
    }

    /// <summary>The texture of a finished request with a texture handler, or null.</summary>
    public static new Texture? GetContent(WebRequest? request) => (request?.downloadHandler as DownloadHandlerTexture)?.texture;
}
