/*
 * Builds small file lists in memory, turns them into dependency tables with FromFileList, and
 * checks the resulting order, lists and JSON. The FileList helper supplies the input for the
 * tests, so they need no manifest text.
 */
namespace Fernwick.Manifests.Tests;

/// <summary>The dependency table built from a file list.</summary>
public sealed class ModuleDependencyTests
{
    /// <summary>
    /// Fills in only what the table needs; size and md5 are fixed filler. The spreads make new
    /// lists for each entry, and a repeated key would replace the earlier entry.
    /// </summary>
    static ModuleMD5File FileList(params (string key, string hash, string[] deps, string[] sprites)[] entries)
    {
        var list = new ModuleMD5File();
        foreach (var (key, hash, deps, sprites) in entries)
            list.moduleDatas[key] = new ModuleData_AB
            {
                abName = key, size = 10, hash128 = hash, dependency = [.. deps], spriteNames = [.. sprites], md5 = "00",
            };
        return list;
    }

    [Fact]
    public void The_table_takes_every_entry_in_list_order_and_points_each_sprite_name_at_its_bundle()
    {
        // The first bundle depends on two that come later in the list, and the order is not
        // alphabetical, so neither sorting by name nor ordering by dependency would pass.
        var list = FileList(
            ("ui/main.unity3d", "h1", ["ui/icons.unity3d", "base/fonts.unity3d"], []),
            ("ui/icons.unity3d", "h2", [], ["icons", "Flags"]),
            ("base/fonts.unity3d", "h3", [], []));

        var table = ModuleDependency.FromFileList(list);

        Assert.Equal(["ui/main.unity3d", "ui/icons.unity3d", "base/fonts.unity3d"], table.dependency.Keys);
        Assert.Equal(["ui/icons.unity3d", "base/fonts.unity3d"], table.dependency["ui/main.unity3d"]);
        Assert.Equal(["h1", "h2", "h3"], table.hash128.Values);
        Assert.Equal(new Dictionary<string, string> { ["icons"] = "ui/icons.unity3d", ["Flags"] = "ui/icons.unity3d" }, table.spritenames);

        // The table owns its lists: changing the file list afterwards does not reach it.
        list.moduleDatas["ui/main.unity3d"].dependency.Clear();
        Assert.Equal(2, table.dependency["ui/main.unity3d"].Count);
    }

    [Fact]
    public void Bundles_without_sprites_give_an_empty_sprite_object()
    {
        var table = ModuleDependency.FromFileList(FileList(("a/b.unity3d", "h", [], [])));
        // Empty tables must be written as {}, not null or left out, even for a list without
        // entries.
        Assert.Equal("""{"dependency":{"a/b.unity3d":[]},"hash128":{"a/b.unity3d":"h"},"spritenames":{}}""", table.ToJson());
        Assert.Equal("""{"dependency":{},"hash128":{},"spritenames":{}}""", ModuleDependency.FromFileList(new ModuleMD5File()).ToJson());
    }
}
