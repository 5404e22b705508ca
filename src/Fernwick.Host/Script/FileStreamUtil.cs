using System.Text;

namespace Fernwick.Host;

/// <summary>
/// Stream writes with a chosen open mode and a UTF-8 text read. Never throws: errors are logged
/// with their full text as error lines.
/// </summary>
public static class FileStreamUtil
{
    static readonly byte[] Utf8Bom = Encoding.UTF8.GetPreamble();

    /// <summary>
    /// Writes the bytes to the file opened with <paramref name="mode"/> when it exists, or to a new
    /// file when it does not; creates the parent folder if missing. With an existing file, Open writes
    /// from the start over the old content without shortening it, Truncate and Create replace it,
    /// Append adds at the end, CreateNew fails. Scripts pass a byte-array value, a raw byte string or a
    /// sequence of byte numbers; a string that is not UTF-8 text comes here rather than to the text form.
    /// </summary>
    public static void Write(string path, byte[] bytes, FileMode mode)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            WriteBytes(path, mode, bytes, withBomAtStart: false);
        }
        catch (Exception e) { Report(e); }
    }

    /// <summary>The same with the text encoded as UTF-8; a byte-order mark precedes text written at the
    /// very start of a file.</summary>
    public static void Write(string path, string content, FileMode mode)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(content);
            WriteBytes(path, mode, new UTF8Encoding(false).GetBytes(content), withBomAtStart: true);
        }
        catch (Exception e) { Report(e); }
    }

    /// <summary>The whole file as UTF-8 text; the empty string when it does not exist or cannot be read.</summary>
    public static string ReadString(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : ""; }
        catch (Exception e) { Report(e); return ""; }
    }

    static void WriteBytes(string path, FileMode mode, byte[] bytes, bool withBomAtStart)
    {
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "Not a file open mode.");
        FileUtil.CreateParentFolder(path);
        var exists = File.Exists(path);

        // Replacing the whole file goes through a temporary file, so a crash keeps the old content.
        if (exists && mode is FileMode.Create or FileMode.Truncate)
        {
            FileUtil.ReplaceFile(path, withBomAtStart ? [.. Utf8Bom, .. bytes] : bytes);
            return;
        }

        using var stream = new FileStream(path, exists ? mode : FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        if (withBomAtStart && stream.Position == 0) stream.Write(Utf8Bom);
        stream.Write(bytes);
    }

    static void Report(Exception e) => GameDebugger.LogError(e.ToString());
}
