namespace Fernwick.Content;

/// <summary>A fault in the content source; the message starts with the file (or folder) at fault.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string sourceFile, string detail, Exception? inner = null)
        : base($"{sourceFile}: {detail}", inner)
    {
        SourceFile = sourceFile;
        Detail = detail;
    }

    /// <summary>The file or folder at fault, as given to the build (or relative to the source root).</summary>
    public string SourceFile { get; }

    /// <summary>What is wrong with it.</summary>
    public string Detail { get; }
}
