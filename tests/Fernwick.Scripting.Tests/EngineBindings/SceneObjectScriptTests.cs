/*
 * Exercises scene objects from Lua: creation, parenting, lookup by path, components, inherited
 * members, destruction, and the limits of what a script may reach. A test runs a script on its own
 * EngineScript, then checks the returned values or the C# objects behind them. Lua globals outlive
 * a single Run, which lets a later call inspect objects that an earlier one stored, with
 * Driver.Step advancing the frame in between.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

public sealed class SceneObjectScriptTests
{
    [Fact]
    public void AScriptBuildsFindsAndDestroysAnObjectWithASpriteRenderer()
    {
        using var s = new EngineScript();
        var results = s.Run("""
            local root = SceneObject("Garden")
            local go = SceneObject("Flower")
            go.transform:SetParent(root.transform, false)
            local sr = go:AddComponent(ComponentTypes.Resolve("SpriteRenderer"))
            sr.color = Color(1, 0, 0, 0.5)
            sr.sortingOrder = 7
            go.transform.localPosition = Vector3(1, 2, 3)
            go.transform:Translate(1, 0, 0)
            local found = SceneObject.Find("Garden/Flower")
            local sameRenderer = found:GetComponent(ComponentTypes.Resolve("SpriteRenderer")) == sr
            return go, sr, found == go, sameRenderer, EngineObject.Alive(go)
            """);

        // Script values come back as the engine's own objects, so the checks below can read them
        // directly from C#.
        var go = Assert.IsType<SceneObject>(results[0]);
        var sr = Assert.IsType<SpriteRenderer>(results[1]);
        Assert.Equal(new object?[] { true, true, true }, results[2..]);
        Assert.Same(go, sr.sceneObject);
        Assert.Equal("Garden", go.transform.parent!.sceneObject.name);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), sr.color);
        Assert.Equal(7, sr.sortingOrder);
        // Translate adds (1, 0, 0) to the local position (1, 2, 3) set before it, which gives (2,
        // 2, 3).
        Assert.Equal(new Vector3(2f, 2f, 3f), go.transform.localPosition);

        // Destroying is deferred to the end of the frame; the script's handle stays usable and
        // tells it apart from a live object.
        s.Run("""
            flower = SceneObject.Find("Garden/Flower")
            renderer = flower:GetComponent(ComponentTypes.Resolve("SpriteRenderer"))
            EngineObject.Destroy(flower)
            """);
        Assert.Equal(true, s.Eval("return EngineObject.Alive(flower)"));
        s.Driver.Step();
        // Once the frame has ended, the renderer is dead along with the object that carried it,
        // and the path lookup gives nil.
        Assert.Equal(new object?[] { false, false, false, true },
            s.Run("""return EngineObject.Alive(flower), flower.IsAlive, EngineObject.Alive(renderer), SceneObject.Find("Garden/Flower") == nil"""));
        // The C# reference taken before the destruction reports the same state as the Lua handle.
        Assert.False(go.IsAlive);
        Assert.Equal(false, s.Eval("return EngineObject.Alive(nil)"));
    }

    [Fact]
    public void ComponentsAreReachedThroughTheirBoundBaseClasses()
    {
        using var s = new EngineScript();
        // The 2 by 2 box spans -1 to 1 around the origin, so (0.5, 0.5) lies inside. Disabling the
        // collider makes the same query miss at once, with no frame step between.
        var results = s.Run("""
            local go = SceneObject("Tile")
            local box = go:AddComponent(ComponentTypes.Resolve("BoxCollider2D"))
            box.size = Vector2(2, 2)
            local inside = box:OverlapPoint(Vector2(0.5, 0.5))
            box.enabled = false
            local whenOff = box:OverlapPoint(Vector2(0.5, 0.5))
            -- members of Collider2D, Behaviour, Component and EngineObject on one object
            return inside, whenOff, box.isActiveAndEnabled, box.sceneObject == go, box.transform == go.transform, box.name
            """);

        Assert.Equal(new object?[] { true, false, false, true, true, "Tile" }, results);
    }

    [Fact]
    public void HierarchyIsWalkedFromScripts()
    {
        using var s = new EngineScript();
        var results = s.Run("""
            local root = SceneObject("Board")
            for i = 1, 3 do
              local cell = SceneObject("Cell" .. i)
              cell.transform:SetParent(root.transform)
            end
            root.transform:GetChild(2):SetAsFirstSibling()
            local t = root.transform
            return t.childCount, t:GetChild(0).sceneObject.name, t:Find("Cell2").parent == t,
                   #root:GetComponentsInChildren(ComponentTypes.Resolve("Transform")),
                   Scenes.activeScene.rootCount
            """);

        // Children count from 0, so GetChild(2) is Cell3, and moving it first gives Cell3, Cell1,
        // Cell2. The four transforms are the three cells and the root itself, and the scene has
        // one root because the cells were parented.
        Assert.Equal(new object?[] { 3L, "Cell3", true, 4L, 1L }, results);
    }

    [Theory]
    [InlineData("SpriteRenderer()")]                         // components only come from AddComponent
    [InlineData("Texture(2, 2).GpuHandle")]                  // backend objects stay in C#
    [InlineData("RenderTexture(4, 4).GpuHandle")]
    [InlineData("Log.AddSink")]
    [InlineData("ComponentTypes.Register")]
    [InlineData("SortingLayers.Define")]
    public void EnginePlumbingIsNotReachable(string expression)
    {
        using var s = new EngineScript();

        // The expression is assigned to a local because Lua does not accept a bare member access
        // such as "Log.AddSink" as a statement.
        var e = Assert.Throws<LuaScriptException>(() => s.Run($"local x = {expression}"));

        // Either message passes, since a row may fail on reading a member or on calling something
        // that cannot be called.
        Assert.Matches("has no member|attempt to call", e.Message);
    }

    [Theory]
    [InlineData("SceneObject('a', SpriteRenderer)", "true\tfalse")]
    [InlineData("SceneObject('a', SpriteRenderer, BoxCollider2D)", "true\ttrue")]
    [InlineData("SceneObject('a')", "false\tfalse")]
    public void A_scene_object_is_created_with_the_component_types_given(string create, string expected)
    {
        using var script = new EngineScript();
        // The doubled backslash leaves \t for Lua to turn into a tab, which matches the real tab
        // that C# puts in the expected string.
        var result = script.Eval($"local o = {create} return tostring(o:GetComponent(SpriteRenderer) ~= nil) .. '\\t' .. tostring(o:GetComponent(BoxCollider2D) ~= nil)");
        Assert.Equal(expected, result);
    }
}
