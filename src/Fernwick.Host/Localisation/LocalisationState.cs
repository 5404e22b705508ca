using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>The language manager's tables of one host (one world).</summary>
public sealed class LocalisationState
{
    internal MultLangueManager? Instance;
    internal Dictionary<int, MultLangueMapData> TableMap = MultLangueMap.Initial();
    internal Dictionary<string, LuaTable> LanguageCfg = [];
    internal Dictionary<string, LanguageLoadingCfgStruct>? LanguageCfgDict;
}
