using System.Globalization;

namespace Fernwick.Manifests;

/// <summary>
/// The rule that orders dotted versions: major.minor.build is the number major × 10000 + minor × 100
/// + build. Versions are compared only through this number, so minor and build must stay below 100
/// to order correctly.
/// </summary>
public static class VersionNumber
{
    /// <summary>
    /// The version number of a dotted version text of two to four numbers (major, minor, build,
    /// revision): a missing build counts as -1 and the revision is ignored ("1.0.25" gives 10025,
    /// "1.2" gives 10199).
    /// </summary>
    /// <exception cref="FormatException">The text is not such a version (or its number does not fit an int).</exception>
    public static int Parse(string? version)
    {
        if (version is null) throw new FormatException("No version text given: a version is two to four dot-separated numbers, such as 1.0.25.");
        var parts = version.Split('.');
        if (parts.Length is < 2 or > 4)
            throw new FormatException($"\"{version}\" is not a version: it needs two to four dot-separated numbers, such as 1.0.25.");
        var numbers = new long[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part.Length == 0 || part.Length > 9 || !part.All(char.IsAsciiDigit))
                throw new FormatException($"\"{version}\" is not a version: \"{part}\" is not a number from 0 to 999999999.");
            numbers[i] = long.Parse(part, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        var build = parts.Length >= 3 ? numbers[2] : -1;
        var number = numbers[0] * 10000 + numbers[1] * 100 + build;
        if (number > int.MaxValue)
            throw new FormatException($"\"{version}\" is too large for a version number.");
        return (int)number;
    }
}
