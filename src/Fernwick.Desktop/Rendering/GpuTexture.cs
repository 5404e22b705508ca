/*
 * Keeps a GL copy of an engine texture in step with its pixels and settings. Resolve finds or
 * creates the copy in the texture's GpuHandle, and Refresh compares the recorded version, size and
 * sampling with the current ones, doing the least work that brings them together. GL names go back
 * through the owning backend, which is also how a copy made for another backend is recognised.
 */
using Fernwick.Engine;
using Raylib_cs;

namespace Fernwick.Desktop;

/// <summary>
/// A texture's copy on the GPU, kept in <see cref="Texture.GpuHandle"/>. It is made on the first
/// draw that needs it and uploaded again whenever the texture's <see cref="Texture.Version"/>, size
/// or sampling settings changed; destroying the texture frees it.
/// </summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    readonly DesktopRenderBackend owner;
    int width, height, version = -1;
    FilterMode filter;
    TextureWrapMode wrap;
    bool mipmaps;

    GpuTexture(DesktopRenderBackend owner) => this.owner = owner;

    public uint Id { get; private set; }

    /// <summary>The GL texture for <paramref name="texture"/>, up to date.</summary>
    public static uint Resolve(DesktopRenderBackend backend, Texture texture)
    {
        if (texture.GpuHandle is not GpuTexture gpu || gpu.owner != backend)
        {
            gpu = new GpuTexture(backend);
            texture.GpuHandle = gpu;
        }
        gpu.Refresh(texture);
        return gpu.Id;
    }

    void Refresh(Texture texture)
    {
        // The usual path: nothing changed since the last upload. Pixel edits are noticed only
        // through Version, so code that changes pixels must also change it.
        if (Id != 0 && version == texture.Version && width == texture.width && height == texture.height
            && filter == texture.filterMode && wrap == texture.wrapMode) return;
        var pixels = texture.pixelData;
        var wantMipmaps = texture.filterMode == FilterMode.Trilinear;
        fixed (Color32* data = pixels)
        {
            // An update can only overwrite pixels in existing storage, so a new size needs a new
            // texture, as does gaining or losing mipmaps. Going from Point to Bilinear takes
            // neither branch and changes only the sampling; going from Trilinear to Bilinear
            // reloads.
            if (Id == 0 || width != texture.width || height != texture.height || mipmaps != wantMipmaps)
            {
                Release();
                Id = Rlgl.LoadTexture(data, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
                // Id stays 0 here, so the next draw tries the load again.
                if (Id == 0) throw new InvalidOperationException($"The GPU refused texture '{texture.name}' ({texture.width}x{texture.height}).");
            }
            else if (version != texture.Version)
                Rlgl.UpdateTexture(Id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, data);
        }
        // Uploads write only the full-size level, so the smaller ones are rebuilt from it
        // afterwards; otherwise distant draws would show old pixels.
        if (wantMipmaps)
        {
            Gl.BindTexture(GlEnum.Texture2D, Id);
            Gl.GenerateMipmap(GlEnum.Texture2D);
            Gl.BindTexture(GlEnum.Texture2D, 0);
        }
        ApplySampling(texture.filterMode, texture.wrapMode);
        // Recorded last, once the GL copy really matches these values.
        width = texture.width;
        height = texture.height;
        version = texture.Version;
        filter = texture.filterMode;
        wrap = texture.wrapMode;
        mipmaps = wantMipmaps;
    }

    void ApplySampling(FilterMode filterMode, TextureWrapMode wrapMode)
    {
        const int MagFilter = 0x2800, MinFilter = 0x2801, WrapS = 0x2802, WrapT = 0x2803;
        const int Nearest = 0x2600, Linear = 0x2601, LinearMipmapLinear = 0x2703;
        const int Repeat = 0x2901, ClampToEdge = 0x812F, MirroredRepeat = 0x8370;
        // Mipmaps matter only when shrinking; GL accepts just nearest or linear for enlarging, so
        // Trilinear enlarges with Linear.
        var (min, mag) = filterMode switch
        {
            FilterMode.Point => (Nearest, Nearest),
            FilterMode.Trilinear => (LinearMipmapLinear, Linear),
            _ => (Linear, Linear),
        };
        var wrapValue = wrapMode switch
        {
            TextureWrapMode.Repeat => Repeat,
            TextureWrapMode.Mirror => MirroredRepeat,
            _ => ClampToEdge,
        };
        Rlgl.TextureParameters(Id, MinFilter, min);
        Rlgl.TextureParameters(Id, MagFilter, mag);
        Rlgl.TextureParameters(Id, WrapS, wrapValue);
        Rlgl.TextureParameters(Id, WrapT, wrapValue);
    }

    void Release()
    {
        if (Id == 0) return;
        owner.ReleaseTexture(Id);
        // With Id at 0 the next Refresh loads afresh, and releasing again does nothing.
        Id = 0;
    }

    public void Dispose() => Release();
}
