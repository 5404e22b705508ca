using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>The audio side of one world: its backend and listener settings.</summary>
internal sealed class AudioState
{
    static readonly ConditionalWeakTable<World, AudioState> perWorld = new();

    public static AudioState For(World world) => perWorld.GetValue(world, static _ => new AudioState());

    public static AudioState Current => For(World.Current);

    public IAudioBackend? backend;
    public float listenerVolume = 1f;
    public bool listenerPaused;
}
