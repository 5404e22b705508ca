namespace Fernwick.Engine;

/// <summary>One drawn region: four corners in skeleton space (counter-clockwise from bottom left of the sprite), its texture rectangle and colour.</summary>
internal struct SkeletonQuad
{
    public Vector2 p0, p1, p2, p3;
    public Rect uv;
    public Color color;
    public Texture texture;
}

/// <summary>The quads of a posed skeleton's region attachments, in slot order.</summary>
internal static class SkeletonGeometry
{
    /// <summary>Fills <paramref name="into"/> with a quad per slot that shows an attachment whose texture is alive;
    /// colours are the skeleton's × the slot's × the attachment's. World transforms must be current.</summary>
    public static void Build(Skeleton skeleton, List<SkeletonQuad> into)
    {
        into.Clear();
        var skeletonColor = skeleton.GetColor();
        foreach (var slot in skeleton.Slots)
        {
            var a = slot.Attachment;
            if (a is null || !EngineObject.Alive(a.Sprite) || !EngineObject.Alive(a.Sprite.texture)) continue;
            var bone = slot.Bone;
            var r = a.Rotation * MathUtil.Deg2Rad;
            var cos = MathF.Cos(r);
            var sin = MathF.Sin(r);
            var hw = a.Width * a.ScaleX * 0.5f;
            var hh = a.Height * a.ScaleY * 0.5f;
            Vector2 Corner(float x, float y) => bone.LocalToWorld(a.X + cos * x - sin * y, a.Y + sin * x + cos * y);
            var c = slot.GetColor() * a.Color;
            into.Add(new SkeletonQuad
            {
                p0 = Corner(-hw, -hh),
                p1 = Corner(hw, -hh),
                p2 = Corner(hw, hh),
                p3 = Corner(-hw, hh),
                uv = a.Sprite.outerUV,
                color = new Color(c.r * skeletonColor.r, c.g * skeletonColor.g, c.b * skeletonColor.b, c.a * skeletonColor.a),
                texture = a.Sprite.texture,
            });
        }
    }
}
