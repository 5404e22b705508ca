/*
 * Checks Util's helpers that read or change a SpriteRenderer through whichever component of its
 * object the caller holds. The constructor builds one object with a renderer and a marker
 * component, and tests compare the renderer's state after the calls. The last test runs the same
 * helpers from Lua, where the two out values come back as two results.
 */
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host.Tests;

public sealed class SpriteHelperTests : IDisposable
{
    public sealed class Marker : Behaviour { }

    readonly HeadlessDriver driver = new();
    readonly SceneObject flower = new("Flower");
    /// <summary>
    /// Assigned in the constructor because it is added to flower, which a field initializer cannot
    /// refer to.
    /// </summary>
    readonly SpriteRenderer renderer;

    public SpriteHelperTests()
    {
        renderer = flower.AddComponent<SpriteRenderer>();
        // A real sprite is set so that the later check for null proves it was cleared.
        renderer.sprite = Sprite.Create(new Texture(8, 8), new Rect(0f, 0f, 8f, 8f), new Vector2(0.5f, 0.5f));
        // Width and height differ, so a swap of the two would be noticed.
        renderer.size = new Vector2(1f, 2f);
        flower.AddComponent<Marker>();
    }

    public void Dispose() => driver.Dispose();

    /// <summary>The argument a script passes: the renderer itself or another component of its object.</summary>
    public static TheoryData<string> Targets => new() { "renderer", "transform", "marker" };

    /// <summary>
    /// The theory data is static and cannot hold this instance's components, so it carries names
    /// that are turned into components here. A name other than the first two yields the marker.
    /// </summary>
    Component Target(string kind) => kind switch
    {
        "renderer" => renderer,
        "transform" => flower.transform,
        _ => flower.GetComponent<Marker>()!,
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void HelpersReachTheSpriteRendererOfTheObject(string kind)
    {
        var target = Target(kind);

        // The calls build on each other: 3 by 4, then width 5 gives 5 by 4, and height 6 later
        // gives 5 by 6. A single-side helper must therefore keep the other side.
        Util.UpdateSpriteRendererWH(target, 3f, 4f);
        Util.UpdateSpriteRendererW(target, 5f);
        Util.SetSpriteRendererColor(target, 1f, 0.5f, 0f, 0.25f);
        Util.GetSpriteRendererWH(target, out var x, out var y);

        Assert.Equal((5f, 4f), (x, y));
        Assert.Equal(new Vector2(5f, 4f), renderer.size);
        Util.UpdateSpriteRendererH(target, 6f);
        Assert.Equal(new Vector2(5f, 6f), renderer.size);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.25f), renderer.color);

        Util.SpriteRendererNull(target);
        Assert.Null(renderer.sprite);
    }

    [Fact]
    public void WithoutASpriteRendererNothingHappens()
    {
        var bare = new SceneObject("Bare").AddComponent<Marker>();
        var gone = new SceneObject("Gone").AddComponent<SpriteRenderer>();
        // Destroyed at once, so gone is still a non-null reference but its engine object no longer
        // exists. That is a different case from null and from an object that never had a renderer.
        EngineObject.DestroyImmediate(gone.sceneObject);

        foreach (var target in new Component?[] { null, bare, gone })
        {
            Util.UpdateSpriteRendererWH(target, 3f, 4f);
            Util.UpdateSpriteRendererW(target, 3f);
            Util.UpdateSpriteRendererH(target, 3f);
            Util.SetSpriteRendererColor(target, 0f, 0f, 0f, 0f);
            Util.SpriteRendererNull(target);
            Util.GetSpriteRendererWH(target, out var x, out var y);
            // Both out values must be zero when there is no renderer to read.
            Assert.Equal((0f, 0f), (x, y));
        }
        // The fixture's own renderer keeps its starting size, so the calls did not fall through to
        // some other object.
        Assert.Equal(new Vector2(1f, 2f), renderer.size);
    }

    [Theory]
    [InlineData(false, new[] { 9, 0, 0 })]
    [InlineData(true, new[] { 9, 9, 9 })]     // the whole tree, the inactive leaf too
    public void SortingOrderIsSetOnTheObjectOrItsWholeTree(bool isChildren, int[] expected)
    {
        var leaf = new SceneObject("Leaf");
        var stem = new SceneObject("Stem");
        stem.transform.SetParent(flower.transform);
        leaf.transform.SetParent(stem.transform);
        // Listed from the top of the tree down, in the order of the expected numbers: flower,
        // stem, leaf.
        var renderers = new[] { renderer, stem.AddComponent<SpriteRenderer>(), leaf.AddComponent<SpriteRenderer>() };
        leaf.SetActive(false);

        Util.SetSpriteRendererOrder(flower.transform, 9, isChildren);
        // A null target must be ignored for both values of the flag; the 3 would show up below if
        // it reached a renderer.
        Util.SetSpriteRendererOrder(null, 3, isChildren);

        Assert.Equal(expected, renderers.Select(r => r.sortingOrder));
    }

    [Fact]
    public void ScriptsGetTheDrawingSizeAsTwoResults()
    {
        using var vm = new LuaVM();
        // The script can use Util only after the bindings are registered in this VM.
        HostBindings.Register(vm);
        vm.SetGlobal("marker", flower.GetComponent<Marker>());

        // The marker is passed instead of the renderer, so the lookup on the object is covered
        // from Lua as well. Placeholders, whether 0 or nil, must not change what comes back.
        var results = vm.DoString("""
            Util.UpdateSpriteRendererWH(marker, 2.5, 3)
            local w, h = Util.GetSpriteRendererWH(marker)
            -- the form with two placeholders where the size comes back gives the same
            local w0, h0 = Util.GetSpriteRendererWH(marker, 0, 0)
            local wn, hn = Util.GetSpriteRendererWH(marker, nil, nil)
            return w, h, w0, h0, wn, hn
            """, "sizes.lua");

        // The height was written as the integer 3 but returns as 3.0, because the size is stored
        // as floating point.
        Assert.Equal(new object?[] { 2.5, 3.0, 2.5, 3.0, 2.5, 3.0 }, results);
    }
}
