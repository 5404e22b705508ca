/*
 * Tests how NotchManager turns a device's JSON answer into insets for the screen edges, and how
 * NotchHelper moves UI elements by them. The first class builds a bare headless world, records
 * what would go to the bridge and feeds answers in through SetNotchDataJson. An answer fills
 * notchData and calls the listeners, helpers among them; a turn of the screen swaps the sides and
 * calls them again. The second class boots the whole host and lets the desktop bridge answer,
 * optionally with a simulated cut-out set before boot.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

/// <summary>The cut-out manager and the helper on UI elements, in a headless world.</summary>
public sealed class NotchTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly HeadlessDriver driver = new();
    // What the manager asked the bridge for; the tests answer themselves.
    readonly List<string> bridgeAnswers = new();

    public NotchTests()
    {
        // HostSettings and the bridge callback are static, so they are set up here and put back in
        // Dispose; otherwise the values of one test would reach the next.
        HostSettings.ResetForTests();
        HostSettings.MarkLoadedForTests();
        driver.World.AppState.platform = RuntimePlatform.LinuxPlayer;
        driver.World.AppState.persistentDataPath = folder.Path;
        // Answers are only written down and do not reach the manager, so notchData stays null
        // until a test supplies an answer itself.
        DeviceBridge.NotchCallback = bridgeAnswers.Add;
    }

    public void Dispose()
    {
        DeviceBridge.NotchCallback = null;
        HostSettings.ResetForTests();
        driver.Dispose();
        folder.Dispose();
    }

    ScreenState Screen => driver.World.ScreenState;

    static NotchManager NewManager() => new SceneObject("GameManager").AddComponent<NotchManager>();

    /// <summary>
    /// A vendor answer that denies a cut-out is not taken at its word: the manager estimates an
    /// inset from the screen size instead.
    /// </summary>
    const string VendorWithout = """{"hasNotch":false,"notchType":"vendor"}""";

    [Fact]
    public void TheManagerIsTheInstanceAsksTheBridgeOnceAndIsForgottenWhenDestroyed()
    {
        Assert.Null(NotchManager.Instance);
        var manager = NewManager();
        Assert.Same(manager, NotchManager.Instance);
        Assert.Same(manager, NotchManager.m_Instance);

        // Three frames, yet one recorded answer: the bridge is asked once and not on each frame.
        driver.RunFrames(3);
        Assert.Equal(new[] { DeviceBridge.NoCutOutJson }, bridgeAnswers);

        EngineObject.Destroy(manager.sceneObject);
        driver.Step();
        Assert.Null(NotchManager.Instance);
    }

    [Fact]
    public void BeforeTheFirstAnswerThereIsNoInsetAndNoListenerIsCalled()
    {
        // On a screen this wide the estimate would give 80, so the zeros below show that no
        // estimate is made before an answer has arrived.
        Screen.SetSize(2400, 1080);
        var manager = NewManager();
        var calls = 0;
        manager.AddEventListener(() => calls++);

        // Asking for a notification by hand has no effect either while there is no data.
        manager.CheckNotchEvent();
        driver.Step();

        Assert.Null(manager.notchData);
        Assert.Null(manager.GetNotchJson());
        Assert.Equal(0f, manager.GetNotch(NotchDir.Left));
        Assert.Equal(0f, manager.GetNotch(NotchDir.Right));
        Assert.Equal(0, calls);
    }

    [Theory]
    // width, height, assumed inset, estimated left inset
    [InlineData(2400, 1080, 80f, 80f)]   // 480 wider than the reference at its height
    [InlineData(1920, 1080, 80f, 0f)]    // the reference itself
    [InlineData(2000, 1080, 80f, 80f)]   // exactly the assumed inset wider
    [InlineData(1999, 1080, 80f, 0f)]    // one pixel short
    [InlineData(3200, 1440, 80f, 80f)]   // 2.22 : 1 at another height: 1280 scaled by 0.75
    [InlineData(2400, 1080, 500f, 0f)]   // wider, but by less than the assumed inset
    [InlineData(1080, 2400, 80f, 0f)]    // portrait
    public void AVendorAnswerWithoutCutOutIsReplacedByTheEstimate(int width, int height, float assumed, float left)
    {
        // The estimate compares the screen's width with 1920 at a height of 1080 and uses the
        // assumed inset if the surplus is at least that large. For 2000 the surplus is 80, so 80
        // is used; for 1999 it is 79, so the inset is 0. With an assumed inset of 500, the surplus
        // of 480 at 2400 is too small.
        Screen.SetSize(width, height);
        var manager = NewManager();
        // Has to be set before the answer, because the estimate is made when the answer is taken
        // in.
        manager.defineNotchValue = assumed;

        manager.SetNotchDataJson(VendorWithout);

        Assert.Equal(left, manager.notchData!.notch_left);
        Assert.Equal(0f, manager.notchData.notch_right);
        Assert.Equal(left, manager.GetNotch(NotchDir.Left));
        // The stored text stays the answer as received, even where the insets were replaced by the
        // estimate.
        Assert.Equal(VendorWithout, manager.GetNotchJson());
    }

    [Theory]
    // the answer, then the left and right insets used
    [InlineData("""{"hasNotch":true,"notch_left":30,"notch_Height":96,"notchType":"vendor"}""", 96f, 0f)]
    [InlineData("""{"hasNotch":true,"notch_left":30,"notch_Height":0,"notchType":"vendor"}""", 30f, 0f)]
    [InlineData("""{"hasNotch":true,"notch_left":12,"notch_right":34,"notch_Height":96,"notchType":"AndroidP"}""", 12f, 34f)]
    // the standard query is believed: no estimate even on a wide screen
    [InlineData("""{"hasNotch":false,"notch_left":0,"notchType":"AndroidP"}""", 0f, 0f)]
    // unknown members are ignored, missing ones are 0
    [InlineData("""{"hasNotch":true,"notch_right":40.5,"notchType":"AndroidP","extra":[1]}""", 0f, 40.5f)]
    public void TheAnswerRules(string json, float left, float right)
    {
        // Wide enough for an estimate of 80, so a result of 0 proves that none was made. For a
        // vendor answer with a cut-out, a notch_Height above 0 takes the place of notch_left: 96
        // wins over 30, while a height of 0 leaves the 30. For "AndroidP" the height is ignored
        // and the sides are used as given, 12 and 34.
        Screen.SetSize(2400, 1080);
        var manager = NewManager();

        manager.SetNotchDataJson(json);

        Assert.Equal(left, manager.notchData!.notch_left);
        Assert.Equal(right, manager.notchData.notch_right);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("{oops", "not valid JSON")]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("""{"hasNotch":"yes"}""", "\"hasNotch\" must be true or false")]
    [InlineData("""{"notch_left":"88"}""", "\"notch_left\" must be a number")]
    [InlineData("""{"notch_left":1e9}""", "\"notch_left\" must lie between")]
    [InlineData("""{"notch_Height":9.5}""", "\"notch_Height\" must be a whole number")]
    [InlineData("""{"notchType":3}""", "\"notchType\" must be a text")]
    public void AnAnswerThatCannotBeReadIsLoggedAndTheScreenSizeDecides(string json, string fault)
    {
        // An unreadable answer is handled like a denial by a vendor: 2400 is 480 wider than the
        // reference, so the left inset becomes 80.
        Screen.SetSize(2400, 1080);
        var manager = NewManager();
        var calls = 0;
        manager.AddEventListener(() => calls++);
        using var log = Log.Capture();

        manager.SetNotchDataJson(json);

        // The second argument prints the errors that were logged when the expected one is missing.
        Assert.True(log.Contains(LogLevel.Error, fault), string.Join("\n", log.Messages(LogLevel.Error)));
        Assert.Equal(80f, manager.GetNotch(NotchDir.Left));
        // Listeners are told even after a bad answer, since it still settles the insets.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AnOverlongAnswerIsRefused()
    {
        var manager = NewManager();
        using var log = Log.Capture();

        // The filler alone has the greatest length allowed, so the JSON around it takes the answer
        // over the limit. The text is valid JSON, which leaves its length as the reason for
        // refusal.
        manager.SetNotchDataJson("{\"notchType\":\"" + new string('x', NotchData.MaxAnswerLength) + "\"}");

        Assert.True(log.Contains(LogLevel.Error, "longer than"));
        // A refused answer still leaves data behind, so later queries have something to work on.
        Assert.NotNull(manager.notchData);
    }

    [Fact]
    public void TheAnswerIsLoggedWhenLoggingIsOn()
    {
        GameDebugger.EnableLog(true);
        var manager = NewManager();
        using var log = Log.Capture();

        // The logged line is the prefix followed by the answer exactly as passed in.
        manager.SetNotchDataJson(DeviceBridge.NoCutOutJson);

        Assert.True(log.Contains(LogLevel.Info, NotchManager.AnswerLogPrefix + DeviceBridge.NoCutOutJson));
    }

    [Fact]
    public void TurningTheScreenSwapsTheSidesAndCallsEachListenerOnce()
    {
        var manager = NewManager();
        var heard = new List<string>();
        manager.AddEventListener(() => heard.Add("a"));
        manager.AddEventListener(() => heard.Add("b"));
        manager.SetNotchDataJson("""{"hasNotch":true,"notch_left":88,"notch_right":10,"notchType":"AndroidP"}""");
        // Taking in the answer has already called both listeners; clearing the list leaves only
        // the calls caused by turning.
        heard.Clear();

        Assert.True(manager.IsLandscapeLeft);
        // Insets are signed offsets for an element's x position: the left edge gives +88, to move
        // right, and the right edge gives -10, to move left.
        Assert.Equal((88f, -10f), (manager.GetNotch(NotchDir.Left), manager.GetNotch(NotchDir.Right)));
        Assert.Equal(-10f, manager.notch);

        Screen.SetDeviceOrientation(ScreenOrientation.LandscapeRight);
        // The turn is noticed while frames run. Three frames with a single call per listener show
        // that it is reported once and not on each frame.
        driver.RunFrames(3);

        Assert.Equal(new[] { "a", "b" }, heard);
        Assert.False(manager.IsLandscapeLeft);
        // Turned the other way, the cut-out of 88 lies at the right edge. The sides swap and the
        // signs follow the edge, so +88 and -10 become +10 and -88.
        Assert.Equal((10f, -88f), (manager.GetNotch(NotchDir.Left), manager.GetNotch(NotchDir.Right)));

        Screen.SetDeviceOrientation(ScreenOrientation.LandscapeLeft);
        driver.Step();
        Assert.Equal(new[] { "a", "b", "a", "b" }, heard);
        Assert.Equal(88f, manager.GetNotch(NotchDir.Left));
    }

    [Fact]
    public void TurningBeforeTheAnswerCallsNobodyButIsRemembered()
    {
        var manager = NewManager();
        var calls = 0;
        manager.AddEventListener(() => calls++);

        // The turn is recorded in screenOrientation without calling anyone, as there are no insets
        // to report yet.
        Screen.SetDeviceOrientation(ScreenOrientation.LandscapeRight);
        driver.Step();
        Assert.Equal(0, calls);
        Assert.Equal(ScreenOrientation.LandscapeRight, manager.screenOrientation);

        manager.SetNotchDataJson("""{"hasNotch":true,"notch_left":88,"notchType":"AndroidP"}""");
        driver.Step();
        // The single call comes from the answer; the frame after it adds none, because the earlier
        // turn has already been dealt with.
        Assert.Equal(1, calls);
        // The answer names 88 for the left side, but the remembered turn places it at the right
        // edge, hence -88.
        Assert.Equal(-88f, manager.GetNotch(NotchDir.Right));
    }

    [Fact]
    public void ListenersAreCalledInOrderAndSurviveEachOthersFaultsAndRemovals()
    {
        var manager = NewManager();
        var heard = new List<string>();
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same body would not match.
        Action second = () => heard.Add("second");
        // Removes a later listener in the middle of a round, which must neither upset the round
        // nor let the removed one be called.
        manager.AddEventListener(() => { heard.Add("first"); manager.RemoveEventListener(second); });
        manager.AddEventListener(second);
        manager.AddEventListener(() => throw new InvalidOperationException("listener broke"));
        manager.AddEventListener(() => heard.Add("last"));
        // Adding null must not lead to a call or a further error in the rounds below.
        manager.AddEventListener(null);
        using var log = Log.Capture();

        manager.SetNotchDataJson(DeviceBridge.NoCutOutJson);
        // A second round after the one started by the answer. The faulty listener stays
        // registered, so its error is logged once per round, two in all, and "last" still runs
        // after it both times.
        manager.CheckNotchEvent();

        // The second was removed by the first before its turn, so it was never called.
        Assert.Equal(new[] { "first", "last", "first", "last" }, heard);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.Contains("listener broke")));
    }

    static RectTransform NewElement(float x, float y)
    {
        // Passing the RectTransform type makes it the object's transform, which the cast relies
        // on.
        var element = (RectTransform)new SceneObject("Element", typeof(RectTransform)).transform;
        element.anchoredPosition = new Vector2(x, y);
        return element;
    }

    [Fact]
    public void AHelperMovesItsElementByTheInsetOfItsEdgeAndFollowsTheTurns()
    {
        var manager = NewManager();
        // The answer is there before the helpers, so they move their elements as soon as they are
        // added.
        manager.SetNotchDataJson("""{"hasNotch":true,"notch_left":88,"notch_right":20,"notchType":"AndroidP"}""");
        var leftElement = NewElement(100, 7);
        var rightElement = NewElement(-100, 7);
        var left = leftElement.sceneObject.AddComponent<NotchHelper>();
        var right = rightElement.sceneObject.AddComponent<NotchHelper>();
        // A helper starts on the left edge, so this element has first been placed for that side.
        // The new offset is taken from the original x and not from the current one: -100 - 20 =
        // -120.
        right.SetNotchDir(NotchDir.Right);

        // orSize keeps the x position from before the move, the base for each later placement; y
        // is left alone.
        Assert.Equal(100f, left.orSize);
        Assert.Equal(new Vector2(188, 7), leftElement.anchoredPosition);
        Assert.Equal(new Vector2(-120, 7), rightElement.anchoredPosition);

        Screen.SetDeviceOrientation(ScreenOrientation.LandscapeRight);
        driver.Step();
        // Counted from the original positions again, with the sides swapped: 100 + 20 = 120 for
        // the left element and -100 - 88 = -188 for the right one.
        Assert.Equal(new Vector2(120, 7), leftElement.anchoredPosition);
        Assert.Equal(new Vector2(-188, 7), rightElement.anchoredPosition);
    }

    [Fact]
    public void AHelperMadeBeforeTheAnswerStaysUntilTheAnswerMovesIt()
    {
        // The vendor answer given later carries no inset of its own, so the width of 2400 is what
        // produces the estimate of 80.
        Screen.SetSize(2400, 1080);
        var manager = NewManager();
        var element = NewElement(50, 0);
        var helper = element.sceneObject.AddComponent<NotchHelper>();
        Assert.Equal(new Vector2(50, 0), element.anchoredPosition);
        Assert.Equal(0f, helper.GetNotch());

        manager.SetNotchDataJson(VendorWithout);

        // The helper was registered although there was no data, so the answer reaches it and moves
        // the element from 50 to 50 + 80 = 130.
        Assert.Equal(new Vector2(130, 0), element.anchoredPosition);
    }

    [Fact]
    public void AHelperWithoutAutoOnlyReportsAndItsDestructionUnregistersIt()
    {
        var manager = NewManager();
        manager.SetNotchDataJson("""{"hasNotch":true,"notch_left":88,"notchType":"AndroidP"}""");
        var element = NewElement(5, 0);
        // The object is inactive while the helper is added, so isAuto can be cleared before the
        // helper starts to work; on an active object the element would have been moved at once.
        element.sceneObject.SetActive(false);
        var helper = element.sceneObject.AddComponent<NotchHelper>();
        helper.isAuto = false;
        element.sceneObject.SetActive(true);
        // A helper without isAuto registers with the manager all the same, and so also has to
        // unregister.
        Assert.Single(manager.events);

        Assert.Equal(new Vector2(5, 0), element.anchoredPosition);
        Assert.Equal(88f, helper.GetNotch());

        EngineObject.Destroy(element.sceneObject);
        driver.Step();
        Assert.Empty(manager.events);
        // A last round after the destruction, which must not reach the destroyed helper or throw.
        manager.CheckNotchEvent();
    }

    [Fact]
    public void AHelperWithoutAManagerHasNoInset()
    {
        // No manager exists in this test, so the helper has to cope with a missing instance: its
        // inset is 0 and the element stays put.
        var element = NewElement(5, 0);
        var helper = element.sceneObject.AddComponent<NotchHelper>();

        Assert.Equal(0f, helper.GetNotch());
        Assert.Equal(new Vector2(5, 0), element.anchoredPosition);
    }
}

/// <summary>The booted host's manager answered by the desktop bridge, with and without a simulated cut-out.</summary>
public sealed class DesktopNotchTests : IDisposable
{
    /// <summary>
    /// Unlike the tests above, these use the full host, so the manager is created by the boot and
    /// answered by the real desktop bridge.
    /// </summary>
    readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    // the "--notch" word (null: none given), the screen width, then the left and right edges' insets
    [InlineData(null, 2400, 0f, 0f)]
    [InlineData("none", 2400, 0f, 0f)]
    [InlineData("88", 1920, 88f, 0f)]
    [InlineData("LEFT:88", 1920, 88f, 0f)]
    [InlineData("right:40", 1920, 0f, -40f)]
    [InlineData("left:0", 2400, 0f, 0f)]
    [InlineData("estimate", 2400, 80f, 0f)]
    [InlineData("estimate", 1920, 0f, 0f)]
    public void TheBootedManagerGetsTheDesktopAnswerAFrameLater(string? option, int width, float left, float right)
    {
        host.World.ScreenState.SetSize(width, 1080);
        // Applied before the boot, so that the setting is in place when the bridge answers. A bare
        // number means the left side, the side's name may be in capitals, and "estimate" leaves
        // the decision to the screen size: 80 at a width of 2400, nothing at 1920.
        if (option is not null) NotchSimulation.Apply(NotchSimulation.ToJson(option)!);
        using var log = Log.Capture();
        host.Boot();
        var manager = NotchManager.Instance!;
        // The boot alone brings no answer; it arrives with the next frame, so code that runs right
        // after the boot must expect null data.
        Assert.Null(manager.notchData);

        host.Driver.Step();

        // Without an option there is no simulated text, and the bridge gives its standard answer.
        // That one is not replaced by the estimate, which is why the insets stay 0 at a width of
        // 2400.
        Assert.Equal(HostSettings.NotchJson ?? DeviceBridge.NoCutOutJson, manager.GetNotchJson());
        Assert.Equal((left, right), (manager.GetNotch(NotchDir.Left), manager.GetNotch(NotchDir.Right)));
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData("left:")]
    [InlineData("top:5")]
    [InlineData("-5")]
    [InlineData("+5")]
    [InlineData("8.5")]
    [InlineData("4097")]
    [InlineData("left:88:1")]
    public void MalformedSimulationsAreRefused(string option)
    {
        // Malformed input is reported by a null result and not by an exception; the text for the
        // user comes from a separate call to Refusal. Signs, fractions, a missing number, an
        // unknown side and an extra part are refused, and so is 4097, by its size.
        Assert.Null(NotchSimulation.ToJson(option));
        Assert.Contains("--notch takes", NotchSimulation.Refusal(option));
    }

    [Fact]
    public void ScriptsReachTheManagerAndTheHelper()
    {
        host.World.ScreenState.SetSize(2400, 1080);
        NotchSimulation.Apply(NotchSimulation.ToJson("right:30")!);
        host.Boot();
        host.Driver.Step();

        // The listener counts one of the two rounds, so removal recognises the same Lua function
        // that was added. The helper's callback gets the given table first and the inset second.
        // It is not called on registration: the first entry seen is already the one for the right
        // edge, -30.
        var results = host.VM.DoString("""
            local manager = NotchManager.Instance
            local heard = 0
            local function listener() heard = heard + 1 end
            manager:AddEventListener(listener)
            manager:CheckNotchEvent()
            manager:RemoveEventListener(listener)
            manager:CheckNotchEvent()

            local go = SceneObject("Badge", RectTransform)
            go.transform.anchoredPosition = Vector2(-10, 4)
            local helper = go:AddComponent(NotchHelper)
            local seen = {}
            helper:AddOnNotchChange(function(self, inset) seen[#seen + 1] = self.name .. inset end, { name = "badge" })
            helper:SetNotchDir(NotchDir.Right)
            return heard, manager:GetNotch(NotchDir.Right), manager.IsLandscapeLeft,
                   go.transform.anchoredPosition.x, seen[1], helper:GetNotch(), NotchDir.Left
            """, "notch.lua");

        // Integers come back as long and insets as double, so the literals must have matching
        // types. The element ends at -10 - 30 = -40, and the joined text reads "badge-30.0"
        // because Lua writes a float with its decimal part. NotchDir.Left arrives as the integer
        // 0.
        Assert.Equal(new object?[] { 1L, -30.0, true, -40.0, "badge-30.0", -30.0, 0L }, results);
    }
}
