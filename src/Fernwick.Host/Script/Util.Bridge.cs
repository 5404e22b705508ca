namespace Fernwick.Host;

public static partial class Util
{
    static DeviceBridge? _ajc;

    /// <summary>The cached device bridge, created on first use.</summary>
    public static DeviceBridge ajc => _ajc ??= new DeviceBridge();

    /// <summary>The device identifier (a fresh bridge object's "getSysSAVEUUID").</summary>
    public static string getUUID() => new DeviceBridge().GetDeviceId();

    /// <summary>Asks a fresh bridge object for the identifier ("callGetUUID"); the answer comes on the bridge's own channel.</summary>
    public static void callGetUUID() => new DeviceBridge().RequestDeviceId();

    /// <summary>Asks the cached bridge for the display cut-out ("CheckNotch"); the answer arrives later
    /// through <see cref="DeviceBridge.NotchCallback"/>.</summary>
    public static void CheckNotch() => ajc.CheckNotch();

    public static void saveUUID(string uuid) { }

    public static void deleteUUID() { }
}
