using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The desktop's stand-in for the phone-side bridge object "com.tarnel.ostrin.android.mylibrary.Unity2Android":
/// it answers the bridge calls the host makes ("getSysSAVEUUID", "callGetUUID", "CheckNotch") from
/// the data folder and the deployment settings instead of the phone.
/// </summary>
public sealed class DeviceBridge
{
    /// <summary>The name of the phone-side bridge class this object stands in for.</summary>
    public const string BridgeClassName = "com.tarnel.ostrin.android.mylibrary.Unity2Android";

    /// <summary>The file in the data folder that keeps the device identifier.</summary>
    public const string DeviceIdFileName = "device_id";

    /// <summary>
    /// The cut-out answer when the settings name none: no cut-out. It is marked as an answer of the
    /// platform's standard cut-out query ("AndroidP") because the desktop knows there is no cut-out;
    /// other answers without a cut-out are replaced by an estimate for wide screens.
    /// </summary>
    public const string NoCutOutJson =
        "{\"hasNotch\":false,\"notch_top\":0,\"notch_down\":0,\"notch_left\":0,\"notch_right\":0,\"notch_Height\":0,\"notchType\":\"AndroidP\"}";

    /// <summary>The scene object a phone's answer to "CheckNotch" is addressed to.</summary>
    public const string NotchReceiverObjectName = "GameManager";

    /// <summary>The method, on a component of <see cref="NotchReceiverObjectName"/>, that takes the answer.</summary>
    public const string NotchReceiverMethodName = "CheckNotchCallback";

    /// <summary>Receives the cut-out answer (a JSON text) of <see cref="CheckNotch"/>, one frame after the
    /// request. When unset, the answer goes where a phone sends it: to the public method
    /// "CheckNotchCallback(string)" of the components on the scene object "GameManager"; when no
    /// component there takes it, straight to the world's <see cref="NotchManager"/>.
    /// Per world (<see cref="HostContext.NotchCallback"/>).</summary>
    public static Action<string>? NotchCallback
    {
        get => HostContext.Current.NotchCallback;
        set => HostContext.Current.NotchCallback = value;
    }

    /// <summary>
    /// The device identifier ("getSysSAVEUUID"): 32 lower-case hexadecimal digits kept in the data
    /// folder, made on first use and the same from then on. When it cannot be stored the fresh
    /// identifier is still returned, with an error line.
    /// </summary>
    public string GetDeviceId()
    {
        var path = Util.DataPath + DeviceIdFileName;
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsDeviceId(stored)) return stored;
                GameDebugger.LogWarning($"DeviceBridge: the stored device id in {path} is malformed; a new one is made.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebugger.LogError($"DeviceBridge: the device id cannot be read from {path}: {e.Message}");
        }

        var id = Guid.NewGuid().ToString("N");
        try { FileUtil.ReplaceFile(path, System.Text.Encoding.ASCII.GetBytes(id)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebugger.LogError($"DeviceBridge: the device id cannot be stored in {path}: {e.Message}");
        }
        return id;
    }

    /// <summary>"callGetUUID": the phone answers on its own channel; the desktop has nothing to send.</summary>
    public void RequestDeviceId() { }

    /// <summary>
    /// "CheckNotch": the answer (<see cref="HostSettings.NotchJson"/>, which the command line's
    /// "--notch" sets, or <see cref="NoCutOutJson"/>) reaches <see cref="NotchCallback"/> later,
    /// through the main-thread dispatcher of this thread's world, as a phone's answer would.
    /// </summary>
    public void CheckNotch()
    {
        var world = World.CurrentOrNull;
        if (world is null)
        {
            GameDebugger.LogWarning("DeviceBridge.CheckNotch: no engine world runs on this thread; the cut-out answer is not sent.");
            return;
        }
        var json = HostSettings.NotchJson ?? NoCutOutJson;
        world.Dispatcher.Post(() =>
        {
            var callback = NotchCallback;
            if (callback is not null) callback(json);
            else if (!SendToReceiverObject(json))
            {
                // A scene without the boot manager's receiver (a tool's) still gets its cut-out.
                if (NotchManager.Instance is { } manager) manager.SetNotchDataJson(json);
                else GameDebugger.LogWarning("DeviceBridge: the cut-out answer has no receiver.");
            }
        });
    }

    /// <summary>Calls "CheckNotchCallback(json)" on every component of the object "GameManager" that has
    /// it, as the phone's message by name does; false when no component takes it.</summary>
    static bool SendToReceiverObject(string json)
    {
        var receiver = SceneObject.Find(NotchReceiverObjectName);
        if (!EngineObject.Alive(receiver)) return false;
        var delivered = false;
        foreach (var component in receiver!.GetComponents<Component>())
        {
            var method = component.GetType().GetMethod(NotchReceiverMethodName,
                System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, [typeof(string)]);
            if (method is null) continue;
            delivered = true;
            try { method.Invoke(component, [json]); }
            catch (System.Reflection.TargetInvocationException e)
            {
                GameDebugger.LogError($"DeviceBridge: {component.GetType().Name}.{NotchReceiverMethodName} failed: {e.InnerException ?? e}");
            }
        }
        return delivered;
    }

    static bool IsDeviceId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
