/*
 * Copies a small scene tree from Lua through the different forms of Instantiate and checks both
 * the copy and what it was copied from. Garden builds the tree as Lua globals, and each copying
 * test then runs a second chunk in the same VM that makes the copy and returns facts about it.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

/// <summary>Scripts copy scene objects through the generic Instantiate, bound over its constraint.</summary>
public sealed class InstantiateScriptTests
{
    /// <summary>
    /// root, renderer and holder are left global on purpose, as the next chunk uses them. The order
    /// Rose, Tulip matters because the children are checked by index.
    /// </summary>
    const string Garden = """
        root = SceneObject("Bed")
        for _, name in ipairs({ "Rose", "Tulip" }) do
          local child = SceneObject(name)
          child.transform:SetParent(root.transform, false)
        end
        renderer = root:AddComponent(SpriteRenderer)
        renderer.sortingOrder = 4
        holder = SceneObject("Holder")
        """;

    /// <summary>
    /// The second value is the expected parent's name, with an empty string for a copy at the top
    /// level.
    /// </summary>
    [Theory]
    [InlineData("EngineObject.Instantiate(root)", "")]
    [InlineData("EngineObject.Instantiate(root, holder.transform)", "Holder")]
    [InlineData("EngineObject.Instantiate(root, holder.transform, true)", "Holder")]
    [InlineData("EngineObject.Instantiate(root, Vector3(5, 6, 0), Quaternion.identity)", "")]
    [InlineData("EngineObject.Instantiate(root, Vector3(5, 6, 0), Quaternion.identity, holder.transform)", "Holder")]
    public void ACopyHasTheSameChildrenAndLeavesTheOriginalAlone(string call, string parent)
    {
        using var s = new EngineScript();
        s.Run(Garden);
        // With two dollar signs, {{call}} is filled in by C# and single braces would stay literal.
        // The comparisons with root, its first child and renderer show that the copies are new
        // objects and not shared ones.
        var results = s.Run($$"""
            local copy = {{call}}
            local t = copy.transform
            return copy, copy ~= root, t.childCount, t:GetChild(0).name, t:GetChild(1).name,
                   t:GetChild(0) ~= root.transform:GetChild(0), copy:GetComponent(SpriteRenderer).sortingOrder,
                   copy:GetComponent(SpriteRenderer) ~= renderer, t.parent and t.parent.name or "",
                   root.transform.childCount, root.transform.parent == nil, root.name
            """);

        var copy = Assert.IsType<SceneObject>(results[0]);
        Assert.Equal(new object?[] { true, 2L, "Rose", "Tulip", true, 4L, true, parent, 2L, true, "Bed" }, results[1..]);
        Assert.Equal("Bed(Clone)", copy.name);
        // holder is never moved from its starting place, so the position given is also the world
        // position of the copy parented to it.
        if (call.Contains("Vector3")) Assert.Equal(new Vector3(5, 6, 0), copy.transform.position);
    }

    [Fact]
    public void CopyingAComponentReturnsItAsItsOwnTypeOnTheCopiedObject()
    {
        using var s = new EngineScript();
        s.Run(Garden);
        // Copying a component copies the whole scene object it sits on, which is why the new owner
        // has both children.
        var results = s.Run("""
            local copy = EngineObject.Instantiate(renderer)
            return copy, copy.sortingOrder, copy.sceneObject ~= root, copy.sceneObject.transform.childCount
            """);

        // IsType accepts the exact type alone, so a result typed as a base class would fail here.
        Assert.IsType<SpriteRenderer>(results[0]);
        Assert.Equal(new object?[] { 4L, true, 2L }, results[1..]);
    }

    [Fact]
    public void CopyingNilOrAPlainValueIsAnError()
    {
        using var s = new EngineScript();
        Assert.Throws<LuaScriptException>(() => s.Run("EngineObject.Instantiate(nil)"));
        var e = Assert.Throws<LuaScriptException>(() => s.Run("EngineObject.Instantiate(3)"));
        // The message must name the called function, so that a script author can find the bad
        // call.
        Assert.Contains("EngineObject.Instantiate", e.Message);
    }
}
