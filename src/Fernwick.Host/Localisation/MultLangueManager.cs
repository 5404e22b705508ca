using System.Globalization;
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// Owns the display language: resolves text ids from the scripts' rows, the start-up texts and
/// the scripts' fallback function, installs the language's fonts as the first fallback of the two
/// base fonts every localised text uses, and tells listeners when language or fonts change. The
/// manager never writes the language preference; a full switch stores it, then calls
/// <see cref="ChangeFontAsset(int)"/> and <see cref="SetLangueManager(int)"/>.
/// </summary>
public class MultLangueManager : Behaviour
{
    public const string Player_LanguageType = "MultLangueManager_LanguageType";
    public const string Player_AbName = "MultLangueManager_AbName";
    public const string Player_FontName = "MultLangueManager_FontName";

    static LocalisationState State => HostContext.Current.Localisation;

    public static MultLangueManager? Instance
    {
        get => State.Instance is { IsAlive: true } m ? m : null;
        private set => State.Instance = value;
    }

    /// <summary>The scripts' text rows: id (decimal text) to a row with one entry per language column.</summary>
    public static Dictionary<string, LuaTable> LanguageCfg => State.LanguageCfg;

    /// <summary>The texts of the start-up screens by id (decimal text); null until handed over.</summary>
    public static Dictionary<string, LanguageLoadingCfgStruct>? LanguageCfgDict => State.LanguageCfgDict;

    public int langue = -1;
    public string defineAbName = "apk/apkin";
    public string definefontName = "FZPC-Y4 SDF";
    public string definefontName2 = "FZPC-Y4 DynamicSDF";
    public FontAsset? baseFontAsset;
    public FontAsset? baseFontAssetDynamic;

    /// <summary>Loaded fonts by asset name; null marks a font that could not be loaded.</summary>
    public Dictionary<string, FontAsset?> fontDict = [];

    /// <summary>A text slot for the scripts.</summary>
    public string fontName = "";

    public Action? onChangeValue;
    public Action? onChangeFont;

    /// <summary>The column name of the current language (null when the map has no entry for it).</summary>
    public string? langueName => AbbrOf(langue);

    /// <summary>The column name of the default language.</summary>
    public string? defineLangueName => AbbrOf(AppConst.LanguageType);

    static string? AbbrOf(int language) => MultLangueMap.tableMap.TryGetValue(language, out var entry) ? entry.abbr : null;

    // Life cycle ------------------------------------------------------------------------------

    /// <summary>Makes the manager on its own scene object, installs the chosen language's fonts and
    /// takes the chosen language.</summary>
    public static MultLangueManager Init()
    {
        var go = new SceneObject("MultLangueManager");
        var manager = go.AddComponent<MultLangueManager>();
        Instance = manager;
        var type = GetLanguageType();
        manager.ChangeFontAsset(type);
        manager.SetLangueManager(type);
        return manager;
    }

    public static void UnInit()
    {
        if (Instance is { } manager) Destroy(manager.sceneObject);
        State.Instance = null;
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(sceneObject);
        baseFontAsset = LoadFont(defineAbName, definefontName);
        baseFontAssetDynamic = LoadFont(defineAbName, definefontName2);
    }

    // Texts -----------------------------------------------------------------------------------

    /// <summary>The chosen language: the stored preference, else the default language.</summary>
    public static int GetLanguageType() =>
        Preferences.HasKey(Player_LanguageType) ? Preferences.GetInt(Player_LanguageType) : AppConst.LanguageType;

    /// <summary>The text of <paramref name="id"/> in the current language: the scripts' row, then the
    /// start-up texts, then the scripts' "ExcelConfigUtil.GetLanguageStrById"; "" when nothing answers.</summary>
    public static string? GetLanguageText(string? id)
    {
        id ??= "";
        var current = Instance is { } m ? m.langueName : AbbrOf(-1);
        var fallback = AbbrOf(AppConst.LanguageType);
        if (LanguageCfg.TryGetValue(id, out var row) && row.IsAlive)
        {
            var text = current is null ? null : row.Get(current);
            if (text is null && fallback is not null) text = row.Get(fallback);
            return text?.ToString();
        }
        if (LanguageCfgDict is { } dict && dict.TryGetValue(id, out var record))
            return record.Column(current) ?? record.Column(fallback);
        var answer = Util.CallMethod("ExcelConfigUtil", "GetLanguageStrById", id);
        if (answer is null || answer.Length == 0) return "";
        return answer[0] as string;
    }

    /// <summary>Replaces the scripts' rows: each numeric key becomes its decimal text (1001.0 is "1001").</summary>
    public static void InitMultLangueTable(LuaTable? luaTable)
    {
        LanguageCfg.Clear();
        if (luaTable is null) return;
        foreach (var (key, value) in luaTable.Entries())
            if (value is LuaTable row) LanguageCfg[KeyText(key)] = row;
    }

    /// <summary>Replaces the start-up texts by a copy of <paramref name="dict"/>, keyed by decimal text.</summary>
    public static void InitMultLangueTable(IReadOnlyDictionary<long, LanguageLoadingCfgStruct>? dict)
    {
        State.LanguageCfgDict = dict?.ToDictionary(p => p.Key.ToString(CultureInfo.InvariantCulture), p => p.Value);
    }

    public static void InitMultLangueTable(Dictionary<long, LanguageLoadingCfgStruct>? dict) =>
        InitMultLangueTable((IReadOnlyDictionary<long, LanguageLoadingCfgStruct>?)dict);

    static string KeyText(object key) => key switch
    {
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => ((long)d).ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => key.ToString() ?? "",
    };

    // The language map ------------------------------------------------------------------------

    public static void AddMapDict(int key, string str, string abName, string fontName, string dyFontName) =>
        MultLangueMap.tableMap[key] = new MultLangueMapData(str, abName, fontName, dyFontName);

    public static void SetMapDict(int key, string str, string abName, string fontName, string dyFontName) =>
        AddMapDict(key, str, abName, fontName, dyFontName);

    public static void ClearMapDict(int key) => MultLangueMap.tableMap.Remove(key);

    public static void ClearMapDict() => MultLangueMap.tableMap.Clear();

    // Language and fonts ----------------------------------------------------------------------

    /// <summary>Takes <paramref name="langue"/> and notifies the language listeners when it differs
    /// from the current one; fonts and the stored preference stay as they are.</summary>
    public void SetLangueManager(int langue)
    {
        if (langue == this.langue) return;
        this.langue = langue;
        Notify(onChangeValue, "language");
    }

    public void SetLangueManager(MultLangueType langue) => SetLangueManager((int)langue);

    /// <summary>Installs the fonts of a language (the default language's when the map has no entry
    /// for it) and notifies the font listeners; the current language does not change.</summary>
    public void ChangeFontAsset(int multLangueType)
    {
        var map = MultLangueMap.tableMap;
        if (!map.TryGetValue(multLangueType, out var entry) && !map.TryGetValue(AppConst.LanguageType, out entry))
        {
            GameDebugger.LogError($"MultLangueManager: no language entry for {multLangueType} nor for the default language {AppConst.LanguageType}.");
            Notify(onChangeFont, "font");
            return;
        }
        I_ChangeStaticFont(entry.abName, entry.fontName);
        I_ChangeDynamicFont(entry.abName, entry.dyFontName);
        Notify(onChangeFont, "font");
    }

    public void ChangeFontAsset(MultLangueType multLangueType) => ChangeFontAsset((int)multLangueType);

    public void ChangeStaticFont(string abName, string fontName)
    {
        I_ChangeStaticFont(abName, fontName);
        Notify(onChangeFont, "font");
    }

    public void ChangeDynamicFont(string abName, string fontName)
    {
        I_ChangeDynamicFont(abName, fontName);
        Notify(onChangeFont, "font");
    }

    public void I_ChangeStaticFont(string abName, string fontName) => Install(baseFontAsset, abName, fontName);

    public void I_ChangeDynamicFont(string abName, string fontName) => Install(baseFontAssetDynamic, abName, fontName);

    /// <summary>Forgets a loaded (or missing) font, so that its next use loads it again.</summary>
    public void ClearCacheFont(string fontName) => fontDict.Remove(fontName);

    /// <summary>The loaded sprite atlas <paramref name="name"/> + the language's column + "_FontAtlas".</summary>
    public SpriteAtlas? GetSpriteAtlas(string name) =>
        Resources?.GetSpriteAtlasByName(name + langueName + "_FontAtlas");

    void Install(FontAsset? baseFont, string abName, string fontName)
    {
        var font = CachedFont(abName, fontName);
        if (font is null || baseFont is null || !baseFont.IsAlive) return;
        var fallbacks = baseFont.fallbackFontAssets;
        if (fallbacks.Count == 0) fallbacks.Add(font);
        else fallbacks[0] = font;
    }

    FontAsset? CachedFont(string abName, string fontName)
    {
        if (fontDict.TryGetValue(fontName, out var known) && (known is null || known.IsAlive)) return known;
        var font = LoadFont(abName, fontName);
        fontDict[fontName] = font;
        return font;
    }

    static ResourceManager? Resources => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    FontAsset? LoadFont(string abName, string fontName)
    {
        var resources = Resources;
        if (resources is null)
        {
            GameDebugger.LogError($"MultLangueManager: there is no resource manager to load the font {fontName}.");
            return null;
        }
        var font = resources.LoadSyncTMPFontAsset(abName, fontName);
        if (font is null) GameDebugger.LogError($"MultLangueManager: the font {fontName} of {abName} could not be loaded.");
        return font;
    }

    static void Notify(Action? listeners, string what)
    {
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action)listener)();
            }
            catch (Exception e)
            {
                GameDebugger.LogError($"MultLangueManager: a {what} listener failed: {e}");
            }
        }
    }
}
