using Fernwick.Engine;

namespace Fernwick.Host;

public static partial class Util
{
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
}
