/*
 * Checks application state: quitting, pause and focus, opening addresses, platform kind, folders
 * and frame pacing. Some tests use an ApplicationState alone, which works without a world. Others
 * create a World first, because the static Application and QualitySettings members act on the
 * AppState of the calling thread's world. Event handlers and openers write into lists, so the
 * tests can check order and number of calls as well as final values.
 */
namespace Fernwick.Engine.Tests.Platform;

public class ApplicationTests
{
    [Fact]
    public void Quit_raises_the_request_once_then_the_after_quit_event_and_stops_playing()
    {
        var state = new ApplicationState();
        var heard = new List<string>();
        state.QuitRequested += code => heard.Add($"quit {code} playing={state.isPlaying}");
        // Calls Quit from inside a quit hook; unless the first request is marked before hooks run,
        // this would recurse or replace the code 3 with 99.
        state.QuitRequested += code => state.Quit(99); // a hook quitting again changes nothing
        state.AfterQuitRequested += code => heard.Add($"after {code}");

        state.Quit(3);
        state.Quit(4);

        // isPlaying is still true while the quit hooks run and turns false by the time Quit
        // returns.
        Assert.Equal(new[] { "quit 3 playing=True", "after 3" }, heard);
        Assert.Equal(3, state.ExitCode);
        Assert.False(state.isPlaying);
    }

    [Fact]
    public void A_failing_quit_hook_is_logged_and_the_other_hooks_still_run()
    {
        using var world = new World();
        var ran = new List<string>();
        // Registered first on purpose: a plain multicast call would stop at this exception, and
        // neither "second 7" nor "after" would be recorded.
        world.AppState.QuitRequested += _ => throw new InvalidOperationException("hook broke");
        world.AppState.QuitRequested += code => ran.Add("second " + code);
        world.AppState.AfterQuitRequested += _ => ran.Add("after");
        using var log = Log.Capture();

        Application.Quit(7);

        Assert.Equal(new[] { "second 7", "after" }, ran);
        Assert.True(log.Contains(LogLevel.Exception, "hook broke"));
        // The failing hook does not cancel the quit.
        Assert.False(Application.isPlaying);
    }

    [Fact]
    public void Pause_and_focus_events_fire_only_on_change()
    {
        var state = new ApplicationState();
        var heard = new List<string>();
        state.PauseChanged += p => heard.Add("pause " + p);
        state.FocusChanged += f => heard.Add("focus " + f);

        // A new state is neither paused nor unfocused, so this call changes nothing and raises no
        // event.
        state.SetPaused(false);
        state.SetPaused(true);
        state.SetPaused(true);
        state.SetFocused(false);
        state.SetFocused(false);
        state.SetPaused(false);
        state.SetFocused(true);

        Assert.Equal(new[] { "pause True", "focus False", "pause False", "focus True" }, heard);
        Assert.True(state.isFocused);
        Assert.False(state.IsPaused);
    }

    [Theory]
    [InlineData("https://example.com/store?id=1&x=2", "https://example.com/store?id=1&x=2")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("  HTTPS://Example.com/a b  ", "https://example.com/a%20b")]
    [InlineData("mailto:help@example.com", "mailto:help@example.com")]
    public void OpenURL_hands_allowed_addresses_to_the_opener_as_one_argument(string url, string opened)
    {
        // Headless is on by default and would only log the address, so it has to be off for the
        // opener to be reached.
        var state = new ApplicationState { Headless = false };
        var seen = new List<string>();
        // Replaces the opener, so the test records the address and starts no browser.
        state.UrlOpenerOverride = seen.Add;

        state.OpenURL(url);

        // The address arrives in normal form: outer spaces trimmed, scheme and host in lower case,
        // an inner space as %20, and a slash added to a bare host. The query with its & stays in
        // one string.
        Assert.Equal(new[] { opened }, seen);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("--help")]
    [InlineData("example.com/page")]
    [InlineData("/usr/bin/xterm")]
    public void OpenURL_refuses_other_addresses_with_a_warning(string? url)
    {
        // Both modes must refuse, so the check cannot sit only on the path that reaches the
        // opener.
        foreach (var headless in new[] { false, true })
        {
            var state = new ApplicationState { Headless = headless };
            var seen = new List<string>();
            state.UrlOpenerOverride = seen.Add;
            using var log = Log.Capture();

            state.OpenURL(url);

            Assert.Empty(seen);
            // The warning is the only line: in headless mode a refused address must not also be
            // logged as if it had been opened.
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.StartsWith("OpenURL refused", line.Message);
        }
    }

    [Fact]
    public void Headless_OpenURL_only_logs_the_address_and_a_failing_opener_is_logged()
    {
        var state = new ApplicationState();
        var seen = new List<string>();
        state.UrlOpenerOverride = seen.Add;
        using (var log = Log.Capture())
        {
            // Pins the default that the next lines depend on: an accepted address is logged and
            // the opener is left alone.
            Assert.True(state.Headless);
            state.OpenURL("https://example.com/x");
            Assert.Empty(seen);
            Assert.Equal(new[] { "OpenURL: https://example.com/x" }, log.Messages(LogLevel.Info));
        }

        state.Headless = false;
        // Win32Exception is what starting a process throws when the system cannot launch it.
        // OpenURL must turn it into an error line, since an escaping exception would fail the test
        // here.
        state.UrlOpenerOverride = _ => throw new System.ComponentModel.Win32Exception("no opener");
        using (var log = Log.Capture())
        {
            state.OpenURL("https://example.com/y");
            Assert.True(log.Contains(LogLevel.Error, "no opener"));
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, true, false)]
    [InlineData(RuntimePlatform.OSXEditor, true, false)]
    [InlineData(RuntimePlatform.LinuxEditor, true, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false, false)]
    [InlineData(RuntimePlatform.Android, false, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, true)]
    public void Platform_kind_decides_editor_and_mobile(RuntimePlatform platform, bool editor, bool mobile)
    {
        // The platform is set on the world's state and read back through the static members, so
        // the editor and mobile flags have to follow from that one value.
        using var world = new World();
        world.AppState.platform = platform;

        Assert.Equal(platform, Application.platform);
        Assert.Equal(editor, Application.isEditor);
        Assert.Equal(mobile, Application.isMobilePlatform);
    }

    [Fact]
    public void Desktop_reports_the_real_operating_systems_player()
    {
        // Any system that is neither Windows nor macOS is expected to report the Linux player.
        var expected = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
        Assert.Equal(expected, new ApplicationState().platform);
    }

    [Fact]
    public void Folders_are_absolute_with_forward_slashes_and_streaming_assets_follows_the_data_folder()
    {
        using var temp = new TempFolder();
        var state = new ApplicationState();
        var changes = new List<string>();
        state.PersistentDataPathChanged += changes.Add;
        // Windows paths use backslashes, so the expected text is converted the same way the state
        // is meant to convert its folders.
        var expected = temp.Path.Replace('\\', '/');

        state.dataPath = temp.Path + Path.DirectorySeparatorChar;
        state.persistentDataPath = temp.Path + "/save/";
        // Names the same folder as the line above once the trailing slash is dropped, so the
        // change event fires once, not twice.
        state.persistentDataPath = temp.Path + "/save";

        Assert.Equal(expected, state.dataPath);
        Assert.Equal(expected + "/StreamingAssets", state.streamingAssetsPath);
        Assert.Equal(expected + "/save", state.persistentDataPath);
        Assert.Equal(new[] { expected + "/save" }, changes);

        // Until now this path was derived from dataPath; once set explicitly it keeps its value
        // when dataPath moves.
        state.streamingAssetsPath = temp.Path + "/built-in";
        state.dataPath = temp.Path + "/elsewhere";
        Assert.Equal(expected + "/built-in", state.streamingAssetsPath);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("bad\0path")]
    public void Folders_reject_malformed_paths(string path)
    {
        var state = new ApplicationState();
        // Kept to show that a rejected path leaves the old folder in place.
        var before = state.persistentDataPath;

        Assert.Throws<ArgumentException>(() => state.persistentDataPath = path);
        Assert.Throws<ArgumentException>(() => state.dataPath = path);
        Assert.Equal(before, state.persistentDataPath);
    }

    [Fact]
    public void Default_persistent_folder_is_per_user_and_named_fernwick()
    {
        var path = new ApplicationState().persistentDataPath;
        Assert.True(Path.IsPathRooted(path));
        // The forward slash is expected on Windows too.
        Assert.EndsWith("/fernwick", path);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 4)]
    public void Frame_pacing_settings_reach_the_world(int vSync, int expectedVSync)
    {
        using var world = new World();

        Application.targetFrameRate = 45;
        QualitySettings.vSyncCount = vSync;
        Application.runInBackground = true;

        // The sync count is clamped to 0 to 4, so -3 becomes 0 and 9 becomes 4, while the frame
        // rate passes through unchanged.
        Assert.Equal(45, world.AppState.targetFrameRate);
        Assert.Equal(expectedVSync, world.AppState.vSyncCount);
        Assert.True(world.AppState.runInBackground);
    }

    [Fact]
    public void Facades_read_the_world_of_the_calling_thread()
    {
        using var world = new World();
        world.AppState.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        world.AppState.version = "2.3.4";

        // Stays null if the thread never reads the platform, which the first assertion below would
        // catch.
        RuntimePlatform? elsewhere = null;
        var other = new Thread(() =>
        {
            using var second = new World();
            second.AppState.platform = RuntimePlatform.Android;
            elsewhere = Application.platform;
        });
        other.Start();
        // Waits until the other thread has stored its value and disposed its world, so the checks
        // below also show that this thread's world was untouched.
        other.Join();

        Assert.Equal(RuntimePlatform.Android, elsewhere);
        Assert.NotEqual(RuntimePlatform.Android, Application.platform);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.internetReachability);
        Assert.Equal("2.3.4", Application.version);
    }
}
