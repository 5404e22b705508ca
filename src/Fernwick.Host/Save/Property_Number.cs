using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// A NUMBER cell: a 64-bit float, or a disguised number held by reference. Its text is rebuilt only
/// after a change; in a column with number replacement the text is the value's code.
/// </summary>
[LuaBind]
public sealed class Property_Number : Property
{
    internal const string NaNRefused = "错误，写入了NAN数据";

    /// <summary>The cell text last read or produced; null until there is one.</summary>
    public string? saveValue;

    /// <summary>The text must be rebuilt.</summary>
    public bool isUpdate;

    /// <summary>The cell's column.</summary>
    public int index;

    public double value;

    /// <summary>The disguised number the cell holds, if any.</summary>
    public Figure? value1;

    public SaveFileTable? saveFileTable;

    public override void Load(string va, int index, SaveFileTable saveFileTable)
    {
        var number = SaveNumberText.Parse(va);
        this.index = index;
        this.saveFileTable = saveFileTable;
        value = saveFileTable.ParseNValue(index, number);
        value1 = null;
        saveValue = va;
        isUpdate = false;
    }

    public override void SetValue(object? va, int index, SaveFileTable saveFileTable)
    {
        this.index = index;
        this.saveFileTable = saveFileTable;
        isUpdate = true;
        SetValue(va);
    }

    /// <summary>
    /// Null sets 0; a disguised number is kept by reference; a number text is read as its number; NaN
    /// is refused with an error line and the old value stays. A plain number replaces a disguised one, so the value written is always the
    /// value last set.
    /// </summary>
    public override void SetValue(object? va)
    {
        isUpdate = true;
        switch (va)
        {
            case null:
                value = 0;
                value1 = null;
                return;
            case Figure figure:
                value1 = figure;
                return;
        }
        if (!SaveValues.TryNumber(va, out var number) && !(va is string text && SaveNumberText.TryParse(text, out number)))
            throw new ArgumentException($"A NUMBER cell takes a number, not a {va.GetType().Name} (\"{va}\").", nameof(va));
        if (double.IsNaN(number))
        {
            Util.LogError(NaNRefused);
            return;
        }
        value = number;
        value1 = null;
    }

    /// <summary>The disguised number if the cell holds one, else the value.</summary>
    public override object? GetValue() => value1 is not null ? value1 : value;

    /// <summary>
    /// The cell text, rebuilt after a change: the current value (a disguised number's plain value)
    /// passed through the column's replacement list and formatted. Coding disguised numbers too keeps a
    /// replacement column readable: every cell of such a column is read back through the list.
    /// </summary>
    public override string GetSaveValue()
    {
        if (isUpdate || saveValue is null)
        {
            var plain = value1?.value ?? value;
            var written = saveFileTable is not null ? saveFileTable.GetReplaceValue(index, plain) : plain;
            saveValue = SaveNumberText.Format(written);
            isUpdate = false;
        }
        return saveValue;
    }
}
