using Fernwick.Engine;

namespace Fernwick.Desktop;

/// <summary>
/// The vertex and index buffers a draw list streams into: one upload per list (fresh storage each
/// time, so the driver never waits on the previous frame's draws), then one indexed draw per batch.
/// </summary>
internal sealed unsafe class GeometryBuffer : IDisposable
{
    uint vao, vbo, ebo;

    public GeometryBuffer()
    {
        uint id;
        Gl.GenVertexArrays(1, &id);
        vao = id;
        Gl.GenBuffers(1, &id);
        vbo = id;
        Gl.GenBuffers(1, &id);
        ebo = id;
        Gl.BindVertexArray(vao);
        Gl.BindBuffer(GlEnum.ArrayBuffer, vbo);
        const int stride = DrawVertex.SizeInBytes;
        Gl.EnableVertexAttribArray(GpuProgram.PositionAttribute);
        Gl.VertexAttribPointer(GpuProgram.PositionAttribute, 3, GlEnum.Float, 0, stride, 0);
        Gl.EnableVertexAttribArray(GpuProgram.UvAttribute);
        Gl.VertexAttribPointer(GpuProgram.UvAttribute, 2, GlEnum.Float, 0, stride, 12);
        Gl.EnableVertexAttribArray(GpuProgram.ColorAttribute);
        Gl.VertexAttribPointer(GpuProgram.ColorAttribute, 4, GlEnum.UnsignedByte, 1, stride, 20);
        Gl.BindBuffer(GlEnum.ElementArrayBuffer, ebo);
        Gl.BindVertexArray(0);
        Gl.BindBuffer(GlEnum.ArrayBuffer, 0);
    }

    /// <summary>Uploads the list's vertices and indices and leaves the buffers bound for drawing.</summary>
    public void Upload(DrawList list)
    {
        Gl.BindVertexArray(vao);
        var vertices = list.vertices;
        var indices = list.indices;
        Gl.BindBuffer(GlEnum.ArrayBuffer, vbo);
        fixed (DrawVertex* v = vertices)
        {
            var bytes = (nint)vertices.Length * DrawVertex.SizeInBytes;
            Gl.BufferData(GlEnum.ArrayBuffer, bytes, v, GlEnum.StreamDraw);
        }
        fixed (int* i = indices)
        {
            var bytes = (nint)indices.Length * sizeof(int);
            Gl.BufferData(GlEnum.ElementArrayBuffer, bytes, i, GlEnum.StreamDraw);
        }
    }

    public static void Draw(int indexStart, int indexCount) =>
        Gl.DrawElements(GlEnum.Triangles, indexCount, GlEnum.UnsignedInt, (nint)indexStart * sizeof(int));

    public static void Unbind()
    {
        Gl.BindVertexArray(0);
        Gl.BindBuffer(GlEnum.ArrayBuffer, 0);
    }

    public void Dispose()
    {
        if (vao == 0 || !Gl.Loaded) return;
        uint id = vao;
        Gl.DeleteVertexArrays(1, &id);
        id = vbo;
        Gl.DeleteBuffers(1, &id);
        id = ebo;
        Gl.DeleteBuffers(1, &id);
        vao = vbo = ebo = 0;
    }
}
