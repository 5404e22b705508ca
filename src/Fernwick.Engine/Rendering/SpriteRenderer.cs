namespace Fernwick.Engine;

/// <summary>How a sprite renderer lays its sprite out.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size (rectangle / pixels per unit) around its pivot.</summary>
    Simple = 0,
    /// <summary>Nine-slice over <see cref="SpriteRenderer.size"/>: corners keep their size, edges and centre stretch.</summary>
    Sliced = 1,
    /// <summary>Like sliced, but edges and centre repeat at their own size instead of stretching.</summary>
    Tiled = 2,
}

/// <summary>Draws a sprite on the object's local x/y plane, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;

    /// <summary>Mirror the sprite about its pivot horizontally / vertically.</summary>
    public bool flipX;
    public bool flipY;

    public SpriteDrawMode drawMode;

    /// <summary>The drawing size in world units for <see cref="SpriteDrawMode.Sliced"/> and
    /// <see cref="SpriteDrawMode.Tiled"/>; (0, 0) draws the sprite's own size.</summary>
    public Vector2 size;

    // Converting the colour rounds four channels; most renderers keep one colour for many frames.
    Color convertedColor = Color.white;
    Color32 vertexColor = new(255, 255, 255, 255);

    public SpriteRenderer()
    {
        sharedMaterials = [renderState.DefaultMaterial];
    }

    /// <summary>The size drawn in world units: <see cref="size"/> when set (sliced and tiled), else the sprite's own.</summary>
    internal Vector2 DrawSize(Sprite s) =>
        drawMode != SpriteDrawMode.Simple && (size.x != 0f || size.y != 0f)
            ? size
            : new Vector2(s.rect.width / s.pixelsPerUnit, s.rect.height / s.pixelsPerUnit);

    internal override bool TryGetWorldBounds(in Matrix4x4 localToWorld, out Bounds worldBounds)
    {
        var s = sprite;
        if (!Alive(s) || !Alive(s!.texture))
        {
            worldBounds = default;
            return false;
        }
        var drawn = DrawSize(s);
        var pivot = s.normalizedPivot;
        var center = new Vector3((0.5f - pivot.x) * drawn.x, (0.5f - pivot.y) * drawn.y, 0f);
        if (flipX) center.x = -center.x;
        if (flipY) center.y = -center.y;
        var extents = new Vector3(MathF.Abs(drawn.x) * 0.5f, MathF.Abs(drawn.y) * 0.5f, 0f);
        worldBounds = RenderMath.TransformBounds(localToWorld, center, extents);
        return true;
    }

    internal override void Write(DrawListBuilder builder, in Matrix4x4 m)
    {
        var s = sprite!;
        builder.BeginPart(s.texture, MaterialAt(0));
        if (!color.Equals(convertedColor))
        {
            convertedColor = color;
            vertexColor = color;
        }
        var tint = vertexColor;
        switch (drawMode)
        {
            case SpriteDrawMode.Sliced: SpriteGeometry.Sliced(builder, s, m, DrawSize(s), flipX, flipY, tint); break;
            case SpriteDrawMode.Tiled: SpriteGeometry.Tiled(builder, s, m, DrawSize(s), flipX, flipY, tint); break;
            default: SpriteGeometry.Simple(builder, s, m, flipX, flipY, tint); break;
        }
    }
}
