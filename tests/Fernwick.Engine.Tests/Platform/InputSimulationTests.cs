/*
 * Checks that input simulated during a frame becomes visible in the next one. A behaviour reads
 * the input in each Update and, in its first, presses the mouse and begins a touch. Three driver
 * steps then yield one reading each.
 */
namespace Fernwick.Engine.Tests.Platform;

public class InputSimulationTests
{
    /// <summary>Makes up a press and a touch in its first update and notes what later updates read.</summary>
    sealed class PressOnFirstUpdate : Behaviour
    {
        public readonly List<(bool down, bool held, TouchPhase? phase)> seen = [];

        protected override void Update()
        {
            seen.Add((Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.touchCount > 0 ? Input.GetTouch(0).phase : null));
            // The reading was added just above, so a count of 1 means the first Update; pressing
            // after reading keeps that entry empty.
            if (seen.Count == 1)
            {
                Assert.True(InputSimulation.PressMouse(0));
                Assert.True(InputSimulation.BeginTouch(3, 10f, 20f));
            }
        }
    }

    [Fact]
    public void Input_made_up_inside_a_frame_shows_its_press_and_new_touch_to_the_next_frame()
    {
        using var driver = new HeadlessDriver();
        var presser = new SceneObject("presser").AddComponent<PressOnFirstUpdate>();

        for (var i = 0; i < 3; i++) driver.Step(0.02f);

        Assert.Equal([(false, false, null), (true, true, TouchPhase.Began), (false, true, TouchPhase.Stationary)], presser.seen);
    }
}
