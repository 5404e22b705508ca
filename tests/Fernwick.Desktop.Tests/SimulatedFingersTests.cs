/*
 * Feeds SimulatedFingers one PointerSample per frame and compares the touches a game component
 * sees with the expected text. Run builds a world, passes each sample to the world's input state
 * and steps the driver, so that TouchRecorder notes one string per sample. The last two tests
 * drive the same steps by hand, because they look at the input state or change it between frames.
 */
using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

/// <summary>The mouse as touches, seen the way the game sees them: frame by frame through Input.</summary>
public sealed class SimulatedFingersTests
{
    /// <summary>
    /// The window's centre is (200, 150). A pinch mirrors a point through it, so (x, y) becomes
    /// (400 - x, 300 - y).
    /// </summary>
    const int W = 400, H = 300;

    /// <summary>Records what each frame's update sees of the touches.</summary>
    public sealed class TouchRecorder : Behaviour
    {
        public readonly List<string> frames = [];

        /// <summary>
        /// A touch reads as id:phase@x,y with rounded coordinates, and touches are joined by a
        /// space. A frame without touches adds an empty string, so the list keeps one entry per
        /// frame.
        /// </summary>
        protected override void Update() =>
            frames.Add(string.Join(" ", Input.touches.Select(t => $"{t.fingerId}:{t.phase}@{t.position.x:0},{t.position.y:0}")));
    }

    static PointerSample Down(float x, float y, SecondFingerGesture gesture = SecondFingerGesture.None) =>
        new(new Vector2(x, y), true, false, gesture, W, H);

    /// <summary>
    /// The clicked flag stands for a press and release that both fell between two frames, so the
    /// button already reads as up.
    /// </summary>
    static PointerSample Up(float x, float y, bool clicked = false) => new(new Vector2(x, y), false, clicked, SecondFingerGesture.None, W, H);

    static List<string> Run(params PointerSample[] samples)
    {
        using var driver = new HeadlessDriver();
        var recorder = new SceneObject("recorder").AddComponent<TouchRecorder>();
        var fingers = new SimulatedFingers();
        foreach (var sample in samples)
        {
            // The sample has to arrive before the step, since the recorder reads the touches
            // during that step's update.
            fingers.Update(driver.World.InputState, sample);
            driver.Step();
        }
        return recorder.frames;
    }

    /// <summary>
    /// Each sample matches one expected frame. A click seen with the button up begins in its own
    /// frame and ends in the next. A two-finger drag puts the second finger 120 pixels to the
    /// right, but at x = 350 that would be 470, beyond the width of 400, so it goes to 230. After a
    /// switch from pinch to drag the offset of (200, 100) is kept: the first finger at (110, 100)
    /// puts the second at (310, 200), where a pinch would give (290, 200).
    /// </summary>
    public static TheoryData<string, PointerSample[], string[]> Gestures() => new()
    {
        {
            "press, drag, hold, release",
            [Down(10, 20), Down(30, 40), Down(30, 40), Up(35, 45)],
            ["0:Began@10,20", "0:Moved@30,40", "0:Stationary@30,40", "0:Ended@35,45"]
        },
        {
            "a click between two frames still begins before it ends",
            [Up(50, 60, clicked: true), Up(50, 60), Up(50, 60)],
            ["0:Began@50,60", "0:Ended@50,60", ""]
        },
        {
            "Ctrl pinches: the second finger mirrors the first through the centre",
            [Down(100, 100, SecondFingerGesture.Pinch), Down(80, 90, SecondFingerGesture.Pinch), Up(80, 90)],
            ["0:Began@100,100 1:Began@300,200", "0:Moved@80,90 1:Moved@320,210", "0:Ended@80,90 1:Ended@320,210"]
        },
        {
            "letting go of Ctrl lifts the second finger only",
            [Down(100, 100, SecondFingerGesture.Pinch), Down(110, 100), Down(110, 100)],
            ["0:Began@100,100 1:Began@300,200", "0:Moved@110,100 1:Ended@300,200", "0:Stationary@110,100"]
        },
        {
            "Shift drags two fingers side by side",
            [Down(100, 50, SecondFingerGesture.TwoFingerDrag), Down(130, 70, SecondFingerGesture.TwoFingerDrag)],
            ["0:Began@100,50 1:Began@220,50", "0:Moved@130,70 1:Moved@250,70"]
        },
        {
            "near the right edge the second finger goes to the left",
            [Down(350, 50, SecondFingerGesture.TwoFingerDrag)],
            ["0:Began@350,50 1:Began@230,50"]
        },
        {
            "Ctrl pressed during a drag adds the second finger then",
            [Down(100, 100), Down(100, 100, SecondFingerGesture.Pinch)],
            ["0:Began@100,100", "0:Stationary@100,100 1:Began@300,200"]
        },
        {
            "switching from pinch to two-finger drag keeps the second finger where it is",
            [Down(100, 100, SecondFingerGesture.Pinch), Down(110, 100, SecondFingerGesture.TwoFingerDrag)],
            ["0:Began@100,100 1:Began@300,200", "0:Moved@110,100 1:Moved@310,200"]
        },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Mouse_gestures_become_touches(string gesture, PointerSample[] samples, string[] expected)
    {
        // Run starts a new driver and new fingers on each call, so the call in the message replays
        // the gesture from the beginning.
        Assert.True(expected.SequenceEqual(Run(samples)), $"{gesture}: saw [{string.Join(" | ", Run(samples))}]");
    }

    [Fact]
    public void The_first_finger_holds_mouse_button_0_and_moves_the_pointer()
    {
        using var driver = new HeadlessDriver();
        var fingers = new SimulatedFingers();
        var input = driver.World.InputState;
        fingers.Update(input, Down(12, 34, SecondFingerGesture.Pinch));
        // The second finger of the pinch must not disturb this: button and pointer follow the
        // first finger only.
        Assert.True(input.GetMouseButton(0));
        Assert.Equal(new Vector2(12, 34), input.pointerPosition);
        driver.Step();
        fingers.Update(input, Up(12, 34));
        // The release is a frame with ended touches; the count is checked after the step has
        // passed.
        driver.Step();
        Assert.False(input.GetMouseButton(0));
        Assert.Equal(0, input.touchCount);
    }

    [Fact]
    public void Touches_the_game_cleared_start_over_instead_of_failing()
    {
        using var driver = new HeadlessDriver();
        var recorder = new SceneObject("recorder").AddComponent<TouchRecorder>();
        var fingers = new SimulatedFingers();
        var input = driver.World.InputState;
        fingers.Update(input, Down(10, 10, SecondFingerGesture.Pinch));
        driver.Step();
        // This removes touches that the fingers object still believes are down. The next sample
        // finds them gone and yields an empty frame, and the one after it begins both fingers anew
        // at the current position, (30, 30) and its mirror (370, 270).
        input.ClearTouches();
        fingers.Update(input, Down(20, 20, SecondFingerGesture.Pinch));
        driver.Step();
        fingers.Update(input, Down(30, 30, SecondFingerGesture.Pinch));
        driver.Step();
        Assert.Equal(["0:Began@10,10 1:Began@390,290", "", "0:Began@30,30 1:Began@370,270"], recorder.frames);
    }
}
