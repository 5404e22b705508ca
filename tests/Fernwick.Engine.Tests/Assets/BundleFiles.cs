using System.IO.Compression;
using System.Text;
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

/// <summary>Bundle bytes for tests: well-formed ones from the builder, and hand-made archives for broken ones.</summary>
internal static class BundleFiles
{
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>A sprite with a path and border, a text, and a plain texture; depends on "base/shared.unity3d".</summary>
    public static AssetBundleBuilder Ui(string name = "ui/common.unity3d") => new AssetBundleBuilder(name)
        .AddDependency("base/shared.unity3d")
        .Add("btn", "Sprite", TestMedia.Png(4, 2, Red), """{"pivot":[0,0],"border":[1,0,1,0],"pixelsPerUnit":2}""", path: "UI/Common/btn.png")
        .AddText("readme", "TextAsset", "héllo")
        .Add("frame", "Texture", TestMedia.Png(2, 2, Blue), """{"filterMode":"Point","wrapMode":"Repeat"}""");

    /// <summary>A ZIP archive of the given entries, stored uncompressed.</summary>
    public static byte[] Zip(params (string name, string text)[] entries)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return output.ToArray();
    }

    public const string GoodHash = "0123456789abcdef0123456789abcdef";

    /// <summary>A manifest with one text asset whose fields can be overridden as raw JSON snippets.</summary>
    public static string Manifest(string format = "1", string name = "\"t/broken.unity3d\"", string hash = $"\"{GoodHash}\"",
        string type = "\"TextAsset\"", string entry = "\"payload/0\"") =>
        $$"""{"format":{{format}},"name":{{name}},"hash":{{hash}},"dependencies":[],"assets":[{"name":"a","type":{{type}},"entry":{{entry}}}]}""";
}
