using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>
/// The rendering side of one world: its enabled renderers and cameras, sorting layers, default
/// material, active render target, draw-list builder and backend.
/// </summary>
internal sealed class RenderState
{
    static readonly ConditionalWeakTable<World, RenderState> perWorld = new();

    public static RenderState For(World world) => perWorld.GetValue(world, static w => new RenderState(w));

    public static RenderState Current => For(World.Current);

    public static RenderState? CurrentOrNull => World.CurrentOrNull is { } world ? For(world) : null;

    readonly Action<World> onFrameRendering;
    DrawListBuilder? builder;
    SoftwareRenderBackend? software;
    Material? defaultMaterial;
    bool hooked;

    RenderState(World world)
    {
        this.world = world;
        onFrameRendering = _ => RenderFrame();
    }

    public readonly World world;
    public readonly Registry<Renderer> renderers = new();
    public readonly Registry<Camera> cameras = new();
    public readonly SortingLayerTable sortingLayers = new();
    public IRenderBackend? backend;
    public RenderTexture? activeTarget;

    public DrawListBuilder Builder => builder ??= new DrawListBuilder(this);

    /// <summary>The backend that serves on-demand renders and reads: the attached one, else a software one.</summary>
    public IRenderBackend OnDemandBackend => backend ?? (software ??= new SoftwareRenderBackend());

    /// <summary>The shared "Sprites/Default" material renderers draw with when they have none.</summary>
    public Material DefaultMaterial
    {
        get
        {
            if (EngineObject.Alive(defaultMaterial)) return defaultMaterial!;
            var shader = Shader.Find(BuiltinShaders.SpritesDefault)
                ?? throw new InvalidOperationException("The built-in sprite shader is missing.");
            return defaultMaterial = new Material(shader) { name = "Sprites-Default" };
        }
    }

    public void Attach(IRenderBackend newBackend)
    {
        backend = newBackend;
        if (hooked) return;
        world.FrameRendering += onFrameRendering;
        hooked = true;
    }

    public void Detach()
    {
        backend = null;
        if (!hooked) return;
        world.FrameRendering -= onFrameRendering;
        hooked = false;
    }

    void RenderFrame()
    {
        if (backend is null) return;
        backend.Render(Builder.Build());
    }
}
