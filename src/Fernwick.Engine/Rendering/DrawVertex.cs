using System.Runtime.InteropServices;

namespace Fernwick.Engine;

/// <summary>
/// One vertex of the draw list, laid out for direct upload: position (3 floats, world units), UV
/// (2 floats), colour (4 bytes, RGBA); 24 bytes.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct DrawVertex
{
    public const int SizeInBytes = 24;

    public Vector3 position;
    public Vector2 uv;
    public Color32 color;

    public DrawVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }

    public override readonly string ToString() => $"{position} {uv} {color}";
}
