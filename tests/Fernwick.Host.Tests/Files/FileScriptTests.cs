/*
 * Runs Lua chunks against the registered file bindings and checks both the values they return and
 * the bytes left on disk. The constructor hands the temporary folder to the scripts as the global
 * root, with a slash at the end so that they can append names directly. Lua integers come back as
 * long, hence the L in the expected values.
 */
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
        // The listings run before log.txt exists, so the deep one finds 2 files and the top one
        // finds 1.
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

    [Fact]
    public void FileBytesReachScriptsAsAByteArrayAndGoBackToAFile()
    {
        File.WriteAllBytes(Path.Combine(folder.Path, "in.bin"), [0x00, 0xFF, 0x41]);

        // The array keeps its zero-based index in Lua, while raw is a Lua string counted from one,
        // so bytes[1] and raw:byte(2) are both 255. The bytes 0x00 and 0xFF would be damaged by a
        // detour through text. A missing file gives an array of length 0.
        var results = vm.DoString("""
            local bytes = FileUtil.ReadAllBytes(root .. "in.bin")
            FileStreamUtil.Write(root .. "out.bin", bytes, FileMode.Create)
            FileUtil.WriteAllBytes(root .. "copy.bin", bytes)
            local raw = Util.BytesToLuaByteBuffer(bytes)
            return bytes.Length, bytes[0], bytes[1], bytes[2], #raw, raw:byte(2), FileUtil.ReadAllBytes(root .. "none").Length
            """, "bytes.lua");

        Assert.Equal(new object?[] { 3L, 0L, 255L, 65L, 3L, 255L, 0L }, results);
        Assert.Equal([0x00, 0xFF, 0x41], File.ReadAllBytes(Path.Combine(folder.Path, "out.bin")));
        Assert.Equal([0x00, 0xFF, 0x41], File.ReadAllBytes(Path.Combine(folder.Path, "copy.bin")));
    }

    // A string that is not UTF-8 text is raw bytes and takes the bytes form; text keeps the text form.
    [Theory]
    [InlineData("\\255\\254", new byte[] { 0xFF, 0xFE })]
    [InlineData("a\\0b\\200", new byte[] { 0x61, 0x00, 0x62, 0xC8 })]
    [InlineData("é", new byte[] { 0xEF, 0xBB, 0xBF, 0xC3, 0xA9 })]
    public void AScriptStringReachesTheFileUnchanged(string lua, byte[] expected)
    {
        // Lua reads the escapes as decimal byte values, so \200 becomes 0xC8. The text is quoted
        // into the chunk as it stands, so a new row must not contain a double quote or a line
        // break.
        vm.DoString($"""
            FileStreamUtil.Write(root .. "s.bin", "{lua}", FileMode.Create)
            FileUtil.WriteAllText(root .. "t.bin", "{lua}")
            """, "write.lua");

        Assert.Equal(expected, File.ReadAllBytes(Path.Combine(folder.Path, "s.bin")));
        // The whole-file writer adds no byte-order mark.
        Assert.Equal(expected.AsSpan().StartsWith(Bom) ? expected[3..] : expected, File.ReadAllBytes(Path.Combine(folder.Path, "t.bin")));
    }

    /// <summary>
    /// Only the row with é expects the mark. Cutting its 3 bytes leaves C3 A9 for the whole-file
    /// writer.
    /// </summary>
    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];
}
