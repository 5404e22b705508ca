namespace Fernwick.Engine;

/// <summary>The kind of machine the game runs on; the editor kinds exist for rules that name them.</summary>
public enum RuntimePlatform
{
    WindowsPlayer = 1,
    OSXPlayer = 2,
    LinuxPlayer = 3,
    WindowsEditor = 11,
    OSXEditor = 12,
    LinuxEditor = 13,
    Android = 21,
    IPhonePlayer = 22,
}

/// <summary>How the device reaches the network, as the operating system reports it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
