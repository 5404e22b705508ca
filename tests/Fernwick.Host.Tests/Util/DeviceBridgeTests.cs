/*
 * Checks the stored device id and the display cut-out query, called through Util and DeviceBridge.
 * The id lives in a file in the data folder and is replaced when its text is malformed. A cut-out
 * answer never arrives inside the call that asks for it: a later driver step delivers it, to
 * NotchCallback when that is set and otherwise to the object named GameManager. The settings and
 * the callback are static, so they are set up before and cleared after each test.
 */
using System.Text.Json;
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class DeviceBridgeTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly HeadlessDriver driver = new();
    readonly List<string> answers = new();

    public DeviceBridgeTests()
    {
        HostSettings.ResetForTests();
        HostSettings.MarkLoadedForTests();
        driver.World.AppState.platform = RuntimePlatform.LinuxPlayer;
        driver.World.AppState.persistentDataPath = folder.Path;
        DeviceBridge.NotchCallback = answers.Add;
    }

    public void Dispose()
    {
        // Left in place, the static callback would keep adding later answers to this test's list.
        DeviceBridge.NotchCallback = null;
        HostSettings.ResetForTests();
        driver.Dispose();
        folder.Dispose();
    }

    string IdFile => Path.Combine(folder.Path, DeviceBridge.DeviceIdFileName);

    [Fact]
    public void TheDeviceIdIsMadeOnceAndKeptInTheDataFolder()
    {
        var first = Util.getUUID();
        var second = new DeviceBridge().GetDeviceId();

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        // The file must hold the bare id, without a line end, and no temporary file may stay
        // beside it.
        Assert.Equal(first, File.ReadAllText(IdFile));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    /// <summary>
    /// The last row has the right length and is valid hex, but only lower-case digits are accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-an-id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    public void AMalformedStoredIdIsReplaced(string stored)
    {
        File.WriteAllText(IdFile, stored);

        var id = Util.getUUID();

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(IdFile));
        // Asking again shows that the replacement is itself well formed and is kept.
        Assert.Equal(id, Util.getUUID());
    }

    [Fact]
    public void TheCutOutAnswerArrivesLaterAndSaysNoCutOutByDefault()
    {
        Util.CheckNotch();
        Assert.Empty(answers);

        driver.Step();

        var answer = Assert.Single(answers);
        using var json = JsonDocument.Parse(answer);
        var root = json.RootElement;
        Assert.False(root.GetProperty("hasNotch").GetBoolean());
        Assert.Equal("AndroidP", root.GetProperty("notchType").GetString());
        foreach (var side in new[] { "notch_top", "notch_down", "notch_left", "notch_right", "notch_Height" })
            Assert.Equal(0, root.GetProperty(side).GetInt32());
    }

    [Fact]
    public void TheCutOutAnswerComesFromTheSettingsWhenGiven()
    {
        const string configured = """{"hasNotch":true,"notch_left":88,"notchType":"AndroidP"}""";
        HostSettings.NotchJson = configured;

        Util.CheckNotch();
        Util.CheckNotch();
        driver.Step();

        // The configured text is passed on as it stands, without filling in the sides it leaves
        // out, and two requests get two answers in the same step.
        Assert.Equal(new[] { configured, configured }, answers);
        Assert.Same(Util.ajc, Util.ajc);
    }

    public sealed class NotchReceiver : Behaviour
    {
        public readonly List<string> Answers = new();

        /// <summary>
        /// Nothing here calls this method directly; the answer finds it by object and method name,
        /// so renaming either breaks the delivery.
        /// </summary>
        public void CheckNotchCallback(string json) => Answers.Add(json);
    }

    [Fact]
    public void WithoutAHookTheAnswerGoesToTheGameManagerObjectByName()
    {
        // The constructor set the hook, which takes precedence; only without it does the answer go
        // to the scene object.
        DeviceBridge.NotchCallback = null;
        var receiver = new SceneObject("GameManager").AddComponent<NotchReceiver>();

        Util.CheckNotch();
        Assert.Empty(receiver.Answers);
        driver.Step();

        Assert.Equal(new[] { DeviceBridge.NoCutOutJson }, receiver.Answers);
    }

    [Fact]
    public void AnAnswerWithoutReceiverIsReportedNotThrown()
    {
        // With neither a hook nor a GameManager object there is nobody to take the answer, and the
        // step must still finish normally.
        DeviceBridge.NotchCallback = null;
        using var log = Log.Capture();

        Util.CheckNotch();
        driver.Step();

        Assert.True(log.Contains(LogLevel.Warning, "no receiver"));
    }
}
