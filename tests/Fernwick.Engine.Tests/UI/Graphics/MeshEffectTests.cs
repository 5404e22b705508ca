/*
 * Checks components that rewrite a text's mesh after it is generated: shadow, outline and a small
 * custom modifier. The tests take the vertex stream of a plain text, add an effect, build again
 * and compare the two streams vertex by vertex. This relies on a fixed layout of six vertices per
 * character, with copies placed before the original.
 */
namespace Fernwick.Engine.Tests.UI.Graphics;

public class MeshEffectTests
{
    /// <summary>Moves character i of the stream right by i units, reading it as 6 vertices per character (as a spacing modifier does).</summary>
    sealed class SpreadCharacters : BaseMeshEffect
    {
        readonly List<UIVertex> stream = [];
        public int characters;

        public override void ModifyMesh(VertexHelper vh)
        {
            vh.GetUIVertexStream(stream);
            characters = stream.Count / 6;
            for (var i = 0; i < stream.Count; i++)
            {
                var v = stream[i];
                // Integer division gives the character's index: vertices 0..5 move by 0, 6..11 by
                // 1, and so on.
                v.position.x += i / 6;
                stream[i] = v;
            }
            // Without this the moved triangles would be added to the old ones instead of replacing
            // them.
            vh.Clear();
            vh.AddUIVertexTriangleStream(stream);
        }
    }

    [Fact]
    public void A_shadow_puts_a_moved_tinted_copy_before_the_original()
    {
        using var scene = new UIScene();
        var text = TextTests.Make(scene, "ab", setup: t => t.color = new Color(1f, 1f, 1f, 0.5f));
        var before = TextTests.Stream(text);
        var shadow = text.sceneObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(1f, 0f, 0f, 1f);
        shadow.effectDistance = new Vector2(2f, -3f);
        scene.Build();
        var after = TextTests.Stream(text);
        Assert.Equal(before.Count * 2, after.Count);
        for (var i = 0; i < before.Count; i++)
        {
            Assert.Equal(before[i].position + new Vector3(2f, -3f, 0f), after[i].position);
            // The copy's alpha is the effect's times the graphic's: 1 × 0.5 becomes 128 of 255.
            // Its red replaces the text's white.
            Assert.Equal(new Color32(255, 0, 0, 128), after[i].color);
            Assert.Equal(before[i].position, after[before.Count + i].position);
        }
        // Without the graphic's alpha the copy keeps the effect colour's.
        shadow.useGraphicAlpha = false;
        scene.Build();
        Assert.Equal(255, TextTests.Stream(text)[0].color.a);
        // Disabling the effect rebuilds without it.
        shadow.enabled = false;
        scene.Build();
        Assert.Equal(before.Count, TextTests.Stream(text).Count);
    }

    [Fact]
    public void An_outline_is_four_copies_at_the_corners_of_its_distance()
    {
        using var scene = new UIScene();
        var text = TextTests.Make(scene, "ab");
        var before = TextTests.Stream(text);
        var outline = text.sceneObject.AddComponent<Outline>();
        outline.effectDistance = new Vector2(1f, 2f);
        scene.Build();
        var after = TextTests.Stream(text);
        Assert.Equal(before.Count * 5, after.Count);
        // The order in the stream matters: the original comes last, with offset zero, so it is
        // drawn over its four copies.
        Vector3[] offsets = [new(1f, 2f, 0f), new(1f, -2f, 0f), new(-1f, 2f, 0f), new(-1f, -2f, 0f), Vector3.zero];
        for (var copy = 0; copy < 5; copy++)
            Assert.Equal(before[0].position + offsets[copy], after[copy * before.Count].position);
    }

    [Fact]
    public void A_modifier_after_an_outline_still_reads_six_vertices_per_character()
    {
        using var scene = new UIScene();
        var text = TextTests.Make(scene, "a b");
        var spread = text.sceneObject.AddComponent<SpreadCharacters>();
        scene.Build();
        Assert.Equal(3, spread.characters);
        // If the space had no vertices, b would be read as character 1 and move by 1 instead of 2.
        var s = TextTests.Stream(text);
        // The space's six vertices moved together and still share one point.
        Assert.Single(s.GetRange(6, 6).Select(v => v.position).Distinct());
        text.sceneObject.AddComponent<Outline>();
        // Components run in order: the spreader first, then the outline copies its result.
        scene.Build();
        // The spreader ran again but still counts 3, so it sees the text's own vertices, not the
        // outline's copies, and its reused list was refilled rather than appended to.
        Assert.Equal(3, spread.characters);
        // Four copies and the original, of three characters with six vertices each: 90.
        Assert.Equal(5 * 3 * 6, TextTests.Stream(text).Count);
    }
}
