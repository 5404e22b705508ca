using Fernwick.Engine;

namespace Fernwick.Host;

public static partial class Util
{
    /// <summary>
    /// Moves the pivot of the image's rectangle to the point (<paramref name="x"/>, <paramref name="y"/>)
    /// pixels from the centre of its sprite's texture rectangle (w × h): pivot = ((w / 2 + x) / w,
    /// (h / 2 + y) / h), and puts the object at its parent's origin (local position 0), so that point of
    /// the picture sits there. <paramref name="img"/> is the image or another component of its object.
    /// </summary>
    public static void UpdateTextureAnchorPoint(Component? img, float x, float y)
    {
        if (!EngineObject.Alive(img)) return;
        var image = img as Image ?? img!.GetComponent<Image>();
        if (image is null)
        {
            GameDebugger.LogWarning($"Util.UpdateTextureAnchorPoint: {img!.name} has no image.");
            return;
        }
        UpdateTextureAnchorPoint(image.sprite, image.rectTransform, x, y);
    }

    /// <summary>The same with the sprite and the rectangle given apart.</summary>
    public static void UpdateTextureAnchorPoint(Sprite? sprite, RectTransform? rectTransform, float x, float y)
    {
        if (!EngineObject.Alive(rectTransform)) return;
        if (!EngineObject.Alive(sprite))
        {
            GameDebugger.LogWarning($"Util.UpdateTextureAnchorPoint: {rectTransform!.name} has no sprite.");
            return;
        }
        var r = sprite!.textureRect;
        if (!(r.width > 0f) || !(r.height > 0f))
        {
            GameDebugger.LogWarning($"Util.UpdateTextureAnchorPoint: sprite {sprite.name} has no size.");
            return;
        }
        rectTransform!.pivot = new Vector2((r.width * 0.5f + x) / r.width, (r.height * 0.5f + y) / r.height);
        rectTransform.localPosition = Vector3.zero;
    }
}
