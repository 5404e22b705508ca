/*
 * Keeps a static table of unmanaged function pointers to the driver's OpenGL functions, which
 * callers invoke as if they were methods. Load fills the table once: it opens the system library
 * through GlLibrary, then looks up each function by its exported name and casts the address to the
 * field's signature. Before that the pointers are null, and calling one brings down the process
 * instead of raising a useful exception. The table is shared by the whole process and has no
 * locking. Calls report failure through GetError or status queries, not exceptions.
 */
namespace Fernwick.Desktop;

/// <summary>
/// The OpenGL 3.3 calls the backend makes itself: programs and uniforms (for the compiler log),
/// stencil, 32-bit indexed draws, streaming buffers, framebuffers with depth-stencil and pixel
/// reads. Loaded once the window's context is current; main thread only.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Set only after the last lookup in Load has succeeded, so true means that no pointer in the
    /// table is null.
    /// </summary>
    public static bool Loaded { get; private set; }

    /// <summary>
    /// Each signature must match the C prototype by hand, since neither the compiler nor the driver
    /// checks it: enums, bit masks and object names are uint, counts and signed integers int, byte
    /// sizes and offsets nint, GL booleans byte. A wrong width or order passes garbage arguments.
    /// </summary>
    public static delegate* unmanaged<uint, void> Enable;
    public static delegate* unmanaged<uint, void> Disable;
    /// <summary>
    /// Takes buffer bits joined with OR. The clear obeys ColorMask, StencilMask and the scissor
    /// box, so a mask left at zero keeps that buffer's old contents.
    /// </summary>
    public static delegate* unmanaged<uint, void> Clear;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<int, void> ClearStencil;
    /// <summary>
    /// Arguments are comparison, reference and mask. The test compares (reference &amp; mask) with
    /// (stored &amp; mask), in that order, so Less passes when the reference is the smaller.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, void> StencilFunc;
    /// <summary>
    /// The three actions are for stencil failure, depth failure and both passing, in that order.
    /// </summary>
    public static delegate* unmanaged<uint, uint, uint, void> StencilOp;
    public static delegate* unmanaged<uint, void> StencilMask;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    public static delegate* unmanaged<int, int, int, int, void> Scissor;
    public static delegate* unmanaged<uint, uint, void> BlendFunc;
    public static delegate* unmanaged<uint, uint, uint, uint, void> BlendFuncSeparate;
    public static delegate* unmanaged<uint, void> BlendEquation;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    /// <summary>
    /// Returns a recorded error and clears it, or 0 when there is none. An old error stays until
    /// read, so it may come from a much earlier call.
    /// </summary>
    public static delegate* unmanaged<uint> GetError;
    public static delegate* unmanaged<uint, int, void> PixelStorei;
    /// <summary>
    /// The caller's buffer must hold the whole rectangle: 2 by 2 pixels as Rgba and UnsignedByte
    /// need 16 bytes. Rows arrive bottom first, and PackAlignment pads each row.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    /// <summary>
    /// With an element buffer bound, the last argument is a byte offset into it, not an index:
    /// starting at index 6 with UnsignedInt indices means passing 24.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, nint, void> DrawElements;

    public static delegate* unmanaged<uint, void> ActiveTexture;
    public static delegate* unmanaged<uint, uint, void> BindTexture;

    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<uint, uint, void> BindBuffer;
    /// <summary>
    /// Allocates a new store for the bound buffer, sized in bytes, and drops the old contents. A
    /// null data pointer allocates without filling; BufferSubData can then write ranges that lie
    /// inside that store.
    /// </summary>
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public static delegate* unmanaged<uint, nint, nint, void*, void> BufferSubData;
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    /// <summary>
    /// Arguments are location, component count, type, normalized flag, stride and byte offset. The
    /// call captures whichever buffer is bound to ArrayBuffer at that moment, so bind the buffer
    /// first. With the flag at 1, an UnsignedByte of 255 reaches the shader as 1.0.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, byte, int, nint, void> VertexAttribPointer;

    public static delegate* unmanaged<uint, uint> CreateShader;
    /// <summary>
    /// Takes an array of string pointers and an array of lengths; a null lengths pointer means each
    /// string ends with a zero byte.
    /// </summary>
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader;
    public static delegate* unmanaged<uint, uint, int*, void> GetShaderiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public static delegate* unmanaged<uint, void> DeleteShader;
    public static delegate* unmanaged<uint> CreateProgram;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    /// <summary>
    /// Takes effect at the next LinkProgram, so it must come before linking. The name is a
    /// zero-terminated byte string.
    /// </summary>
    public static delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation;
    public static delegate* unmanaged<uint, void> LinkProgram;
    public static delegate* unmanaged<uint, uint, int*, void> GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog;
    public static delegate* unmanaged<uint, void> DeleteProgram;
    public static delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// Gives -1 for a name that is not an active uniform, including one the compiler removed as
    /// unused. The Uniform calls silently ignore location -1, and they write to the program set by
    /// UseProgram.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    /// <summary>
    /// The second argument is an index from 0 to ActiveUniforms - 1, which is not a location; pass
    /// the returned name to GetUniformLocation to get that.
    /// </summary>
    public static delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void> GetActiveUniform;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, float, float, void> Uniform2f;
    public static delegate* unmanaged<int, float, float, float, void> Uniform3f;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    /// <summary>
    /// The count is in matrices, so each one reads 16 floats. A transpose byte of 0 means the
    /// floats are in column-major order.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;

    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public static delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
    /// <summary>
    /// The first four integers are the source corners and the next four the destination corners,
    /// not widths and heights. Copying depth or stencil requires the Nearest filter.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    public static delegate* unmanaged<uint, void> GenerateMipmap;

    /// <summary>Resolves every entry point; the GL context must be current.</summary>
    public static void Load()
    {
        // Later calls keep the first addresses, even if another context has become current since.
        if (Loaded) return;
        // Must precede the lookups, which need the library handle and, for newer functions, the
        // get-proc-address pointer that this sets.
        GlLibrary.Open();
        // Get throws when a name is missing, which abandons the rest of the table. Loaded then
        // stays false, so another call repeats every lookup from here.
        Enable = (delegate* unmanaged<uint, void>)GlLibrary.Get("glEnable");
        Disable = (delegate* unmanaged<uint, void>)GlLibrary.Get("glDisable");
        Clear = (delegate* unmanaged<uint, void>)GlLibrary.Get("glClear");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)GlLibrary.Get("glClearColor");
        ClearStencil = (delegate* unmanaged<int, void>)GlLibrary.Get("glClearStencil");
        StencilFunc = (delegate* unmanaged<uint, int, uint, void>)GlLibrary.Get("glStencilFunc");
        StencilOp = (delegate* unmanaged<uint, uint, uint, void>)GlLibrary.Get("glStencilOp");
        StencilMask = (delegate* unmanaged<uint, void>)GlLibrary.Get("glStencilMask");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)GlLibrary.Get("glColorMask");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)GlLibrary.Get("glViewport");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)GlLibrary.Get("glScissor");
        BlendFunc = (delegate* unmanaged<uint, uint, void>)GlLibrary.Get("glBlendFunc");
        BlendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)GlLibrary.Get("glBlendFuncSeparate");
        BlendEquation = (delegate* unmanaged<uint, void>)GlLibrary.Get("glBlendEquation");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)GlLibrary.Get("glGetIntegerv");
        GetError = (delegate* unmanaged<uint>)GlLibrary.Get("glGetError");
        PixelStorei = (delegate* unmanaged<uint, int, void>)GlLibrary.Get("glPixelStorei");
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)GlLibrary.Get("glReadPixels");
        DrawElements = (delegate* unmanaged<uint, int, uint, nint, void>)GlLibrary.Get("glDrawElements");

        // On Windows the library exports only the oldest functions, so glActiveTexture is found
        // through wglGetProcAddress, which needs a current context, while glBindTexture is a plain
        // export.
        ActiveTexture = (delegate* unmanaged<uint, void>)GlLibrary.Get("glActiveTexture");
        BindTexture = (delegate* unmanaged<uint, uint, void>)GlLibrary.Get("glBindTexture");

        GenBuffers = (delegate* unmanaged<int, uint*, void>)GlLibrary.Get("glGenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)GlLibrary.Get("glDeleteBuffers");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)GlLibrary.Get("glBindBuffer");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)GlLibrary.Get("glBufferData");
        BufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)GlLibrary.Get("glBufferSubData");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)GlLibrary.Get("glGenVertexArrays");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)GlLibrary.Get("glDeleteVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)GlLibrary.Get("glBindVertexArray");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)GlLibrary.Get("glEnableVertexAttribArray");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, nint, void>)GlLibrary.Get("glVertexAttribPointer");

        CreateShader = (delegate* unmanaged<uint, uint>)GlLibrary.Get("glCreateShader");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)GlLibrary.Get("glShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)GlLibrary.Get("glCompileShader");
        GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)GlLibrary.Get("glGetShaderiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)GlLibrary.Get("glGetShaderInfoLog");
        DeleteShader = (delegate* unmanaged<uint, void>)GlLibrary.Get("glDeleteShader");
        CreateProgram = (delegate* unmanaged<uint>)GlLibrary.Get("glCreateProgram");
        AttachShader = (delegate* unmanaged<uint, uint, void>)GlLibrary.Get("glAttachShader");
        BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)GlLibrary.Get("glBindAttribLocation");
        LinkProgram = (delegate* unmanaged<uint, void>)GlLibrary.Get("glLinkProgram");
        GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)GlLibrary.Get("glGetProgramiv");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)GlLibrary.Get("glGetProgramInfoLog");
        DeleteProgram = (delegate* unmanaged<uint, void>)GlLibrary.Get("glDeleteProgram");
        UseProgram = (delegate* unmanaged<uint, void>)GlLibrary.Get("glUseProgram");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)GlLibrary.Get("glGetUniformLocation");
        GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void>)GlLibrary.Get("glGetActiveUniform");
        Uniform1i = (delegate* unmanaged<int, int, void>)GlLibrary.Get("glUniform1i");
        Uniform1f = (delegate* unmanaged<int, float, void>)GlLibrary.Get("glUniform1f");
        Uniform2f = (delegate* unmanaged<int, float, float, void>)GlLibrary.Get("glUniform2f");
        Uniform3f = (delegate* unmanaged<int, float, float, float, void>)GlLibrary.Get("glUniform3f");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)GlLibrary.Get("glUniform4f");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)GlLibrary.Get("glUniformMatrix4fv");

        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)GlLibrary.Get("glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)GlLibrary.Get("glDeleteFramebuffers");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlLibrary.Get("glBindFramebuffer");
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)GlLibrary.Get("glFramebufferTexture2D");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)GlLibrary.Get("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)GlLibrary.Get("glCheckFramebufferStatus");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlLibrary.Get("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlLibrary.Get("glDeleteRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)GlLibrary.Get("glBindRenderbuffer");
        RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)GlLibrary.Get("glRenderbufferStorage");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlLibrary.Get("glBlitFramebuffer");
        GenerateMipmap = (delegate* unmanaged<uint, void>)GlLibrary.Get("glGenerateMipmap");
        Loaded = true;
    }
}
