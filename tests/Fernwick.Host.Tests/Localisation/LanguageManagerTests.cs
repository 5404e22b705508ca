/*
 * Exercises MultLangueManager end to end: which fonts it hangs behind the base fonts, where a text
 * id is looked up, and how labels react to a change of language. The constructor boots a host and
 * puts a font bundle and its dependency table in the data folder, and each test then calls
 * MultLangueManager.Init itself, after setting the preference, default language or map entry it
 * needs. Language and fonts are separate steps: SetLangueManager moves the language and
 * ChangeFontAsset swaps the fallback fonts. The manager, its text table and AppConst.LanguageType
 * are static, so Dispose uninitialises the manager after each test.
 */
using System.Runtime.CompilerServices;
using Fernwick.Engine;
using Fernwick.Manifests;

namespace Fernwick.Host.Tests;

/// <summary>
/// The language manager in a booted host whose built-in bundle "apk/apkin" holds the five fonts
/// the language map names: the base fonts are a Latin face, the Chinese fonts a CJK face.
/// </summary>
public sealed class LanguageManagerTests : IDisposable
{
    const uint Han = 0x4E2D; // 中, in the CJK fixture only

    readonly HostHarness host = new();
    readonly LogCapture log = Log.Capture();

    /// <summary>
    /// The bundle and its table must be on disk before the last line, because ResourceManager.Init
    /// reads the table from the data folder and a bundle the table does not list is not loaded.
    /// </summary>
    public LanguageManagerTests()
    {
        host.StartScripts();
        var latin = Fixture("DejaVuSans.ttf");
        var mono = Fixture("DejaVuSansMono.ttf");
        var cjk = Fixture("DroidSansFallback-CJKSubset.ttf");
        Directory.CreateDirectory(host.DataPath + "apk");
        // Two faces would serve the glyph checks; the asset names are what the tests compare. The
        // names with "_cn" get the CJK face, so finding a Chinese character proves that one of
        // them is in use.
        new AssetBundleBuilder("apk/apkin.unity3d")
            .Add("FZPC-Y4 SDF", "Font", latin)
            .Add("FZPC-Y4 DynamicSDF", "Font", latin)
            .Add("PoetsenOne SDF", "Font", mono)
            .Add("FZPC-Y4_cn SDF", "Font", cjk)
            .Add("FZPC-Y4_cn DynamicSDF", "Font", cjk)
            .BuildToFile(host.DataPath + "apk/apkin.unity3d");
        // The key is the full bundle name with its extension, and the empty list says that the
        // bundle depends on no other.
        var table = new ModuleDependency();
        table.dependency["apk/apkin.unity3d"] = [];
        File.WriteAllText(host.DataPath + ModuleDependency.FileName, table.ToJson());
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!.Init();
    }

    /// <summary>
    /// The manager goes first, while the host it was created in still exists, and the host goes
    /// last.
    /// </summary>
    public void Dispose()
    {
        MultLangueManager.UnInit();
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so callers must leave the second
    /// argument out. Two steps up from the Localisation folder is tests, which leads to
    /// tests/Fernwick.Engine.Tests/Text/Fixtures; the sources must therefore still be where they
    /// were built.
    /// </summary>
    static byte[] Fixture(string name, [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Fernwick.Engine.Tests", "Text", "Fixtures", name));

    static MultLangueManager Manager => MultLangueManager.Instance!;

    [Fact]
    public void Init_installs_the_chosen_languages_fonts_behind_the_base_fonts_and_takes_the_language()
    {
        // Must precede Init, which takes its starting language from this preference; 1 gives "cn"
        // below.
        Preferences.SetInt(MultLangueManager.Player_LanguageType, 1);
        var changes = 0;
        var manager = MultLangueManager.Init();
        Assert.Equal("MultLangueManager", manager.sceneObject.name);
        Assert.Equal(1, manager.langue);
        Assert.Equal("cn", manager.langueName);

        var baseFont = manager.baseFontAsset!;
        // The pair shows where the glyph comes from: the base font lacks it, and only a search
        // through the fallbacks finds it.
        Assert.False(baseFont.HasCharacter(Han));
        Assert.True(baseFont.HasCharacter(Han, searchFallbacks: true));
        Assert.Equal("FZPC-Y4_cn SDF", baseFont.fallbackFontAssets[0].name);
        Assert.Equal("FZPC-Y4_cn DynamicSDF", manager.fontDict.Keys.Last());

        // English: the fallback 0 of both base fonts is replaced, not added to.
        manager.onChangeFont += () => changes++;
        // Replaces the fallback of the static and the dynamic base font, yet raises onChangeFont
        // once for both.
        manager.ChangeFontAsset(MultLangueType.English);
        Assert.Single(baseFont.fallbackFontAssets);
        Assert.Equal("PoetsenOne SDF", baseFont.fallbackFontAssets[0].name);
        Assert.Equal("PoetsenOne SDF", manager.baseFontAssetDynamic!.fallbackFontAssets[0].name);
        Assert.Equal(1, changes);
        Assert.Equal(1, manager.langue); // fonts only
    }

    [Fact]
    public void A_language_without_an_entry_gets_the_default_languages_fonts_and_a_font_loads_once()
    {
        AppConst.LanguageType = 1;
        var manager = MultLangueManager.Init();
        // English goes in first so that the next call has something to undo. Language 7 has no map
        // entry and falls back to LanguageType 1, the "_cn" fonts; without this step those would
        // already be in place from Init and the check would prove nothing.
        manager.ChangeFontAsset(MultLangueType.English);
        manager.ChangeFontAsset(7);
        Assert.Equal("FZPC-Y4_cn SDF", manager.baseFontAsset!.fallbackFontAssets[0].name);

        var cached = manager.fontDict["FZPC-Y4_cn SDF"];
        manager.ChangeStaticFont("apk/apkin", "FZPC-Y4_cn SDF");
        manager.ChangeStaticFont("apk/apkin", "FZPC-Y4_cn SDF");
        Assert.Same(cached, manager.fontDict["FZPC-Y4_cn SDF"]);

        // A font that cannot be loaded is remembered as missing until the cache entry is cleared.
        manager.ChangeStaticFont("apk/apkin", "NoSuchFont");
        // The failed load leaves a key with a null value, which is how a known missing font
        // differs from one never asked for. Fallback 0 keeps the font it had.
        Assert.True(manager.fontDict.ContainsKey("NoSuchFont"));
        Assert.Null(manager.fontDict["NoSuchFont"]);
        Assert.Same(cached, manager.baseFontAsset.fallbackFontAssets[0]);
        manager.ClearCacheFont("NoSuchFont");
        Assert.False(manager.fontDict.ContainsKey("NoSuchFont"));
    }

    [Fact]
    public void Setting_the_current_language_again_notifies_nobody()
    {
        var manager = MultLangueManager.Init();
        var changes = 0;
        manager.onChangeValue += () => changes++;
        manager.SetLangueManager(manager.langue);
        Assert.Equal(0, changes);
        // The two calls must add up to one notification: the move to English raises the event, and
        // 0 names that same language, so the second call changes nothing. This needs Init to start
        // in a language other than English.
        manager.SetLangueManager(MultLangueType.English);
        manager.SetLangueManager(0);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Texts_come_from_the_script_rows_then_the_start_up_texts_then_the_scripts()
    {
        // Makes Chinese the default column. With English active, row 1001 has no "en" text, so its
        // "cn" text is returned.
        AppConst.LanguageType = 1;
        MultLangueManager.InitMultLangueTable(LanguageLoadingCfg.Config);
        var manager = MultLangueManager.Init();
        manager.SetLangueManager(MultLangueType.English);
        host.VM.DoString("""
            MultLangueManager.InitMultLangueTable({ [1001.0] = { cn = "只有中文" }, [1002] = { cn = "中", en = "Both" } })
            ExcelConfigUtil = { GetLanguageStrById = function(id) if id == "77" then return "from scripts" end if id == "78" then return 78 end end }
            """);

        // A script key written as 1001.0 must end up as the string "1001", without a fraction.
        Assert.Equal(["1001", "1002"], MultLangueManager.LanguageCfg.Keys.Order());
        Assert.Equal("只有中文", MultLangueManager.GetLanguageText("1001")); // the default language's column
        Assert.Equal("Both", MultLangueManager.GetLanguageText("1002"));
        Assert.Equal("Loading {0}%", MultLangueManager.GetLanguageText("1"));
        // Ids 77 to 79 are in neither table, so the script function is asked, with the id as a
        // string.
        Assert.Equal("from scripts", MultLangueManager.GetLanguageText("77"));
        Assert.Null(MultLangueManager.GetLanguageText("78"));      // not a string
        Assert.Equal("", MultLangueManager.GetLanguageText("79")); // nothing returned

        manager.SetLangueManager(MultLangueType.SimplifiedChinese);
        Assert.Equal("正在清理杂草…", MultLangueManager.GetLanguageText("100"));
        Assert.Equal("加载 {0}%", host.VM.DoString("return MultLangueManager.GetLanguageText('1')")[0]);
    }

    [Fact]
    public void The_language_map_takes_script_entries_and_the_localised_atlas_name_follows_the_language()
    {
        // The entry is added before Init and gives language 7 a name and two fonts, in contrast to
        // the unmapped 7 that falls back to the default.
        MultLangueManager.AddMapDict(7, "de", "apk/apkin", "PoetsenOne SDF", "PoetsenOne SDF");
        var manager = MultLangueManager.Init();
        manager.SetLangueManager(7);
        Assert.Equal("de", manager.langueName);
        manager.ChangeFontAsset(7);
        Assert.Equal("PoetsenOne SDF", manager.baseFontAsset!.fallbackFontAssets[0].name);
        // The language stays 7, but langueName is looked up in the map, so removing the entry
        // makes it null at once.
        MultLangueManager.ClearMapDict(7);
        Assert.Null(manager.langueName);
        MultLangueManager.ClearMapDict();
        Assert.Empty(MultLangueMap.tableMap);
    }

    /// <summary>
    /// Builds the label while inactive, so that meshPro, languageId and args are set before
    /// activation brings the component to life. The object's name matters too: the script test
    /// finds it as "Label".
    /// </summary>
    static (TextMeshProUGUI Text, TextMeshProUGUILean Lean) LocalisedText(string id = "", string[]? args = null)
    {
        var go = new SceneObject("Label");
        go.SetActive(false);
        var text = go.AddComponent<TextMeshProUGUI>();
        var lean = go.AddComponent<TextMeshProUGUILean>();
        lean.meshPro = text;
        lean.languageId = id;
        lean.args = args;
        go.SetActive(true);
        return (text, lean);
    }

    [Fact]
    public void A_localised_text_joins_its_parts_and_follows_the_language()
    {
        AppConst.LanguageType = 1;
        MultLangueManager.InitMultLangueTable(LanguageLoadingCfg.Config);
        var manager = MultLangueManager.Init();
        manager.SetLangueManager(MultLangueType.English);
        var (text, lean) = LocalisedText("1", ["45"]);
        Assert.Equal("Loading 45%", text.text);

        // Parts are collected between StartAdd and EndAdd and replace the earlier text. Id 8 with
        // "3" gives "Current Version:3", the literal adds " / " and id 4 adds "Confirm".
        lean.StartAdd();
        lean.AddId("8", ["3"]);
        lean.AddString(" / ");
        lean.AddId("4", null);
        lean.EndAdd();
        Assert.Equal("Current Version:3 / Confirm", text.text);

        // The label is rebuilt from its stored parts: both ids are looked up again with their
        // arguments, and the literal is kept.
        manager.SetLangueManager(MultLangueType.SimplifiedChinese);
        Assert.Equal("当前版本:3 / 确定", text.text);

        // No arguments: the text is shown as it stands, "{0}" included.
        lean.SetId("10", []);
        Assert.Equal("版本:{0}", text.text);

        // A text that does not match its arguments is logged; the shown text stays.
        MultLangueManager.InitMultLangueTable(new Dictionary<long, LanguageLoadingCfgStruct> { [5] = new(5, "{1}", "{1}") });
        // "{1}" asks for a second argument where one is given, so formatting fails.
        lean.SetId("5", ["only one"]);
        Assert.Equal("版本:{0}", text.text);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("does not match its arguments"));
    }

    [Fact]
    public void Destroyed_localised_components_hear_no_more_changes()
    {
        MultLangueManager.InitMultLangueTable(LanguageLoadingCfg.Config);
        var manager = MultLangueManager.Init();
        manager.SetLangueManager(MultLangueType.English);
        var (text, lean) = LocalisedText("4");
        Assert.Equal("Confirm", text.text);
        EngineObject.Destroy(lean);
        // Lets the destruction take effect before the language and fonts change.
        host.Driver.Step();
        manager.SetLangueManager(MultLangueType.SimplifiedChinese);
        manager.ChangeFontAsset(MultLangueType.SimplifiedChinese);
        Assert.Equal("Confirm", text.text);
        // A delegate becomes null when its last handler is removed, so null proves that the
        // component unsubscribed from both events.
        Assert.Null(manager.onChangeValue);
        Assert.Null(manager.onChangeFont);
    }

    [Fact]
    public void Scripts_build_localised_texts_by_parts()
    {
        MultLangueManager.InitMultLangueTable(LanguageLoadingCfg.Config);
        MultLangueManager.Init().SetLangueManager(MultLangueType.English);
        var (text, _) = LocalisedText();
        // The label has an empty id, so its text comes from these calls alone. The Lua table
        // arrives as the argument array and "1.0.26" fills the placeholder of id 9.
        host.VM.DoString("""
            local lean = SceneObject.Find("Label"):GetComponent(TextMeshProUGUILean)
            lean:StartAdd()
            lean:AddId("9", { "1.0.26" })
            lean:AddString("!")
            lean:EndAdd()
            """);
        Assert.Equal("New Version:1.0.26!", text.text);
    }
}
