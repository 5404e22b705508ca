/*
 * Checks that Lua scripts can set up rendering objects and get engine values back from them. One
 * test configures a camera and compares its answers with the same calls made from C#; the other
 * makes a texture, a sprite and a material and returns what it reads back from them. Scripts
 * return several values at once, which arrive as an array in the order of the return list.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

public sealed class RenderingScriptTests
{
    [Fact]
    public void AScriptSetsUpTheMainCameraAndAsksItForRays()
    {
        using var s = new EngineScript();
        // The size is set before the script runs because the conversions between screen and world
        // depend on it; at 800 by 600, pixel (400, 300) is the centre.
        s.World.ScreenState.SetSize(800, 600);
        var results = s.Run("""
            local go = SceneObject("MapCamera")
            go.tag = "MainCamera"
            local cam = go:AddComponent(ComponentTypes.Resolve("Camera"))
            cam.orthographic = true
            cam.orthographicSize = 5
            cam.clearFlags = ClearFlags.SolidColor
            go.transform.position = Vector3(10, 0, -10)
            local ray = cam:ScreenPointToRay(Vector3(400, 300, 0))
            local screen = cam:WorldToScreenPoint(Vector3(10, 5, 0))
            return Camera.main == cam, ray.origin, ray.direction, screen, Camera.allCamerasCount
            """);

        var camera = Camera.main!;
        Assert.Equal(true, results[0]);
        // The expected origin comes from the same camera called in C#, so this proves that
        // arguments and results cross the binding intact, not that the projection is right.
        Assert.Equal(camera.ScreenPointToRay(new Vector3(400f, 300f, 0f)).origin, results[1]);
        Assert.Equal(new Vector3(0f, 0f, 1f), results[2]);
        Assert.Equal(camera.WorldToScreenPoint(new Vector3(10f, 5f, 0f)), results[3]);
        Assert.Equal(1L, results[4]);
    }

    [Fact]
    public void MaterialsAndTexturesAreMadeAndShadedFromScripts()
    {
        using var s = new EngineScript();
        var results = s.Run("""
            local tex = Texture(2, 2)
            tex:SetPixel(1, 0, Color.red)
            tex:Apply()
            local sprite = Sprite.Create(tex, Rect(0, 0, 2, 2), Vector2(0.5, 0.5), 100)
            local go = SceneObject("Leaf")
            local sr = go:AddComponent(ComponentTypes.Resolve("SpriteRenderer"))
            sr.sprite = sprite
            sr.drawMode = SpriteDrawMode.Sliced
            local own = sr.material
            own:SetColor("_Color", Color(0, 1, 0, 1))
            return tex:GetPixel(1, 0) == Color.red, sprite.texture == tex, sr.sprite.rect.width,
                   own.name:find("(Instance)", 1, true) ~= nil, own:GetColor("_Color").g, sr.drawMode == SpriteDrawMode.Sliced
            """);

        // Lua floats arrive as doubles, hence 2.0 and 1.0. The script's find call passes true for
        // a plain search, since the parentheses in "(Instance)" would otherwise be read as a Lua
        // pattern capture.
        Assert.Equal(new object?[] { true, true, 2.0, true, 1.0, true }, results);
    }
}
