/*
 * Checks that sweeping a folder tree deletes the temporary files of replacements, returns their
 * number and spares files with similar names. A missing folder counts as zero.
 */
namespace Fernwick.Host.Tests;

public sealed class FileReplacementSweepTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Only_the_temporary_files_of_replacements_are_swept_from_every_subfolder()
    {
        string[] leftovers = ["apk/apkin.unity3d.ae6feef62ea5.tmp", "dependency.json.0123456789ab.tmp"];
        // Each name breaks the pattern in one way: no id, 6 hex digits instead of 12, no .tmp
        // ending, upper-case digits, or 13 digits.
        string[] kept = ["notes.tmp", "save.abcdef.tmp", "apk/apkin.unity3d", "a.0123456789AB.tmp", "b.0123456789abc.tmp"];
        foreach (var name in leftovers.Concat(kept))
        {
            var path = Path.Combine(folder.Path, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }

        Assert.Equal(2, FileReplacement.SweepLeftovers(folder.Path));
        Assert.All(leftovers, n => Assert.False(File.Exists(Path.Combine(folder.Path, n)), n));
        Assert.All(kept, n => Assert.True(File.Exists(Path.Combine(folder.Path, n)), n));
        Assert.Equal(0, FileReplacement.SweepLeftovers(Path.Combine(folder.Path, "missing")));
    }
}
