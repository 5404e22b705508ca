/*
 * Exercises the NuvikSDK service hub against a harness host whose log is captured from the start
 * of each test. Plain facades can be read at any time, while component-backed services such as BI
 * exist only after NuvikSDK.NewGameObject has built the hub and its scene object. The hub also
 * owns a queue that other threads fill and a frame step drains, so the tests advance time with
 * host.Driver.Step. The last test drives the same statics from Lua and then reads the resulting
 * state back in C#.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

/// <summary>The service hub: facades made on first use, settings handed over, the main-thread queue.</summary>
public sealed class ServiceHubTests : IDisposable
{
    readonly HostHarness host = new();
    readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        // Disposal reverses the field order: the capture, which was opened after the host, ends
        // before the host goes.
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Plain_facades_are_made_once_on_first_use_without_a_hub()
    {
        // Checked before any facade is read, so the facades that follow are shown to work with no
        // hub present.
        Assert.Null(NuvikSDK.nuvikSDK);
        Assert.Same(NuvikSDK.IAP, NuvikSDK.IAP);
        Assert.Same(NuvikSDK.Facebook, NuvikSDK.Facebook);
        Assert.Same(NuvikSDK.Firebase, NuvikSDK.Firebase);
        Assert.Same(NuvikSDK.AppleLogin, NuvikSDK.AppleLogin);

        // The component-backed services need the hub first.
        Assert.Null(NuvikSDK.BI);
        // Asking for BI too early gives null and a logged error that names the property; it does
        // not throw.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("NuvikSDK.BI") && m.Contains("hub"));
    }

    [Fact]
    public void The_hub_hands_its_settings_records_over_and_carries_the_component_services()
    {
        var hub = NuvikSDK.NewGameObject();
        Assert.Equal("NuvikSDK", hub.sceneObject.name);
        Assert.Same(hub, NuvikSDK.nuvikSDK);

        // Same, not Equal: a service holds the hub's own settings object, so a change made through
        // the hub is seen by the service too.
        Assert.Same(hub.aiHelpData, NuvikSDK.AIHelp.aiHelpData);
        Assert.Same(hub.maxADData, NuvikSDK.MaxAD.maxADData);
        Assert.Same(hub.tapTapData, NuvikSDK.TapTap.tapTapData);
        Assert.Same(hub.appsFlyerData, NuvikSDK.AppsFlayer!.appsFlyerData);
        Assert.Same(hub.chuanShanJiaData, NuvikSDK.ChuanShanJia!.chuanShanJiaData);

        var bi = Assert.IsType<BIManager>(NuvikSDK.BI);
        Assert.Same(hub.sceneObject, bi.sceneObject);
        Assert.Same(bi, NuvikSDK.BI);
        Assert.False(NuvikSDK.AppsFlayer.isInit);

        // The hub outlives scene loads.
        host.Driver.Step();
        // Being listed in the survivor scene after a frame is how the object shows that a scene
        // load will not take it away.
        Assert.Equal(Scene.SurvivorSceneName, hub.sceneObject.scene.name);
    }

    [Fact]
    public void Queued_actions_run_in_order_on_the_next_frame_and_one_queued_while_draining_waits()
    {
        var hub = NuvikSDK.NewGameObject();
        host.Driver.Step();
        var ran = new List<string>();

        // The queue is filled from a second thread, and Join makes sure that everything is queued
        // before the main thread looks. The list is still empty then, so queueing never runs an
        // action on the calling thread.
        var worker = new Thread(() =>
        {
            hub.AddMainThreadCallWaiting(() => ran.Add("a"));
            // A null action must be accepted quietly; an exception here would go unhandled on the
            // worker thread.
            hub.AddMainThreadCallWaiting(null);
            hub.AddMainThreadCallWaiting(() => throw new InvalidOperationException("boom"));
            hub.AddMainThreadCallWaiting(() =>
            {
                ran.Add("b");
                hub.AddMainThreadCallWaiting(() => ran.Add("later"));
            });
        });
        worker.Start();
        worker.Join();
        Assert.Empty(ran);

        // One step drains what was queued before it: "a" runs, the throwing action is logged
        // without stopping the rest, then "b" runs. The action that "b" queues stays behind for
        // the next step, so an action that requeues itself cannot hold up a frame for ever.
        host.Driver.Step();
        Assert.Equal(["a", "b"], ran);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("boom"));

        host.Driver.Step();
        Assert.Equal(["a", "b", "later"], ran);
    }

    [Fact]
    public void Unconnected_facades_give_their_fixed_answers()
    {
        var facebook = NuvikSDK.Facebook;
        Assert.False(facebook.IsInitialized);
        Assert.False(facebook.IsLoggedIn);
        Assert.False(facebook.CheckIsLoggedIn());
        Assert.True(facebook.AccessTokenIsExpired(30));
        Assert.Equal("", facebook.GetAccessToken());
        Assert.Equal("", facebook.GetAccessUserId());

        // One flag serves both callbacks; it stays false because neither Purchase nor Init calls
        // back before returning.
        var purchased = false;
        NuvikSDK.IAP.Purchase(1, (_, _, _, _) => purchased = true);
        NuvikSDK.IAP.Init(_ => purchased = true);
        Assert.False(purchased);
        Assert.Null(NuvikSDK.IAP.GetProductInfo(1));
        Assert.Null(NuvikSDK.IAP.GetProductInfo("sku"));
        Assert.Null(NuvikSDK.IAP.GetPendingReceipt("t"));
        Assert.Equal(0, NuvikSDK.IAP.GetPendingId("t"));

        // Two separate methods share this name: the facade answers 0 and the static on
        // AppleLoginManager answers 1 for the same arguments.
        Assert.Equal(0, NuvikSDK.AppleLogin.GetCredentialState("u", null));
        Assert.Equal(1, AppleLoginManager.GetCredentialState("u", null));
        Assert.False(NuvikSDK.MaxAD.ShowRewardedVideo());
        Assert.Equal("TestTopic", NuvikSDK.Firebase.topic);
        Assert.False(NuvikSDK.AIHelp.isInit);
    }

    [Fact]
    public void Scripts_reach_the_services_through_the_hub()
    {
        // Scripts are started before any chunk runs. A failing Lua assert raises an error out of
        // DoString, which fails the test.
        host.StartScripts();
        host.VM.DoString("""
            local hub = NuvikSDK.NewGameObject()
            assert(NuvikSDK.nuvikSDK == hub)
            NuvikSDK.AIHelp.isInit = true
            assert(NuvikSDK.Facebook:CheckIsLoggedIn() == false)
            assert(NuvikSDK.Facebook:GetAccessToken() == "")
            assert(NuvikSDK.IAP:GetPendingId("x") == 0)
            assert(NuvikSDK.IAP:GetProductInfo("sku") == nil)
            assert(AppleLoginManager.GetCredentialState("u", nil) == 1)
            NuvikSDK.AppsFlayer:SendEvents("af_Gamestart")
            NuvikSDK.Firebase:LogEventNoParam("start")
            NuvikSDK.BI:SetUrl("http://127.0.0.1:9/collect")
            NuvikSDK.BI:AddEvent('{"a":1}')
            """);
        Assert.True(NuvikSDK.AIHelp.isInit);
        // No frame is stepped after the script, so the event is still waiting in contents exactly
        // as it was added.
        Assert.Equal(["{\"a\":1}"], ((BIManager)NuvikSDK.BI!).contents);
    }
}
