/*
 * Builds a small source folder with ContentBuilder, loads the resulting bundle back and checks the
 * video clips in it. Clips come from two kinds of source: a folder ending in .frames, with one
 * image per frame, and an animated GIF. Tests of good input write their files into the shared
 * folder first and then call Build, which packs the folder and loads the ui/panels bundle from
 * memory. Tests of bad input call ContentBuilder.Build directly and check which file the exception
 * names and what its message says.
 */
using Fernwick.Engine;

namespace Fernwick.Content.Tests;

/// <summary>A folder of frames becomes a video clip the engine plays.</summary>
public sealed class VideoFramesBuildTests : IDisposable
{
    readonly SourceFolder folder = new();
    readonly World world = new(new ManualClock());

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts from its
    /// own copy of the small source and sees no files written by another.
    /// </summary>
    public VideoFramesBuildTests() => SmallSource.Write(folder);

    public void Dispose()
    {
        // Loaded bundles and their assets go first, while the world still exists, and the folder
        // goes last. Bundles left loaded would outlive the test that built them.
        AssetBundle.UnloadAllAssetBundles(true);
        world.Dispose();
        folder.Dispose();
    }

    AssetBundle Build()
    {
        ContentBuilder.Build(SmallSource.Options(folder));
        // The file is read whole and closed before loading, so the bundle does not hold the output
        // file open when Dispose removes the folder.
        return AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(folder.Out(), "StreamingAssets", "ui/panels.unity3d")))!;
    }

    [Fact]
    public void The_frames_of_a_folder_play_in_name_order_with_numbers_by_value_at_the_frame_rate_given()
    {
        // Seeds 0..2 in the order the frames must play: f2 comes before f10.
        folder.Write("ui/panels/intro.frames/f10.png", Images.Png(3, 2, 2));
        // Compared as plain text, f10 would come before f2. By the value of the number the order
        // is f1, f2, f10, which carry seeds 0, 1, 2, so frame i must show the image of seed i.
        folder.Write("ui/panels/intro.frames/f2.png", Images.Png(3, 2, 1));
        folder.Write("ui/panels/intro.frames/f1.png", Images.Png(3, 2, 0));
        folder.Write("ui/panels/bundle.json", """{ "videos": { "intro": { "frameRate": 12, "meta": { "filterMode": "Point" } } } }""");

        var clip = Build().LoadAsset<VideoClip>("intro")!;
        Assert.Equal((3, 2, 12.0, 3L), (clip.width, clip.height, clip.frameRate, clip.frameCount));
        // Three frames at 12 frames a second last 3 / 12 = 0.25 seconds.
        Assert.Equal(0.25, clip.length);
        for (var i = 0; i < 3; i++)
        {
            var frame = clip.GetFrame(i)!;
            Assert.Equal(FilterMode.Point, frame.filterMode);
            // The top-left source pixel is the texture's top row.
            var expected = Images.Rgba(3, 2, i);
            // Texture rows count from the bottom, so in an image 2 pixels high y = 1 is the top
            // row. The first three bytes of the source data are the red, green and blue of its
            // top-left pixel.
            var p = frame.GetPixel32(0, 1);
            Assert.Equal((expected[0], expected[1], expected[2]), (p.r, p.g, p.b));
        }
    }

    [Fact]
    public void Without_settings_a_clip_runs_at_the_default_frame_rate()
    {
        // The frames folder lies one level deeper here, in clips, yet the clip is still loaded by
        // its bare name, without the path or the .frames ending.
        folder.Write("ui/panels/clips/spin.frames/a.png", Images.Png(2, 2, 0));
        var clip = Build().LoadAsset<VideoClip>("spin")!;
        Assert.Equal(VideoSettings.DefaultFrameRate, clip.frameRate);
        Assert.Equal(1L, clip.frameCount);
    }

    /// <summary>
    /// Each row adds one file to a source that already holds a valid 2x2 intro video. An empty part
    /// before the '|' means that only the message is checked, as in the row where two sources give
    /// the same name.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // case, file to write, its text ("png:WxH" writes an image), then "file at fault|message fragment"
        { "frames of two sizes", "ui/panels/intro.frames/b.png", "png:4x4", "ui/panels/intro.frames/b.png|all frames of a video have one size" },
        { "a frame that is no image", "ui/panels/intro.frames/notes.txt", "x", "ui/panels/intro.frames/notes.txt|holds PNG and JPEG images only" },
        { "settings for a video that is not there", "ui/panels/bundle.json", """{ "videos": { "outro": {} } }""", "ui/panels/bundle.json|'videos' names 'outro'" },
        { "a frame rate of zero", "ui/panels/bundle.json", """{ "videos": { "intro": { "frameRate": 0 } } }""", "ui/panels/bundle.json|frameRate must be a positive number" },
        { "a frame rate beyond the limit", "ui/panels/bundle.json", """{ "videos": { "intro": { "frameRate": 1000 } } }""", "ui/panels/bundle.json|at most 240" },
        { "an unknown video setting", "ui/panels/bundle.json", """{ "videos": { "intro": { "fps": 3 } } }""", "ui/panels/bundle.json|unknown key 'fps'" },
        { "frames inside an atlas", "ui/icons/icons.atlas/run.frames/a.png", "png:2x2", "ui/icons/icons.atlas/run.frames/a.png|one cannot hold the other" },
        { "a clip named twice", "ui/panels/intro.video.json", """{ "frameRate": 1, "frameCount": 1 }""", "|gives the VideoClip name 'intro' that" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_a_frames_folder_stops_the_build_naming_the_file_at_fault(string fault, string file, string text, string expected)
    {
        _ = fault;
        // This valid frame goes in first because several rows lean on it: the 4x4 image clashes
        // with its size, the settings for 'intro' need a video of that name, and the .video.json
        // file competes for the name.
        folder.Write("ui/panels/intro.frames/a.png", Images.Png(2, 2, 0));
        if (text.StartsWith("png:", StringComparison.Ordinal))
        {
            // For "png:4x4" the text after the prefix is "4x4", which splits into width 4 and
            // height 4.
            var size = text[4..].Split('x').Select(int.Parse).ToArray();
            folder.Write(file, Images.Png(size[0], size[1], 1));
        }
        else folder.Write(file, text);
        var parts = expected.Split('|');

        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(SmallSource.Options(folder)));
        if (parts[0].Length > 0) Assert.Equal(folder.Display(parts[0]), error.SourceFile);
        Assert.Contains(parts[1], error.Message);
    }

    /// <summary>
    /// A GIF of 2x2 frames over the palette black, red, green, blue, each frame one palette index,
    /// <paramref name="delay"/> hundredths of a second apart. The codes stay 3 bits wide: a clear
    /// code comes before every two pixels, so the decoder's table never grows.
    /// </summary>
    static byte[] Gif(int delay, params byte[] frameColours)
    {
        var gif = new List<byte>();
        gif.AddRange("GIF89a"u8.ToArray());
        // Width and height are two bytes each, low byte first. The flag byte 0x91 announces a
        // global palette of four entries, which must match the twelve colour bytes that follow.
        gif.AddRange([2, 0, 2, 0, 0x91, 0, 0]);
        gif.AddRange([0, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0, 255]);
        foreach (var colour in frameColours)
        {
            // The delay is stored low byte first as well: 25 becomes 25, 0, and a delay of 300
            // would become 44, 1.
            gif.AddRange([0x21, 0xF9, 4, 0, (byte)delay, (byte)(delay >> 8), 0, 0]);
            gif.AddRange([0x2C, 0, 0, 0, 0, 2, 0, 2, 0, 0]);
            // With a minimum code size of 2, code 4 clears the table and 5 ends the data. Codes
            // are packed from the lowest bit up, 3 bits each, so seven codes take 21 bits and fit
            // in three bytes. Colour 1 gives 0x4C, 0x98, 0x14.
            int[] codes = [4, colour, colour, 4, colour, colour, 5];
            var bits = 0L;
            for (var i = 0; i < codes.Length; i++) bits |= (long)codes[i] << (i * 3);
            // The 2 is the minimum code size, the 3 is the length of the data block, and the
            // closing 0 ends the list of blocks. A change to the number of codes must change that
            // length too.
            gif.AddRange([2, 3, (byte)bits, (byte)(bits >> 8), (byte)(bits >> 16), 0]);
        }
        gif.Add(0x3B);
        return [.. gif];
    }

    [Fact]
    public void An_animated_gif_becomes_a_clip_at_the_rate_of_its_frame_delays()
    {
        // A delay of 25 hundredths of a second means 4 frames a second. Palette entries 1, 2 and 3
        // are red, green and blue, so each frame has one colour to compare.
        folder.Write("ui/panels/blink.gif", Gif(25, 1, 2, 3));
        var clip = Build().LoadAsset<VideoClip>("blink")!;
        Assert.Equal((2, 2, 4.0, 3L), (clip.width, clip.height, clip.frameRate, clip.frameCount));
        Color32[] expected = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255)];
        for (var i = 0; i < 3; i++) Assert.All(clip.GetFrame(i)!.GetPixels32(), p => Assert.Equal(expected[i], p));
    }

    [Fact]
    public void A_gif_takes_its_rate_from_the_video_settings_when_given()
    {
        // Both files have a delay of 0, from which no rate can be worked out. Only blink has a
        // setting, so other must fall back to UndelayedFrameRate.
        folder.Write("ui/panels/blink.gif", Gif(0, 1, 2));
        folder.Write("ui/panels/other.gif", Gif(0, 1));
        folder.Write("ui/panels/bundle.json", """{ "videos": { "blink": { "frameRate": 20 } } }""");
        var bundle = Build();
        Assert.Equal(20.0, bundle.LoadAsset<VideoClip>("blink")!.frameRate);
        Assert.Equal(AnimatedImageBuilder.UndelayedFrameRate, bundle.LoadAsset<VideoClip>("other")!.frameRate);
    }

    [Fact]
    public void A_gif_given_another_type_is_read_as_that_kind()
    {
        folder.Write("ui/panels/still.gif", Gif(10, 1, 2));
        folder.Write("ui/panels/bundle.json", """{ "assets": { "still.gif": { "type": "Texture" } } }""");
        var bundle = Build();
        Assert.Null(bundle.LoadAsset<VideoClip>("still"));
        // Frame 0 uses palette entry 1, red, and frame 1 uses green, so red in all pixels shows
        // that the texture holds the first frame.
        Assert.All(bundle.LoadAsset<Texture>("still")!.GetPixels32(), p => Assert.Equal(new Color32(255, 0, 0, 255), p));
    }

    [Fact]
    public void A_broken_gif_stops_the_build_naming_it()
    {
        // The signature is valid but the bytes after it are not a GIF, so the failure has to come
        // from reading the content and not from the file's first six bytes.
        folder.Write("ui/panels/broken.gif", "GIF89a not really"u8.ToArray());
        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(SmallSource.Options(folder)));
        Assert.Equal(folder.Display("ui/panels/broken.gif"), error.SourceFile);
        Assert.Contains("is not a readable animated GIF", error.Message);
    }
}
