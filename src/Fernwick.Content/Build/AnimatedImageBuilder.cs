using System.Text.Json;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace Fernwick.Content;

/// <summary>
/// Turns an animated GIF into a video clip named after the file: a texture per frame
/// ("&lt;name&gt;.frame0", ...) and the clip showing them at the frame rate bundle.json gives under
/// "videos", else at the one the file's mean frame delay gives (10 a second when it gives none).
/// </summary>
internal static class AnimatedImageBuilder
{
    public const string Ending = ".gif";

    /// <summary>The rate a GIF without delays plays at, as browsers do.</summary>
    public const float UndelayedFrameRate = 10f;

    public static bool IsAnimatedImage(string fileName) =>
        fileName.Length > Ending.Length && fileName.EndsWith(Ending, StringComparison.OrdinalIgnoreCase);

    public static List<PlannedAsset> Build(SourceFile file, AssetSettings? fileSettings, VideoSettings? videoSettings)
    {
        if (fileSettings?.Meta is not null)
            throw file.Error("is an animated image: its frames take their settings from bundle.json 'videos', not 'assets'");
        var clip = fileSettings?.Name ?? file.FileName[..^Ending.Length];
        if (clip.Length == 0) throw file.Error("gives an empty asset name");

        var frames = new List<(byte[] rgba, int width, int height, int delay)>();
        try
        {
            using var stream = new MemoryStream(file.ReadAllBytes(), writable: false);
            foreach (var f in ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha))
            {
                if (frames.Count >= VideoFramesBuilder.MaxFrames)
                    throw file.Error($"has more than {VideoFramesBuilder.MaxFrames} frames, the most a video clip may have");
                if (f.Width < 1 || f.Height < 1 || f.Width > Fernwick.Engine.Texture.MaxImageSide || f.Height > Fernwick.Engine.Texture.MaxImageSide)
                    throw file.Error($"has a frame of {f.Width}x{f.Height} pixels; frames have 1 to {Fernwick.Engine.Texture.MaxImageSide} per side");
                // The decoder reuses its buffer from frame to frame: keep a copy.
                frames.Add((f.Data[..(f.Width * f.Height * 4)], f.Width, f.Height, f.DelayInMs));
            }
        }
        catch (Exception e) when (e is not (ContentBuildException or OutOfMemoryException))
        {
            throw file.Error($"is not a readable animated GIF ({e.Message})", e);
        }
        if (frames.Count == 0) throw file.Error("is not a readable animated GIF (it holds no frames)");

        var rate = videoSettings?.FrameRate;
        if (rate is null)
        {
            var delays = frames.Where(f => f.delay > 0).Select(f => f.delay).ToList();
            rate = delays.Count == 0 ? UndelayedFrameRate : Math.Clamp(1000f / (float)delays.Average(), 0.1f, VideoSettings.MaxFrameRate);
        }
        var meta = SourceJson.Compact(videoSettings?.Meta);
        var assets = new List<PlannedAsset>();
        var names = new JsonArray();
        for (var i = 0; i < frames.Count; i++)
        {
            var (rgba, width, height, _) = frames[i];
            var name = VideoFramesBuilder.FrameName(clip, i);
            assets.Add(new PlannedAsset(name, "Texture", Fernwick.Engine.PngEncoder.Encode(width, height, rgba), meta, null, file.Display));
            names.Add(name);
        }
        var document = new JsonObject
        {
            ["frameRate"] = rate.Value,
            ["width"] = frames[0].width,
            ["height"] = frames[0].height,
            ["frames"] = names,
        };
        assets.Add(new PlannedAsset(clip, "VideoClip", JsonSerializer.SerializeToUtf8Bytes(document), null, file.RelativePath, file.Display));
        return assets;
    }
}
