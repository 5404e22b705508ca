using System.Text;
using Fernwick.Scripting;

// The listing and open-mode arguments, so scripts name them (SearchOption.AllDirectories,
// FileMode.Append) instead of passing their numbers.
[assembly: LuaBind(typeof(SearchOption))]
[assembly: LuaBind(typeof(FileMode))]

namespace Fernwick.Host;

/// <summary>
/// Whole-file operations that never throw: each catches any error, logs its full text with the stack
/// trace as an error line, and returns a neutral value. Files are replaced through a temporary file in
/// the same folder and a move, so a crash leaves either the old file or the new one, never half of one.
/// </summary>
public static class FileUtil
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes the bytes, replacing the file; creates the parent folder if missing.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        try { ReplaceFile(path, bytes); }
        catch (Exception e) { Report(e); }
    }

    /// <summary>Writes the bytes of a script byte buffer, replacing the file; creates the parent folder if missing.</summary>
    public static void WriteAllLuaByteBuffer(string path, LuaByteBuffer buffer)
    {
        try { ReplaceFile(path, buffer.buffer ?? throw new ArgumentException("The byte buffer holds no bytes.", nameof(buffer))); }
        catch (Exception e) { Report(e); }
    }

    /// <summary>Writes the text as UTF-8 without byte-order mark, replacing the file; creates the parent folder if missing.</summary>
    public static void WriteAllText(string path, string content)
    {
        try { ReplaceFile(path, Utf8NoBom.GetBytes(content ?? throw new ArgumentNullException(nameof(content)))); }
        catch (Exception e) { Report(e); }
    }

    /// <summary>
    /// Writes raw bytes given as text, replacing the file. Scripts reach this form with a string
    /// that is not UTF-8 text, so its bytes land in the file as they are instead of as replacement
    /// characters; UTF-8 text takes the text form, which writes the same bytes.
    /// </summary>
    public static void WriteAllText(string path, LuaByteBuffer content) => WriteAllLuaByteBuffer(path, content);

    /// <summary>Writes one line per element, each followed by the platform's line end, replacing the file.</summary>
    public static void WriteAllLines(string path, string[] contents)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(contents);
            var text = new StringBuilder();
            foreach (var line in contents) text.Append(line).Append(Environment.NewLine);
            ReplaceFile(path, Utf8NoBom.GetBytes(text.ToString()));
        }
        catch (Exception e) { Report(e); }
    }

    /// <summary>The file's bytes; an empty array when it does not exist or cannot be read. Scripts get
    /// a byte-array value (<c>bytes.Length</c>, <c>bytes[0]</c>); <see cref="Util.BytesToLuaByteBuffer"/>
    /// turns it into a raw byte string.</summary>
    public static byte[] ReadAllBytes(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>(); }
        catch (Exception e) { Report(e); return Array.Empty<byte>(); }
    }

    /// <summary>The file's text (encoding from a byte-order mark, UTF-8 otherwise); the empty string
    /// when it does not exist (without a log line) or cannot be read.</summary>
    public static string ReadAllText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : ""; }
        catch (Exception e) { Report(e); return ""; }
    }

    /// <summary>The file's lines; an empty array when it does not exist or cannot be read.</summary>
    public static string[] ReadAllLines(string path)
    {
        try { return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>(); }
        catch (Exception e) { Report(e); return Array.Empty<string>(); }
    }

    public static bool ExistFile(string path)
    {
        try { return File.Exists(path); }
        catch (Exception e) { Report(e); return false; }
    }

    public static bool ExistFolder(string path)
    {
        try { return Directory.Exists(path); }
        catch (Exception e) { Report(e); return false; }
    }

    /// <summary>Deletes the file if it exists.</summary>
    public static void DeleteFile(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) { Report(e); }
    }

    /// <summary>Deletes the folder if it exists; with its content only when <paramref name="recursive"/>.</summary>
    public static void DeleteFolder(string path, bool recursive)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, recursive); }
        catch (Exception e) { Report(e); }
    }

    /// <summary>Creates the folder and its missing parents if it does not exist.</summary>
    public static void CheckFolderCreate(string dir)
    {
        try { if (!Directory.Exists(dir)) Directory.CreateDirectory(dir); }
        catch (Exception e) { Report(e); }
    }

    /// <summary>The folder part of a path (no error handling).</summary>
    public static string? GetDirectoryName(string path) => Path.GetDirectoryName(path);

    /// <summary>Moves or renames a file; the destination folder must exist and the destination must not.</summary>
    public static void Move(string sourceFileName, string destFileName)
    {
        try { File.Move(sourceFileName, destFileName); }
        catch (Exception e) { Report(e); }
    }

    /// <summary>
    /// Copies a file, creating the destination's parent folder if missing. An existing destination is
    /// replaced (through a temporary copy and a move) only when <paramref name="overwrite"/>; otherwise
    /// the error is logged and the destination stays as it was.
    /// </summary>
    public static void Copy(string sourceFileName, string destFileName, bool overwrite)
    {
        try
        {
            if (!File.Exists(sourceFileName))
                throw new FileNotFoundException($"Could not find file '{Path.GetFullPath(sourceFileName)}'.", sourceFileName);
            if (!overwrite && File.Exists(destFileName))
                throw new IOException($"The file '{Path.GetFullPath(destFileName)}' already exists.");
            FileReplacement.Write(destFileName, target =>
            {
                using var source = new FileStream(sourceFileName, FileMode.Open, FileAccess.Read, FileShare.Read);
                source.CopyTo(target);
            });
        }
        catch (Exception e) { Report(e); }
    }

    /// <summary>Full paths of the matching files of the folder (top folder only or all subfolders), in
    /// ordinal order; null when the folder cannot be listed (a missing folder included).</summary>
    public static string[]? GetFiles(string dir, string searchPattern, SearchOption searchOption)
    {
        try
        {
            var files = Directory.GetFiles(Path.GetFullPath(dir), searchPattern, searchOption);
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) { Report(e); return null; }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, forces it to
    /// disk, moves it over the old file and forces the folder to disk. Creates the parent folder.
    /// Throws on failure, leaving the old file untouched and no temporary behind.
    /// </summary>
    internal static void ReplaceFile(string path, ReadOnlySpan<byte> bytes) => FileReplacement.Write(path, bytes);

    internal static void CreateParentFolder(string path)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent)) Directory.CreateDirectory(parent);
    }

    static void Report(Exception e) => GameDebugger.LogError(e.ToString());
}
