/*
 * Checks the order, mid-invoke changes and error handling of UIEvent listeners, and the used flag
 * of PointerEventData.
 */
namespace Fernwick.Engine.Tests.UI;

public class UIEventTests
{
    [Fact]
    public void Listeners_run_in_order_and_changes_during_an_invoke_apply_from_the_next()
    {
        using var driver = new HeadlessDriver();
        var calls = new List<string>();
        var e = new UIEvent<int>();
        // Declared before it is assigned so that the first listener can capture it; it must be set
        // before the first Invoke.
        Action<int>? second = null;
        Action<int> first = v =>
        {
            calls.Add("first " + v);
            e.RemoveListener(second!);
            e.AddListener(x => calls.Add("added " + x));
        };
        second = v => calls.Add("second " + v);
        e.AddListener(first);
        e.AddListener(second);

        // The running invoke keeps the listeners it began with: the second still runs though just
        // removed, and the added one waits. Removing the first then leaves only the added one,
        // hence "added 2" alone.
        e.Invoke(1);
        Assert.Equal(["first 1", "second 1"], calls);
        calls.Clear();
        e.RemoveListener(first);
        e.Invoke(2);
        Assert.Equal(["added 2"], calls);

        e.RemoveAllListeners();
        e.Invoke(3);
        Assert.Equal(0, e.listenerCount);
        Assert.Equal(["added 2"], calls);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_still_run()
    {
        using var driver = new HeadlessDriver();
        var ran = 0;
        var e = new UIEvent();
        // The throwing listener is added first, so the counter reaches 1 only if the invoke
        // carries on after the exception.
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => ran++);
        using var capture = Log.Capture();
        e.Invoke();
        Assert.Equal(1, ran);
        Assert.Contains(capture.Lines, x => x.ToString().Contains("boom"));
    }

    [Fact]
    public void Pointer_data_can_be_used_and_reset()
    {
        var data = new PointerEventData { position = new Vector2(3f, 4f), pointerId = -1 };
        Assert.False(data.used);
        data.Use();
        Assert.True(data.used);
        data.Reset();
        Assert.False(data.used);
        Assert.False(data.pointerCurrentRaycast.isValid);
        Assert.Null(data.enterEventCamera);
    }
}
