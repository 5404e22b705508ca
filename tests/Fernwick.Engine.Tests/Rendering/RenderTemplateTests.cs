/*
 * Loads a scene from template JSON and checks that the field values arrive in the components'
 * public properties. The objects are looked up by tag or name straight after LoadScene, with no
 * frame stepped between, so the values must be in place when it returns. Some are checked by their
 * effect, through a screen-to-world conversion and a physics query.
 */
namespace Fernwick.Engine.Tests.Rendering;

public class RenderTemplateTests
{
    [Fact]
    public void Scene_templates_set_cameras_renderers_colliders_and_sources_by_their_public_names()
    {
        using var scene = new RenderScene(200, 100);
        // Enum values are written by name, vectors and colours as number arrays. Panel gives no
        // transform, sprite or material, so those keep their defaults.
        const string json = """
            { "scene": "Show", "objects": [
              { "name": "Main Camera", "tag": "MainCamera",
                "transform": { "position": [0, 0, -10] },
                "components": [ { "type": "Camera", "fields": {
                  "orthographic": true, "orthographicSize": 5, "depth": -1,
                  "clearFlags": "SolidColor", "backgroundColor": [0, 0, 0, 1], "cullingMask": -1 } } ] },
              { "name": "Panel", "layer": "2D",
                "components": [
                  { "type": "SpriteRenderer", "fields": {
                    "color": [1, 0, 0, 1], "drawMode": "Sliced", "size": [4, 2],
                    "sortingLayerName": "Default", "sortingOrder": 7, "flipX": true } },
                  { "type": "BoxCollider2D", "fields": { "size": [4, 2], "offset": [0, 1], "isTrigger": true } },
                  { "type": "AudioSource", "fields": { "playOnAwake": false, "loop": true, "volume": 0.5 } } ] } ] }
            """;
        Template.Parse(json, "scenes/Show.json").LoadScene();

        var camera = Camera.main!;
        Assert.True(camera.orthographic);
        // Pixel (100, 50) is the centre of the screen, so x and y are 0; 11 units ahead of the
        // camera at z -10 gives z 1.
        Assert.Equal(new Vector3(0f, 0f, 1f), camera.ScreenToWorldPoint(new Vector3(100f, 50f, 11f)));
        var panel = SceneObject.Find("Panel")!;
        var sprite = panel.GetComponent<SpriteRenderer>()!;
        Assert.Equal((SpriteDrawMode.Sliced, new Vector2(4f, 2f), 7, true), (sprite.drawMode, sprite.size, sprite.sortingOrder, sprite.flipX));
        Assert.Equal("Sprites/Default", sprite.sharedMaterial.shader.name);
        var box = panel.GetComponent<BoxCollider2D>()!;
        // The box spans x -2 to 2 and, moved up by its offset, y 0 to 2. The point is inside only
        // if both fields were applied: without the offset the box would end at y 1.
        Assert.Same(box, Engine.Physics2D.OverlapPoint(new Vector2(1.5f, 1.9f)));
        var source = panel.GetComponent<AudioSource>()!;
        Assert.Equal((false, true, 0.5f), (source.playOnAwake, source.loop, source.volume));
    }
}
