/*
 * Feeds simulated touches and keys into the world's input state and reads back which "Game." calls
 * the fixture scripts noted. Input is seen only when a frame runs, so each change is followed by a
 * Step.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class ScreenClickTests : IDisposable
{
    readonly HostHarness host = new();

    public ScreenClickTests() => host.StartScripts();

    public void Dispose() => host.Dispose();

    InputState Input => host.World.InputState;

    string[] Clicks => host.Calls.Where(c => c.Name.StartsWith("Game.", StringComparison.Ordinal))
        .Select(c => c.ToString()).ToArray();

    [Fact]
    public void ASingleTouchReportsItsPressAndItsRelease()
    {
        Input.BeginTouch(0, new Vector2(100, 200));
        host.Driver.Step();
        // The move makes the release position differ from the press and is not reported itself.
        // The first argument is 1 for a press and 2 for a release, and the extra frame at the end
        // adds nothing.
        Input.MoveTouch(0, new Vector2(110, 205));
        host.Driver.Step();
        Input.EndTouch(0);
        host.Driver.Step();
        host.Driver.Step();

        Assert.Equal(["Game.ScreenClick(1, 100, 200)", "Game.ScreenClick(2, 110, 205)"], Clicks);
    }

    [Fact]
    public void TwoTouchesOrTheSwitchOffReportNothing()
    {
        Input.BeginTouch(0, new Vector2(1, 1));
        Input.BeginTouch(1, new Vector2(2, 2));
        host.Driver.Step();
        Input.EndTouch(0);
        Input.EndTouch(1);
        host.Driver.Step();

        // A lone touch would normally be reported, so the silence after this comes from the
        // switch.
        AppConst.IsOpenScreenClick = false;
        Input.BeginTouch(2, new Vector2(3, 3));
        host.Driver.Step();

        Assert.Empty(Clicks);
    }

    [Fact]
    public void TheBackKeyReachesTheScriptsOnlyOnceTheyHaveStarted()
    {
        // This first press is dropped, not kept for later: after the flag is set, only the second
        // press is reported.
        Input.PressKey(KeyCode.Escape);
        host.Driver.Step();
        Input.ReleaseKey(KeyCode.Escape);
        host.Driver.Step();

        AppConst.LuaIsInitOK = true;
        Input.PressKey(KeyCode.Escape);
        host.Driver.Step();
        host.Driver.Step();   // held: no second report

        Assert.Equal(["Game.KeyEscape()"], Clicks);
    }
}
