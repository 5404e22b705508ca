namespace Fernwick.Engine;

/// <summary>The screen of the calling thread's world (<see cref="ScreenState"/>).</summary>
public static class Screen
{
    static ScreenState State => World.Current.ScreenState;

    public static int width => State.width;
    public static int height => State.height;
    public static float dpi => State.dpi;

    public static bool fullScreen
    {
        get => State.fullScreen;
        set => State.fullScreen = value;
    }

    /// <summary>Reading: the current orientation. Setting: the allowed orientations (flags combine).</summary>
    public static ScreenOrientation orientation
    {
        get => State.orientation;
        set => State.orientation = value;
    }

    public static bool autorotateToPortrait
    {
        get => State.autorotateToPortrait;
        set => State.autorotateToPortrait = value;
    }

    public static bool autorotateToPortraitUpsideDown
    {
        get => State.autorotateToPortraitUpsideDown;
        set => State.autorotateToPortraitUpsideDown = value;
    }

    public static bool autorotateToLandscapeLeft
    {
        get => State.autorotateToLandscapeLeft;
        set => State.autorotateToLandscapeLeft = value;
    }

    public static bool autorotateToLandscapeRight
    {
        get => State.autorotateToLandscapeRight;
        set => State.autorotateToLandscapeRight = value;
    }

    public static int sleepTimeout
    {
        get => State.sleepTimeout;
        set => State.sleepTimeout = value;
    }

    public static Rect safeArea => State.safeArea;

    /// <summary>Raised with the new width and height when the screen of the calling thread's world changes size.</summary>
    public static event Action<int, int> Resized
    {
        add => State.Resized += value;
        remove => State.Resized -= value;
    }
}
