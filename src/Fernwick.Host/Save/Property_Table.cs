using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// A TABLE cell: a script table, written as the text the script function
/// "DataSerialize"."Serialization" makes of it and read back through "DataSerialize"."DeSerialization".
/// </summary>
[LuaBind]
public sealed class Property_Table : Property
{
    public const string SerializeFunction = "DataSerialize.Serialization";
    public const string DeserializeFunction = "DataSerialize.DeSerialization";

    public LuaTable? value;

    // The text last read or written: written again when the serializer hands back a text that a row
    // line cannot hold, so one bad table never makes the file unreadable.
    string? lastText;

    public override void Load(string va, int index, SaveFileTable saveFileTable)
    {
        value = CallMethodFullNameSaveFile(DeserializeFunction, va);
        lastText = va;
    }

    public override void SetValue(object? va, int index, SaveFileTable saveFileTable) => SetValue(va);

    /// <summary>Keeps <paramref name="va"/> if it is a script table, else none.</summary>
    public override void SetValue(object? va) => value = va as LuaTable;

    public override object? GetValue() => value;

    /// <summary>Serializes the table on every call (without a script host the cell keeps its text).</summary>
    public override string GetSaveValue()
    {
        var text = CallMethodFullNameSaveFile(SerializeFunction, value);
        if (text is null) return lastText ?? "";
        if (text.AsSpan().IndexOfAny('&', '\n', '\r') >= 0)
        {
            Util.LogError($"Property_Table: {SerializeFunction} returned a text with \"&\" or a line break, which a save row cannot hold; the cell keeps its previous text.");
            return lastText ?? "";
        }
        lastText = text;
        return text;
    }

    /// <summary>Takes over the text of the cell this one replaces.</summary>
    internal void KeepTextOf(Property_Table replaced) => lastText = replaced.lastText;

    /// <summary>A script function that takes a text and returns a table, through the script host;
    /// none when no script host is registered.</summary>
    public static LuaTable? CallMethodFullNameSaveFile(string funcName, string arg) =>
        ScriptHost()?.CallFunctionSaveFile(funcName, arg);

    /// <summary>A script function that takes a table and returns a text, through the script host;
    /// none when no script host is registered.</summary>
    public static string? CallMethodFullNameSaveFile(string funcName, LuaTable? arg) =>
        ScriptHost()?.CallFunctionSaveFile(funcName, arg!);

    static LuaManager? ScriptHost() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
}
