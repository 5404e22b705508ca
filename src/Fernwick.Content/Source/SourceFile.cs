namespace Fernwick.Content;

/// <summary>One file of a bundle folder.</summary>
/// <param name="FullPath">Where it is on disk.</param>
/// <param name="RelativePath">Its path inside the bundle folder, "/"-separated, case as on disk.</param>
/// <param name="Display">How messages name it: the source root as given, then the path inside it.</param>
internal sealed record SourceFile(string FullPath, string RelativePath, string Display)
{
    public string FileName => RelativePath[(RelativePath.LastIndexOf('/') + 1)..];

    public ContentBuildException Error(string detail, Exception? inner = null) => new(Display, detail, inner);

    public byte[] ReadAllBytes()
    {
        try { return File.ReadAllBytes(FullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Error($"cannot be read ({e.Message})", e);
        }
    }
}
