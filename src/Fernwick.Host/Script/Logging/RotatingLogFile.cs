using System.Text;

namespace Fernwick.Host;

/// <summary>
/// An append-only text file with a size cap: when the next text would push it past the cap, the file
/// becomes the one rotated file (replacing the previous one) and a fresh file starts. Writes are
/// buffered until <see cref="Flush"/> or <see cref="Dispose"/>. Not thread-safe: the owner locks.
/// </summary>
internal sealed class RotatingLogFile : IDisposable
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    readonly string rotatedPath;
    readonly long maxBytes;
    FileStream? stream;
    long size;

    public RotatingLogFile(string folder, string fileName, string rotatedFileName, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1L);
        Path = System.IO.Path.Combine(folder, fileName);
        rotatedPath = System.IO.Path.Combine(folder, rotatedFileName);
        Folder = folder;
        this.maxBytes = maxBytes;
    }

    public string Folder { get; }

    public string Path { get; }

    public void Append(string text)
    {
        var bytes = Utf8NoBom.GetBytes(text);
        var file = stream ?? Open();
        // A text longer than the cap still goes into a fresh file rather than being lost.
        if (size > 0 && size + bytes.Length > maxBytes) file = Rotate();
        file.Write(bytes);
        size += bytes.Length;
    }

    public void Flush() => stream?.Flush();

    FileStream Open()
    {
        Directory.CreateDirectory(Folder);
        var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 8192);
        size = file.Length;
        stream = file;
        return file;
    }

    FileStream Rotate()
    {
        Close();
        File.Move(Path, rotatedPath, overwrite: true);
        FileReplacement.SyncFolder(Folder);
        return Open();
    }

    void Close()
    {
        var file = stream;
        stream = null;
        file?.Dispose();
    }

    public void Dispose() => Close();
}
