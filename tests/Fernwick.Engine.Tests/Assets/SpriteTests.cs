/*
 * Checks the geometry Sprite.Create derives from its arguments, and that it returns null, without
 * throwing, for invalid numbers or a destroyed texture.
 */
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

public sealed class SpriteTests
{
    [Fact]
    public void Geometry_follows_rect_pivot_border_and_pixels_per_unit()
    {
        var texture = new Texture(100, 50);
        var sprite = Sprite.Create(texture, new Rect(10, 20, 40, 20), new Vector2(0.25f, 0.5f), 10f, new Vector4(4, 2, 6, 8));
        Assert.NotNull(sprite);
        // The pivot is in pixels from the rect's corner: 0.25 x 40 = 10 and 0.5 x 20 = 10.
        Assert.Equal(new Vector2(10, 10), sprite.pivot);
        Assert.Equal(new Vector2(0.25f, 0.5f), sprite.normalizedPivot);
        Assert.Equal(Rect.MinMaxRect(0.1f, 0.4f, 0.5f, 0.8f), sprite.outerUV);
        // The border runs left, bottom, right, top. Left is (10 + 4) / 100 = 0.14, bottom (20 + 2)
        // / 50 = 0.44, right (50 - 6) / 100 = 0.44 and top (40 - 8) / 50 = 0.64.
        Assert.Equal(Rect.MinMaxRect(0.14f, 0.44f, 0.44f, 0.64f), sprite.innerUV);
        Assert.Equal(new Vector3(4, 2, 0), sprite.bounds.size);
        // The centre is measured from the pivot in units: (20 - 10) / 10 = 1 across and (10 - 10)
        // / 10 = 0 up.
        Assert.Equal(new Vector3(1, 0, 0), sprite.bounds.center);
        Assert.Same(texture, sprite.texture);
    }

    /// <summary>
    /// Each case breaks one rule for a 100 x 50 texture: 90 + 20 passes the right edge, and borders
    /// of 6 + 5 do not fit in a width of 10.
    /// </summary>
    public static TheoryData<string, Rect, float, Vector4> Invalid() => new()
    {
        { "outside right", new Rect(90, 0, 20, 10), 100f, default },
        { "negative origin", new Rect(-1, 0, 10, 10), 100f, default },
        { "empty", new Rect(0, 0, 0, 10), 100f, default },
        { "zero pixels per unit", new Rect(0, 0, 10, 10), 0f, default },
        { "nan pixels per unit", new Rect(0, 0, 10, 10), float.NaN, default },
        { "border wider than rect", new Rect(0, 0, 10, 10), 100f, new Vector4(6, 0, 5, 0) },
        { "negative border", new Rect(0, 0, 10, 10), 100f, new Vector4(-1, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void Invalid_values_give_null(string label, Rect rect, float ppu, Vector4 border)
    {
        Assert.Null(Sprite.Create(new Texture(100, 50), rect, new Vector2(0.5f, 0.5f), ppu, border));
        _ = label;
    }

    [Fact]
    public void A_destroyed_texture_gives_no_sprite()
    {
        var texture = new Texture(4, 4);
        EngineObject.DestroyImmediate(texture);
        Assert.Null(Sprite.Create(texture, new Rect(0, 0, 4, 4), Vector2.zero));
    }
}
