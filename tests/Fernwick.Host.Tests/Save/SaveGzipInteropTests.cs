using System.Text;
using static Fernwick.Host.Tests.Save.SaveTables;

namespace Fernwick.Host.Tests.Save;

/// <summary>Save files against the system's gzip: a file made by hand loads, and a file we write is plain gzip after the marker.</summary>
public class SaveGzipInteropTests
{
    // Written by hand from the file format: CR LF line ends, a replacement column, a stored column
    // no longer defined (extra), a table nobody creates (Old), the closing separator.
    const string HandWritten =
        "------\r\nItems\r\n4\r\nid\r\nlevel,2,1:250,2:600\r\nname\r\nextra\r\n" +
        "1&2&Rose bush&x\r\n2&1&Fern&y\r\n3&7&&z\r\n\r\n" +
        "------\r\nOld\r\n1\r\nv\r\n1E-05\r\n\r\n" +
        "------\r\n";

    [GzipFact]
    public void A_file_made_by_hand_with_the_system_gzip_loads()
    {
        using var files = new SaveTestFiles();
        var gz = SaveTestFiles.RunTool(GzipFactAttribute.Tool!, "-6 -c -n", Encoding.UTF8.GetBytes(HandWritten));
        Assert.True(gz is { Code: 0 }, "gzip failed");
        File.WriteAllBytes(files.MainFile(), [.. Encoding.ASCII.GetBytes("1712345678901" + SaveFileManager.ysConst), .. gz!.Value.Output]);

        var store = files.Loaded();
        var items = Loaded(store, "Items", ["id", "level", "name"], [N, N, S]);
        Assert.False(store.IsError());
        Assert.Equal(1712345678901, store.GetSaveFileTime());
        AssertRows(items, [1.0, 600.0, "Rose bush"], [2.0, 250.0, "Fern"], [3.0, 7.0, ""]);

        // Unchanged rows keep their text (and the dropped field); the unread table goes back as it was.
        Assert.Equal(
            "------\nItems\n3\nid\nlevel,2,1:250,2:600\nname\n1&2&Rose bush&x\n2&1&Fern&y\n3&7&&z\n\n" +
            "------\nOld\n1\nv\n1E-05\n\n------\n",
            store.BuildSaveText());
    }

    [GzipFact]
    public void A_file_we_write_is_a_stamp_the_marker_and_plain_gzip()
    {
        using var files = new SaveTestFiles();
        var store = files.Loaded();
        var table = Create(store, "Garden", ["plot", "plant", "level"], [N, S, N], [0, "", 0]);
        table.AddReplacePro("level");
        Add(table, 1, "Rose", 250);
        Add(table, 2, "Fern", 600);
        Add(table, 3, "Rose", 250);
        Add(table, 0.0001, "Moss", 0.00001);
        SaveTestFiles.SaveNow(store);

        var file = File.ReadAllBytes(files.MainFile());
        var marker = Array.IndexOf(file, (byte)SaveFileManager.ysConst[0]);
        Assert.Equal(13, marker);
        Assert.All(file[..marker], b => Assert.InRange(b, (byte)'0', (byte)'9'));
        Assert.Equal(SaveFileManager.ysConst, Encoding.ASCII.GetString(file, marker, 5));

        var plain = SaveTestFiles.RunTool(GzipFactAttribute.Tool!, "-d -c", file[(marker + 5)..]);
        Assert.True(plain is { Code: 0 }, "gzip -d failed");
        Assert.Equal(
            "------\nGarden\n3\nplot\nplant\nlevel,3,1:250,2:600,3:1E-05\n1&Rose&1\n2&Fern&2\n3&Rose&1\n0.0001&Moss&3\n\n------\n",
            Encoding.UTF8.GetString(plain!.Value.Output));
    }
}
