using Fernwick.Desktop.Tests;
using Fernwick.Engine;

namespace Fernwick.Tests;

/// <summary>The garden's first screen drawn in the window, from the built-in content and from the update tree.</summary>
[Collection(WindowCollection.Name)]
public sealed class GardenScreenWindowTests
{
    const int Width = 320, Height = 180;

    // Loads the sample scripts from the data folder's core bundle and shows the first screen.
    const string Script = """
        local resources = GetManager("ResourceManager")
        resources:Init()
        MultLangueManager.Init()
        for _, name in ipairs({ "Logic/GardenTexts", "Logic/Garden", "Game" }) do
          local asset = resources:LoadSyncTextAsset("base/luacore", name .. ".lua")
          package.preload[name] = assert(load(asset.text, "@" .. name .. ".lua"))
        end
        require("Game")
        Game.OnInitOK()
        """;

    static ScreenshotRun Show(string content, string folder)
    {
        var data = Path.Combine(folder, "data");
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(data, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var builtInTable = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "dependency.json");
        if (!File.Exists(Path.Combine(data, "dependency.json"))) File.Copy(builtInTable, Path.Combine(data, "dependency.json"));
        var script = Path.Combine(folder, "first_screen.lua");
        File.WriteAllText(script, Script);
        return ScreenshotRun.Of(FernwickProcess.Dll, folder, "play", "--script", script, "--data-dir", data,
            "--frames", "8", "--size", $"{Width}x{Height}", "--screenshot");
    }

    static int Count(Texture image, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(image.GetPixel32(x, y))) n++;
        return n;
    }

    [WindowTheory]
    [InlineData("1.0.1")]
    [InlineData("1.0.2")]
    public void The_lawn_the_board_its_items_and_the_sign_with_its_line_are_drawn(string version)
    {
        var folder = Directory.CreateTempSubdirectory("fernwick-garden-").FullName;
        try
        {
            var content = version == "1.0.1"
                ? Path.Combine(AppContext.BaseDirectory, "StreamingAssets")
                : Path.Combine(Running.LocalUpdateServer.DefaultTree, "1.0.2");
            var run = Show(content, folder);
            Assert.True(run.Result.ExitCode == 0 && run.Image is not null, run.Describe());
            Assert.Contains($"Garden: the first screen is up (content {version})", run.Result.Output);
            var image = run.Image!;
            string Report(string what, int n) => $"{what}: {n}\n{run.Describe()}";

            // The lawn's green at the left edge, halfway up.
            var lawn = Count(image, 0, 60, 20, 120, c => c.g > c.r + 20 && c.g > c.b + 40);
            Assert.True(lawn > 1000, Report("lawn pixels", lawn));
            // The red mushroom cap right of the centre, a little below it (bottom-left origin).
            var cap = Count(image, 170, 85, 195, 100, c => c.r > 180 && c.g < 110 && c.b < 110);
            Assert.True(cap > 20, Report("mushroom pixels", cap));
            // The wooden sign across the top, with the light characters of its line on it.
            var wood = Count(image, 70, 155, 250, 175, c => c.r > 140 && c.r > c.g + 30 && c.g > c.b);
            var letters = Count(image, 100, 158, 220, 172, c => c.r > 220 && c.g > 210 && c.b > 180);
            Assert.True(wood > 800 && letters > 30, Report($"wood {wood}, letter pixels", letters));
            // The flower bed (second plot of the top row): shoots in 1.0.1, pink, yellow and violet blooms in 1.0.2.
            var blooms = Count(image, 122, 112, 156, 135, c => (c.r > 200 && c.b > 150 && c.g < 170) || (c.r > 220 && c.g > 180 && c.b < 100) || (c.b > 200 && c.r > 140 && c.g < 160));
            Assert.True(version == "1.0.2" ? blooms > 15 : blooms < 3, Report("bloom pixels", blooms));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
