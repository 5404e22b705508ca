namespace Fernwick.Engine;

/// <summary>Reports an asset that could not be read. Malformed content gives one clear line; anything
/// else a reader throws is logged with its trace, since it points at a fault in the reader.</summary>
internal static class AssetErrors
{
    public static void Report(string what, Exception e)
    {
        if (e is InvalidDataException or AssetBundleException or FormatException or ArgumentException or IOException or UnauthorizedAccessException)
            Log.Error($"{what}: {e.Message}");
        else
            Log.Exception(e, what);
    }
}
