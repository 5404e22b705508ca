namespace Fernwick.Manifests;

/// <summary>
/// The application build this source tree makes. The host reports it as its own version and asks
/// for content under its folder; the content tool lays out content for it unless told another.
/// </summary>
public static class AppBuild
{
    /// <summary>The application version, dotted.</summary>
    public const string Version = "1.0.25";
}
