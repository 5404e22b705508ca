using Fernwick.Engine;

namespace Fernwick.Host;

public static partial class Util
{
    /// <summary>Sets the drawing size of the sprite renderer <paramref name="renderer"/> is or whose object carries.</summary>
    public static void UpdateSpriteRendererWH(Component? renderer, float width, float height)
    {
        if (SpriteRendererOf(renderer) is { } sr) sr.size = new Vector2(width, height);
    }

    /// <summary>Sets the drawing width, keeping the height.</summary>
    public static void UpdateSpriteRendererW(Component? renderer, float width)
    {
        if (SpriteRendererOf(renderer) is { } sr) sr.size = new Vector2(width, sr.size.y);
    }

    /// <summary>Sets the drawing height, keeping the width.</summary>
    public static void UpdateSpriteRendererH(Component? renderer, float height)
    {
        if (SpriteRendererOf(renderer) is { } sr) sr.size = new Vector2(sr.size.x, height);
    }

    /// <summary>The drawing size; (0, 0) when there is no sprite renderer.</summary>
    public static void GetSpriteRendererWH(Component? renderer, out float x, out float y)
    {
        var size = SpriteRendererOf(renderer)?.size ?? Vector2.zero;
        x = size.x;
        y = size.y;
    }

    /// <summary>The same for a script that passes two placeholder values where the drawing size comes
    /// back: <c>local w, h = Util.GetSpriteRendererWH(renderer, 0, 0)</c>. The placeholders are ignored.</summary>
    public static void GetSpriteRendererWH(Component? renderer, object? x, object? y, out float width, out float height) =>
        GetSpriteRendererWH(renderer, out width, out height);

    /// <summary>Clears the sprite.</summary>
    public static void SpriteRendererNull(Component? renderer)
    {
        if (SpriteRendererOf(renderer) is { } sr) sr.sprite = null;
    }

    public static void SetSpriteRendererColor(Component? renderer, float r, float g, float b, float a)
    {
        if (SpriteRendererOf(renderer) is { } sr) sr.color = new Color(r, g, b, a);
    }

    /// <summary>
    /// Sets the sorting order of the object's sprite renderer, or with <paramref name="isChildren"/> of
    /// every sprite renderer in its tree (the object's own included), inactive ones too.
    /// </summary>
    public static void SetSpriteRendererOrder(Transform? transform, int order, bool isChildren)
    {
        if (!EngineObject.Alive(transform)) return;
        if (!isChildren)
        {
            if (transform!.GetComponent<SpriteRenderer>() is { } own) own.sortingOrder = order;
            return;
        }
        foreach (var sr in transform!.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            sr.sortingOrder = order;
    }

    /// <summary>
    /// Scales <paramref name="trans"/> so the sprite's larger side becomes <paramref name="max"/>:
    /// local scale (s, s, 1) with s = max / larger side, or s = 1 when <paramref name="onlyGreater"/>
    /// and the sprite already fits.
    /// </summary>
    public static void UpdateSpriteSizeByWH(Sprite? sprite, Transform? trans, float max, bool onlyGreater)
    {
        if (!EngineObject.Alive(sprite) || !EngineObject.Alive(trans)) return;
        var rect = sprite!.rect;
        var side = Math.Max(rect.width, rect.height);
        if (!(side > 0f))
        {
            GameDebugger.LogWarning($"Util.UpdateSpriteSizeByWH: sprite {sprite.name} has no size.");
            return;
        }
        var scale = onlyGreater && max >= side ? 1f : max / side;
        trans!.localScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>The sprite renderer itself, or the one on the component's object; null when neither
    /// is there (or the component is gone), so the helpers above do nothing.</summary>
    static SpriteRenderer? SpriteRendererOf(Component? renderer)
    {
        if (!EngineObject.Alive(renderer)) return null;
        return renderer as SpriteRenderer ?? renderer!.GetComponent<SpriteRenderer>();
    }
}
