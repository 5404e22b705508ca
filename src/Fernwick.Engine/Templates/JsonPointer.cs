namespace Fernwick.Engine;

/// <summary>Builds JSON pointers (RFC 6901) while the template reader walks a document.</summary>
static class JsonPointer
{
    public const string Root = "";

    public static string Key(string pointer, string key) =>
        pointer + "/" + key.Replace("~", "~0").Replace("/", "~1");

    public static string Index(string pointer, int index) => pointer + "/" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The top-level pointer is empty; messages show it as "/" so it is never blank.</summary>
    public static string Display(string pointer) => pointer.Length == 0 ? "/" : pointer;
}
