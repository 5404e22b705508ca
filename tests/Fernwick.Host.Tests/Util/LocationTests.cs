/*
 * Checks how Util picks folders, content addresses and environment flags from the platform and
 * application state of a headless world. The constructor puts the shared host settings into a
 * known state and gives the world fixed paths. A test then sets the platform or reachability on
 * driver.World.AppState before it calls Util, because the answers are read from that state.
 * Dispose resets the settings again, since they are static and would otherwise reach later tests.
 * No real folder is touched except in the wrapper check, which works in a temporary one.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class LocationTests : IDisposable
{
    /// <summary>
    /// Has no trailing slash, so the expected values below show which part Util appends: "/" on
    /// desktop players, "/fernwick/" on phones.
    /// </summary>
    const string Persistent = "/home/ada/.local/share/fernwick";
    const string Data = "/opt/game/Fernwick_Data";
    /// <summary>
    /// Expected value only: the fixture sets just dataPath, so a result with this prefix has to
    /// follow from Data.
    /// </summary>
    const string Streaming = "/opt/game/Fernwick_Data/StreamingAssets";

    readonly HeadlessDriver driver = new();

    /// <summary>
    /// The driver is a field initializer, so its world already exists when this body runs and the
    /// paths can be set on it.
    /// </summary>
    public LocationTests()
    {
        HostSettings.ResetForTests();
        HostSettings.MarkLoadedForTests();
        var app = driver.World.AppState;
        app.persistentDataPath = Persistent;
        app.dataPath = Data;
    }

    public void Dispose()
    {
        HostSettings.ResetForTests();
        driver.Dispose();
    }

    // Desktop players use the per-user folder, which already ends in "fernwick".
    [Theory]
    [InlineData(RuntimePlatform.Android, Persistent + "/fernwick/", "file://" + Persistent + "/fernwick/")]
    [InlineData(RuntimePlatform.IPhonePlayer, Persistent + "/fernwick/", "file://" + Persistent + "/fernwick/")]
    [InlineData(RuntimePlatform.LinuxPlayer, Persistent + "/", "file://" + Persistent + "/")]
    [InlineData(RuntimePlatform.OSXPlayer, Persistent + "/", "file://" + Persistent + "/")]
    [InlineData(RuntimePlatform.WindowsPlayer, Persistent + "/", "file://" + Persistent + "/")]
    [InlineData(RuntimePlatform.LinuxEditor, Persistent + "/", "file://" + Persistent + "/")]
    [InlineData(RuntimePlatform.WindowsEditor, "c:/fernwick_edit/", "file:///c:/fernwick_edit/")]
    [InlineData(RuntimePlatform.OSXEditor, "/opt/game/fernwick/", "file:///opt/game/fernwick/")]
    public void DataFolderAndItsUrlPerPlatform(RuntimePlatform platform, string dataPath, string url)
    {
        // The constructor sets only paths, so the platform has to be chosen before the first Util
        // call of the test.
        driver.World.AppState.platform = platform;

        // The macOS editor's folder lies beside the data folder, not in it:
        // /opt/game/Fernwick_Data gives /opt/game/fernwick/. The Windows editor uses a fixed
        // folder and ignores both paths set by the fixture.
        Assert.Equal(dataPath, Util.DataPath);
        Assert.Equal(url, Util.GetRelativePath());
        Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile, url);
    }

    // The option sets the world's persistent data folder: the data folder itself on desktop players,
    // its parent on phones; the editors' folders do not follow it.
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "/srv/fernwick-test/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "/srv/fernwick-test/")]
    [InlineData(RuntimePlatform.OSXPlayer, "/srv/fernwick-test/")]
    [InlineData(RuntimePlatform.Android, "/srv/fernwick-test/fernwick/")]
    [InlineData(RuntimePlatform.WindowsEditor, "c:/fernwick_edit/")]
    public void TheDataDirOptionMovesTheWorldsDataFolder(RuntimePlatform platform, string expected)
    {
        driver.World.AppState.platform = platform;

        // The option's value replaces the persistent path set in the constructor. It ends in a
        // slash and the expected folders hold no doubled one, so a trailing slash on the option
        // has to be tolerated.
        HostSettings.ApplyCommandLine(["--data-dir", "/srv/fernwick-test/"]);

        Assert.Equal(expected, Util.DataPath);
    }

    /// <summary>
    /// Android's content sits inside the package, hence a jar address with "!/assets/" after the
    /// data path instead of a plain folder. The other rows are ordinary folders below the data
    /// path.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, Data + "/Raw/")]
    [InlineData(RuntimePlatform.Android, "jar:file://" + Data + "!/assets/")]
    [InlineData(RuntimePlatform.LinuxPlayer, Streaming + "/")]
    [InlineData(RuntimePlatform.WindowsEditor, Streaming + "/")]
    public void BuiltInContentFolder(RuntimePlatform platform, string expected)
    {
        driver.World.AppState.platform = platform;

        Assert.Equal(expected, Util.AppContentPath());
    }

    /// <summary>
    /// Three groups share a folder name: Windows player and editor use "pc", iPhone and the macOS
    /// editor use "ios", Android its own. The Linux and macOS players get the base address back
    /// with neither platform nor version added.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "https://cdn.example.org/c/android/2.0.1/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "https://cdn.example.org/c/pc/2.0.1/")]
    [InlineData(RuntimePlatform.WindowsEditor, "https://cdn.example.org/c/pc/2.0.1/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "https://cdn.example.org/c/ios/2.0.1/")]
    [InlineData(RuntimePlatform.OSXEditor, "https://cdn.example.org/c/ios/2.0.1/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "https://cdn.example.org/c/")]
    [InlineData(RuntimePlatform.OSXPlayer, "https://cdn.example.org/c/")]
    public void ContentServerFolderPerPlatform(RuntimePlatform platform, string expected)
    {
        driver.World.AppState.platform = platform;

        Assert.Equal(expected, Util.GetWebResUrl("https://cdn.example.org/c/", "2.0.1"));
    }

    [Fact]
    public void ContentServerFolderDefaultsToTheApplicationVersion()
    {
        driver.World.AppState.platform = RuntimePlatform.Android;

        // No version is passed and the test sets none, so 1.0.25 is the version the fresh world
        // reports. It takes the same place in the address as an explicit one.
        Assert.Equal("https://cdn.example.org/android/1.0.25/", Util.GetWebResUrl("https://cdn.example.org/"));
    }

    /// <summary>
    /// A true result does not imply an editor, nor false a player: WindowsPlayer gives true and
    /// LinuxEditor gives false. Code that branches on IsEditor depends on this exact split.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.OSXEditor, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, true)]
    [InlineData(RuntimePlatform.WindowsEditor, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.LinuxEditor, false)]
    [InlineData(RuntimePlatform.Android, false)]
    public void IsEditorCountsTheWindowsPlayer(RuntimePlatform platform, bool expected)
    {
        driver.World.AppState.platform = platform;

        Assert.Equal(expected, Util.IsEditor());
    }

    /// <summary>
    /// A carrier connection counts as available but not as wifi; only the local area network sets
    /// both flags.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void NetworkAvailabilityAndWifi(NetworkReachability reachability, bool available, bool wifi)
    {
        driver.World.AppState.internetReachability = reachability;

        Assert.Equal((available, wifi), (Util.NetAvailable, Util.IsWifi));
    }

    [Fact]
    public void GeneratedWrappersAreCheckedInTheEditorOnly()
    {
        using var temp = new TempFolder();
        // Replaces the fixture's made-up data path with a real temporary folder, because this
        // check looks at the disk.
        driver.World.AppState.dataPath = temp.Path;
        var wrappers = Path.Combine(temp.Path, "Gantrel", Util.GeneratedWrappersFolder);

        // A player gives 0 although the wrappers folder does not exist yet, so the disk state has
        // no say there.
        driver.World.AppState.platform = RuntimePlatform.LinuxPlayer;
        Assert.Equal(0, Util.CheckRuntimeFile());

        // IsEditor is false for this platform too, yet the check applies here, so the two cannot
        // rest on the same condition.
        driver.World.AppState.platform = RuntimePlatform.LinuxEditor;
        Assert.Equal(-2, Util.CheckRuntimeFile());
        Directory.CreateDirectory(wrappers);
        // An existing but empty folder still gives -2; one file in it, even with no content, is
        // enough for 0.
        Assert.Equal(-2, Util.CheckRuntimeFile());
        File.WriteAllText(Path.Combine(wrappers, "AppConstWrap.cs"), "");
        Assert.Equal(0, Util.CheckRuntimeFile());
    }
}
