/*
 * Calls the two manifest writers directly on temporary folders, without a host or server. The
 * tests compare the exact JSON written and list the folder afterwards, so a leftover temporary
 * file or a lost old file shows up.
 */
using Fernwick.Manifests;

namespace Fernwick.Host.Tests.Update;

/// <summary>The two writers of the local copies of the manifests.</summary>
public sealed class ManifestWriterTests
{
    /// <summary>
    /// Builds a list from short tuples; size and MD5 are fixed fillers, since the dependency table
    /// checked here contains neither.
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
    public void Writing_the_dependency_table_replaces_the_old_file_and_leaves_no_temporary()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("dependency.json"), "old and much longer than the new table");

        // The folder is passed with a trailing slash here and without one in the failing case
        // below, so both forms must lead to the same file.
        ManifestWriters.WriteDependencyJson(FileList(("a/b.unity3d", "h", ["a/c.unity3d"], ["s"])), folder.Path + "/");

        var written = File.ReadAllText(folder.File("dependency.json"));
        Assert.Equal("""{"dependency":{"a/b.unity3d":["a/c.unity3d"]},"hash128":{"a/b.unity3d":"h"},"spritenames":{"s":"a/b.unity3d"}}""", written);
        Assert.Equal(["dependency.json"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_configuration_read_without_modules_is_written_back_with_modules_null()
    {
        using var folder = new TempFolder();
        var remote = ModuleConfig.Parse("""{"appVersion":"1.0.25","resVersion":"1.0.7","resUrl":["http://127.0.0.1:8765/"]}""");

        Assert.True(ManifestWriters.WriteModuleConfig(remote, folder.Path));

        var text = File.ReadAllText(folder.File("ModuleConfig.txt"));
        Assert.Equal(
            """{"appVersion":"1.0.25","iOSUrl":"","androidUrl":"","resVersion":"1.0.7","resUrl":["http://127.0.0.1:8765/"],"modules":null,"updateMode":0,"isForceUpdateApp":0}""",
            text);
        // Parsing the text and serializing it again must give the same text, so null modules do
        // not turn into an empty list on the way.
        Assert.Equal(text, ModuleConfig.Parse(text).ToJson());
    }

    [Fact]
    public void Without_a_remote_configuration_nothing_is_written()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("ModuleConfig.txt"), "kept");

        Assert.False(ManifestWriters.WriteModuleConfig(null, folder.Path));

        Assert.Equal("kept", File.ReadAllText(folder.File("ModuleConfig.txt")));
    }

    [Fact]
    public void A_write_that_fails_reports_it_and_loses_nothing()
    {
        using var folder = new TempFolder();
        // A folder already holds the target's name, so no file can be put there and the write has
        // to fail.
        Directory.CreateDirectory(folder.File("dependency.json"));
        File.WriteAllText(folder.File("keep.txt"), "x");

        Assert.ThrowsAny<IOException>(() => ManifestWriters.WriteDependencyJson(new ModuleMD5File(), folder.Path));

        Assert.True(Directory.Exists(folder.File("dependency.json")));
        // GetFiles leaves out folders, so keep.txt alone means that the failed write left no
        // temporary file behind.
        Assert.Equal(["keep.txt"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }
}
