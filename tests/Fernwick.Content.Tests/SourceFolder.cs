using System.Text;

namespace Fernwick.Content.Tests;

/// <summary>A fresh folder for one test: a content source written file by file, and outputs beside it.</summary>
public sealed class SourceFolder : IDisposable
{
    public SourceFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fernwick-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Source);
    }

    public string Path { get; }

    /// <summary>The content source root.</summary>
    public string Source => System.IO.Path.Combine(Path, "src");

    /// <summary>A folder for outputs, outside the source.</summary>
    public string Out(string name = "out") => System.IO.Path.Combine(Path, name);

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Source, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    /// <summary>The display path the build uses in messages for a source file.</summary>
    public string Display(string relative) => Source.Replace('\\', '/') + "/" + relative;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
