using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// One cell of a save table row. A cell keeps the text it was read as, or last wrote, so a row that
/// did not change is written back exactly as it was read.
/// </summary>
[LuaBind]
public abstract class Property
{
    /// <summary>Takes the cell text <paramref name="va"/> read from a file for column <paramref name="index"/>.</summary>
    public abstract void Load(string va, int index, SaveFileTable saveFileTable);

    /// <summary>Sets a value for column <paramref name="index"/> of <paramref name="saveFileTable"/>.</summary>
    public abstract void SetValue(object? va, int index, SaveFileTable saveFileTable);

    public abstract void SetValue(object? va);

    public abstract object? GetValue();

    /// <summary>The cell's text in a row line.</summary>
    public abstract string GetSaveValue();
}
