/*
 * Feeds FocusPause.Update one focus state per frame and checks what the game hears and whether it
 * is paused. A Listener in the world of a HeadlessDriver records the focus and pause callbacks in
 * the order they arrive, while the result of Update tells whether the game is paused after that
 * call.
 */
using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

public sealed class FocusPauseTests
{
    public sealed class Listener : Behaviour
    {
        public readonly List<string> heard = [];
        protected override void OnApplicationFocus(bool focused) => heard.Add(focused ? "focus" : "blur");
        protected override void OnApplicationPause(bool paused) => heard.Add(paused ? "pause" : "resume");
    }

    /// <summary>
    /// The first row runs as follows: true changes nothing, false gives blur and then pause, the
    /// second false gives nothing new, and true gives resume before focus. The last row shows that
    /// a game starts out focused, since a first true is not reported.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { true, false, false, true }, "blur pause resume focus", new[] { false, true, true, false })]
    [InlineData(true, new[] { true, false, true }, "blur focus", new[] { false, false, false })]
    [InlineData(false, new[] { true, true }, "", new[] { false, false })]
    public void Focus_changes_reach_the_game_and_pause_it_unless_it_runs_in_the_background(
        bool runInBackground, bool[] focusBeforeEachFrame, string expected, bool[] pausedAfterEach)
    {
        using var driver = new HeadlessDriver();
        var app = driver.World.AppState;
        app.runInBackground = runInBackground;
        var listener = new SceneObject("listener").AddComponent<Listener>();
        var focus = new FocusPause();
        var paused = focusBeforeEachFrame.Select(f => focus.Update(app, f)).ToArray();
        Assert.Equal(expected, string.Join(" ", listener.heard));
        Assert.Equal(pausedAfterEach, paused);
    }

    [Fact]
    public void Switching_to_run_in_the_background_ends_a_pause()
    {
        using var driver = new HeadlessDriver();
        var app = driver.World.AppState;
        var focus = new FocusPause();
        Assert.True(focus.Update(app, false));
        app.runInBackground = true;
        // The focus is still missing here; only the setting has changed, and the next Update must
        // pick that up.
        Assert.False(focus.Update(app, false));
        Assert.False(app.IsPaused);
    }

    [Fact]
    public void A_run_that_must_finish_reports_the_focus_but_never_pauses()
    {
        using var driver = new HeadlessDriver();
        var listener = new SceneObject("listener").AddComponent<Listener>();
        var focus = new FocusPause();
        // runInBackground is left alone, so mayPause alone is what holds the pause back.
        Assert.False(focus.Update(driver.World.AppState, false, mayPause: false));
        Assert.False(focus.Update(driver.World.AppState, true, mayPause: false));
        Assert.Equal("blur focus", string.Join(" ", listener.heard));
    }
}
