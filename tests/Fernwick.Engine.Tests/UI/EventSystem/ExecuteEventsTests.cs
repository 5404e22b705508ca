/*
 * Checks how ExecuteEvents delivers an event to the handlers on an object, and how it looks up the
 * hierarchy for an object that has one. Recorder components from EventScene write "object event"
 * lines to a shared list, which Take returns and empties, so each check sees only the calls since
 * the previous one. Most tests call ExecuteEvents directly; the last sends real clicks through the
 * pointer module and forwards them from inside a handler.
 */
namespace Fernwick.Engine.Tests.UI.EventSystem;

public class ExecuteEventsTests
{
    /// <summary>
    /// Added ahead of the recorders in the first test, to show that a failing handler does not keep
    /// the later ones from running.
    /// </summary>
    sealed class Throwing : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("handler broke");
    }

    /// <summary>Forwards each click it catches to the first object named "Target" under it (a tutorial's click catcher).</summary>
    sealed class ClickThrough : Recorder, IPointerClickHandler
    {
        /// <summary>
        /// Reused from click to click. The test's second click expects no target, so RaycastAll
        /// must drop the hits of the first.
        /// </summary>
        readonly List<RaycastResult> hits = [];
        public bool passed;

        public void OnPointerClick(PointerEventData e)
        {
            Note("click", e);
            Engine.EventSystem.current!.RaycastAll(e, hits);
            // Reset on each click, so the flag tells about the latest one only.
            passed = false;
            foreach (var hit in hits)
            {
                // Skipping the catcher itself keeps it from forwarding the click to itself without
                // end, should it bear the name "Target" too.
                if (hit.sceneObject == sceneObject || hit.sceneObject!.name != "Target") continue;
                passed = ExecuteEvents.Execute(hit.sceneObject, e, ExecuteEvents.pointerClickHandler);
                // Hits come front to back, so stopping here gives the click to the frontmost
                // target alone.
                break;
            }
        }
    }

    [Fact]
    public void Execute_calls_every_enabled_handler_of_the_object_and_logs_the_ones_that_throw()
    {
        using var scene = new EventScene();
        var go = new SceneObject("Target");
        go.AddComponent<Throwing>();
        scene.Add<ClickOnly>(go.transform);
        var second = scene.Add<ClickOnly>(go.transform);
        var data = new PointerEventData();

        using var log = Log.Capture();
        // The result is true although one handler threw: the exception goes to the log, and both
        // recorders still get the click.
        Assert.True(ExecuteEvents.Execute(go, data, ExecuteEvents.pointerClickHandler));
        Assert.Equal(["Target click", "Target click"], scene.Take());
        Assert.True(log.Contains(LogLevel.Exception, "handler broke"));

        second.enabled = false;
        ExecuteEvents.Execute(go, data, ExecuteEvents.pointerClickHandler);
        Assert.Equal(["Target click"], scene.Take());

        // False means that nothing was called: no handler of that kind, no object, or an inactive
        // object.
        Assert.False(ExecuteEvents.Execute(go, data, ExecuteEvents.dropHandler));
        Assert.False(ExecuteEvents.Execute(null, data, ExecuteEvents.pointerClickHandler));
        go.SetActive(false);
        Assert.False(ExecuteEvents.Execute(go, data, ExecuteEvents.pointerClickHandler));
    }

    /// <summary>
    /// The search starts at the object itself and climbs: from Leaf, scrolling ends at Middle and
    /// clicking at Root. CanHandleEvent looks at the given object only, so it is false for Leaf.
    /// </summary>
    [Fact]
    public void The_hierarchy_forms_find_the_nearest_handler_up_the_tree()
    {
        using var scene = new EventScene();
        var root = new SceneObject("Root");
        var middle = new SceneObject("Middle");
        var leaf = new SceneObject("Leaf");
        middle.transform.SetParent(root.transform);
        leaf.transform.SetParent(middle.transform);
        scene.Add<ClickOnly>(root.transform);
        scene.Add<Scrolls>(middle.transform);

        Assert.Same(middle, ExecuteEvents.GetEventHandler<IScrollHandler>(leaf));
        Assert.Same(root, ExecuteEvents.GetEventHandler<IPointerClickHandler>(leaf));
        Assert.Null(ExecuteEvents.GetEventHandler<IDropHandler>(leaf));
        Assert.False(ExecuteEvents.CanHandleEvent<IPointerClickHandler>(leaf));
        Assert.True(ExecuteEvents.CanHandleEvent<IPointerClickHandler>(root));

        // Returns the object that handled the event, not the one where the search began, or null
        // when none did.
        Assert.Same(root, ExecuteEvents.ExecuteHierarchy(leaf, new PointerEventData(), ExecuteEvents.pointerClickHandler));
        Assert.Equal(["Root click"], scene.Take());
        Assert.Null(ExecuteEvents.ExecuteHierarchy(leaf, new PointerEventData(), ExecuteEvents.dropHandler));
    }

    [Fact]
    public void Pointer_handlers_given_other_event_data_log_the_mistake()
    {
        using var scene = new EventScene();
        var go = new SceneObject("Target");
        scene.Add<ClickOnly>(go.transform);
        using var log = Log.Capture();
        // A click handler needs PointerEventData. With the base type the handler is not reached,
        // and the logged exception names the type that was expected.
        ExecuteEvents.Execute(go, new BaseEventData(), ExecuteEvents.pointerClickHandler);
        Assert.Empty(scene.Take());
        Assert.True(log.Contains(LogLevel.Exception, "PointerEventData"));
    }

    [Fact]
    public void A_click_catcher_forwards_the_click_to_a_chosen_object_beneath_it()
    {
        using var scene = new EventScene();
        var canvas = scene.Canvas();
        var target = scene.Image("Target", canvas, new Vector2(60, 50), new Vector2(30, 30));
        scene.Add<ClickOnly>(target);
        scene.Image("Other", canvas, new Vector2(140, 50), new Vector2(30, 30));
        // Created last, so it lies in front of both images, and its 200 × 100 size covers the
        // whole screen.
        var catcher = scene.Add<ClickThrough>(scene.Image("Catcher", canvas, new Vector2(100, 50), new Vector2(200, 100)));

        scene.Click(60, 50);
        Assert.Equal(["Catcher click", "Target click"], scene.Take());
        Assert.True(catcher.passed);
        // The point is over "Other", which the catcher passes by because of its name, so nothing
        // is forwarded.
        scene.Click(140, 50);
        Assert.Equal(["Catcher click"], scene.Take());
        Assert.False(catcher.passed);
    }
}
