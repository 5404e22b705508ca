using System.Collections.Concurrent;
using Fernwick.Engine;
using Raylib_cs;

namespace Fernwick.Desktop;

/// <summary>
/// Draws the engine's draw lists with OpenGL 3.3 in the window's context. The screen is an
/// offscreen image of the screen's size that <see cref="Present"/> copies into the window, so
/// pixel reads of the screen see the last finished frame and a screenshot is exact. Render
/// textures, textures and programs are made on first use. Main thread only, while the window is open.
/// </summary>
public sealed unsafe class DesktopRenderBackend : IRenderBackend, IDisposable
{
    readonly int ownerThread = Environment.CurrentManagedThreadId;
    readonly ProgramCache programs = new();
    readonly ConcurrentQueue<(uint framebuffer, uint colour, uint depthStencil, uint texture)> releases = new();
    readonly Func<float> clock;
    GeometryBuffer? geometry;
    GpuRenderTarget? screen;
    bool disposed;
    bool glErrorReported;

    /// <summary>Creates the backend in the current GL context (the window must be open).</summary>
    /// <param name="time">Seconds fed to shaders as "_Time"; the world's time by default.</param>
    public DesktopRenderBackend(Func<float>? time = null)
    {
        Gl.Load();
        geometry = new GeometryBuffer();
        clock = time ?? (() => World.CurrentOrNull?.TimeState.time ?? 0f);
    }

    /// <summary>True until disposed; GL objects are only freed while it is.</summary>
    public bool IsOpen => !disposed;

    /// <summary>The 1×1 white texture drawn where a batch has none.</summary>
    internal uint WhiteTexture => Rlgl.GetTextureIdDefault();

    /// <summary>Draws, per pass, the batches into the pass's target.</summary>
    public void Render(DrawList drawList)
    {
        ArgumentNullException.ThrowIfNull(drawList);
        if (disposed || drawList.passes.Length == 0) return;
        CheckThread();
        DrainReleases();
        // Whatever the window layer queued draws before us.
        Rlgl.DrawRenderBatchActive();
        geometry!.Upload(drawList);
        BeginState();
        try
        {
            foreach (ref readonly var pass in drawList.passes) DrawPass(drawList, pass);
        }
        finally
        {
            EndState();
        }
        programs.EndFrame();
        ReportGlError();
    }

    /// <summary>The driver's first error (a backend or driver fault) is logged once; the frames go on.</summary>
    void ReportGlError()
    {
        var error = Gl.GetError();
        if (error == 0) return;
        while (Gl.GetError() != 0) { }
        if (glErrorReported) return;
        glErrorReported = true;
        Log.Error($"OpenGL reported error 0x{error:X4} while drawing a frame; later errors are not reported.");
    }

    void DrawPass(DrawList list, in DrawPass pass)
    {
        var target = TargetOf(pass);
        if (target is null) return;
        target.Bind();
        var bounds = new PixelRect(0, 0, target.Width, target.Height);
        var viewport = pass.viewport.Intersect(bounds);
        if (viewport.isEmpty) return;
        Gl.Viewport(pass.viewport.x, pass.viewport.y, pass.viewport.width, pass.viewport.height);
        Clear(pass, viewport);

        var frame = new FrameValues
        {
            viewProjection = pass.viewProjection,
            time = clock(),
            targetWidth = target.Width,
            targetHeight = target.Height,
        };
        GpuProgram? bound = null;
        var stencil = StencilState.Disabled;
        GlStencil.Apply(stencil);
        foreach (ref readonly var batch in list.BatchesOf(pass))
        {
            if (batch.indexCount <= 0) continue;
            var scissor = batch.scissor.Intersect(viewport);
            if (scissor.isEmpty) continue;
            var program = programs.For(EngineObject.Alive(batch.material) ? batch.material.shader : null);
            if (program != bound)
            {
                Gl.UseProgram(program.Id);
                bound = program;
            }
            MaterialUniforms.Apply(program, batch, frame, this);
            if (batch.stencil != stencil)
            {
                stencil = batch.stencil;
                GlStencil.Apply(stencil);
            }
            Gl.Scissor(scissor.x, scissor.y, scissor.width, scissor.height);
            GeometryBuffer.Draw(batch.indexStart, batch.indexCount);
        }
    }

    static void Clear(in DrawPass pass, PixelRect viewport)
    {
        var bits = pass.clearFlags switch
        {
            ClearFlags.SolidColor => GlEnum.ColorBufferBit | GlEnum.DepthBufferBit | GlEnum.StencilBufferBit,
            ClearFlags.Depth => GlEnum.DepthBufferBit | GlEnum.StencilBufferBit,
            _ => 0u,
        };
        if (bits == 0) return;
        Gl.Scissor(viewport.x, viewport.y, viewport.width, viewport.height);
        var c = pass.backgroundColor;
        Gl.ClearColor(c.r, c.g, c.b, c.a);
        Gl.ClearStencil(0);
        Gl.StencilMask(0xFF);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.Clear(bits);
    }

    GpuRenderTarget? TargetOf(in DrawPass pass)
    {
        if (pass.target is { } texture)
            return texture.IsAlive ? GpuRenderTarget.For(this, texture) : null;
        return ScreenTarget(pass.targetWidth, pass.targetHeight);
    }

    /// <summary>The screen's offscreen image, made again when the screen's size changed.</summary>
    GpuRenderTarget? ScreenTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        if (screen is { } s && s.Width == width && s.Height == height) return s;
        screen?.Dispose();
        screen = new GpuRenderTarget(this, width, height, linear: true);
        return screen;
    }

    static void BeginState()
    {
        Gl.Disable(GlEnum.CullFace);
        Gl.Disable(GlEnum.DepthTest);
        Gl.Enable(GlEnum.Blend);
        Gl.BlendEquation(GlEnum.FuncAdd);
        // Source alpha over; the alpha channel itself accumulates coverage (so targets read back right).
        Gl.BlendFuncSeparate(GlEnum.SrcAlpha, GlEnum.OneMinusSrcAlpha, GlEnum.One, GlEnum.OneMinusSrcAlpha);
        Gl.Enable(GlEnum.ScissorTest);
    }

    /// <summary>Leaves GL as the window layer's own drawing expects it.</summary>
    static void EndState()
    {
        GeometryBuffer.Unbind();
        Gl.UseProgram(0);
        Gl.ActiveTexture(GlEnum.Texture0);
        Gl.BindTexture(GlEnum.Texture2D, 0);
        Gl.Disable(GlEnum.StencilTest);
        Gl.StencilMask(0xFF);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.Disable(GlEnum.ScissorTest);
        Gl.BlendFunc(GlEnum.SrcAlpha, GlEnum.OneMinusSrcAlpha);
        Gl.Enable(GlEnum.CullFace);
        Gl.BindFramebuffer(GlEnum.Framebuffer, 0);
        Gl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
    }

    /// <summary>Starts a frame's screen image: opaque black wherever no camera draws.</summary>
    public void BeginScreenFrame(int width, int height)
    {
        if (disposed) return;
        CheckThread();
        var target = ScreenTarget(width, height);
        if (target is null) return;
        target.Bind();
        Gl.ClearColor(0f, 0f, 0f, 1f);
        Gl.ClearStencil(0);
        Gl.StencilMask(0xFF);
        Gl.Clear(GlEnum.ColorBufferBit | GlEnum.DepthBufferBit | GlEnum.StencilBufferBit);
        Gl.BindFramebuffer(GlEnum.Framebuffer, 0);
    }

    /// <summary>
    /// Copies the pixels of <paramref name="area"/> (bottom-left origin) of a render texture or the
    /// screen into <paramref name="destination"/>, rows from the bottom; what lies outside the target
    /// reads as clear black. A target never drawn reads all clear.
    /// </summary>
    public bool ReadPixels(RenderTexture? target, PixelRect area, Span<Color32> destination)
    {
        if (disposed || area.width < 0 || area.height < 0) return false;
        if (destination.Length < area.width * area.height) return false;
        if (target is not null && !target.IsAlive) return false;
        CheckThread();
        destination[..(area.width * area.height)].Clear();
        GpuRenderTarget? source = target is null ? screen : target.GpuHandle as GpuRenderTarget;
        if (source is null) return true;
        var inside = area.Intersect(new PixelRect(0, 0, source.Width, source.Height));
        if (inside.isEmpty) return true;
        Rlgl.DrawRenderBatchActive();
        var rows = new Color32[inside.width * inside.height];
        Gl.BindFramebuffer(GlEnum.Framebuffer, source.Framebuffer);
        Gl.PixelStorei(GlEnum.PackAlignment, 1);
        fixed (Color32* p = rows) Gl.ReadPixels(inside.x, inside.y, inside.width, inside.height, GlEnum.Rgba, GlEnum.UnsignedByte, p);
        Gl.BindFramebuffer(GlEnum.Framebuffer, 0);
        for (var y = 0; y < inside.height; y++)
            rows.AsSpan(y * inside.width, inside.width)
                .CopyTo(destination.Slice((inside.y - area.y + y) * area.width + (inside.x - area.x), inside.width));
        return true;
    }

    /// <summary>The last finished screen image (rows from the bottom), or null before the first frame drew.</summary>
    public Color32[]? ReadScreen(out int width, out int height)
    {
        width = screen?.Width ?? 0;
        height = screen?.Height ?? 0;
        if (screen is null) return null;
        var pixels = new Color32[width * height];
        return ReadPixels(null, new PixelRect(0, 0, width, height), pixels) ? pixels : null;
    }

    /// <summary>Copies the screen image into the window's framebuffer of <paramref name="windowWidth"/> × <paramref name="windowHeight"/>.</summary>
    public void Present(int windowWidth, int windowHeight)
    {
        if (disposed) return;
        CheckThread();
        Rlgl.DrawRenderBatchActive();
        Gl.BindFramebuffer(GlEnum.DrawFramebuffer, 0);
        Gl.ClearColor(0f, 0f, 0f, 1f);
        Gl.Clear(GlEnum.ColorBufferBit);
        if (screen is { } s)
        {
            Gl.BindFramebuffer(GlEnum.ReadFramebuffer, s.Framebuffer);
            var filter = s.Width == windowWidth && s.Height == windowHeight ? GlEnum.Nearest : GlEnum.Linear;
            Gl.BlitFramebuffer(0, 0, s.Width, s.Height, 0, 0, windowWidth, windowHeight, GlEnum.ColorBufferBit, filter);
        }
        Gl.BindFramebuffer(GlEnum.Framebuffer, 0);
    }

    internal void ReleaseTexture(uint id) => Release(0, 0, 0, id);

    internal void ReleaseTarget(uint framebuffer, uint colour, uint depthStencil) => Release(framebuffer, colour, depthStencil, 0);

    // Objects may die on any thread (or after the window closed); GL names are freed on the main
    // thread at the next draw, and not at all once the context is gone.
    void Release(uint framebuffer, uint colour, uint depthStencil, uint texture)
    {
        if (disposed) return;
        releases.Enqueue((framebuffer, colour, depthStencil, texture));
        if (Environment.CurrentManagedThreadId == ownerThread) DrainReleases();
    }

    void DrainReleases()
    {
        while (releases.TryDequeue(out var r))
        {
            if (r.framebuffer != 0)
            {
                var f = r.framebuffer;
                Gl.DeleteFramebuffers(1, &f);
            }
            if (r.depthStencil != 0)
            {
                var d = r.depthStencil;
                Gl.DeleteRenderbuffers(1, &d);
            }
            if (r.colour != 0) Rlgl.UnloadTexture(r.colour);
            if (r.texture != 0) Rlgl.UnloadTexture(r.texture);
        }
    }

    void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("The desktop backend draws on the thread that opened the window only.");
    }

    /// <summary>Frees every GL object the backend made itself; call before the window closes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        DrainReleases();
        screen?.Dispose();
        DrainReleases();
        programs.Dispose();
        geometry?.Dispose();
        geometry = null;
        screen = null;
        disposed = true;
    }
}
