using System.Globalization;

namespace Fernwick.Host;

/// <summary>One part of a localised text.</summary>
public class TextMeshData
{
    public virtual string GetString() => "";
}

/// <summary>A text id with optional format arguments ({0} is the first).</summary>
public class TextMeshData_id : TextMeshData
{
    public string id = "";
    public string[]? args;

    public TextMeshData_id() { }

    public TextMeshData_id(string? id, string[]? args)
    {
        this.id = id ?? "";
        this.args = args;
    }

    /// <summary>"" for an empty id; else the id's text, formatted with the arguments when there is
    /// at least one. A text that does not match its arguments throws <see cref="FormatException"/>.</summary>
    public override string GetString()
    {
        if (string.IsNullOrEmpty(id)) return "";
        var text = MultLangueManager.GetLanguageText(id) ?? "";
        if (args is not { Length: > 0 }) return text;
        return string.Format(CultureInfo.InvariantCulture, text, args.Cast<object?>().ToArray());
    }
}

/// <summary>A literal string.</summary>
public class TextMeshData_string : TextMeshData
{
    public string str = "";

    public TextMeshData_string() { }

    public TextMeshData_string(string? str) => this.str = str ?? "";

    public override string GetString() => str;
}
