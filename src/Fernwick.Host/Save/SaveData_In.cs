using System.Text;

namespace Fernwick.Host;

/// <summary>A table block read from a save file that no table has claimed yet: its lines after the name line.</summary>
public sealed class SaveData_In
{
    /// <summary>The block's lines after its name line (count, headers, rows), empty lines left out.</summary>
    public List<string> list = new();

    public StringBuilder stringBuilder = new();

    /// <summary>The lines joined, each followed by a line feed, as they are written back.</summary>
    public string str = "";

    /// <summary>Joins <see cref="list"/> into <see cref="str"/>.</summary>
    internal void Finish()
    {
        stringBuilder.Clear();
        foreach (var line in list) stringBuilder.Append(line).Append('\n');
        str = stringBuilder.ToString();
        stringBuilder.Clear();
    }
}
