/*
 * Decodes the images of one atlas folder, places them on as few pages as first-fit allows, and
 * returns the page textures, then the sprites, then the atlas document. Build runs in stages that
 * share list positions: after sorting, an image's index in the images list also addresses its
 * entry in placements and in a page's placed list, so the list must not be reordered once packing
 * starts. Layout then turns a placement into the JSON that serves both as the sprite's meta and as
 * its entry in the atlas document.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fernwick.Content;

/// <summary>
/// Packs the images of one "&lt;tag&gt;.atlas" folder onto pages and gives the assets that carry them:
/// a texture per page ("&lt;tag&gt;.page0", ...), the sprite atlas "&lt;tag&gt;" and one sprite per image
/// (named after the image) over its rectangle of a page.
/// </summary>
internal static class AtlasBuilder
{
    /// <summary>
    /// The meta keys bundle.json may set on an atlas sprite. The keys "texture" and "rect" are
    /// absent because packing decides them, so a member's settings cannot overwrite its placement.
    /// </summary>
    static readonly string[] spriteMetaKeys = ["pivot", "border", "pixelsPerUnit"];

    /// <summary>
    /// A source file with its bundle.json entry, null when it has none. BundlePlanner also groups
    /// video frames with this type.
    /// </summary>
    public sealed record Member(SourceFile File, AssetSettings? Settings);

    /// <summary>
    /// Pages count from 0. The texture asset and the sprite's "texture" field both take their name
    /// from here, which keeps the two in step.
    /// </summary>
    public static string PageName(string tag, int page) => $"{tag}.page{page}";

    public static List<PlannedAsset> Build(string tag, string folderDisplay, AtlasSettings settings, IReadOnlyList<Member> members)
    {
        var images = new List<(Member member, string name, SourceImage image)>();
        // Compares without case, so "Icon.png" and "icon.jpg" in one atlas clash; the value is the
        // file to name in the error.
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var m in members)
        {
            if (!AssetConventions.IsImage(m.File.FileName))
                throw m.File.Error($"lies in the sprite atlas folder {folderDisplay}, which holds PNG and JPEG images only");
            if (m.Settings?.Type is not null)
                throw m.File.Error("is packed into a sprite atlas: bundle.json cannot give it another type");
            var name = m.Settings?.Name ?? AssetConventions.Stem(m.File.FileName);
            if (names.TryGetValue(name, out var other))
                throw m.File.Error($"gives the sprite name '{name}' that {other} gives already in atlas '{tag}'");
            names[name] = m.File.Display;
            images.Add((m, name, SourceImage.Decode(m.File, m.File.ReadAllBytes())));
        }

        // Tall and wide first packs tighter; the path settles ties so the order never depends on the disk.
        images.Sort((a, b) =>
        {
            // List.Sort is not stable, so images of equal size would have no fixed order without
            // the path comparison.
            var c = b.image.Height.CompareTo(a.image.Height);
            if (c == 0) c = b.image.Width.CompareTo(a.image.Width);
            return c != 0 ? c : string.CompareOrdinal(a.member.File.RelativePath, b.member.File.RelativePath);
        });

        var pad = settings.Padding;
        var pages = new List<(RectPacker packer, List<(int index, int x, int y)> placed)>();
        var placements = new (int page, int x, int y)[images.Count];
        for (var i = 0; i < images.Count; i++)
        {
            var (member, _, image) = images[i];
            // This check must come before packing: it guarantees that the rectangle is no larger
            // than an empty page's packer, which is why the result of TryPlace on a new page is
            // not looked at.
            if (image.Width > settings.MaxSize || image.Height > settings.MaxSize)
                throw member.File.Error($"is {image.Width}x{image.Height}, larger than the atlas page size {settings.MaxSize} of atlas '{tag}'");
            var done = false;
            // Earlier pages are tried first, so a small image can still fill a gap on page 0 after
            // later pages were opened.
            for (var p = 0; p < pages.Count && !done; p++)
            {
                if (!pages[p].packer.TryPlace(image.Width + pad, image.Height + pad, out var x, out var y)) continue;
                pages[p].placed.Add((i, x, y));
                placements[i] = (p, x, y);
                done = true;
            }
            if (done) continue;
            // The packer is larger than the page by one padding because each rectangle carries its
            // padding on the right and top. With a page size of 1024 and padding 2, a 1024 pixel
            // image asks for 1026 of 1026 and still fits.
            var packer = new RectPacker(settings.MaxSize + pad, settings.MaxSize + pad);
            packer.TryPlace(image.Width + pad, image.Height + pad, out var nx, out var ny);
            pages.Add((packer, [(i, nx, ny)]));
            placements[i] = (pages.Count - 1, nx, ny);
        }

        var assets = new List<PlannedAsset>();
        var pageMeta = SourceJson.Compact(settings.Meta);
        for (var p = 0; p < pages.Count; p++)
        {
            var placed = pages[p].placed;
            // The page shrinks to the furthest image edge, leaving out the padding beyond it;
            // pixels no image covers stay zero, which is transparent.
            var width = placed.Max(e => e.x + images[e.index].image.Width);
            var height = placed.Max(e => e.y + images[e.index].image.Height);
            var rgba = new byte[width * height * 4];
            foreach (var (index, x, y) in placed)
            {
                var image = images[index].image;
                // On a page 10 high, an image 4 high at y 2 has its row 0 copied to page row 10 -
                // 1 - (2 + 4 - 1 - 0) = 4 and its row 3 to page row 7, which leaves two rows below
                // it.
                for (var row = 0; row < image.Height; row++)
                {
                    // Page rows are written from the top; rectangles count from the bottom.
                    var pageRow = height - 1 - (y + image.Height - 1 - row);
                    image.Rgba.AsSpan(row * image.Width * 4, image.Width * 4)
                        .CopyTo(rgba.AsSpan((pageRow * width + x) * 4));
                }
            }
            assets.Add(new PlannedAsset(PageName(tag, p), "Texture", Fernwick.Engine.PngEncoder.Encode(width, height, rgba), pageMeta,
                null, folderDisplay));
        }

        // Sorting indices instead of the images keeps placements valid and makes the output order
        // independent of the packing order.
        var byName = Enumerable.Range(0, images.Count).OrderBy(i => images[i].name, StringComparer.Ordinal).ToArray();
        var atlasSprites = new JsonArray();
        foreach (var i in byName)
        {
            var (member, name, image) = images[i];
            var layout = Layout(tag, placements[i], image, member, settings);
            var entry = new JsonObject { ["name"] = name };
            // A JsonNode can have one parent only, so the values are cloned; layout still needs
            // its own for the sprite's meta below.
            foreach (var (key, value) in layout) entry[key] = value?.DeepClone();
            atlasSprites.Add(entry);
            assets.Add(new PlannedAsset(name, "Sprite", null, layout.ToJsonString(), member.File.RelativePath, member.File.Display));
        }
        var document = new JsonObject { ["tag"] = tag, ["sprites"] = atlasSprites };
        assets.Add(new PlannedAsset(tag, "SpriteAtlas", JsonSerializer.SerializeToUtf8Bytes(document), null, null, folderDisplay));
        return assets;
    }

    static JsonObject Layout(string tag, (int page, int x, int y) at, SourceImage image, Member member, AtlasSettings settings)
    {
        var layout = new JsonObject
        {
            ["texture"] = PageName(tag, at.page),
            ["rect"] = new JsonArray(at.x, at.y, image.Width, image.Height),
        };
        if (member.Settings?.Meta is { } meta)
        {
            foreach (var p in meta.EnumerateObject())
            {
                if (Array.IndexOf(spriteMetaKeys, p.Name) < 0)
                    throw new ContentBuildException(member.File.Display,
                        $"bundle.json gives the atlas sprite the meta key '{p.Name}'; atlas sprites take {string.Join(", ", spriteMetaKeys)}");
                layout[p.Name] = JsonNode.Parse(SourceJson.Compact(p.Value)!);
            }
        }
        // The atlas-wide value is a fallback: a pixelsPerUnit in the member's own meta wins.
        if (settings.PixelsPerUnit is { } ppu && !layout.ContainsKey("pixelsPerUnit")) layout["pixelsPerUnit"] = ppu;
        return layout;
    }
}
