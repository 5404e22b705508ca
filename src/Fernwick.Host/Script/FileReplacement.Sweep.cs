using System.Text.RegularExpressions;

namespace Fernwick.Host;

internal static partial class FileReplacement
{
    /// <summary>At most this many leftovers are removed by one sweep.</summary>
    public const int MaxSweptFiles = 10_000;

    [GeneratedRegex(@"\.[0-9a-f]{12}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();

    /// <summary>
    /// Removes the temporary files of replacements that a killed process left under
    /// <paramref name="folder"/> (names ending in ".&lt;12 hex digits&gt;.tmp"). Call it when no
    /// replacement can be running, at the start of a boot. Returns how many were removed; files
    /// that cannot be removed are left.
    /// </summary>
    public static int SweepLeftovers(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(folder, "*.tmp", SearchOption.AllDirectories);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var file in candidates)
        {
            if (removed >= MaxSweptFiles) break;
            if (!TemporaryName().IsMatch(Path.GetFileName(file))) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }
}
