using Fernwick.Commands;
using Fernwick.Running;

namespace Fernwick.Tests;

/// <summary>
/// The sample scripts' first screen, shown by <c>Game.OnInitOK</c>: run headless from the core
/// script bundle of the built-in content (1.0.1) or of the update server tree (1.0.2), with the
/// bundles of that content in the data folder, as they stand after the boot.
/// </summary>
public sealed class GardenScreenTests : IDisposable
{
    readonly ScriptFolder folder = new();
    readonly StringWriter output = new(), error = new();

    public void Dispose() => folder.Dispose();

    static string BuiltIn => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    static string Update => Path.Combine(LocalUpdateServer.DefaultTree, "1.0.2");

    // Runs the entry script and Game.OnInitOK from the data folder's core bundle, then reports
    // what the screen holds after a few frames.
    const string Script = """
        local resources = GetManager("ResourceManager")
        resources:Init()
        MultLangueManager.Init()
        for _, name in ipairs({ "Main", "Logic/GardenTexts", "Logic/Garden", "Game" }) do
          local asset = resources:LoadSyncTextAsset("base/luacore", name .. ".lua")
          package.preload[name] = assert(load(asset.text, "@" .. name .. ".lua"))
        end
        require("Main")
        require("Game")
        local target, finish = nil, nil
        Loading.Instance.onSetTarget = function(value) target = value end
        Loading.Instance.onSetFinish = function(callback) finish = callback end
        Main()
        Game.OnInitOK()
        print("title before", SceneObject.Find("TitleCanvas") ~= nil, "garden before", SceneObject.Find("GardenScreen") ~= nil)
        coroutine.start(function()
          coroutine.step(3)
          local screen = SceneObject.Find("GardenScreen")
          print("title after", SceneObject.Find("TitleCanvas") ~= nil)
          print("loading", target, finish ~= nil)
          print("parent", screen.transform.parent.name)
          local names = {}
          for i = 0, screen.transform.childCount - 1 do
            local child = screen.transform:GetChild(i)
            local image = child:GetComponent(Image)
            names[#names + 1] = child.name .. "=" .. (image and image.sprite and image.sprite.name or "-")
          end
          print("children", table.concat(names, " "))
          print("line", SceneObject.Find("GardenScreen/Sign/Line"):GetComponent(TextMeshProUGUI).text)
          Application.Quit(0)
        end)
        """;

    string Run(string content)
    {
        var data = Path.Combine(folder.Path, "data");
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(data, Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        if (!File.Exists(Path.Combine(data, "dependency.json")))
            File.Copy(Path.Combine(BuiltIn, "dependency.json"), Path.Combine(data, "dependency.json"));
        var script = folder.Write("first_screen.lua", Script);
        using var driver = new HeadlessGameDriver();
        var runner = new GameRunner(new CommandIO(output, error), "play");
        Assert.Equal(ExitCodes.Success, runner.Run(driver, new GameRunOptions { ScriptPath = script, DataDir = data, MaxFrames = 50 }));
        Assert.DoesNotContain("[error]", error.ToString());
        return output.ToString().Replace("\r\n", "\n");
    }

    [Fact]
    public void The_first_screen_replaces_the_title_with_the_garden_on_the_main_UI_root_and_fills_the_loading_bar()
    {
        var printed = Run(BuiltIn);

        // Nothing is built in the call itself: the bundles load from the next frame on.
        Assert.Contains("title before\ttrue\tgarden before\tfalse\n", printed);
        Assert.Contains("title after\tfalse\n", printed);
        Assert.Contains("loading\t1.0\ttrue\n", printed);
        Assert.Contains("parent\tUINode\n", printed);
        Assert.Contains("children\tBackground=garden_bg Item1=sprout Item2=flower_bed Item3=mushroom Item4=watering_can Item5=sprout Coin=coin Star=star Sign=banner\n", printed);
        Assert.Contains("Game.OnInitOK: content is current, the game starts\n", printed);
    }

    [Theory]
    [InlineData("1.0.1", "欢迎回到花园！种子正在发芽。")]
    [InlineData("1.0.2", "更新到了：花坛里的花都开了！")]
    public void The_line_comes_from_the_language_table_of_the_content_version_in_the_data_folder(string version, string line)
    {
        var printed = Run(version == "1.0.1" ? BuiltIn : Update);

        // Chinese is the default language; the line is the table's column for it.
        Assert.Contains($"line\t{line}\n", printed);
        Assert.Contains($"Garden: the first screen is up (content {version}): {line}\n", printed);
    }
}
