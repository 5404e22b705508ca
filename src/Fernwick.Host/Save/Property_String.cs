using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// A STRING cell. Row lines have no escaping, so a value loses every "&amp;" (the cell separator) and
/// every line break (the row separator) when it is set: a string holding them would split its row
/// and make the whole file unreadable.
/// </summary>
[LuaBind]
public sealed class Property_String : Property
{
    public string value = "";

    public override void Load(string va, int index, SaveFileTable saveFileTable) => value = va;

    public override void SetValue(object? va, int index, SaveFileTable saveFileTable) => SetValue(va);

    public override void SetValue(object? va)
    {
        value = va switch
        {
            null => "",
            string s => Clean(s),
            _ => throw new ArgumentException($"A STRING cell takes a string, not a {va.GetType().Name} (\"{va}\").", nameof(va)),
        };
    }

    public override object? GetValue() => value;

    public override string GetSaveValue() => value;

    static string Clean(string s) =>
        s.AsSpan().IndexOfAny('&', '\n', '\r') < 0 ? s : s.Replace("&", "").Replace("\n", "").Replace("\r", "");
}
