/*
 * Builds an offscreen image to draw into: a framebuffer with an RGBA texture and a combined
 * depth-stencil buffer. The constructor attaches both, checks that the driver accepts the
 * combination and clears them. For keeps one target per render texture in its GpuHandle and
 * replaces it when the size or backend no longer fits. Dispose hands the three GL names to the
 * owning backend, so that backend must outlive the target.
 */
using Fernwick.Engine;

namespace Fernwick.Desktop;

/// <summary>
/// A framebuffer with a colour texture and a depth-stencil buffer: the screen's offscreen image and
/// each render texture (kept in its <see cref="RenderTexture.GpuHandle"/>).
/// </summary>
internal sealed unsafe class GpuRenderTarget : IDisposable
{
    readonly DesktopRenderBackend owner;
    uint framebuffer, colour, depthStencil;

    public GpuRenderTarget(DesktopRenderBackend owner, int width, int height, bool linear)
    {
        this.owner = owner;
        Width = width;
        Height = height;
        uint id;
        Gl.GenFramebuffers(1, &id);
        framebuffer = id;
        Gl.BindFramebuffer(GlEnum.Framebuffer, framebuffer);

        // Null data reserves storage without filling it, so the contents are undefined until the
        // clear at the end.
        colour = Raylib_cs.Rlgl.LoadTexture(null, width, height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        var filter = (int)(linear ? GlEnum.Linear : GlEnum.Nearest);
        Raylib_cs.Rlgl.TextureParameters(colour, 0x2801, filter);
        Raylib_cs.Rlgl.TextureParameters(colour, 0x2800, filter);
        // Attachments go to whichever framebuffer is bound, so it is bound again after the texture
        // calls.
        Gl.BindFramebuffer(GlEnum.Framebuffer, framebuffer);
        Gl.FramebufferTexture2D(GlEnum.Framebuffer, GlEnum.ColorAttachment0, GlEnum.Texture2D, colour, 0);

        Gl.GenRenderbuffers(1, &id);
        depthStencil = id;
        Gl.BindRenderbuffer(GlEnum.Renderbuffer, depthStencil);
        Gl.RenderbufferStorage(GlEnum.Renderbuffer, GlEnum.Depth24Stencil8, width, height);
        Gl.BindRenderbuffer(GlEnum.Renderbuffer, 0);
        Gl.FramebufferRenderbuffer(GlEnum.Framebuffer, GlEnum.DepthStencilAttachment, GlEnum.Renderbuffer, depthStencil);

        var status = Gl.CheckFramebufferStatus(GlEnum.Framebuffer);
        Gl.BindFramebuffer(GlEnum.Framebuffer, 0);
        if (status != GlEnum.FramebufferComplete)
        {
            // The caller never receives an object whose constructor throws, so its GL names must
            // be released here.
            Dispose();
            throw new InvalidOperationException($"The GPU cannot draw into a {width}x{height} target (framebuffer status 0x{status:X4}).");
        }
        // A new target starts cleared (drivers may hand out old memory).
        Bind();
        Gl.ClearColor(0f, 0f, 0f, 0f);
        Gl.ClearStencil(0);
        Gl.Clear(GlEnum.ColorBufferBit | GlEnum.DepthBufferBit | GlEnum.StencilBufferBit);
        Gl.BindFramebuffer(GlEnum.Framebuffer, 0);
    }

    public int Width { get; }
    public int Height { get; }
    public uint Framebuffer => framebuffer;

    public void Bind()
    {
        Gl.BindFramebuffer(GlEnum.Framebuffer, framebuffer);
    }

    /// <summary>The target of a render texture, made (or made again at a new size) on first use.</summary>
    public static GpuRenderTarget For(DesktopRenderBackend backend, RenderTexture texture)
    {
        // A disposed target has framebuffer 0 and is not reused. If a texture goes from 256x256 to
        // 512x256, the width test fails, the old target is disposed and a new one takes its place.
        if (texture.GpuHandle is GpuRenderTarget t && t.owner == backend && t.framebuffer != 0
            && t.Width == texture.width && t.Height == texture.height) return t;
        (texture.GpuHandle as IDisposable)?.Dispose();
        var made = new GpuRenderTarget(backend, texture.width, texture.height, texture.filterMode != FilterMode.Point);
        texture.GpuHandle = made;
        return made;
    }

    public void Dispose()
    {
        if (framebuffer == 0 && colour == 0 && depthStencil == 0) return;
        owner.ReleaseTarget(framebuffer, colour, depthStencil);
        // Zeroed names make a second Dispose do nothing and tell For that this target is gone.
        framebuffer = colour = depthStencil = 0;
    }
}
