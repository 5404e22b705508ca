namespace Fernwick.Engine;

/// <summary>
/// The screen of a world: size in pixels, density, orientation, sleep timeout and safe area.
/// The backend (or a test) sets the size; <see cref="Screen"/> reads it for the calling thread.
/// </summary>
public sealed class ScreenState
{
    static readonly ScreenOrientation[] LandscapeFirst =
        { ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight, ScreenOrientation.Portrait, ScreenOrientation.PortraitUpsideDown };
    static readonly ScreenOrientation[] PortraitFirst =
        { ScreenOrientation.Portrait, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight };

    Rect? explicitSafeArea;
    ScreenOrientation currentOrientation = ScreenOrientation.LandscapeLeft;
    float screenDpi = 96f;

    public int width { get; private set; } = 1920;
    public int height { get; private set; } = 1080;

    /// <summary>Pixels per inch; must be positive.</summary>
    public float dpi
    {
        get => screenDpi;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The screen density must be a positive number of pixels per inch.");
            screenDpi = value;
        }
    }

    public bool fullScreen { get; set; }

    /// <summary>Seconds of inactivity before the device dims, or <see cref="SleepTimeout.NeverSleep"/> /
    /// <see cref="SleepTimeout.SystemSetting"/>.</summary>
    public int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>The orientations the device may rotate to.</summary>
    public ScreenOrientation allowedOrientations { get; private set; } = ScreenOrientation.AutoRotation;

    /// <summary>
    /// Reading gives the one orientation the screen has now. Setting gives the set of orientations
    /// allowed from now on (flags combine); when the current one is not among them the screen turns to
    /// an allowed one, of the same kind (landscape or portrait) when possible.
    /// </summary>
    public ScreenOrientation orientation
    {
        get => currentOrientation;
        set
        {
            var allowed = value & ScreenOrientation.AutoRotation;
            if (allowed == ScreenOrientation.Unknown)
            {
                Log.Warning($"Screen orientation {(int)value} names no orientation; it stays {currentOrientation}.");
                return;
            }
            allowedOrientations = allowed;
            if ((allowed & currentOrientation) == 0) currentOrientation = FirstAllowed();
        }
    }

    public bool autorotateToPortrait
    {
        get => IsAllowed(ScreenOrientation.Portrait);
        set => SetAllowed(ScreenOrientation.Portrait, value);
    }

    public bool autorotateToPortraitUpsideDown
    {
        get => IsAllowed(ScreenOrientation.PortraitUpsideDown);
        set => SetAllowed(ScreenOrientation.PortraitUpsideDown, value);
    }

    public bool autorotateToLandscapeLeft
    {
        get => IsAllowed(ScreenOrientation.LandscapeLeft);
        set => SetAllowed(ScreenOrientation.LandscapeLeft, value);
    }

    public bool autorotateToLandscapeRight
    {
        get => IsAllowed(ScreenOrientation.LandscapeRight);
        set => SetAllowed(ScreenOrientation.LandscapeRight, value);
    }

    /// <summary>The part of the screen not covered by cut-outs or rounded corners; the whole screen
    /// unless the backend set one (and never more than the screen).</summary>
    public Rect safeArea
    {
        get
        {
            var full = new Rect(0f, 0f, width, height);
            if (explicitSafeArea is not { } area) return full;
            float xMin = Math.Clamp(area.xMin, 0f, width), xMax = Math.Clamp(area.xMax, 0f, width);
            float yMin = Math.Clamp(area.yMin, 0f, height), yMax = Math.Clamp(area.yMax, 0f, height);
            return Rect.MinMaxRect(xMin, yMin, Math.Max(xMin, xMax), Math.Max(yMin, yMax));
        }
    }

    /// <summary>Raised with the new width and height whenever <see cref="SetSize"/> changes the size.</summary>
    public event Action<int, int>? Resized;

    /// <summary>The backend reports the screen (window) size in pixels.</summary>
    public void SetSize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"A screen size must be positive; got {newWidth} x {newHeight}.");
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        EventRaising.Raise(Resized, newWidth, newHeight);
    }

    /// <summary>The backend reports the safe area in screen pixels (origin bottom left); null means the whole screen.</summary>
    public void SetSafeArea(Rect? area)
    {
        if (area is { } a && !(float.IsFinite(a.x) && float.IsFinite(a.y) && float.IsFinite(a.width) && float.IsFinite(a.height)))
            throw new ArgumentException($"A safe area must be finite; got {a}.", nameof(area));
        explicitSafeArea = area;
    }

    /// <summary>The backend reports the device turned to <paramref name="deviceOrientation"/> (one
    /// orientation); the screen follows only when that orientation is allowed. True when it followed.</summary>
    public bool SetDeviceOrientation(ScreenOrientation deviceOrientation)
    {
        if (Array.IndexOf(PortraitFirst, deviceOrientation) < 0)
            throw new ArgumentException($"A device faces exactly one orientation; got {deviceOrientation}.", nameof(deviceOrientation));
        if (!IsAllowed(deviceOrientation)) return false;
        currentOrientation = deviceOrientation;
        return true;
    }

    bool IsAllowed(ScreenOrientation o) => (allowedOrientations & o) != 0;

    void SetAllowed(ScreenOrientation o, bool allow)
    {
        var allowed = allow ? allowedOrientations | o : allowedOrientations & ~o;
        if (allowed == ScreenOrientation.Unknown)
        {
            Log.Warning($"Cannot forbid {o}: it is the only orientation left.");
            return;
        }
        allowedOrientations = allowed;
        if (!IsAllowed(currentOrientation)) currentOrientation = FirstAllowed();
    }

    ScreenOrientation FirstAllowed()
    {
        const ScreenOrientation portraits = ScreenOrientation.Portrait | ScreenOrientation.PortraitUpsideDown;
        var order = (currentOrientation & portraits) != 0 ? PortraitFirst : LandscapeFirst;
        foreach (var o in order)
            if (IsAllowed(o)) return o;
        return currentOrientation;
    }
}
