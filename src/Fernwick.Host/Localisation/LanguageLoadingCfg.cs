namespace Fernwick.Host;

/// <summary>A text of the start-up screens in each language; the field names are the language
/// columns.</summary>
public sealed class LanguageLoadingCfgStruct
{
    public LanguageLoadingCfgStruct() { }

    public LanguageLoadingCfgStruct(long id, string cn, string en)
    {
        this.id = id;
        this.cn = cn;
        this.en = en;
    }

    public long id;
    public string cn = "";
    public string en = "";

    /// <summary>The text of the column <paramref name="column"/>, or null when the record has no
    /// such column.</summary>
    public string? Column(string? column) => column switch
    {
        "cn" => cn,
        "en" => en,
        _ => null,
    };
}

/// <summary>The built-in texts of the start-up UI (progress, prompts, version line, tips).</summary>
public static class LanguageLoadingCfg
{
    static readonly Lazy<IReadOnlyDictionary<long, LanguageLoadingCfgStruct>> config = new(Build);

    /// <summary>Built once when first used.</summary>
    public static IReadOnlyDictionary<long, LanguageLoadingCfgStruct> Config => config.Value;

    static IReadOnlyDictionary<long, LanguageLoadingCfgStruct> Build()
    {
        LanguageLoadingCfgStruct[] rows =
        [
            new(1, "加载 {0}%", "Loading {0}%"),
            new(2, "更新中 {0}%", "Updating {0}%"),
            new(3, "版本需要更新，是否更新？", "The version needs to be updated. Are you sure?"),
            new(4, "确定", "Confirm"),
            new(5, "取消", "Cancel"),
            new(6, "更新失败，请检查网络后重试", "Update failed, please check the network and try again"),
            new(7, "更新", "Update"),
            new(8, "当前版本:{0}", "Current Version:{0}"),
            new(9, "最新版本:{0}", "New Version:{0}"),
            new(10, "版本:{0}", "Ver:{0}"),
            new(100, "正在清理杂草…", "Cleaning up weeds..."),
            new(101, "种子正在发芽…", "The seeds are germinating..."),
            new(102, "正在采集月光石…", "Moonstone is being collected..."),
            new(103, "正在向女神祈祷…", "Praying to the goddess..."),
            new(104, "正在升级魔法小屋…", "Upgrading the Magic Lodge..."),
            new(105, "正在净化土地…", "The land is being purified..."),
        ];
        return rows.ToDictionary(r => r.id);
    }
}
