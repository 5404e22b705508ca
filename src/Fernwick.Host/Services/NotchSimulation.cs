using System.Globalization;

namespace Fernwick.Host;

/// <summary>
/// The desktop's simulated display cut-out, given on the command line as one word:
/// <list type="bullet">
/// <item>"none": no cut-out (the default without the option);</item>
/// <item>"PIXELS" or "left:PIXELS": a cut-out of that width on the left edge of the landscape-left screen;</item>
/// <item>"right:PIXELS": one on the right edge;</item>
/// <item>"estimate": a device that reports no cut-out through a vendor query, so the host estimates
/// one from the screen size.</item>
/// </list>
/// PIXELS is a whole number from 0 to <see cref="MaxPixels"/>. The word becomes the answer text
/// the desktop bridge gives (<see cref="HostSettings.NotchJson"/>).
/// </summary>
public static class NotchSimulation
{
    public const string OptionName = "--notch";

    /// <summary>The widest simulated cut-out, in pixels.</summary>
    public const int MaxPixels = 4096;

    /// <summary>The vendor type the "estimate" answer reports.</summary>
    public const string VendorQueryType = "Simulated";

    /// <summary>The option's value syntax, for help texts.</summary>
    public const string Syntax = "none | PIXELS | left:PIXELS | right:PIXELS | estimate";

    /// <summary>The answer text for an option value; null when the value is not one of the forms.</summary>
    public static string? ToJson(string? value)
    {
        if (value is null) return null;
        var word = value.Trim().ToLowerInvariant();
        if (word == "none") return DeviceBridge.NoCutOutJson;
        if (word == "estimate") return new NotchData { hasNotch = false, notchType = VendorQueryType }.ToJson();
        var side = "left";
        var colon = word.IndexOf(':');
        if (colon >= 0)
        {
            side = word[..colon];
            word = word[(colon + 1)..];
        }
        if (side is not ("left" or "right")) return null;
        if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var pixels) || pixels > MaxPixels) return null;
        var data = new NotchData { hasNotch = pixels > 0, notchType = NotchData.StandardQueryType };
        if (side == "left") data.notch_left = pixels;
        else data.notch_right = pixels;
        return data.ToJson();
    }

    /// <summary>The refusal for a value <see cref="ToJson"/> does not take.</summary>
    public static string Refusal(string value) =>
        $"{OptionName} takes {Syntax} (PIXELS a whole number from 0 to {MaxPixels}), not '{value}'.";

    /// <summary>
    /// Makes <paramref name="json"/> the answer the desktop bridge gives in the calling thread's
    /// world. The settings file is read first, so its other values stay and the option wins.
    /// </summary>
    public static void Apply(string json)
    {
        var settings = HostContext.Current.Settings;
        _ = settings.NotchJson;
        settings.NotchJson = json;
    }
}
