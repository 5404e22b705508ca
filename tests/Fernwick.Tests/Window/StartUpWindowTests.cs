using System.Globalization;
using Fernwick.Desktop.Tests;
using Fernwick.Engine;

namespace Fernwick.Tests;

/// <summary>
/// The start-up UI of the built-in start-up module in a real window: <c>fernwick play --script
/// start_up.lua LANGUAGE</c> drives the loading bar to 45 % with a tip and shows the failure
/// prompt; xdotool clicks its right button (the retry callback runs and the prompt comes back) and
/// then its left one (the game quits). The output and the last frame are checked.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StartUpWindowTests
{
    const int Width = 1920, Height = 1080;
    static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(40);
    const string Hold = "0.25";

    // The bar's fill and its empty track, as the start-up module draws them.
    static readonly Color32 Fill = new(108, 197, 62, 255), Track = new(59, 38, 18, 255);

    [XInputWindowTheory]
    [InlineData(0, "Loading {0}%", new[] { "Cleaning up weeds...", "The seeds are germinating...", "Moonstone is being collected...",
        "Praying to the goddess...", "Upgrading the Magic Lodge...", "The land is being purified..." })]
    [InlineData(1, "加载 {0}%", new[] { "正在清理杂草…", "种子正在发芽…", "正在采集月光石…", "正在向女神祈祷…", "正在升级魔法小屋…", "正在净化土地…" })]
    public void The_loading_screen_reaches_45_percent_with_a_tip_and_the_prompts_buttons_retry_and_quit(int language, string progress, string[] tips)
    {
        var folder = Directory.CreateTempSubdirectory("fernwick-start-up-").FullName;
        try
        {
            var shot = Path.Combine(folder, "shot.png");
            var (run, readyLine) = InteractiveRun.StartAndWaitFor(l => l.StartsWith("ready ", StringComparison.Ordinal), StepLimit, FernwickProcess.Dll,
                "play", "--size", $"{Width}x{Height}", "--frames", "3000", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"),
                "--script", Path.Combine(AppContext.BaseDirectory, "Fixtures", "start_up.lua"), language.ToString(CultureInfo.InvariantCulture));
            using var _ = run;
            var loaded = run.OutputLines().Single(l => l.StartsWith("loaded ", StringComparison.Ordinal))["loaded ".Length..].Split('|');
            // The bar may overshoot its target by one frame's creep (real frame times here).
            var percent = Enumerable.Range(45, 20).FirstOrDefault(p => loaded[0] == string.Format(CultureInfo.InvariantCulture, progress, p), -1);
            Assert.True(percent >= 45, $"the progress text is '{loaded[0]}'");
            Assert.Contains(loaded[1], tips);

            var words = readyLine.Split(' ');
            int At(string name, int offset) => int.Parse(words[Array.IndexOf(words, name) + offset], CultureInfo.InvariantCulture);
            var window = run.XDoTool("search", "--sync", "--name", "Fernwick").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            run.XDoTool("windowfocus", "--sync", window);

            run.XDoTool("mousemove", "--window", window, $"{At("right", 1)}", $"{At("right", 2)}", "sleep", "0.1", "mousedown", "1", "sleep", Hold, "mouseup", "1");
            run.WaitForLine(l => l == "retry 1", StepLimit, "the retry callback");

            run.XDoTool("mousemove", "--window", window, $"{At("left", 1)}", $"{At("left", 2)}", "sleep", "0.1", "mousedown", "1", "sleep", Hold, "mouseup", "1");
            var exitCode = run.WaitForExit(StepLimit);
            Assert.True(exitCode == 0, run.Describe($"exit code {exitCode}"));
            Assert.DoesNotContain("retry 2", run.OutputLines());
            Assert.DoesNotContain("[error]", run.Error);
            Assert.DoesNotContain("[exception]", run.Error);

            // The last frame: the prompt closed, the bar 45 % full: filled at a fifth of its width,
            // empty at four fifths (the bar is 1160 by 64 at x 380..1540, its centre 315 above the bottom).
            var image = Texture.FromBytes(File.ReadAllBytes(shot), "shot")!;
            Assert.Equal((Width, Height), (image.width, image.height));
            var barY = 315 - 18; // from the bottom: the lower half of the bar, clear of its text
            Assert.True(Near(image.GetPixel32(380 + 1160 / 5, barY), Fill, 60), $"the filled part is {image.GetPixel32(380 + 1160 / 5, barY)}");
            Assert.True(Near(image.GetPixel32(380 + 1160 * 4 / 5, barY), Track, 30), $"the empty part is {image.GetPixel32(380 + 1160 * 4 / 5, barY)}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;
}
