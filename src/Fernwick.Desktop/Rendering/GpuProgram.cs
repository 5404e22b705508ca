/*
 * Turns a shader's single source text into a linked GL program with a table of its uniforms. Build
 * compiles the vertex and fragment stages, fixes the attribute slots, links, and lets ReadUniforms
 * list what the driver kept; a failure at any step frees the GL objects made so far and returns
 * null with a message. Sampler units are assigned once, while that table is read, so drawing only
 * has to bind textures to those units. These calls need a current GL context, and the caller owns
 * the result until Dispose.
 */
using System.Text;
using Fernwick.Engine;

namespace Fernwick.Desktop;

/// <summary>A linked GLSL program and the uniforms it declares, read once after linking.</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    /// <summary>Vertex attributes are bound to these names, in the draw list's vertex layout.</summary>
    public const uint PositionAttribute = 0, ColorAttribute = 1, UvAttribute = 2;

    public const string MatrixUniform = "_MatrixVP";
    public const string TimeUniform = "_Time";
    public const string ScreenUniform = "_ScreenParams";
    public const string ClipRectUniform = "_ClipRect";
    public const string UseClipRectUniform = "_UseClipRect";

    public readonly struct Uniform(string name, int location, uint type, int textureUnit)
    {
        public readonly string name = name;
        public readonly int location = location;
        public readonly uint type = type;
        /// <summary>The texture unit of a sampler (0 is always "_MainTex"), else -1.</summary>
        public readonly int textureUnit = textureUnit;
    }

    /// <summary>
    /// Picks the well-known locations out of the table. A uniform the shader lacks, or that the
    /// compiler removed as unused, keeps location -1, which GL ignores when it is written to.
    /// </summary>
    GpuProgram(uint id, Uniform[] uniforms, string shaderName)
    {
        Id = id;
        Uniforms = uniforms;
        ShaderName = shaderName;
        foreach (var u in uniforms)
            switch (u.name)
            {
                case MatrixUniform: MatrixLocation = u.location; break;
                case TimeUniform: TimeLocation = u.location; break;
                case ScreenUniform: ScreenLocation = u.location; break;
                case ClipRectUniform: ClipRectLocation = u.location; break;
                case UseClipRectUniform: UseClipRectLocation = u.location; break;
            }
    }

    public uint Id { get; private set; }
    public string ShaderName { get; }
    public Uniform[] Uniforms { get; }
    public int MatrixLocation { get; } = -1;
    public int TimeLocation { get; } = -1;
    public int ScreenLocation { get; } = -1;
    public int ClipRectLocation { get; } = -1;
    public int UseClipRectLocation { get; } = -1;

    /// <summary>Compiles and links <paramref name="shader"/>; null with <paramref name="error"/> (stage and compiler log) on failure.</summary>
    public static GpuProgram? Build(Shader shader, out string error)
    {
        error = "";
        var source = shader.source;
        if (string.IsNullOrWhiteSpace(source))
        {
            error = "the shader has no source";
            return null;
        }
        var vs = Compile(GlEnum.VertexShader, ShaderStages.Vertex(source), out var vsLog);
        if (vs == 0)
        {
            error = "vertex stage: " + vsLog;
            return null;
        }
        var fs = Compile(GlEnum.FragmentShader, ShaderStages.Fragment(source), out var fsLog);
        if (fs == 0)
        {
            // The vertex stage already compiled, so it has to be freed here; no program holds it
            // yet.
            Gl.DeleteShader(vs);
            error = "fragment stage: " + fsLog;
            return null;
        }
        var program = Gl.CreateProgram();
        Gl.AttachShader(program, vs);
        Gl.AttachShader(program, fs);
        // Attribute slots take effect only at link time, so these calls must come before
        // LinkProgram. They make the slots the same for each program, whatever order the shader
        // declares its inputs in.
        BindAttribute(program, PositionAttribute, "position");
        BindAttribute(program, ColorAttribute, "color");
        BindAttribute(program, UvAttribute, "uv");
        Gl.LinkProgram(program);
        // Deleting an attached shader only marks it: GL frees it together with the program. Doing
        // it before the link check covers both outcomes.
        Gl.DeleteShader(vs);
        Gl.DeleteShader(fs);
        int linked;
        Gl.GetProgramiv(program, GlEnum.LinkStatus, &linked);
        if (linked == 0)
        {
            error = "link: " + ProgramLog(program);
            Gl.DeleteProgram(program);
            return null;
        }
        return new GpuProgram(program, ReadUniforms(program), shader.name);
    }

    /// <summary>
    /// Returns the shader object, or 0 after deleting it, with the driver's message in log. The
    /// caller owns a non-zero result.
    /// </summary>
    static uint Compile(uint stage, string code, out string log)
    {
        var shader = Gl.CreateShader(stage);
        var bytes = Encoding.UTF8.GetBytes(code);
        fixed (byte* p = bytes)
        {
            var pointer = p;
            // The length counts UTF-8 bytes, not characters, so a non-ASCII comment in the source
            // does not cut off its end. Passing it also means the text needs no terminating zero.
            var length = bytes.Length;
            Gl.ShaderSource(shader, 1, &pointer, &length);
        }
        Gl.CompileShader(shader);
        int ok;
        Gl.GetShaderiv(shader, GlEnum.CompileStatus, &ok);
        if (ok != 0)
        {
            log = "";
            return shader;
        }
        int size;
        Gl.GetShaderiv(shader, GlEnum.InfoLogLength, &size);
        log = ReadLog(size, (n, len, buffer) => Gl.GetShaderInfoLog(shader, n, len, buffer));
        Gl.DeleteShader(shader);
        return 0;
    }

    static string ProgramLog(uint program)
    {
        int size;
        Gl.GetProgramiv(program, GlEnum.InfoLogLength, &size);
        return ReadLog(size, (n, len, buffer) => Gl.GetProgramInfoLog(program, n, len, buffer));
    }

    /// <summary>
    /// The shader and program log calls differ only in the object they ask, so each is wrapped in
    /// this shape to share ReadLog. A custom delegate is needed because pointer types cannot be
    /// generic arguments of Action.
    /// </summary>
    delegate void LogReader(int capacity, int* length, byte* buffer);

    static string ReadLog(int size, LogReader read)
    {
        // The reported size includes the terminating zero, so 1 means an empty log just as 0 means
        // none.
        if (size <= 1) return "(the driver gave no log)";
        var buffer = new byte[size];
        int length;
        fixed (byte* b = buffer) read(size, &length, b);
        var text = Encoding.UTF8.GetString(buffer, 0, Math.Clamp(length, 0, size)).Trim();
        return text.Length == 0 ? "(the driver gave no log)" : text;
    }

    static void BindAttribute(uint program, uint index, string name)
    {
        // GL reads the name as a C string, hence the explicit zero at the end.
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) Gl.BindAttribLocation(program, index, p);
    }

    /// <summary>
    /// Lists the active uniforms that have a location and gives each sampler its texture unit. It
    /// leaves no program in use, so a caller must select its own again before drawing.
    /// </summary>
    static Uniform[] ReadUniforms(uint program)
    {
        int count, maxLength;
        Gl.GetProgramiv(program, GlEnum.ActiveUniforms, &count);
        Gl.GetProgramiv(program, GlEnum.ActiveUniformMaxLength, &maxLength);
        var name = new byte[Math.Max(maxLength, 1) + 1];
        var result = new List<Uniform>(count);
        // Unit 0 is reserved for the main texture, so the others count from 1.
        var nextUnit = 1;
        // Uniform1i writes to the program in use, so this one must be current while the sampler
        // units are set.
        Gl.UseProgram(program);
        for (var i = 0; i < count; i++)
        {
            int length, size;
            uint type;
            string text;
            fixed (byte* n = name)
            {
                Gl.GetActiveUniform(program, (uint)i, name.Length, &length, &size, &type, n);
                text = Encoding.ASCII.GetString(name, 0, Math.Clamp(length, 0, name.Length));
            }
            // Built-in variables are fed by GL itself, not by a material.
            if (text.StartsWith("gl_", StringComparison.Ordinal)) continue;
            // Arrays report "name[0]"; materials set plain values, so only their first element is fed.
            var bracket = text.IndexOf('[');
            var plain = bracket < 0 ? text : text[..bracket];
            int location;
            // The buffer still holds the driver's full, zero-terminated name, including any "[0]",
            // so the lookup uses that rather than the shortened text.
            fixed (byte* n = name) location = Gl.GetUniformLocation(program, n);
            // An active uniform can have no location of its own, as members of a uniform block do;
            // it cannot be set by location, so it is left out.
            if (location < 0) continue;
            var unit = -1;
            if (type == GlEnum.Sampler2D)
            {
                // With samplers reported as "_Mask", "_MainTex", "_Noise", the units become 1, 0
                // and 2: the main texture does not use up a number.
                unit = plain == Material.MainTextureProperty ? 0 : nextUnit++;
                Gl.Uniform1i(location, unit);
            }
            result.Add(new Uniform(plain, location, type, unit));
        }
        Gl.UseProgram(0);
        return [.. result];
    }

    public void Dispose()
    {
        // A zero Id marks a disposed program, so a second call does nothing.
        if (Id == 0) return;
        if (Gl.Loaded) Gl.DeleteProgram(Id);
        Id = 0;
    }
}
