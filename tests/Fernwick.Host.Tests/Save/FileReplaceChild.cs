using Fernwick.Manifests;
using static Fernwick.Host.Tests.Save.SaveTables;

namespace Fernwick.Host.Tests.Save;

/// <summary>
/// The child of the file replacement test: replaces one file in each subfolder the way the host
/// does it for saves, for a save restored from its temporary file, for scripts' whole-file writes
/// and copies, and for the manifest copies, then exits.
/// </summary>
static class FileReplaceChild
{
    public const string FolderVariable = "FW_FILE_REPLACE_CHILD_FOLDER";

    /// <summary>Subfolder and the file replaced in it.</summary>
    public static readonly (string Folder, string File)[] Replacements =
    [
        ("save", "save.sav"),
        ("restore", "save.sav"),
        ("write", "a.txt"),
        ("copy", "b.txt"),
        ("manifest", ModuleDependency.FileName),
    ];

    public static int Run(string root)
    {
        GameDebugger.EnableLog(false);
        string Folder(string name) => Directory.CreateDirectory(Path.Combine(root, name)).FullName;

        var save = new SaveFileManager().SetPath(Folder("save"));
        save.Init();
        Add(Create(save, "T", ["n"], [N]), 1);
        save.Save();
        save.saveTask?.Wait();

        var restore = Folder("restore");
        File.WriteAllBytes(Path.Combine(restore, "save.sav"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(restore, "save.savtemp"), SaveEnvelope.Build("1700000000000", "------\n"));
        new SaveFileManager().SetPath(restore).Init();

        FileUtil.WriteAllText(Path.Combine(Folder("write"), "a.txt"), "a");
        var copy = Folder("copy");
        File.WriteAllText(Path.Combine(copy, "a.txt"), "a");
        FileUtil.Copy(Path.Combine(copy, "a.txt"), Path.Combine(copy, "b.txt"), true);
        ManifestWriters.WriteDependencyJson(ModuleMD5File.Parse("{\"moduleDatas\":{}}"), Folder("manifest"));
        return 0;
    }
}
