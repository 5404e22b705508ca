/*
 * Tests ScreenState, which holds a world's screen size, safe area, orientation, sleep timeout and
 * density, and the static Screen through which game code reaches the current world's state. Tests
 * of the rules alone create a bare ScreenState. Those that go through Screen create a World first
 * and compare both sides, since a change made on one must show on the other.
 */
namespace Fernwick.Engine.Tests.Platform;

public class ScreenTests
{
    [Fact]
    public void SetSize_raises_Resized_only_when_the_size_changes()
    {
        using var world = new World();
        var heard = new List<(int, int)>();
        // Kept in a variable so that the same delegate can be removed later; a second, identical
        // lambda would not be found.
        Action<int, int> listener = (w, h) => heard.Add((w, h));
        Screen.Resized += listener;

        world.ScreenState.SetSize(1280, 720);
        world.ScreenState.SetSize(1280, 720);
        world.ScreenState.SetSize(720, 1280);
        Screen.Resized -= listener;
        world.ScreenState.SetSize(800, 600);

        // The repeated 1280×720 raised nothing, and 800×600 came after the listener left, though
        // it still took effect.
        Assert.Equal(new[] { (1280, 720), (720, 1280) }, heard);
        Assert.Equal((800, 600), (Screen.width, Screen.height));
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, 0)]
    [InlineData(-5, 100)]
    public void SetSize_rejects_sizes_that_are_not_positive(int width, int height)
    {
        var screen = new ScreenState();
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SetSize(width, height));
        // A new state starts at 1920×1080. A rejected call changes neither side, so (100, 0) must
        // not leave the width at 100.
        Assert.Equal((1920, 1080), (screen.width, screen.height));
    }

    [Fact]
    public void Safe_area_is_the_whole_screen_unless_set_and_never_exceeds_it()
    {
        var screen = new ScreenState();
        screen.SetSize(2400, 1080);
        Assert.Equal(new Rect(0, 0, 2400, 1080), screen.safeArea);

        screen.SetSafeArea(new Rect(100, 0, 2200, 1080));
        Assert.Equal(new Rect(100, 0, 2200, 1080), screen.safeArea);

        // The custom area survives a resize but is cut to the new screen: it ran from x = 100 to
        // 2300, now ends at 1600, and so is 1500 wide and 900 high.
        screen.SetSize(1600, 900);
        Assert.Equal(new Rect(100, 0, 1500, 900), screen.safeArea);

        // Null drops the custom area, which then follows the screen size again.
        screen.SetSafeArea(null);
        Assert.Equal(new Rect(0, 0, 1600, 900), screen.safeArea);
        Assert.Throws<ArgumentException>(() => screen.SetSafeArea(new Rect(float.NaN, 0, 1, 1)));
    }

    /// <summary>
    /// The screen stays as it is when that is still allowed. Otherwise it prefers an allowed
    /// orientation of the same kind: from landscape-left, Portrait | LandscapeRight gives
    /// LandscapeRight, not Portrait. In the last row the bit 64 names no orientation and is
    /// dropped, leaving LandscapeRight.
    /// </summary>
    public static TheoryData<ScreenOrientation, ScreenOrientation, ScreenOrientation> Orientations => new()
    {
        // set to, allowed afterwards, current afterwards (starting landscape-left)
        { ScreenOrientation.LandscapeLeft | ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeLeft | ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeLeft },
        { ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight },
        { ScreenOrientation.Portrait | ScreenOrientation.LandscapeRight, ScreenOrientation.Portrait | ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight },
        { ScreenOrientation.Portrait | ScreenOrientation.PortraitUpsideDown, ScreenOrientation.Portrait | ScreenOrientation.PortraitUpsideDown, ScreenOrientation.Portrait },
        { ScreenOrientation.PortraitUpsideDown, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.PortraitUpsideDown },
        { ScreenOrientation.AutoRotation, ScreenOrientation.AutoRotation, ScreenOrientation.LandscapeLeft },
        { (ScreenOrientation)(64 | 8), ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void Setting_the_orientation_combines_the_allowed_ones_and_turns_to_an_allowed_one(
        ScreenOrientation set, ScreenOrientation allowed, ScreenOrientation current)
    {
        using var world = new World();

        Screen.orientation = set;

        Assert.Equal(allowed, world.ScreenState.allowedOrientations);
        Assert.Equal(current, Screen.orientation);
        Assert.Equal((allowed & ScreenOrientation.Portrait) != 0, Screen.autorotateToPortrait);
        Assert.Equal((allowed & ScreenOrientation.LandscapeRight) != 0, Screen.autorotateToLandscapeRight);
    }

    [Fact]
    public void An_orientation_that_names_nothing_is_ignored_with_a_warning()
    {
        var screen = new ScreenState { orientation = ScreenOrientation.LandscapeRight };
        using var log = Log.Capture();

        screen.orientation = (ScreenOrientation)64;
        // LandscapeRight is the only one allowed, so switching it off would leave none. Like the
        // meaningless value above, the request is refused with one warning, which makes two in
        // all.
        screen.autorotateToLandscapeRight = false;

        Assert.Equal(ScreenOrientation.LandscapeRight, screen.allowedOrientations);
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count);
    }

    [Fact]
    public void The_device_turns_the_screen_only_to_allowed_orientations()
    {
        var screen = new ScreenState { orientation = ScreenOrientation.LandscapeLeft | ScreenOrientation.LandscapeRight };

        Assert.True(screen.SetDeviceOrientation(ScreenOrientation.LandscapeRight));
        // A refused turn returns false and leaves the current orientation alone.
        Assert.False(screen.SetDeviceOrientation(ScreenOrientation.Portrait));
        Assert.Equal(ScreenOrientation.LandscapeRight, screen.orientation);

        // Forbidding the orientation in use turns the screen at once to one that is still allowed.
        screen.autorotateToLandscapeRight = false;
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.orientation);
        // AutoRotation is a setting, not a way to hold a device, so it throws instead of returning
        // false.
        Assert.Throws<ArgumentException>(() => screen.SetDeviceOrientation(ScreenOrientation.AutoRotation));
    }

    [Fact]
    public void Sleep_timeout_and_density_are_kept_per_world()
    {
        using var world = new World();
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);

        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        world.ScreenState.dpi = 326f;

        // Set through Screen and read from the world's state; NeverSleep has the value -1.
        Assert.Equal(-1, world.ScreenState.sleepTimeout);
        Assert.Equal(326f, Screen.dpi);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.ScreenState.dpi = 0f);
    }
}
