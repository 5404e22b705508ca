/*
 * Plans the assets of a frame-based video clip from the images of one folder. Build sorts the
 * members with NaturalOrder, checks that each is an image of the same size without settings of its
 * own, and emits one texture per image. It then adds a JSON document that lists those textures by
 * name in playing order, so FrameName ties the two together.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fernwick.Content;

/// <summary>
/// Turns the images of one "&lt;name&gt;.frames" folder into a video clip: a texture per image
/// ("&lt;name&gt;.frame0", ...) in file-name order (numbers in names compare by value, so "f2" comes
/// before "f10") and the clip "&lt;name&gt;" showing them at the folder's frame rate.
/// </summary>
internal static class VideoFramesBuilder
{
    /// <summary>Most frames one clip may have.</summary>
    public const int MaxFrames = 10_000;

    public static string FrameName(string clip, int index) => $"{clip}.frame{index}";

    public static List<PlannedAsset> Build(string clip, string folderDisplay, VideoSettings settings, IReadOnlyList<AtlasBuilder.Member> members)
    {
        if (members.Count > MaxFrames)
            throw new ContentBuildException(folderDisplay, $"holds {members.Count} frames; a video clip has at most {MaxFrames}");
        // Names such as "f2" and "f02" compare equal in natural order, so the relative path
        // settles their order and keeps the result repeatable.
        var ordered = members.OrderBy(m => m.File.FileName, NaturalOrder.Instance).ThenBy(m => m.File.RelativePath, StringComparer.Ordinal).ToList();
        var assets = new List<PlannedAsset>();
        var frames = new JsonArray();
        var meta = SourceJson.Compact(settings.Meta);
        (int width, int height, string display)? size = null;
        for (var i = 0; i < ordered.Count; i++)
        {
            var file = ordered[i].File;
            if (!AssetConventions.IsImage(file.FileName))
                throw file.Error($"lies in the video frames folder {folderDisplay}, which holds PNG and JPEG images only");
            if (ordered[i].Settings is not null)
                throw file.Error("is a video frame: bundle.json cannot give it settings; give them to the video under 'videos'");
            var data = file.ReadAllBytes();
            // Decoded only to validate the image and learn its size; the texture ships the source
            // bytes unchanged.
            var image = SourceImage.Decode(file, data);
            if (size is { } first && (first.width != image.Width || first.height != image.Height))
                throw file.Error($"is {image.Width}x{image.Height}, but the first frame {first.display} is {first.width}x{first.height}; all frames of a video have one size");
            size ??= (image.Width, image.Height, file.Display);
            // Numbered by position, not by file name: "f5.png" and "f7.png" become frame0 and
            // frame1.
            var name = FrameName(clip, i);
            assets.Add(new PlannedAsset(name, "Texture", data, meta, file.RelativePath, file.Display));
            frames.Add(name);
        }
        // With no members the size stays null, giving a 0 x 0 clip with an empty frame list.
        var document = new JsonObject
        {
            ["frameRate"] = settings.FrameRate,
            ["width"] = size?.width ?? 0,
            ["height"] = size?.height ?? 0,
            ["frames"] = frames,
        };
        assets.Add(new PlannedAsset(clip, "VideoClip", JsonSerializer.SerializeToUtf8Bytes(document), null, null, folderDisplay));
        return assets;
    }

    /// <summary>Names with runs of digits compared by their value, the rest ordinally.</summary>
    sealed class NaturalOrder : IComparer<string>
    {
        public static readonly NaturalOrder Instance = new();

        public int Compare(string? a, string? b)
        {
            a ??= "";
            b ??= "";
            int i = 0, j = 0;
            while (i < a.Length && j < b.Length)
            {
                if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
                {
                    var si = i;
                    var sj = j;
                    while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                    while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                    // Without leading zeros the longer run is the larger number, and runs of equal
                    // length compare as text. So "2" sorts before "10", and numbers too long for
                    // an integer type cannot overflow.
                    var da = a[si..i].TrimStart('0');
                    var db = b[sj..j].TrimStart('0');
                    var c = da.Length != db.Length ? da.Length.CompareTo(db.Length) : string.CompareOrdinal(da, db);
                    if (c != 0) return c;
                    continue;
                }
                if (a[i] != b[j]) return a[i].CompareTo(b[j]);
                i++;
                j++;
            }
            // One name is used up here, so the one with characters left sorts later: "f" comes
            // before "f1".
            return (a.Length - i).CompareTo(b.Length - j);
        }
    }
}
