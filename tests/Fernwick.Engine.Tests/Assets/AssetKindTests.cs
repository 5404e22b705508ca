/*
 * Reads the asset kinds back out of bundles and checks the errors that malformed payloads give.
 * Kinds builds one bundle whose entries refer to each other, so loading a material, atlas or video
 * clip also exercises the lookup of its shader or texture. The malformed cases go into a small
 * bundle of their own, which loads normally; the failure appears only when the asset is requested.
 * Bundles register in the current world, which is created for each test and disposed after them.
 */
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

/// <summary>Each asset kind read out of a bundle, and the errors malformed payloads give.</summary>
public sealed class AssetKindTests : IDisposable
{
    readonly World world = new();

    public void Dispose()
    {
        // Unloads while the world and its registry still exist, destroying the loaded assets too.
        AssetBundle.UnloadAllAssetBundles(true);
        world.Dispose();
    }

    /// <summary>
    /// The shader's property names are read from these uniforms, in order. One has a precision
    /// qualifier, so the reader must find the name after it and not take a fixed word position.
    /// </summary>
    const string GreyShader = """
        #version 330 core
        uniform sampler2D _MainTex;
        uniform highp float _Grayness;
        uniform vec4 _Color;
        """;

    /// <summary>
    /// The material names its shader by the declared "Custom/Grey", not by the asset name "grey",
    /// while textures go by asset name within the same bundle. Since a loaded name is refused a
    /// second time, a test can call this only once unless it unloads in between.
    /// </summary>
    static AssetBundle Kinds() => AssetBundle.LoadFromMemory(new AssetBundleBuilder("test/kinds.unity3d")
        .Add("sheet", "Texture", TestMedia.Png(8, 4, BundleFiles.Red))
        .AddText("grey", "Shader", GreyShader, """{"shaderName":"Custom/Grey","renderQueue":2500}""")
        .AddText("greyMat", "Material", """
            {"shader":"Custom/Grey","renderQueue":3100,
             "floats":{"_Grayness":0.75},"ints":{"_Steps":3},
             "colors":{"_Color":[1,0.5,0,1]},"vectors":{"_Offset":[1,2,3,4]},
             "textures":{"_MainTex":"sheet","_Mask":null}}
            """)
        .AddText("icons", "SpriteAtlas", """
            {"tag":"Icons","sprites":[
              {"name":"coin","texture":"sheet","rect":[0,0,4,4],"pivot":[0,0]},
              {"name":"gem","texture":"sheet","rect":[4,0,4,4],"border":[1,1,1,1]}]}
            """)
        .AddText("intro", "VideoClip", """{"frameRate":2,"frames":["sheet","sheet","sheet"]}""")
        .AddText("outro", "VideoClip", """{"frameRate":30,"length":2.5,"width":640,"height":360}""")
        .AddText("panel", "TemplateAsset", """{"name":"Panel","children":[]}""", path: "prefabs/Panel.json")
        .AddText("levels", "DataAsset", """{"count":2,"names":["a","b"],"Speed":1.5}""", """{"type":"Game.LevelTable"}""")
        .Add("title", "Font", TestMedia.FontHeader())
        .Build())!;

    [Fact]
    public void Materials_carry_shader_parameters_and_queue()
    {
        var bundle = Kinds();
        var material = bundle.LoadAsset<Material>("greyMat")!;
        Assert.Same(bundle.LoadAsset<Shader>("grey"), material.shader);
        Assert.Equal(3100, material.renderQueue);
        Assert.Equal(0.75f, material.GetFloat("_Grayness"));
        Assert.Equal(3, material.GetInt("_Steps"));
        Assert.Equal(new Color(1, 0.5f, 0, 1), material.color);
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Offset"));
        Assert.Same(bundle.LoadAsset<Texture>("sheet"), material.mainTexture);
        // A texture given as null in the document loads without error and reads as null.
        Assert.Null(material.GetTexture("_Mask"));
        Assert.True(material.HasProperty("_Grayness"));
        Assert.True(material.HasProperty("_Steps"));
        Assert.False(material.HasProperty("_Nothing"));

        // A negative queue drops the material's own value of 3100, and the shader's 2500 applies
        // again.
        material.renderQueue = -1;
        Assert.Equal(2500, material.renderQueue);
    }

    /// <summary>
    /// Changes to a copy must not reach its source, whether the copy came from the constructor or
    /// from Instantiate. Only the shader is shared. The source keeps its shader's queue after the
    /// copy sets its own.
    /// </summary>
    [Fact]
    public void A_material_copy_is_independent_of_its_source()
    {
        var source = new Material(Shader.Find("UI/Default")!) { name = "Default UI Material" };
        source.SetFloat("_A", 1);
        source.color = Color.red;
        var copy = new Material(source);
        copy.SetFloat("_A", 2);
        copy.color = Color.blue;
        copy.renderQueue = 10;

        Assert.Equal(("Default UI Material", 1f, Color.red), (source.name, source.GetFloat("_A"), source.color));
        Assert.Equal((2f, Color.blue, 10), (copy.GetFloat("_A"), copy.color, copy.renderQueue));
        Assert.Equal(Shader.TransparentQueue, source.renderQueue);
        Assert.Same(source.shader, copy.shader);

        var instance = EngineObject.Instantiate(source);
        instance.SetFloat("_A", 3);
        Assert.NotSame(source, instance);
        Assert.Equal((1f, 3f, Color.red), (source.GetFloat("_A"), instance.GetFloat("_A"), instance.color));
    }

    /// <summary>
    /// Reading a parameter that was never set gives a default: zero for numbers and vectors, white
    /// for the colour.
    /// </summary>
    [Fact]
    public void Material_defaults_and_one_slot_per_parameter_name()
    {
        var m = new Material(Shader.Find("Sprites/Default")!);
        Assert.Equal((0f, 0, Color.white, default(Vector4)), (m.GetFloat("_X"), m.GetInt("_X"), m.color, m.GetVector("_X")));
        // Numbers share one slot per name, so the float replaces the integer and GetInt then reads
        // 2.5 as 2. Colours and vectors share a slot in the same way.
        m.SetInt("_N", 4);
        m.SetFloat("_N", 2.5f);
        Assert.Equal((2.5f, 2), (m.GetFloat("_N"), m.GetInt("_N")));
        m.SetColor("_V", new Color(1, 2, 3, 4));
        m.SetVector("_V", new Vector4(5, 6, 7, 8));
        Assert.Equal(new Color(5, 6, 7, 8), m.GetColor("_V"));
        Assert.True(m.HasProperty("_MainTex")); // declared by the shader
    }

    [Fact]
    public void Shaders_are_found_by_name_builtin_or_from_loaded_bundles()
    {
        Assert.Equal("Sprites/Default", Shader.Find("Sprites/Default")!.name);
        Assert.Contains("_ClipRect", Shader.Find("UI/Default")!.propertyNames);
        // This check has to come before the bundle is loaded, because loading it is enough to make
        // the shader findable; no asset needs to be requested.
        Assert.Null(Shader.Find("Custom/Grey"));

        var bundle = Kinds();
        var grey = Shader.Find("Custom/Grey")!; // findable as soon as its bundle is loaded
        Assert.Equal(2500, grey.renderQueue);
        Assert.Equal(["_MainTex", "_Grayness", "_Color"], grey.propertyNames);

        bundle.Unload(true);
        Assert.Null(Shader.Find("Custom/Grey"));
    }

    [Fact]
    public void Atlases_hold_named_sprites_on_their_textures()
    {
        var bundle = Kinds();
        var atlas = bundle.LoadAsset<SpriteAtlas>("icons")!;
        var sheet = bundle.LoadAsset<Texture>("sheet")!;
        Assert.Equal(("Icons", 2), (atlas.tag, atlas.spriteCount));
        Assert.Equal(["coin", "gem"], atlas.GetSprites().Select(s => s.name));
        // Both sprites lie on the same sheet, which is listed once and not once per sprite.
        Assert.Equal([sheet], atlas.textures);
        var gem = atlas.GetSprite("gem")!;
        Assert.Equal((new Rect(4, 0, 4, 4), new Vector4(1, 1, 1, 1)), (gem.rect, gem.border));
        Assert.Same(sheet, gem.texture);
        // Sprite names in an atlas are case-sensitive, unlike asset names in a bundle.
        Assert.Null(atlas.GetSprite("Gem"));

        bundle.Unload(true);
        Assert.False(gem.IsAlive);
    }

    [Fact]
    public void Video_clips_know_their_length_and_frames()
    {
        var bundle = Kinds();
        var intro = bundle.LoadAsset<VideoClip>("intro")!;
        // Three frames at 2 per second last 1.5 s, and the size comes from the 8 × 4 frame
        // texture. The time 1.2 falls in frame 2 (1.2 × 2 = 2.4), while index 3 is past the end
        // and gives null.
        Assert.Equal((3L, 1.5, 8, 4, true), (intro.frameCount, intro.length, intro.width, intro.height, intro.hasFrames));
        Assert.Same(bundle.LoadAsset<Texture>("sheet"), intro.GetFrameAt(1.2));
        Assert.Null(intro.GetFrame(3));

        var outro = bundle.LoadAsset<VideoClip>("outro")!;
        // Without frames the count is worked out from the length: 2.5 s × 30 = 75. The size is the
        // one stated in the document.
        Assert.Equal((75L, 2.5, 640, 360, false), (outro.frameCount, outro.length, outro.width, outro.height, outro.hasFrames));
    }

    [Fact]
    public void Templates_data_assets_and_fonts_keep_their_documents_and_bytes()
    {
        var bundle = Kinds();
        // The lookup ignores case, but the document path keeps the case it was built with. The
        // name is the asset's "panel", not the "Panel" inside the document.
        var template = bundle.LoadAsset<TemplateAsset>("prefabs/panel.json")!;
        Assert.Equal(("panel", "prefabs/Panel.json"), (template.name, template.documentPath));
        Assert.Contains("\"Panel\"", template.Json);

        var data = bundle.LoadAsset<DataAsset>("levels")!;
        Assert.Equal("Game.LevelTable", data.typeName);
        var table = data.Read<LevelTable>();
        Assert.Equal((2, 1.5f), (table.count, table.Speed));
        Assert.Equal(["a", "b"], table.names);
        // The stored document is an object, so reading it as an array fails with a data error
        // instead of giving an empty result.
        Assert.Throws<InvalidDataException>(() => data.Read<int[]>());

        var font = bundle.LoadAsset<Font>("title")!;
        Assert.Equal(("title", 28), (font.name, font.data.Length));
    }

    /// <summary>
    /// Mixes public fields with a property because the reader must fill both. The count starts at
    /// -1, so a value that was skipped could not pass for one that was read.
    /// </summary>
    sealed class LevelTable
    {
        public int count = -1;
        public string[] names = [];
        public float Speed { get; set; }
    }

    /// <summary>
    /// Gives the type, payload, metadata and a fragment of the expected error. In the "Blurry" case
    /// the payload is no image either, yet the error names the filter mode, so the metadata has to
    /// be checked before the image is decoded.
    /// </summary>
    public static TheoryData<string, string, string?, string> Malformed() => new()
    {
        { "Texture", "not an image", null, "not a readable PNG or JPEG" },
        { "Texture", "x", """{"filterMode":"Blurry"}""", "'filterMode' must be one of" },
        { "Sprite", "", """{"texture":"missing"}""", "refers to 'missing' (Texture)" },
        { "Sprite", "", """{"texture":{"bundle":"other/b.unity3d","name":"t"}}""", "in bundle 'other/b.unity3d', which is not loaded" },
        { "Sprite", "", """{"atlas":"Nowhere","sprite":"x"}""", "sprite 'x' of atlas 'Nowhere' is not available" },
        { "SpriteAtlas", "{\"sprites\":5}", null, "needs a 'sprites' array" },
        { "SpriteAtlas", "{\"sprites\":[{\"name\":\"a\"}]}", null, "sprite 'a' needs a 'texture'" },
        { "SpriteAtlas", "{\"sprites\":[", null, "not valid JSON" },
        { "VideoClip", "{\"frameRate\":0}", null, "positive 'frameRate'" },
        { "VideoClip", "{\"frameRate\":25}", null, "needs 'frameCount', 'length' or 'frames'" },
        { "VideoClip", "{\"frameRate\":25,\"frameCount\":\"many\"}", null, "'frameCount' must be a whole number" },
        { "Shader", "  ", null, "shader source is empty" },
        { "Material", "{\"shader\":\"UI/Default\",\"ints\":{\"_N\":\"3\"}}", null, "'_N' must be a whole number" },
        { "Material", "{}", null, "needs a 'shader'" },
        { "Material", "{\"shader\":\"No/Such\"}", null, "the shader 'No/Such' is not loaded" },
        { "Material", "{\"shader\":\"UI/Default\",\"floats\":{\"_A\":\"x\"}}", null, "'_A' must be a finite number" },
        { "Material", "{\"shader\":\"UI/Default\",\"colors\":{\"_C\":[1,2]}}", null, "'_C' must be an array of 4 numbers" },
        { "TemplateAsset", "{\"a\":", null, "not valid JSON" },
        { "DataAsset", "nope", null, "not valid JSON" },
        { "AudioClip", "RIFF", null, "neither WAV nor Ogg" },
        { "Font", "not a font at all", null, "not a TrueType or OpenType font" },
    };

    /// <summary>
    /// The builder checks types and metadata syntax but not payloads, so these bundles build and
    /// load. The asset then gives null and exactly one error, whose prefix names the asset, its
    /// type and the bundle.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_payloads_fail_with_a_reason_and_load_as_null(string type, string payload, string? meta, string expected)
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("test/bad.unity3d").AddText("bad", type, payload, meta).Build())!;
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset("bad"));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith($"Cannot load asset 'bad' ({type}) from bundle 'test/bad.unity3d': ", error);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// The sprite names itself as its texture. The loader has to notice that the asset is already
    /// being read, since endless recursion would overflow the stack and end the whole test process.
    /// </summary>
    [Fact]
    public void An_asset_that_refers_to_itself_fails_instead_of_looping()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("test/loop.unity3d")
            .Add("self", "Sprite", null, """{"texture":"self"}""")
            .Build())!;
        Assert.Null(bundle.LoadAsset<Sprite>("self"));
    }

    [Fact]
    public void Hosts_can_register_their_own_asset_kinds()
    {
        // Registration must come before the builder runs, because adding an asset of an
        // unregistered type throws. The kind's name is separate from the class it produces, so
        // loading "hero" yields a plain TextAsset.
        AssetKinds.Register("Test.Skeleton", typeof(TextAsset), p => new TextAsset("skeleton:" + p.text));
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("test/skel.unity3d").AddText("hero", "Test.Skeleton", "bones").Build())!;
        Assert.Equal("skeleton:bones", ((TextAsset)bundle.LoadAsset("hero")!).text);
    }
}
