/*
 * Pins the relative paths that ServerLayout builds from a platform and version numbers, and the
 * names that TryParsePlatform accepts. Expected paths are written out in full, so a change to the
 * folder scheme shows up here.
 */
namespace Fernwick.Manifests.Tests;

/// <summary>Where the files of a content-server tree lie, relative to the server's base URL.</summary>
public sealed class ServerLayoutTests
{
    /// <summary>
    /// With a platform, the update log path repeats the platform folder: "android/1.0.25/" followed
    /// by "android/1.0.26/UpdateLog.txt". None drops the application folder along with the platform
    /// folder, leaving "1.0.3/" for the content root.
    /// </summary>
    [Theory]
    [InlineData(ContentPlatform.Android, "android/1.0.25/ModuleConfig.txt", "android/1.0.25/1.0.3/", "android/1.0.25/android/1.0.26/UpdateLog.txt")]
    [InlineData(ContentPlatform.Ios, "ios/1.0.25/ModuleConfig.txt", "ios/1.0.25/1.0.3/", "ios/1.0.25/ios/1.0.26/UpdateLog.txt")]
    [InlineData(ContentPlatform.Pc, "pc/1.0.25/ModuleConfig.txt", "pc/1.0.25/1.0.3/", "pc/1.0.25/pc/1.0.26/UpdateLog.txt")]
    [InlineData(ContentPlatform.None, "ModuleConfig.txt", "1.0.3/", "UpdateLog.txt")]
    public void Each_file_lies_under_the_platform_and_application_folders(
        ContentPlatform platform, string moduleConfig, string contentRoot, string updateLog)
    {
        Assert.Equal(moduleConfig, ServerLayout.ModuleConfigPath(platform, "1.0.25"));
        Assert.Equal(contentRoot, ServerLayout.ContentRoot(platform, "1.0.25", "1.0.3"));
        // The notes of a new build lie in its folder inside the running build's folder.
        Assert.Equal(updateLog, ServerLayout.UpdateLogPath(platform, "1.0.25", "1.0.26"));
    }

    [Theory]
    [InlineData("android", ContentPlatform.Android)]
    [InlineData("ios", ContentPlatform.Ios)]
    [InlineData("pc", ContentPlatform.Pc)]
    [InlineData("none", ContentPlatform.None)]
    public void Platform_names_are_read(string text, ContentPlatform platform)
    {
        Assert.True(ServerLayout.TryParsePlatform(text, out var read));
        Assert.Equal(platform, read);
    }

    /// <summary>
    /// Matching is exact: a capital letter, a trailing slash or empty text returns false rather
    /// than throwing or falling back to None.
    /// </summary>
    [Theory]
    [InlineData("Android")]
    [InlineData("windows")]
    [InlineData("")]
    [InlineData("android/")]
    public void Other_platform_names_are_refused(string text)
    {
        Assert.False(ServerLayout.TryParsePlatform(text, out _));
    }
}
