using System.Globalization;
using Fernwick.Desktop.Tests;
using Fernwick.Engine;

namespace Fernwick.Tests;

/// <summary>
/// The UI driven by real X input: <c>fernwick play --script ui_panel.lua</c> builds a panel (a sliced
/// image, a masked scroll list, a toggle, an input field and a button) and prints what its listeners
/// hear; xdotool clicks, drags and types into the window, and the run's output, exit code and
/// screenshot are checked.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UIInputWindowTests
{
    const int Width = 960, Height = 540;

    // The colours ui_panel.lua draws.
    static readonly Color32 PanelCentre = new(60, 70, 90, 255);
    static readonly Color32 Button = new(220, 80, 40, 255);
    static readonly Color32 Check = new(26, 128, 230, 255);
    static readonly Color32[] Rows = [new(40, 160, 90, 255), new(200, 180, 40, 255)];

    static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);

    // Buttons and keys are held for a while (short of the key repeat): the window reads their states
    // once a frame, and a press released within the same frame is not seen, even in a slow frame.
    const string Hold = "0.25";

    [XInputWindowFact]
    public void Clicks_a_drag_and_typed_keys_reach_the_controls_and_the_screenshot_shows_them()
    {
        var folder = Directory.CreateTempSubdirectory("fernwick-ui-input-").FullName;
        try
        {
            var shot = Path.Combine(folder, "shot.png");
            // --frames also keeps the run going while the window is not focused.
            var (run, readyLine) = InteractiveRun.StartAndWaitFor(l => l.StartsWith("ready ", StringComparison.Ordinal), StepLimit, FernwickProcess.Dll,
                "play", "--script", Path.Combine(AppContext.BaseDirectory, "Fixtures", "ui_panel.lua"),
                "--size", $"{Width}x{Height}", "--frames", "2000", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"));
            using var _ = run;
            var ready = Ready.Parse(readyLine);
            Assert.True((Width, Height) == ready["screen"], run.Describe("the screen is not the window's size"));

            var window = run.XDoTool("search", "--sync", "--name", "Fernwick").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            run.XDoTool("windowfocus", "--sync", window);

            var (bx, by) = ready["button"];
            run.XDoTool("mousemove", "--window", window, $"{bx}", $"{by}", "sleep", "0.1", "mousedown", "1", "sleep", Hold, "mouseup", "1");
            run.WaitForLine(l => l == "button clicked", StepLimit, "the button's click");

            var (lx, ly) = ready["list"];
            var drag = new List<string> { "mousemove", "--window", window, $"{lx}", $"{ly + 60}", "sleep", "0.1", "mousedown", "1", "sleep", "0.1" };
            for (var step = 1; step <= 10; step++) drag.AddRange(["mousemove", "--window", window, $"{lx}", $"{ly + 60 - step * 15}", "sleep", "0.05"]);
            drag.AddRange(["mouseup", "1"]);
            run.XDoTool([.. drag]);
            run.WaitForLine(l => ScrollPosition(l) is < 0.95, StepLimit, "a scroll of the list");

            var (tx, ty) = ready["toggle"];
            run.XDoTool("mousemove", "--window", window, $"{tx}", $"{ty}", "sleep", "0.1", "mousedown", "1", "sleep", Hold, "mouseup", "1");
            run.WaitForLine(l => l == "toggle true", StepLimit, "the toggle turned on");

            var (ix, iy) = ready["input"];
            run.XDoTool("mousemove", "--window", window, $"{ix}", $"{iy}", "sleep", "0.1", "mousedown", "1", "sleep", Hold, "mouseup", "1");
            run.WaitForLine(l => l == "input focused true", StepLimit, "the input field's focus");
            run.XDoTool("type", "--delay", "50", "abc");
            run.XDoTool("keydown", "Return", "sleep", Hold, "keyup", "Return");

            var exitCode = run.WaitForExit(StepLimit);
            var lines = run.OutputLines();
            Assert.True(exitCode == 0, run.Describe($"exit code {exitCode}"));
            Assert.True(lines.Count(l => l == "button clicked") == 1, run.Describe("the button was not clicked exactly once"));
            Assert.True(lines.Count(l => l.StartsWith("toggle ", StringComparison.Ordinal)) == 1, run.Describe("the toggle did not flip once"));
            Assert.True(lines.Contains("input abc"), run.Describe("the typed text was not submitted"));
            Assert.DoesNotContain("[error]", run.Error);
            Assert.DoesNotContain("[exception]", run.Error);

            Assert.True(File.Exists(shot), run.Describe("no screenshot was saved"));
            var image = Texture.FromBytes(File.ReadAllBytes(shot), "shot")!;
            Assert.Equal((Width, Height), (image.width, image.height));
            var (left, top, right, bottom) = ready.Rect("view");
            var probes = new (int x, int y, Color32[] expected, string what)[]
            {
                (bx - 100, by, [Button], "the button, beside its label"),
                (tx, ty, [Check], "the toggle's check mark, shown while on"),
                (left + 4, top + 4, Rows, "a row inside the list's view, at its top"),
                (left + 4, bottom - 4, Rows, "a row inside the list's view, at its bottom"),
                (left + 4, top - 4, [PanelCentre], "the panel just above the view: the rows scrolled past it are masked"),
                (left + 4, bottom + 4, [PanelCentre], "the panel just below the view: the rows further down are masked"),
                (right + 4, (top + bottom) / 2, [PanelCentre], "the panel right of the view"),
            };
            foreach (var (x, y, expected, what) in probes)
            {
                // Window rows run from the top, the image's from the bottom.
                var got = image.GetPixel32(x, Height - 1 - y);
                Assert.True(expected.Any(e => Close(got, e)), $"{what}: pixel ({x}, {y}) from the top is {got}, expected {string.Join(" or ", expected)}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static double? ScrollPosition(string line) =>
        line.StartsWith("scroll ", StringComparison.Ordinal) && double.TryParse(line.AsSpan(7), NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ? y : null;

    static bool Close(Color32 a, Color32 b) =>
        Math.Abs(a.r - b.r) <= 3 && Math.Abs(a.g - b.g) <= 3 && Math.Abs(a.b - b.b) <= 3;

    /// <summary>The script's ready line: names followed by whole numbers.</summary>
    sealed class Ready(Dictionary<string, int[]> values)
    {
        public static Ready Parse(string line)
        {
            var values = new Dictionary<string, int[]>();
            string? name = null;
            var numbers = new List<int>();
            foreach (var word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1))
            {
                if (int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) numbers.Add(n);
                else
                {
                    if (name is not null) values[name] = [.. numbers];
                    name = word;
                    numbers.Clear();
                }
            }
            if (name is not null) values[name] = [.. numbers];
            return new Ready(values);
        }

        public (int, int) this[string name] => values[name] is [var x, var y] ? (x, y) : throw new FormatException($"ready: {name} is not a point");

        public (int, int, int, int) Rect(string name) =>
            values[name] is [var l, var t, var r, var b] ? (l, t, r, b) : throw new FormatException($"ready: {name} is not a rectangle");
    }
}

/// <summary>
/// A window test driven with xdotool: skipped (outside CI) where no display can be had or xdotool
/// is not installed (apt-get install xdotool); in CI it runs and fails with the reason.
/// </summary>
public sealed class XInputWindowFactAttribute : FactAttribute
{
    public XInputWindowFactAttribute()
    {
        if (WindowTestEnvironment.SkipReason is { } reason) Skip = reason;
        else if (!WindowTestEnvironment.InCi && InteractiveRun.XDoToolPath is null) Skip = "xdotool is not installed (apt-get install xdotool): the real-input window tests need it";
    }
}

/// <summary>The theory form of <see cref="XInputWindowFactAttribute"/>.</summary>
public sealed class XInputWindowTheoryAttribute : TheoryAttribute
{
    public XInputWindowTheoryAttribute()
    {
        if (WindowTestEnvironment.SkipReason is { } reason) Skip = reason;
        else if (!WindowTestEnvironment.InCi && InteractiveRun.XDoToolPath is null) Skip = "xdotool is not installed (apt-get install xdotool): the real-input window tests need it";
    }
}
