namespace Fernwick.Host;

/// <summary>One language's entry: its column name in the text tables and where its fonts are.</summary>
public sealed class MultLangueMapData
{
    public MultLangueMapData() { }

    public MultLangueMapData(string abbr, string abName, string fontName, string dyFontName)
    {
        this.abbr = abbr;
        this.abName = abName;
        this.fontName = fontName;
        this.dyFontName = dyFontName;
    }

    public string abbr = "";
    public string abName = "";
    public string fontName = "";
    public string dyFontName = "";
}

/// <summary>The language map: language number to its entry. The scripts add further languages.</summary>
public static class MultLangueMap
{
    /// <summary>The map of the calling thread's host (one per world).</summary>
    public static Dictionary<int, MultLangueMapData> tableMap => HostContext.Current.Localisation.TableMap;

    internal static Dictionary<int, MultLangueMapData> Initial() => new()
    {
        [0] = new("en", "apk/apkin", "PoetsenOne SDF", "PoetsenOne SDF"),
        [1] = new("cn", "apk/apkin", "FZPC-Y4_cn SDF", "FZPC-Y4_cn DynamicSDF"),
    };
}
