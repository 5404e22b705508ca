/*
 * Runs Lua snippets that pass a bound class's global table where the engine expects a component or
 * asset type, and checks what comes back. Each test makes its own EngineScript, runs one script in
 * it and disposes it on leaving. Two tests cover tables that are accepted, and the last covers
 * tables that are refused with an error.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

/// <summary>A bound class's global table stands for its System.Type wherever a Type is expected.</summary>
public sealed class TypeArgumentScriptTests
{
    [Fact]
    public void ClassTablesSelectComponentTypes()
    {
        using var s = new EngineScript();
        var results = s.Run("""
            local go = SceneObject("Flower")
            local sr = go:AddComponent(SpriteRenderer)
            local box = go:AddComponent(BoxCollider2D)
            return sr, go:GetComponent(SpriteRenderer) == sr, go:GetComponent(Renderer) == sr,
                   go:GetComponent(Collider2D) == box, go:GetComponent(Camera) == nil,
                   go.transform:GetComponent(SpriteRenderer) == sr, #go:GetComponents(Component)
            """);

        // Component objects reach C# as themselves, while Lua integers arrive as long. The count
        // of 3 is one more than the two components the script adds.
        Assert.IsType<SpriteRenderer>(results[0]);
        Assert.Equal(new object?[] { true, true, true, true, true, 3L }, results[1..]);
    }

    [Fact]
    public void ClassTablesSelectTheAssetTypeOfABundleLoad()
    {
        using var s = new EngineScript();
        var png = new Texture(2, 2).EncodeToPNG();
        // Both entries are named "leaf", so only the type argument tells them apart. No entry has
        // type Font, so that load gives nil, seen here as null.
        s.VM.SetGlobal("bytes", new AssetBundleBuilder("art.unity3d")
            .Add("leaf", "Texture", png)
            .AddText("leaf", "TextAsset", "a leaf")
            .Build());

        var results = s.Run("""
            local bundle = AssetBundle.LoadFromMemory(bytes)
            local texture = bundle:LoadAsset("leaf", Texture)
            return texture.width, bundle:LoadAsset("leaf", TextAsset).text, bundle:LoadAsset("leaf", Font)
            """);

        Assert.Equal(new object?[] { 2L, "a leaf", null }, results);
    }

    /// <summary>
    /// The empty table stands for no class, so no overload fits it. Vector3 does resolve to a type,
    /// and the error then names that type.
    /// </summary>
    [Theory]
    [InlineData("go:AddComponent({})", "no overload of 'SceneObject:AddComponent' takes (table)")]
    [InlineData("go:AddComponent(Vector3)", "Fernwick.Engine.Vector3 is no")]
    public void TablesThatAreNoComponentClassAreRejected(string call, string error)
    {
        using var s = new EngineScript();
        var e = Assert.Throws<LuaScriptException>(() => s.Run("local go = SceneObject('x')\n" + call));
        Assert.Contains(error, e.Message);
    }
}
