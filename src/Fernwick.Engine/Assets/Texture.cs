using System.Runtime.InteropServices;
using StbImageSharp;

namespace Fernwick.Engine;

/// <summary>
/// A 2D RGBA image with a CPU copy of its pixels. Rows run bottom to top: pixel (0, 0) is the
/// bottom-left corner, as sprite rectangles and UV coordinates count. The backend uploads lazily:
/// it keeps its own object in <see cref="GpuHandle"/> and re-uploads when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture : EngineObject
{
    /// <summary>Most pixels an image read from bytes (a file, a bundle payload, a download) may have on
    /// either side; checked from the image header before decoding, so a small file that claims a huge
    /// image is refused without costing its decoded size (8192 x 8192 RGBA is 256 MiB).</summary>
    public const int MaxImageSide = 8192;

    Color32[] pixels;

    public Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.width = width;
        this.height = height;
        pixels = new Color32[checked(width * height)];
    }

    public int width { get; private set; }
    public int height { get; private set; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>The backend's object for this texture; released with the texture when it is disposable.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Changes whenever the pixels the GPU should show change (<see cref="Apply"/>, <see cref="LoadImage"/>).</summary>
    public int Version { get; private set; }

    /// <summary>Decodes <paramref name="data"/> as a texture named <paramref name="name"/>; null with a logged error.</summary>
    public static Texture? FromBytes(byte[] data, string name)
    {
        var texture = new Texture(1, 1) { name = name ?? "" };
        return texture.LoadImage(data) ? texture : null;
    }

    internal static Texture Decode(byte[] data, string name)
    {
        var texture = new Texture(1, 1) { name = name ?? "" };
        texture.ReplaceWithImage(data);
        return texture;
    }

    /// <summary>
    /// Replaces size and pixels with a PNG or JPEG image. On bad data the texture is left as it was,
    /// the error is logged and the result is false.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            ReplaceWithImage(data);
            return true;
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Texture.LoadImage on '{name}': {e.Message}.");
            return false;
        }
    }

    void ReplaceWithImage(byte[] data)
    {
        if (data is null || data.Length == 0) throw new InvalidDataException("no image data");
        CheckDimensions(data);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"the data is not a readable PNG or JPEG image ({e.Message})", e);
        }
        if (image.Width < 1 || image.Height < 1 || image.Data.Length < (long)image.Width * image.Height * 4)
            throw new InvalidDataException("the image has no pixels");

        var w = image.Width;
        var h = image.Height;
        var decoded = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, w * h * 4));
        var flipped = new Color32[w * h];
        for (var y = 0; y < h; y++) // the decoder delivers rows top to bottom
            decoded.Slice((h - 1 - y) * w, w).CopyTo(flipped.AsSpan(y * w, w));
        pixels = flipped;
        width = w;
        height = h;
        Version++;
    }

    /// <summary>Reads the size from the image header alone and refuses sizes beyond <see cref="MaxImageSide"/>.</summary>
    static void CheckDimensions(byte[] data)
    {
        // A PNG states its size at a fixed place of its first chunk: read it there, since the
        // general header reader buffers the stream (kilobytes per image, on every texture load).
        if (TryReadPngSize(data, out var pngWidth, out var pngHeight))
        {
            CheckSides(pngWidth, pngHeight);
            return;
        }
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"the data is not a readable PNG or JPEG image ({e.Message})", e);
        }
        if (info is not { } header)
            throw new InvalidDataException("the data is not a readable PNG or JPEG image (its header cannot be read)");
        CheckSides(header.Width, header.Height);
    }

    static void CheckSides(long width, long height)
    {
        if (width > MaxImageSide || height > MaxImageSide)
            throw new InvalidDataException(
                $"the image is {width}x{height} pixels, larger than the {MaxImageSide} pixels per side an image may have");
    }

    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The width and height of the IHDR chunk, which a PNG must have first.</summary>
    static bool TryReadPngSize(ReadOnlySpan<byte> data, out long width, out long height)
    {
        width = height = 0;
        if (data.Length < 24 || !data[..8].SequenceEqual(PngSignature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
        height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
        return true;
    }

    /// <summary>A copy of all pixels, row by row from the bottom.</summary>
    public Color32[] GetPixels32() => [.. pixels];

    /// <summary>The pixels without copying, for readers that only look.</summary>
    public ReadOnlySpan<Color32> pixelData => pixels;

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != pixels.Length)
            throw new ArgumentException($"Expected {pixels.Length} pixels for {width}x{height}, got {colors.Length}.", nameof(colors));
        colors.CopyTo(pixels, 0);
    }

    /// <summary>The pixel at (x, y); coordinates outside the texture follow <see cref="wrapMode"/>.</summary>
    public Color GetPixel(int x, int y) => pixels[Wrap(y, height) * width + Wrap(x, width)];

    public Color32 GetPixel32(int x, int y) => pixels[Wrap(y, height) * width + Wrap(x, width)];

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        pixels[y * width + x] = color;
    }

    /// <summary>Marks the CPU pixels as what the GPU should show.</summary>
    public void Apply() => Version++;

    /// <summary>The texture as PNG bytes.</summary>
    public byte[] EncodeToPNG() => PngEncoder.Encode(GetPixels32(), width, height);

    /// <summary>Copies <paramref name="source"/> of the active render target (the screen when none) into
    /// this texture at (<paramref name="destX"/>, <paramref name="destY"/>).</summary>
    public void ReadPixels(Rect source, int destX, int destY) => TextureReadback.ReadPixels(this, source, destX, destY);

    int Wrap(int v, int size)
    {
        if ((uint)v < (uint)size) return v;
        switch (wrapMode)
        {
            case TextureWrapMode.Repeat:
                return ((v % size) + size) % size;
            case TextureWrapMode.Mirror:
            {
                var period = 2 * size;
                var m = ((v % period) + period) % period;
                return m < size ? m : period - 1 - m;
            }
            default:
                return v < 0 ? 0 : size - 1;
        }
    }

    /// <summary>Instantiating a texture copies its pixels and settings (not its GPU object).</summary>
    protected override EngineObject CreateCopy()
    {
        var copy = new Texture(width, height) { name = name, filterMode = filterMode, wrapMode = wrapMode };
        pixels.CopyTo(copy.pixels, 0);
        return copy;
    }

    protected override void OnDestroyed()
    {
        (GpuHandle as IDisposable)?.Dispose();
        GpuHandle = null;
        pixels = [];
        width = 0;
        height = 0;
    }
}
