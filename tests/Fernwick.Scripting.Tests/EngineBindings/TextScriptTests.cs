/*
 * Covers text from Lua: measuring, editing vertex colours, fallback fonts, input widgets and
 * links. Most tests start from WithLabel, which leaves a canvas and a label in Lua globals for
 * later scripts to use. Layout results are read in the same script that changes the text, either
 * through preferredHeight or after ForceMeshUpdate, so they need no frame. Only the widget test
 * steps the driver, to have typed input handled.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

public sealed class TextScriptTests
{
    /// <summary>A script world with an overlay canvas and a text-mesh text 200 wide on it, as the global <c>label</c>.</summary>
    static EngineScript WithLabel()
    {
        var s = new EngineScript();
        // canvas and label are deliberately not local: a local would end with this chunk, and the
        // tests' own scripts could not see it.
        s.Run("""
            canvas = SceneObject("Canvas"):AddComponent(Canvas)
            label = SceneObject("Label"):AddComponent(TextMeshProUGUI)
            label.transform:SetParent(canvas.transform, false)
            label.rectTransform.sizeDelta = Vector2(200, 50)
            label.fontSize = 20
            """);
        return s;
    }

    [Fact]
    public void A_script_sets_text_and_reads_the_preferred_height_which_grows_with_the_wrapped_lines()
    {
        using var s = WithLabel();
        // The height is read right after each change, with no frame step or forced update, so it
        // has to follow the current text and wrapping setting. The twelve words do not fit the
        // label's width of 200, so they wrap.
        var r = s.Run("""
            label.text = "Fern"
            local one = label.preferredHeight
            label.text = "Fern fern fern fern fern fern fern fern fern fern fern fern"
            local many = label.preferredHeight
            label.enableWordWrapping = false
            return one, many, label.preferredHeight, label.text
            """);
        // Convert takes a boxed long as well as a double, so the test does not depend on whether
        // Lua returns an integer or a float.
        var (one, many, unwrapped) = (Convert.ToDouble(r[0]), Convert.ToDouble(r[1]), Convert.ToDouble(r[2]));
        Assert.True(one > 15 && one < 40, $"one line of 20 pixels is {one} high");
        Assert.True(many > 2.5 * one, $"wrapped: {many}");
        // With wrapping off the long text is a single line again, so its height equals that of the
        // short text.
        Assert.Equal(one, unwrapped, 3);
        Assert.Equal("Fern fern fern fern fern fern fern fern fern fern fern fern", r[3]);
    }

    [Fact]
    public void A_script_fades_one_character_through_its_vertex_colours_and_pushes_them_without_a_new_layout()
    {
        using var s = WithLabel();
        var label = (TextMeshProUGUI)s.Eval("return label")!;
        // ForceMeshUpdate has to come first, because the script reads the character and mesh data
        // that it builds. Each colour is read, changed and stored back before UpdateVertexData
        // pushes the array to the mesh.
        var r = s.Run("""
            label.text = "a b"
            label.horizontalAlignment = TextHorizontalAlignment.Right
            label:ForceMeshUpdate()
            local info = label.textInfo
            local b = info.characterInfo[2]
            local colors = info.meshInfo[0].colors32
            for k = 0, 3 do
              local c = colors[b.vertexIndex + k]
              c.a = 0
              colors[b.vertexIndex + k] = c
            end
            label:UpdateVertexData()
            return info.characterCount, b.isVisible, b.vertexIndex, string.char(b.character),
                info.characterInfo[1].isVisible, info.lineCount, info.characterInfo[2].layout.lineIndex
            """);
        // The space counts as a character but is not visible and takes no vertices. The four
        // vertices of "a" are 0 to 3, so those of "b" start at 4.
        Assert.Equal(new object?[] { 3L, true, 4L, "b", false, 1L, 0L }, r);
        var mesh = label.builtMesh;
        var v = default(UIVertex);
        // Vertex 4 belongs to "b" and must be transparent, while vertex 0 belongs to "a" and must
        // stay opaque. A new layout in between would have brought back the colour of "b".
        mesh.PopulateUIVertex(ref v, 4);
        Assert.Equal(0, v.color.a);
        mesh.PopulateUIVertex(ref v, 0);
        Assert.Equal(255, v.color.a);
    }

    [Fact]
    public void A_script_chains_fallback_fonts_and_finds_glyphs_through_them()
    {
        using var s = new EngineScript();
        // The fallback list counts from 0, even in Lua. Inserting at 0 puts third ahead of second,
        // and RemoveAt(0) takes it out again, leaving second alone.
        var r = s.Run("""
            local base = FontAsset.CreateBuiltin()
            local second = FontAsset.CreateBuiltin()
            local third = FontAsset.CreateBuiltin()
            local list = base.fallbackFontAssets
            list:Add(second)
            list:Insert(0, third)
            local firstName = list[0] == third
            list:RemoveAt(0)
            local face = base.faceInfo
            return list.Count, firstName, list[0] == second, base:UsesFontAsset(second), second:UsesFontAsset(base),
                base:HasCharacter(65), face.ascentLine > 0, face.descentLine < 0, base.samplingPointSize
            """);
        // UsesFontAsset follows fallbacks in one direction: base reaches second, but second does
        // not reach base. Character 65 is "A".
        Assert.Equal(new object?[] { 1L, true, true, true, false, true, true, true, 64L }, r);
    }

    [Fact]
    public void A_script_builds_a_text_mesh_input_field_and_a_dropdown_and_hears_their_events()
    {
        using var s = WithLabel();
        // The field is activated before the typing below so that the text goes to it. Both
        // listeners are added before the change they should hear, and what they record is kept in
        // globals for the last script.
        s.Run("""
            local fieldObject = SceneObject("Field")
            fieldObject.transform:SetParent(canvas.transform, false)
            field = fieldObject:AddComponent(TextMeshInputField)
            field.textComponent = label
            field.pointSize = 18
            submitted = nil
            field.onSubmit:AddListener(function(text) submitted = text end)
            field:ActivateInputField()

            local pickObject = SceneObject("Pick")
            pickObject.transform:SetParent(canvas.transform, false)
            pick = pickObject:AddComponent(TextMeshDropdown)
            caption = SceneObject("Caption"):AddComponent(TextMeshProUGUI)
            caption.transform:SetParent(pickObject.transform, false)
            pick.captionText = caption
            pick:AddOptions({ "玫瑰", "Fern" })
            picked = {}
            pick.onValueChanged:AddListener(function(v) picked[#picked + 1] = v end)
            pick.value = 1
            """);
        // The line break submits the field and is not part of the submitted text.
        s.World.InputState.TypeText("rose\n");
        s.Driver.Step();

        // The label was made with size 20, so 18 shows that the field passes its pointSize on.
        // Options count from 0, so value 1 picks "Fern", and the listener hears that one change
        // once. Submitting also takes the focus away.
        Assert.Equal(new object?[] { "rose", "rose", 18.0, 1L, 1L, "Fern", false },
            s.Run("return submitted, label.text, label.fontSize, #picked, picked[1], caption.text, field.isFocused"));
    }

    [Fact]
    public void Scripts_make_world_texts_and_ask_for_links_and_characters_under_a_point()
    {
        using var s = WithLabel();
        var r = s.Run("""
            local world = SceneObject("Sign"):AddComponent(TextMeshPro)
            world.text = "Hello <link=\"shop\">shop</link>"
            world:ForceMeshUpdate()
            label.text = "<link=\"a\">far</link>"
            label:ForceMeshUpdate()
            local info = world.textInfo
            return info.characterCount, info.linkCount, info.linkInfo[0]:GetLinkID(), info.linkInfo[0]:GetLinkText(),
                   TextUtilities.FindIntersectingLink(label, Vector3(-5000, -5000, 0), nil),
                   TextUtilities.FindIntersectingCharacter(world, Vector3(-5000, -5000, 0), Camera.main, true),
                   world.renderer ~= nil
            """);
        // Tags are not counted as characters: "Hello " and "shop" make 6 + 4 = 10. Both searches
        // return -1 because the point lies far from either text.
        Assert.Equal(new object?[] { 10L, 1L, "shop", "shop", -1L, -1L, true }, r);
    }
}
