using Fernwick.Manifests;

namespace Fernwick.Signing;

/// <summary>
/// Refuses a replayed manifest: once a signed module configuration of some content version was
/// accepted, a signed one with a lower content version is refused (an old, validly signed
/// release served again would otherwise roll the game back). The same version is accepted.
/// </summary>
public static class ContentVersionRule
{
    /// <param name="lastAccepted">The content version of the last accepted signed configuration, or null when none was.</param>
    /// <returns>Null when <paramref name="candidate"/> may be used, else why not.</returns>
    public static string? Check(string? lastAccepted, ModuleConfig candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (!TryParse(candidate.resVersion, out var offered))
            return $"{ModuleConfig.FileName} gives the content version '{candidate.resVersion}', which is no version";
        if (string.IsNullOrEmpty(lastAccepted) || !TryParse(lastAccepted, out var accepted)) return null;
        return offered < accepted
            ? $"{ModuleConfig.FileName} offers content version {candidate.resVersion}, older than {lastAccepted} accepted before: an old release was served again"
            : null;
    }

    // Versions order by their version number, as everywhere else in the update.
    static bool TryParse(string? text, out int number)
    {
        try
        {
            number = VersionNumber.Parse(text);
            return true;
        }
        catch (FormatException)
        {
            number = 0;
            return false;
        }
    }
}
