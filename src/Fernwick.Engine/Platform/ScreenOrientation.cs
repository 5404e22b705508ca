namespace Fernwick.Engine;

/// <summary>Screen orientations as flags: a set of them allows the device to rotate among them.</summary>
[Flags]
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 4,
    LandscapeRight = 8,
    Landscape = LandscapeLeft,
    AutoRotation = Portrait | PortraitUpsideDown | LandscapeLeft | LandscapeRight,
}

/// <summary>Values for <see cref="Screen.sleepTimeout"/> besides a number of seconds.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
