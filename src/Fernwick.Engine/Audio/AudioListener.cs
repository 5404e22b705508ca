namespace Fernwick.Engine;

/// <summary>The ears of the scene (usually on the main camera): the backend places sounds relative to
/// it. The master volume and pause belong to the calling thread's world.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The master volume, 0..1.</summary>
    public static float volume
    {
        get => AudioState.Current.listenerVolume;
        set => AudioState.Current.listenerVolume = MathUtil.Clamp01(value);
    }

    /// <summary>Pauses all sound while set (sources keep their state).</summary>
    public static bool pause
    {
        get => AudioState.Current.listenerPaused;
        set => AudioState.Current.listenerPaused = value;
    }
}
