/*
 * Checks how a TextSpriteAsset is filled, searched, copied and built from sprites or a
 * SpriteAtlas. Most tests start from the three-entry table of TextSprites.Asset, while the
 * fallback test links four small tables into a graph with a cycle. Lookups go by index, exact name
 * or code point, and the code point may itself come from a hexadecimal name. Pictures may lie on
 * the shared sheet or on a sprite's own texture, which decides what their UV rectangles are
 * relative to.
 */
namespace Fernwick.Engine.Tests.TextMesh;

public class TextSpriteAssetTests
{
    [Fact]
    public void A_table_built_from_sprites_finds_each_by_index_name_and_code_point()
    {
        var asset = TextSprites.Asset();
        Assert.Equal(3, asset.spriteCount);
        Assert.Equal(["heart", "1f600", "star"], asset.spriteCharacterTable.Select(c => c.name));
        // "heart" is not hexadecimal and gets 0, "1f600" gets its code point from its name, and
        // "star" was given 0x2605 explicitly.
        Assert.Equal([0u, 0x1F600u, 0x2605u], asset.spriteCharacterTable.Select(c => c.unicode));
        Assert.Equal([0, 1, 2], asset.spriteCharacterTable.Select(c => c.index));
        Assert.Equal(1, asset.GetSpriteIndexFromName("1f600"));
        Assert.Equal(1, asset.GetSpriteIndexFromUnicode(0x1F600));
        Assert.Equal(-1, asset.GetSpriteIndexFromName("Heart")); // names are exact
        Assert.Null(asset.GetSpriteCharacter(3));

        var heart = asset.GetSpriteCharacter(0)!;
        // Without metrics of its own, a 16 × 16 sprite takes them from its picture: it stands on
        // the baseline and advances by its width.
        Assert.Equal((16f, 16f, 0f, 16f, 16f), (heart.width, heart.height, heart.bearingX, heart.bearingY, heart.advance));
        // The sheet is 48 texels wide and the picture 16, so it covers 16 / 48 = 1/3 of the width
        // and the full height.
        Assert.Equal(Rect.MinMaxRect(0f, 0f, 1f / 3f, 1f), heart.UvRectIn(asset));
        Assert.Same(asset.spriteSheet, heart.TextureIn(asset));
        Assert.Equal(BuiltinShaders.UIDefault, asset.material.shader.name);
        Assert.Same(asset.spriteSheet, asset.material.mainTexture);
    }

    /// <summary>
    /// Names of four and five digits pass, with "u+" or "0x" allowed in front, while three or seven
    /// digits give 0. The value must also be a code point: 110000 is one past 10FFFF.
    /// </summary>
    [Theory]
    [InlineData("1f600", 0x1F600u)]
    [InlineData("u+2764", 0x2764u)]
    [InlineData("0x2B50", 0x2B50u)]
    [InlineData("263", 0u)]         // too short
    [InlineData("1234567", 0u)]     // too long
    [InlineData("heart", 0u)]
    [InlineData("110000", 0u)]      // past the last code point
    [InlineData("", 0u)]
    public void Sprite_names_in_hexadecimal_give_the_code_point(string name, uint unicode) =>
        Assert.Equal(unicode, TextSpriteAsset.UnicodeFromName(name));

    [Fact]
    public void Names_are_searched_through_fallbacks_depth_first_and_cycles_end()
    {
        var main = new TextSpriteAsset("main", TextSprites.Sheet());
        var first = new TextSpriteAsset("first", TextSprites.Sheet());
        var deep = new TextSpriteAsset("deep", TextSprites.Sheet());
        var second = new TextSpriteAsset("second", TextSprites.Sheet());
        main.Add(new TextSpriteCharacter(0, "a", new Rect(0, 0, 4, 4)));
        deep.Add(new TextSpriteCharacter(0, "b", new Rect(0, 0, 4, 4)));
        second.Add(new TextSpriteCharacter(0, "b", new Rect(0, 0, 4, 4)));
        second.Add(new TextSpriteCharacter(0, "c", new Rect(0, 0, 4, 4)));
        // Both deep and second hold a "b", so the source returned shows the search order: main,
        // first, deep, then second.
        main.fallbackSpriteAssets.AddRange([first, second]);
        first.fallbackSpriteAssets.AddRange([deep, main]); // a cycle back to the top

        Assert.True(main.TryGetSprite(-1, "b", out var b, out var bSource));
        Assert.Same(deep, bSource); // the first fallback's own fallback comes before the second fallback
        Assert.Equal("b", b.name);
        Assert.True(main.TryGetSprite(-1, "c", out _, out var cSource));
        Assert.Same(second, cSource);
        // A name that is nowhere forces the search through the whole graph, including the link
        // from first back to main, so it ends only if visited tables are skipped.
        Assert.False(main.TryGetSprite(-1, "missing", out _, out _));
        // By index only the table itself counts.
        Assert.True(main.TryGetSprite(0, null, out var a, out _));
        Assert.Equal("a", a.name);
        // Index 1 exists in second but not in main, and an index lookup must not go on to the
        // fallbacks.
        Assert.False(main.TryGetSprite(1, null, out _, out _));
        // The destroyed table is still in first's fallback list, so the search has to pass over it
        // and find the "b" in second.
        EngineObject.DestroyImmediate(deep);
        Assert.True(main.TryGetSprite(-1, "b", out _, out var afterDestroy));
        Assert.Same(second, afterDestroy);
    }

    [Fact]
    public void Bad_additions_are_refused_with_an_error_and_the_table_is_unchanged()
    {
        using var log = Log.Capture();
        var asset = new TextSpriteAsset("t");
        var one = new TextSpriteCharacter(0, "x", new Rect(0, 0, 1, 1));
        Assert.Equal(0, asset.Add(one));
        Assert.Equal(-1, asset.Add(one));   // already in a table
        Assert.Equal(-1, asset.Add(null!));
        Assert.Equal(1, asset.spriteCount);
        // Two calls were refused, the repeated character and the null, and each logs one error.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void A_sprite_atlas_becomes_a_table_of_its_sprites_on_their_own_textures()
    {
        var sheet = TextSprites.Sheet();
        var other = TextSprites.SecondSheet();
        var a = Sprite.Create(sheet, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f))!;
        a.name = "red";
        var b = Sprite.Create(other, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f))!;
        b.name = "2764";
        var atlas = new SpriteAtlas("ui-icons", [a, b]);
        var asset = TextSpriteAsset.CreateFromSpriteAtlas(atlas)!;
        Assert.Equal("ui-icons", asset.name);
        // The first sprite's texture becomes the sheet of the table. The second sprite keeps its
        // own texture, so code that draws it must ask TextureIn instead of assuming the sheet.
        Assert.Same(sheet, asset.spriteSheet);
        Assert.Equal([sheet, other], asset.spriteCharacterTable.Select(c => c.TextureIn(asset)));
        Assert.Equal(0x2764u, asset.spriteCharacterTable[1].unicode);
        Assert.Equal(16f, asset.referenceHeight); // the tallest picture by default
        // The UV rectangle is relative to the sprite's own 8 × 8 texture, which the picture fills,
        // so it runs from 0 to 1.
        Assert.Equal(Rect.MinMaxRect(0, 0, 1, 1), asset.spriteCharacterTable[1].UvRectIn(asset));
    }

    [Fact]
    public void A_copy_has_its_own_characters_and_shares_the_pictures()
    {
        var asset = TextSprites.Asset();
        var copy = EngineObject.Instantiate(asset);
        Assert.Equal(asset.spriteCount, copy.spriteCount);
        // Separate character objects let the metrics or scale of a copy change without touching
        // the source, while the sprites behind them stay the same objects.
        Assert.NotSame(asset.spriteCharacterTable[0], copy.spriteCharacterTable[0]);
        Assert.Same(asset.spriteCharacterTable[0].sprite, copy.spriteCharacterTable[0].sprite);
        Assert.Equal(16f, copy.referenceHeight);
        Assert.Equal(2, copy.GetSpriteIndexFromName("star"));
    }
}
