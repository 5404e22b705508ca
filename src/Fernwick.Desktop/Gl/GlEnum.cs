/*
 * Names the numeric values passed to the function pointers in Gl; they are fixed by the OpenGL
 * headers, so they must match those exactly.
 */
namespace Fernwick.Desktop;

/// <summary>The OpenGL constants the backend uses.</summary>
internal static class GlEnum
{
    /// <summary>
    /// Typed uint like the rest, so passing one to a byte parameter such as those of ColorMask
    /// needs a cast.
    /// </summary>
    public const uint False = 0, True = 1;

    public const uint Triangles = 0x0004;
    public const uint UnsignedByte = 0x1401, UnsignedInt = 0x1405, Float = 0x1406;
    public const uint Rgba = 0x1908, Rgba8 = 0x8058;

    /// <summary>
    /// Separate bits, meant to be joined: all three give 0x4500.
    /// </summary>
    public const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;
    public const uint Blend = 0x0BE2, CullFace = 0x0B44, DepthTest = 0x0B71, ScissorTest = 0x0C11, StencilTest = 0x0B90;
    public const uint SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;

    public const uint Never = 0x0200, Less = 0x0201, Equal = 0x0202, LessEqual = 0x0203,
        Greater = 0x0204, NotEqual = 0x0205, GreaterEqual = 0x0206, Always = 0x0207;
    /// <summary>
    /// Incr and Decr stop at the ends of the stencil range, while the Wrap forms roll over: in 8
    /// bits, 255 becomes 0.
    /// </summary>
    public const uint Zero = 0, Keep = 0x1E00, Replace = 0x1E01, Incr = 0x1E02, Decr = 0x1E03,
        Invert = 0x150A, IncrWrap = 0x8507, DecrWrap = 0x8508;

    /// <summary>
    /// Further units count up from Texture0, so unit 3 is 0x84C3; a sampler uniform takes the plain
    /// 3.
    /// </summary>
    public const uint Texture2D = 0x0DE1, Texture0 = 0x84C0;
    public const uint PackAlignment = 0x0D05, UnpackAlignment = 0x0CF5;

    public const uint ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StreamDraw = 0x88E0;

    public const uint FragmentShader = 0x8B30, VertexShader = 0x8B31;
    public const uint CompileStatus = 0x8B81, LinkStatus = 0x8B82, InfoLogLength = 0x8B84,
        ActiveUniforms = 0x8B86, ActiveUniformMaxLength = 0x8B87;
    public const uint FloatVec2 = 0x8B50, FloatVec3 = 0x8B51, FloatVec4 = 0x8B52, IntType = 0x1404,
        BoolType = 0x8B56, FloatMat4 = 0x8B5C, Sampler2D = 0x8B5E;

    /// <summary>
    /// Binding to Framebuffer sets both the read and draw targets.
    /// </summary>
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9,
        Renderbuffer = 0x8D41, ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A,
        Depth24Stencil8 = 0x88F0, FramebufferComplete = 0x8CD5, FramebufferBinding = 0x8CA6;
    public const uint Nearest = 0x2600, Linear = 0x2601;
}
