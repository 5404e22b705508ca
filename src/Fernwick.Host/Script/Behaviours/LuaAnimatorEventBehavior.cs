using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// Forwards an animation event's value to a host delegate and a script function. Animation events
/// name the method <see cref="AnimationUpdate"/>.
/// </summary>
public abstract class LuaAnimatorEventBehaviorBase<T> : Behaviour
{
    public LuaFunction? func;
    public Action<T>? callAction;

    public void AddCallBackTable(LuaFunction? func) => this.func = func;

    public void AddCallBackAction(Action<T>? func) => callAction = func;

    /// <summary>The target of the animation events: <see cref="callAction"/> first, then <see cref="func"/>.</summary>
    public void AnimationUpdate(T strValue)
    {
        callAction?.Invoke(strValue);
        if (func is { IsAlive: true }) func.Invoke(strValue);
    }

    protected override void OnDestroy()
    {
        if (func is { IsAlive: true }) func.Dispose();
        func = null;
        callAction = null;
    }
}

/// <summary>Forwards animation events carrying text.</summary>
public class LuaAnimatorEventBehaviorString : LuaAnimatorEventBehaviorBase<string>
{
}

/// <summary>Forwards animation events carrying an audio clip.</summary>
public class LuaAnimatorEventBehaviorAudioClip : LuaAnimatorEventBehaviorBase<AudioClip>
{
}
