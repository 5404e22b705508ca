using Fernwick.Engine;

namespace Fernwick.Desktop;

/// <summary>
/// Feeds a program's uniforms for one batch: the view-projection matrix, time and screen size, the
/// batch's texture as "_MainTex", the batch's clip rectangle for shaders that clip, and every other
/// uniform from the material parameter of the same name (unset ones read as the material's defaults).
/// </summary>
internal static unsafe class MaterialUniforms
{
    public static void Apply(GpuProgram program, in DrawBatch batch, in FrameValues frame, DesktopRenderBackend backend)
    {
        var material = EngineObject.Alive(batch.material) ? batch.material : null;
        foreach (var u in program.Uniforms)
        {
            var location = u.location;
            switch (u.name)
            {
                case GpuProgram.MatrixUniform:
                {
                    // Row-major floats: GL transposes them into its column-major form.
                    var vp = frame.viewProjection;
                    Gl.UniformMatrix4fv(location, 1, 1, (float*)&vp);
                    continue;
                }
                case GpuProgram.TimeUniform:
                    Gl.Uniform4f(location, frame.time / 20f, frame.time, frame.time * 2f, frame.time * 3f);
                    continue;
                case GpuProgram.ScreenUniform:
                    Gl.Uniform4f(location, frame.targetWidth, frame.targetHeight, 1f + 1f / frame.targetWidth, 1f + 1f / frame.targetHeight);
                    continue;
                case GpuProgram.ClipRectUniform when batch.hasClip:
                    Gl.Uniform4f(location, batch.clipRect.xMin, batch.clipRect.yMin, batch.clipRect.xMax, batch.clipRect.yMax);
                    continue;
                case GpuProgram.UseClipRectUniform when batch.hasClip:
                    Gl.Uniform1f(location, 1f);
                    continue;
            }
            if (u.textureUnit >= 0)
            {
                var texture = u.textureUnit == 0 ? batch.texture : material?.GetTexture(u.name);
                var id = EngineObject.Alive(texture) ? GpuTexture.Resolve(backend, texture!) : backend.WhiteTexture;
                Gl.ActiveTexture(GlEnum.Texture0 + (uint)u.textureUnit);
                Gl.BindTexture(GlEnum.Texture2D, id);
                continue;
            }
            if (material is null)
            {
                // A destroyed material draws like a fresh one: white "_Color", everything else zero.
                ApplyDefault(u);
                continue;
            }
            switch (u.type)
            {
                case GlEnum.Float:
                    Gl.Uniform1f(location, material.GetFloat(u.name));
                    break;
                case GlEnum.IntType:
                case GlEnum.BoolType:
                    Gl.Uniform1i(location, material.GetInt(u.name));
                    break;
                case GlEnum.FloatVec2:
                {
                    var v = material.GetVector(u.name);
                    Gl.Uniform2f(location, v.x, v.y);
                    break;
                }
                case GlEnum.FloatVec3:
                {
                    var v = material.GetVector(u.name);
                    Gl.Uniform3f(location, v.x, v.y, v.z);
                    break;
                }
                case GlEnum.FloatVec4:
                {
                    // "_Color" reads white while unset; other colours and vectors read zero.
                    var c = u.name == Material.ColorProperty ? material.GetColor(u.name) : (Color)material.GetVector(u.name);
                    Gl.Uniform4f(location, c.r, c.g, c.b, c.a);
                    break;
                }
            }
        }
        Gl.ActiveTexture(GlEnum.Texture0);
    }

    static void ApplyDefault(in GpuProgram.Uniform u)
    {
        switch (u.type)
        {
            case GlEnum.Float: Gl.Uniform1f(u.location, 0f); break;
            case GlEnum.IntType or GlEnum.BoolType: Gl.Uniform1i(u.location, 0); break;
            case GlEnum.FloatVec2: Gl.Uniform2f(u.location, 0f, 0f); break;
            case GlEnum.FloatVec3: Gl.Uniform3f(u.location, 0f, 0f, 0f); break;
            case GlEnum.FloatVec4:
                var one = u.name == Material.ColorProperty ? 1f : 0f;
                Gl.Uniform4f(u.location, one, one, one, one);
                break;
        }
    }
}

/// <summary>What every batch of a pass shares.</summary>
internal struct FrameValues
{
    public Matrix4x4 viewProjection;
    public float time;
    public float targetWidth, targetHeight;
}
