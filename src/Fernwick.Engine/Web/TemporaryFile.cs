namespace Fernwick.Engine;

/// <summary>Names for the temporary files downloads write before moving them into place: beside the
/// target, so the final move stays on one volume and is atomic.</summary>
internal static class TemporaryFile
{
    public const string Suffix = ".part";

    public static string For(string finalPath) =>
        $"{finalPath}.{Guid.NewGuid().ToString("N")[..12]}{Suffix}";

    public static void TryDelete(string? path)
    {
        if (path is null) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the temporary download file '{path}': {e.Message}");
        }
    }
}
