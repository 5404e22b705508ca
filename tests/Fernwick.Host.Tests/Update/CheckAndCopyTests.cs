/*
 * Checks how HitUpdateManager.CheckAndCopy unpacks the built-in content into the data folder.
 * UnpackFixture supplies a host whose built-in folder and data folder lie side by side under one
 * temporary root, with helpers to write files on either side and read them back. A test lays out
 * both folders, calls Run, and then compares files, the recorded version in the preferences and
 * the captured log. Whether a local "dependency.json" exists separates a first start from a later
 * one, where the recorded version decides. Run returns how often the completion was called, and it
 * has to be once even when the copy is refused or fails.
 */
using System.Text;
using System.Text.RegularExpressions;
using Fernwick.Engine;
using Fernwick.Manifests;

namespace Fernwick.Host.Tests.Update;

/// <summary>
/// Unpacking the built-in content into the data folder at start: when it runs, what it copies,
/// what it refuses, and what a copy that fails part-way leaves behind.
/// </summary>
public sealed partial class CheckAndCopyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each data row, so folders,
    /// preferences and log start fresh.
    /// </summary>
    readonly UnpackFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void The_first_start_copies_every_listed_file_then_the_table_and_records_the_version()
    {
        fixture.BuiltIn("apk/apkin.unity3d", "start-up");
        fixture.BuiltIn("base/luacore.unity3d", "scripts");
        fixture.BuiltIn("ui/deep/icons.unity3d", "icons");
        fixture.BuiltInTable("apk/apkin.unity3d", "base/luacore.unity3d", "ui/deep/icons.unity3d");
        // The local module configuration is not the built-in content's to touch.
        fixture.Local("ModuleConfig.txt", "{\"resVersion\":\"1.0.7\"}");

        var completed = fixture.Run();

        // Run steps no frames, so a count of 1 also means that the completion was called before
        // CheckAndCopy returned.
        Assert.Equal(1, completed);
        Assert.Equal("start-up", fixture.LocalText("apk/apkin.unity3d"));
        Assert.Equal("scripts", fixture.LocalText("base/luacore.unity3d"));
        Assert.Equal("icons", fixture.LocalText("ui/deep/icons.unity3d"));
        Assert.Equal(fixture.BuiltInBytes("dependency.json"), File.ReadAllBytes(fixture.Data + "dependency.json"));
        Assert.Equal("{\"resVersion\":\"1.0.7\"}", fixture.LocalText("ModuleConfig.txt"));
        Assert.Equal("1.0.25", fixture.CopiedVersion);
        Assert.True(fixture.PreferencesWritten, "the recorded version waits for the application to quit");
        Assert.Empty(fixture.TemporaryFiles());

        var info = fixture.Log.Messages(LogLevel.Info);
        // Without a local table there is no version to weigh: the copy is timed, and the line that
        // reports the version check is absent.
        Assert.Single(info, m => TimedCopy().IsMatch(m));
        Assert.DoesNotContain(info, m => m.StartsWith("检测是否需要解压", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("1.0.1", true)]
    [InlineData("1.0.24", true)]
    [InlineData("1.0", true)]
    [InlineData("1.0.25", false)]
    [InlineData("1.0.26", false)]
    [InlineData("2.0.0.7", false)]
    public void With_a_table_in_place_the_recorded_version_decides(string? recorded, bool copies)
    {
        fixture.BuiltIn("ui/icons.unity3d", "built-in icons");
        fixture.BuiltInTable("ui/icons.unity3d");
        // A table in the data folder makes this a later start, so the recorded version is looked
        // at.
        fixture.Local("dependency.json", "{}");
        fixture.Local("ui/icons.unity3d", "downloaded icons");
        if (recorded is not null) fixture.CopiedVersion = recorded;

        Assert.Equal(1, fixture.Run());

        Assert.Equal(copies ? "built-in icons" : "downloaded icons", fixture.LocalText("ui/icons.unity3d"));
        Assert.Equal(copies ? fixture.BuiltInText("dependency.json") : "{}", fixture.LocalText("dependency.json"));
        // Without a copy the record is left alone, so a newer one such as 1.0.26 is not lowered to
        // 1.0.25.
        Assert.Equal(copies ? "1.0.25" : recorded, fixture.CopiedVersion);
        var info = fixture.Log.Messages(LogLevel.Info);
        Assert.Contains("检测是否需要解压" + (copies ? "True" : "False"), info);
        // Only the first start is timed.
        Assert.DoesNotContain(info, m => TimedCopy().IsMatch(m));
    }

    [Fact]
    public void A_start_after_a_copy_copies_nothing_until_the_application_is_upgraded()
    {
        fixture.BuiltIn("ui/icons.unity3d", "built-in icons");
        fixture.BuiltInTable("ui/icons.unity3d");
        fixture.Run();
        // What a content update does to a file after the copy.
        fixture.Local("ui/icons.unity3d", "downloaded icons");

        // The first run left a table and version 1.0.25 behind, so this one must keep the
        // downloaded file.
        fixture.Run();
        Assert.Equal("downloaded icons", fixture.LocalText("ui/icons.unity3d"));

        // The next start of an upgraded application finds an older version recorded.
        fixture.CopiedVersion = "1.0.24";
        fixture.Run();
        Assert.Equal("built-in icons", fixture.LocalText("ui/icons.unity3d"));
        // Three runs give two lines: the first was a first start and logs no version check.
        Assert.Equal(["检测是否需要解压False", "检测是否需要解压True"],
            fixture.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("检测是否需要解压", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unreadable_recorded_version_skips_the_copy_and_the_boot_goes_on()
    {
        fixture.BuiltIn("ui/icons.unity3d", "built-in icons");
        fixture.BuiltInTable("ui/icons.unity3d");
        fixture.Local("dependency.json", "{}");
        // This text cannot be read as a version. The check then warns, quoting it, and copies
        // nothing, but still calls the completion.
        fixture.CopiedVersion = "one point oh";

        Assert.Equal(1, fixture.Run());

        Assert.False(File.Exists(fixture.Data + "ui/icons.unity3d"));
        Assert.Contains(fixture.Log.Messages(LogLevel.Warning), m => m.Contains("one point oh", StringComparison.Ordinal));
    }

    /// <summary>
    /// The keys climb out directly, climb out after entering a folder, do so with backslashes, hold
    /// an empty path segment, or start from a drive or an absolute path. One such key is enough to
    /// refuse the table.
    /// </summary>
    [Theory]
    [InlineData("../outside.unity3d")]
    [InlineData("ui/../../outside.unity3d")]
    [InlineData("ui\\..\\..\\outside.unity3d")]
    [InlineData("ui//icons.unity3d")]
    [InlineData("c:/outside.unity3d")]
    [InlineData("ABSOLUTE")]
    [InlineData("")]
    public void A_table_naming_a_file_outside_the_data_folder_is_refused_whole(string key)
    {
        // Attribute arguments must be constants, so the row holds a marker and the real absolute
        // path is filled in once the temporary root is known.
        if (key == "ABSOLUTE") key = fixture.Root + "/outside.unity3d";
        // A file a careless copy would find and write beside the data folder.
        fixture.BuiltIn("../outside.unity3d", "outside");
        fixture.BuiltIn("ui/icons.unity3d", "icons");
        // The good key comes first, so a copy that checked keys only as it reached them would
        // already have written "ui/icons.unity3d" and changed the snapshot.
        fixture.BuiltInTable("ui/icons.unity3d", key);
        // An upgrade as well as a first start: neither writes anything.
        foreach (var upgrade in new[] { false, true })
        {
            // The second round adds a local table but no recorded version, a state that would
            // otherwise lead to a copy.
            if (upgrade) fixture.Local("dependency.json", "{}");
            var before = fixture.FilesUnderRoot();

            Assert.Equal(1, fixture.Run());

            // The snapshot covers the whole root with file contents, so a write beside the data
            // folder shows up as well as one inside it.
            Assert.Equal(before, fixture.FilesUnderRoot());
            Assert.Contains(fixture.Log.Messages(LogLevel.Error), m => m.Contains($"\"{key}\"", StringComparison.Ordinal));
            Assert.False(fixture.HasCopiedVersion);
        }
    }

    [Theory]
    [InlineData("listed but missing")]
    [InlineData("target is a folder")]
    public void A_file_that_cannot_be_copied_is_skipped_with_an_error_and_leaves_nothing_partial(string fault)
    {
        fixture.BuiltIn("a/first.unity3d", "first");
        // The failing file sits in the middle of the list, so the first and third show that the
        // copy goes on after an error.
        fixture.BuiltIn("b/second.unity3d", new string('x', 200_000));
        fixture.BuiltIn("c/third.unity3d", "third");
        fixture.BuiltInTable("a/first.unity3d", "b/second.unity3d", "c/third.unity3d");
        // The table is already written, so it still lists the deleted file. In the other case a
        // folder occupies the target path, and no file can be put there.
        if (fault == "listed but missing") File.Delete(fixture.BuiltInPath("b/second.unity3d"));
        else Directory.CreateDirectory(fixture.Data + "b/second.unity3d");

        Assert.Equal(1, fixture.Run());

        Assert.Equal("first", fixture.LocalText("a/first.unity3d"));
        Assert.Equal("third", fixture.LocalText("c/third.unity3d"));
        // File.Exists is false for a folder, so this check holds for both faults.
        Assert.False(File.Exists(fixture.Data + "b/second.unity3d"));
        Assert.Empty(fixture.TemporaryFiles());
        Assert.Contains(fixture.Log.Messages(LogLevel.Error), m => m.Contains("second.unity3d", StringComparison.Ordinal));
        // The table and the version still follow: the content update that comes next fetches what is missing.
        Assert.Equal(fixture.BuiltInText("dependency.json"), fixture.LocalText("dependency.json"));
        Assert.Equal("1.0.25", fixture.CopiedVersion);
    }

    /// <summary>
    /// The rows stand for no table at all, JSON that breaks off, and valid JSON that is an array
    /// instead of an object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"dependency\":")]
    [InlineData("[1,2]")]
    public void Without_a_readable_built_in_table_the_first_start_writes_nothing_and_goes_on(string? table)
    {
        fixture.BuiltIn("ui/icons.unity3d", "icons");
        if (table is not null) fixture.BuiltIn("dependency.json", table);
        var before = fixture.FilesUnderRoot();

        Assert.Equal(1, fixture.Run());

        Assert.Equal(before, fixture.FilesUnderRoot());
        Assert.Contains(fixture.Log.Messages(LogLevel.Error), m => m.StartsWith("The built-in content cannot be unpacked: ", StringComparison.Ordinal) && m.Contains("dependency.json", StringComparison.Ordinal));
        // With no version recorded and no local table written, the next start is again a first
        // start and tries once more.
        Assert.False(fixture.HasCopiedVersion);
    }

    [Fact]
    public void A_file_in_place_is_replaced_whole_with_the_built_in_bytes()
    {
        // The new content is shorter than the 300,000 bytes in place, so writing over the old file
        // without cutting it would leave a tail and fail the comparison. The fixed seed gives the
        // same bytes on each run.
        var bytes = new byte[70_000];
        new Random(7).NextBytes(bytes);
        fixture.BuiltIn("ui/icons.unity3d", bytes);
        fixture.BuiltInTable("ui/icons.unity3d");
        fixture.Local("ui/icons.unity3d", new string('o', 300_000));

        fixture.Run();

        Assert.Equal(bytes, File.ReadAllBytes(fixture.Data + "ui/icons.unity3d"));
    }

    [Fact]
    public void Scripts_see_the_preference_key_and_can_run_the_check()
    {
        fixture.BuiltIn("ui/icons.unity3d", "icons");
        fixture.BuiltInTable("ui/icons.unity3d");
        // The fixture starts no scripts, so the test makes its own VM with the host bindings and
        // hands it the manager as a global.
        using var vm = new Fernwick.Scripting.LuaVM(Fernwick.Scripting.Generated.FernwickHostBindings.Register);
        vm.SetGlobal("manager", fixture.Manager);

        var results = vm.DoString("""
            local done = 0
            manager:CheckAndCopy(function() done = done + 1 end)
            return HitUpdateManager.AppVersionEventKey, done
            """, "unpack.lua");

        Assert.Equal("HitUpdateManager__AppVersionEvent", results[0]);
        // The script reads its counter right after the call, so 1 again shows a completion made
        // within CheckAndCopy. Convert takes whichever number type the VM returns.
        Assert.Equal(1L, Convert.ToInt64(results[1]));
        Assert.Equal("icons", fixture.LocalText("ui/icons.unity3d"));
    }

    /// <summary>
    /// Anchored at both ends, so the whole message must match; the milliseconds vary and are
    /// matched as digits.
    /// </summary>
    [GeneratedRegex(@"^拷贝完成总耗时: \d+ ms$")]
    private static partial Regex TimedCopy();
}

/// <summary>
/// A world with a built-in content folder and a data folder side by side under one root, so that
/// anything written outside the data folder shows up under the root.
/// </summary>
sealed class UnpackFixture : IDisposable
{
    readonly HostHarness host = new();
    readonly TempFolder root = new();

    public UnpackFixture()
    {
        // Both paths are redirected and their folders created before the manager is added, so it
        // does not meet the host's own folders.
        host.World.AppState.persistentDataPath = Path.Combine(root.Path, "data");
        host.World.AppState.streamingAssetsPath = Path.Combine(root.Path, "StreamingAssets");
        Directory.CreateDirectory(host.World.AppState.persistentDataPath);
        Directory.CreateDirectory(host.World.AppState.streamingAssetsPath);
        Manager = new SceneObject("GameManager").AddComponent<HitUpdateManager>();
    }

    /// <summary>
    /// Initializers run before the constructor body, so the capture is already on when the manager
    /// is added. The full name is needed because the property itself is called Log.
    /// </summary>
    public LogCapture Log { get; } = Fernwick.Engine.Log.Capture();

    public HitUpdateManager Manager { get; }

    public string Root => root.Path;

    /// <summary>The data folder, ending in "/".</summary>
    public string Data => host.DataPath;

    /// <summary>
    /// Keys are not checked here, on purpose: "../outside.unity3d" resolves to a file directly
    /// under the root, which is how a test plants one beside the data folder.
    /// </summary>
    public string BuiltInPath(string key) => Path.Combine(root.Path, "StreamingAssets", key);

    public void BuiltIn(string key, string text) => BuiltIn(key, Encoding.UTF8.GetBytes(text));

    public void BuiltIn(string key, byte[] bytes)
    {
        var path = BuiltInPath(key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The built-in "dependency.json" listing these files (written as the content tool does).</summary>
    public void BuiltInTable(params string[] keys)
    {
        var table = new StringBuilder("{\"dependency\":{");
        // Keys go through the JSON serializer so that backslashes are escaped and reach the
        // manager as given. Each file gets an empty dependency list.
        table.AppendJoin(',', keys.Select(k => System.Text.Json.JsonSerializer.Serialize(k) + ":[]"));
        table.Append("},\"hash128\":{},\"spritenames\":{}}");
        BuiltIn(ModuleDependency.FileName, table.ToString());
    }

    public byte[] BuiltInBytes(string key) => File.ReadAllBytes(BuiltInPath(key));

    public string BuiltInText(string key) => File.ReadAllText(BuiltInPath(key));

    public void Local(string key, string text)
    {
        // Data ends in "/", so the key is simply appended; missing folders are created below.
        var path = Data + key;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public string LocalText(string key) => File.ReadAllText(Data + key);

    public string? CopiedVersion
    {
        // A missing entry is read as the default text and not as null, so HasCopiedVersion is the
        // way to ask whether a version was recorded.
        get => Preferences.GetString(HitUpdateManager.AppVersionEventKey, "");
        set => Preferences.SetString(HitUpdateManager.AppVersionEventKey, value!);
    }

    public bool HasCopiedVersion => Preferences.HasKey(HitUpdateManager.AppVersionEventKey);

    /// <summary>Whether the preference file on disk already holds the recorded version.</summary>
    public bool PreferencesWritten =>
        File.Exists(host.World.Preferences.FilePath)
        && File.ReadAllText(host.World.Preferences.FilePath).Contains(HitUpdateManager.AppVersionEventKey, StringComparison.Ordinal);

    /// <summary>Runs the check and copy; the number of times its completion was called.</summary>
    public int Run()
    {
        var completed = 0;
        Manager.CheckAndCopy(() => completed++);
        return completed;
    }

    /// <summary>Every file under the root with its bytes (the preferences file aside).</summary>
    public SortedDictionary<string, string> FilesUnderRoot() =>
        new(Directory.EnumerateFiles(root.Path, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != PreferenceStore.FileName)
            .ToDictionary(f => Path.GetRelativePath(root.Path, f), f => Convert.ToHexString(File.ReadAllBytes(f))), StringComparer.Ordinal);

    /// <summary>Temporary files left in the data folder.</summary>
    public string[] TemporaryFiles() =>
        Directory.EnumerateFiles(Data, "*.tmp", SearchOption.AllDirectories).ToArray();

    public void Dispose()
    {
        // The root goes last, after the host whose data folder lies in it.
        Log.Dispose();
        host.Dispose();
        root.Dispose();
    }
}
