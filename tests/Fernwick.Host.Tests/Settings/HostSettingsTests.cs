/*
 * Checks how HostSettings takes update URLs, the data folder, the notch answer and free-form
 * values from a JSON file and from the command line. The static names act on the current world's
 * settings, which HostContext.Current also exposes. Loading a file only records its data folder;
 * HostBoot.Boot or HostScriptSetup.PrepareVM later makes it the world's own, whereas --data-dir
 * takes effect at once. A folder already given to the world wins over the file, and rejected input
 * leaves the earlier values standing.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

/// <summary>The deployment settings of one world's host, through the static names.</summary>
public sealed class HostSettingsTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly HeadlessDriver driver = new();

    public HostSettingsTests() => HostSettings.MarkLoadedForTests();

    /// <summary>
    /// The driver goes first because some tests point its world at a data folder inside the
    /// temporary one.
    /// </summary>
    public void Dispose()
    {
        driver.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The file's location matters as well as its text: a relative dataDir is resolved against the
    /// folder it lies in.
    /// </summary>
    string WriteSettings(string json)
    {
        var path = folder.File(HostSettings.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void NothingConfiguredMeansNoUpdateServerAndNoOverrides()
    {
        // A missing file is not an error; the load returns and the settings stay empty.
        HostSettings.Load(folder.File("missing.json"));

        Assert.Empty(HostSettings.WebUrl);
        Assert.Null(HostContext.Current.Settings.DataDir);
        Assert.Null(HostSettings.NotchJson);
        Assert.False(HostSettings.TryGetValue("adUnitId", out _));
    }

    [Fact]
    public void TheFileGivesEverySetting()
    {
        var path = WriteSettings("""
            {
              // comments and trailing commas are fine in a hand-written file
              "webUrl": ["https://a.example.org/fernwick/wclienttaptap/", "https://b.example.org/base"],
              "dataDir": "data/here",
              "notch": { "hasNotch": true, "notch_left": 64, "notchType": "AndroidP" },
              "adUnitId": "unit-7",
            }
            """);

        HostSettings.Load(path);

        // The second URL was written without a closing slash and gains one, so a relative path can
        // be appended to either entry.
        Assert.Equal(new[] { "https://a.example.org/fernwick/wclienttaptap/", "https://b.example.org/base/" }, HostSettings.WebUrl);
        // "data/here" is taken from the settings file's folder, not the working directory, and is
        // stored as a full path with forward slashes.
        Assert.Equal(Path.GetFullPath(folder.File("data", "here")).Replace('\\', '/'), HostContext.Current.Settings.DataDir);
        // The notch object is kept as the text it had in the file, including the space after the
        // colon.
        Assert.Contains("\"notch_left\": 64", HostSettings.NotchJson);
        // A name that has no property of its own stays available as a JSON element under its key.
        Assert.True(HostSettings.TryGetValue("adUnitId", out var unit));
        Assert.Equal("unit-7", unit.GetString());
    }

    [Fact]
    public void OneUrlMayBeGivenAsText()
    {
        HostSettings.Load(WriteSettings("""{ "webUrl": "http://127.0.0.1:9000/c/" }"""));

        Assert.Equal(new[] { "http://127.0.0.1:9000/c/" }, HostSettings.WebUrl);
    }

    /// <summary>
    /// The rows go from the whole file to single values. URLs must be absolute, use http or https,
    /// and have no query or fragment. The last row shows that notch may also be given as text,
    /// which is then parsed as JSON itself.
    /// </summary>
    [Theory]
    [InlineData("{ \"webUrl\": ", "not valid JSON")]
    [InlineData("[1, 2]", "must hold a JSON object")]
    [InlineData("{ \"webUrl\": 5 }", "\"webUrl\" must be a URL or a list")]
    [InlineData("{ \"webUrl\": [\"ftp://x.example.org/\"] }", "not an absolute http or https URL")]
    [InlineData("{ \"webUrl\": [\"updates/\"] }", "not an absolute http or https URL")]
    [InlineData("{ \"webUrl\": [\"https://x.example.org/?k=1\"] }", "without query or fragment")]
    [InlineData("{ \"webUrl\": [\"\"] }", "must not be empty")]
    [InlineData("{ \"dataDir\": 3 }", "\"dataDir\" must be a folder path")]
    [InlineData("{ \"dataDir\": \" \" }", "\"dataDir\" must not be empty")]
    [InlineData("{ \"notch\": [] }", "\"notch\" must be a JSON object")]
    [InlineData("{ \"notch\": \"{oops\" }", "is not valid JSON")]
    public void AMalformedFileIsRejectedWithItsFaultAndChangesNothing(string json, string fault)
    {
        // A value set beforehand shows that a failed load does not clear or half replace the
        // settings.
        HostSettings.WebUrl = ["https://kept.example.org/"];
        var path = WriteSettings(json);

        var error = Assert.Throws<InvalidDataException>(() => HostSettings.Load(path));

        Assert.Contains(path, error.Message);
        Assert.Contains(fault, error.Message);
        Assert.Equal(new[] { "https://kept.example.org/" }, HostSettings.WebUrl);
    }

    [Fact]
    public void TheCommandLineWinsOverTheFileAndKeepsTheOtherArguments()
    {
        HostSettings.Load(WriteSettings("""{ "webUrl": ["https://file.example.org/"], "dataDir": "/from/file" }"""));

        // --web-url may be repeated. Its values replace the file's list instead of extending it,
        // keep their order and get the closing slash, so "/b" becomes "/b/". The options are
        // removed together with their values, even between other arguments.
        var rest = HostSettings.ApplyCommandLine(
            ["script", "--web-url", "http://127.0.0.1:1/a/", "game.lua", "--web-url", "http://127.0.0.1:2/b", "--data-dir", folder.Path]);

        Assert.Equal(new[] { "script", "game.lua" }, rest);
        Assert.Equal(new[] { "http://127.0.0.1:1/a/", "http://127.0.0.1:2/b/" }, HostSettings.WebUrl);
        // No boot is needed here: the command line writes the folder straight into the world, and
        // Util.DataPath follows it with a slash added.
        Assert.Equal(folder.Path.Replace('\\', '/'), driver.World.AppState.persistentDataPath);
        Assert.Equal(folder.Path.Replace('\\', '/') + "/", Util.DataPath);
    }

    [Fact]
    public void TheFilesDataFolderBecomesTheWorldsOwnAtBoot()
    {
        driver.World.AppState.platform = RuntimePlatform.LinuxPlayer;
        HostSettings.Load(WriteSettings("""{ "dataDir": "booted" }"""));
        // Read after the load but before the boot; the difference found afterwards shows that it
        // is the boot that applies the file's folder.
        var untouched = Util.DataPath;

        HostBoot.Boot();

        Assert.NotEqual(untouched, Util.DataPath);
        Assert.Equal(Path.GetFullPath(folder.File("booted")).Replace('\\', '/') + "/", Util.DataPath);
        Assert.Equal(Util.DataPath, HostContext.Current.DataPath);
    }

    [Fact]
    public void AToolsBareVMTakesTheFilesDataFolderToo()
    {
        driver.World.AppState.platform = RuntimePlatform.LinuxPlayer;
        HostSettings.Load(WriteSettings("""{ "dataDir": "bare" }"""));
        using var vm = new Fernwick.Scripting.LuaVM();

        // Preparing a VM without managers applies the file's folder as well, so a tool that never
        // calls HostBoot.Boot still works on the configured data.
        HostScriptSetup.PrepareVM(vm, managers: false);

        Assert.Equal(Path.GetFullPath(folder.File("bare")).Replace('\\', '/') + "/", Util.DataPath);
    }

    [Fact]
    public void AFolderTheWorldWasGivenWinsOverTheFileAtBoot()
    {
        driver.World.AppState.platform = RuntimePlatform.LinuxPlayer;
        // The world has its folder before the file is loaded, and the boot must not replace it
        // with "from-file".
        driver.World.AppState.persistentDataPath = folder.File("given");
        HostSettings.Load(WriteSettings("""{ "dataDir": "from-file" }"""));

        HostBoot.Boot();

        Assert.Equal(Path.GetFullPath(folder.File("given")).Replace('\\', '/') + "/", Util.DataPath);
    }

    [Fact]
    public void ACommandLineWithoutDeploymentOptionsKeepsTheFileValues()
    {
        HostSettings.Load(WriteSettings("""{ "webUrl": "https://file.example.org/" }"""));

        // Without deployment options the arguments come back unchanged and the file's URL stays in
        // force.
        var rest = HostSettings.ApplyCommandLine(["play"]);

        Assert.Equal(new[] { "play" }, rest);
        Assert.Equal(new[] { "https://file.example.org/" }, HostSettings.WebUrl);
    }

    /// <summary>
    /// In the second row another option follows --data-dir. It is not swallowed as the folder name
    /// but reported as a missing value, and the valid URL after it is not applied either.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--web-url" }, "--web-url needs a value")]
    [InlineData(new[] { "--data-dir", "--web-url", "http://127.0.0.1/" }, "--data-dir needs a value")]
    [InlineData(new[] { "--web-url", "not a url" }, "not an absolute http or https URL")]
    public void BadDeploymentOptionsAreRefusedAndChangeNothing(string[] args, string fault)
    {
        HostSettings.WebUrl = ["https://kept.example.org/"];
        var dataFolder = driver.World.AppState.persistentDataPath;

        // Faults on the command line raise ArgumentException, whereas a faulty file raises
        // InvalidDataException with its path in the message.
        var error = Assert.Throws<ArgumentException>(() => HostSettings.ApplyCommandLine(args));

        Assert.Contains(fault, error.Message);
        Assert.Equal(new[] { "https://kept.example.org/" }, HostSettings.WebUrl);
        Assert.Equal(dataFolder, driver.World.AppState.persistentDataPath);
    }

    [Fact]
    public void ANotchAnswerSetDirectlyMustBeAJsonObject()
    {
        // The setter checks the text as the file loader does: an array is refused, and an object
        // is stored and returned exactly as written.
        Assert.Throws<ArgumentException>(() => HostSettings.NotchJson = "[1]");
        HostSettings.NotchJson = """{"hasNotch":true}""";
        Assert.Equal("""{"hasNotch":true}""", HostSettings.NotchJson);
    }
}
