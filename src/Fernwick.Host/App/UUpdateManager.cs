using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>A per-frame hook for the scripts: <see cref="onUpdate"/> receives the unscaled frame time.</summary>
public class UUpdateManager : Behaviour
{
    public LuaFunction? onUpdate;

    protected override void Update()
    {
        if (onUpdate is { IsAlive: true } f) f.Invoke(Time.unscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        onUpdate?.Dispose();
        onUpdate = null;
    }
}
