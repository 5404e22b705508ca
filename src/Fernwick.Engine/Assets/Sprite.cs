namespace Fernwick.Engine;

/// <summary>
/// A rectangle of a texture drawn as an image. <see cref="rect"/> and <see cref="border"/> are in
/// texels, counted from the texture's bottom-left corner; <see cref="pivot"/> is in texels from the
/// rectangle's corner and <see cref="normalizedPivot"/> is the same point in 0..1 of the rectangle.
/// </summary>
public sealed class Sprite : EngineObject, IReferencesAssets
{
    Sprite(Texture texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.normalizedPivot = normalizedPivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/> with a normalised pivot;
    /// null with a logged error when the rectangle does not lie inside the texture or the values are invalid.</summary>
    public static Sprite? Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        Create(texture, rect, pivot, pixelsPerUnit, default);

    public static Sprite? Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        try
        {
            return CreateChecked(texture, rect, pivot, pixelsPerUnit, border);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Sprite.Create: {e.Message}");
            return null;
        }
    }

    internal static Sprite CreateChecked(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        if (!Alive(texture)) throw new ArgumentException("the texture is missing or destroyed.");
        if (!(rect.width > 0 && rect.height > 0 && rect.x >= 0 && rect.y >= 0
              && rect.xMax <= texture.width && rect.yMax <= texture.height))
            throw new ArgumentException($"rectangle {rect} does not lie inside the {texture.width}x{texture.height} texture '{texture.name}'.");
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
            throw new ArgumentException($"pixels per unit must be positive, not {pixelsPerUnit}.");
        if (!float.IsFinite(pivot.x) || !float.IsFinite(pivot.y))
            throw new ArgumentException("the pivot must be finite.");
        if (!(border.x >= 0 && border.y >= 0 && border.z >= 0 && border.w >= 0
              && border.x + border.z <= rect.width && border.y + border.w <= rect.height))
            throw new ArgumentException($"border {border} must be non-negative and fit inside the {rect.width}x{rect.height} rectangle.");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    public Texture texture { get; }

    /// <summary>The sprite's rectangle on its texture, in texels.</summary>
    public Rect rect { get; }

    /// <summary>Where the sprite sits on its texture (the same as <see cref="rect"/>: sprites are not repacked).</summary>
    public Rect textureRect => rect;

    /// <summary>The pivot in texels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot => new(normalizedPivot.x * rect.width, normalizedPivot.y * rect.height);

    /// <summary>The pivot in 0..1 of the rectangle.</summary>
    public Vector2 normalizedPivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Slicing insets in texels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; }

    /// <summary>The rectangle in texture coordinates (0..1).</summary>
    public Rect outerUV
    {
        get
        {
            float w = texture.width, h = texture.height;
            return Rect.MinMaxRect(rect.xMin / w, rect.yMin / h, rect.xMax / w, rect.yMax / h);
        }
    }

    /// <summary>The rectangle less its border, in texture coordinates: the part a sliced draw stretches.</summary>
    public Rect innerUV
    {
        get
        {
            float w = texture.width, h = texture.height;
            return Rect.MinMaxRect((rect.xMin + border.x) / w, (rect.yMin + border.y) / h,
                (rect.xMax - border.z) / w, (rect.yMax - border.w) / h);
        }
    }

    /// <summary>The sprite's extent in world units around its pivot (flat in z).</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0f);
            var p = pivot;
            var center = new Vector3((rect.width * 0.5f - p.x) / pixelsPerUnit, (rect.height * 0.5f - p.y) / pixelsPerUnit, 0f);
            return new Bounds(center, size);
        }
    }

    protected override EngineObject CreateCopy() => new Sprite(texture, rect, normalizedPivot, pixelsPerUnit, border) { name = name };

    void IReferencesAssets.CollectReferences(List<EngineObject> into) => into.Add(texture);
}
