/*
 * Gives the static file handler its Content-Type header from a lookup by file extension.
 */
using Fernwick.Engine;

namespace Fernwick.Content;

/// <summary>The content type a served file is sent with, by its extension.</summary>
internal static class ContentTypes
{
    /// <summary>
    /// Keys include the leading dot, as Path.GetExtension returns it, and ignore case, so ".PNG"
    /// finds ".png".
    /// </summary>
    static readonly Dictionary<string, string> byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".json"] = "application/json; charset=utf-8",
        [".txt"] = "text/plain; charset=utf-8",
        [".lua"] = "text/plain; charset=utf-8",
        [".html"] = "text/html; charset=utf-8",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".wav"] = "audio/wav",
        [".ogg"] = "audio/ogg",
        [".mp4"] = "video/mp4",
        [".ttf"] = "font/ttf",
        [".otf"] = "font/otf",
        [AssetBundle.FileExtension] = "application/octet-stream",
        [".zip"] = "application/zip",
    };

    /// <summary>
    /// Only the last extension counts; a name without one gives "", which has no entry and falls
    /// back to plain bytes.
    /// </summary>
    public static string For(string path) =>
        byExtension.GetValueOrDefault(Path.GetExtension(path)) ?? "application/octet-stream";
}
