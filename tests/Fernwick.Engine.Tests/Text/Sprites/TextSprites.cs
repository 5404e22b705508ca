using Fernwick.Engine.Tests.Rendering;

namespace Fernwick.Engine.Tests.TextMesh;

/// <summary>A small sprite sheet for the text tests: a 48 × 16 texture of three 16 × 16 pictures (red, green, blue).</summary>
static class TextSprites
{
    public static readonly Color32 Red = new(230, 20, 20, 255), Green = new(20, 200, 40, 255), Blue = new(30, 40, 220, 255);

    public static Texture Sheet()
    {
        var texture = new Texture(48, 16) { name = "sheet" };
        var pixels = new Color32[48 * 16];
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 48; x++)
                pixels[y * 48 + x] = x < 16 ? Red : x < 32 ? Green : Blue;
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>"heart" (red), "1f600" (green, U+1F600) and "star" (blue, 32 texels tall in its metrics) from one sheet.</summary>
    public static TextSpriteAsset Asset()
    {
        var sheet = Sheet();
        var sprites = new[]
        {
            Named(Sprite.Create(sheet, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f))!, "heart"),
            Named(Sprite.Create(sheet, new Rect(16, 0, 16, 16), new Vector2(0.5f, 0.5f))!, "1f600"),
        };
        var asset = TextSpriteAsset.CreateFromSprites("icons", sprites);
        asset.Add(new TextSpriteCharacter(0x2605, "star", new Rect(32, 0, 16, 16)) { height = 32f, bearingY = 24f, width = 16f, advance = 20f });
        asset.referenceHeight = 16f;
        return asset;
    }

    static Sprite Named(Sprite s, string name)
    {
        s.name = name;
        return s;
    }

    public static Texture SecondSheet() => RenderScene.Solid("second sheet", new Color32(250, 250, 0, 255), 8, 8);
}
