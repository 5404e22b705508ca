using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// A localised text-mesh text made of parts (text ids with format arguments, literal strings):
/// resolved again on every language change and laid out again on every font change.
/// </summary>
public class TextMeshLean : BaseMultLangue
{
    /// <summary>The text it drives (set in the scene).</summary>
    public Behaviour? meshPro;

    /// <summary>The initial text id (a setting).</summary>
    public string languageId = "";

    /// <summary>The initial format arguments (a setting).</summary>
    public string[]? args;

    public List<TextMeshData> textMeshData = [];

    Action? fontHandler;

    protected override void Awake()
    {
        base.Awake();
        if (Manager is { } manager)
        {
            fontHandler = OnChangeFontAsset;
            manager.onChangeFont += fontHandler;
        }
        if (textMeshData.Count == 0) textMeshData.Add(new TextMeshData_id(languageId, args));
        OnChangeLangueValue();
    }

    /// <summary>Joins the parts and shows the result; a text that does not match its format arguments
    /// is logged and the shown text stays.</summary>
    public override void OnChangeLangueValue()
    {
        string text;
        try
        {
            text = string.Concat(textMeshData.Select(part => part.GetString()));
        }
        catch (FormatException e)
        {
            GameDebugger.LogError($"{sceneObject.name}: the text of id '{languageId}' does not match its arguments: {e.Message}");
            return;
        }
        OnChangeLangue(text);
    }

    public override void OnChangeLangue(string text) => LocalisedText.Set(meshPro, text);

    /// <summary>Sets the current text again, so that it is laid out with the new fallback font.</summary>
    public virtual void OnChangeFontAsset()
    {
        if (LocalisedText.Get(meshPro) is { } current) LocalisedText.Set(meshPro, current);
    }

    /// <summary>One id part, shown now.</summary>
    public virtual void SetId(string? id, string[]? args)
    {
        ClearTextMeshData();
        languageId = id ?? "";
        this.args = args;
        textMeshData.Add(new TextMeshData_id(id, args));
        OnChangeLangueValue();
    }

    /// <summary>One literal part, shown now.</summary>
    public virtual void SetString(string? str)
    {
        ClearTextMeshData();
        textMeshData.Add(new TextMeshData_string(str));
        OnChangeLangueValue();
    }

    public void StartAdd() => ClearTextMeshData();

    public void AddId(string? id, string[]? arg) => textMeshData.Add(new TextMeshData_id(id, arg));

    public void AddString(string? str) => textMeshData.Add(new TextMeshData_string(str));

    public void EndAdd() => OnChangeLangueValue();

    public void UpdateText() => OnChangeLangueValue();

    public void ClearTextMeshData()
    {
        textMeshData.Clear();
        languageId = "";
        args = null;
    }

    protected override void OnDestroy()
    {
        if (Manager is { } manager && fontHandler is not null) manager.onChangeFont -= fontHandler;
        fontHandler = null;
        base.OnDestroy();
    }
}

/// <summary>A localised world-space text.</summary>
public class TextMeshProLean : TextMeshLean
{
}

/// <summary>A localised UI text.</summary>
public class TextMeshProUGUILean : TextMeshLean
{
}
