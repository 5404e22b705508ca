namespace Fernwick.Engine;

/// <summary>The audio backend of the calling thread's world; null (the default) plays nothing.</summary>
public static class AudioBackend
{
    public static IAudioBackend? Current
    {
        get => World.CurrentOrNull is { } world ? AudioState.For(world).backend : null;
        set => AudioState.Current.backend = value;
    }

    public static void Attach(World world, IAudioBackend? backend)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.CheckMainThread();
        AudioState.For(world).backend = backend;
    }
}
