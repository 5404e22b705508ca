using Fernwick.Scripting;

namespace Fernwick.Host.Tests;

/// <summary>The file libraries as scripts call them, listing and open modes named.</summary>
public sealed class FileScriptTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly LuaVM vm = new(Fernwick.Scripting.Generated.FernwickHostBindings.Register);

    public FileScriptTests() => vm.SetGlobal("root", folder.Path.Replace('\\', '/') + "/");

    public void Dispose()
    {
        vm.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void ScriptsNameTheListingScopeAndTheOpenMode()
    {
        var results = vm.DoString("""
            FileUtil.WriteAllText(root .. "top.txt", "t")
            FileUtil.WriteAllText(root .. "sub/deep.txt", "d")
            local all = FileUtil.GetFiles(root, "*.txt", SearchOption.AllDirectories)
            local top = Util.ReadAllFileByPath(root, "*.txt", SearchOption.TopDirectoryOnly)
            FileStreamUtil.Write(root .. "log.txt", "ab", FileMode.Append)
            FileStreamUtil.Write(root .. "log.txt", "cd", FileMode.Append)
            FileStreamUtil.Write(root .. "log.txt", "X", FileMode.Open)
            return all.Length, top.Length, FileStreamUtil.ReadString(root .. "log.txt"),
                FileUtil.GetFiles(root .. "missing", "*", SearchOption.TopDirectoryOnly) == nil
            """, "files.lua");

        // "Open" writes over the start (after the byte-order mark it writes there again), keeping the length.
        Assert.Equal(new object?[] { 2L, 1L, "Xbcd", true }, results);
    }
}
