namespace Fernwick.Engine;

/// <summary>
/// Connects a world to the backend that draws it. Once attached, the world builds its draw list at
/// the end of every frame (after deferred destruction) and hands it to the backend.
/// </summary>
public static class RenderBackend
{
    /// <summary>The backend of the calling thread's world, or null when it draws nowhere.</summary>
    public static IRenderBackend? Current => World.CurrentOrNull is { } world ? RenderState.For(world).backend : null;

    /// <summary>Makes <paramref name="backend"/> draw <paramref name="world"/> from the end of the next frame on.</summary>
    public static void Attach(World world, IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(backend);
        world.CheckMainThread();
        RenderState.For(world).Attach(backend);
    }

    /// <summary>Stops drawing <paramref name="world"/> at frame ends.</summary>
    public static void Detach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.CheckMainThread();
        RenderState.For(world).Detach();
    }
}
