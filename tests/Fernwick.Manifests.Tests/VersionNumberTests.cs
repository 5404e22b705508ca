namespace Fernwick.Manifests.Tests;

/// <summary>The number that orders dotted versions.</summary>
public sealed class VersionNumberTests
{
    [Theory]
    [InlineData("1.0.25", 10025)]
    [InlineData("1.2", 10199)]        // no build: the build counts as -1
    [InlineData("1.0", 9999)]
    [InlineData("2.0.0.7", 20000)]    // a fourth component is ignored
    [InlineData("1.0.100", 10100)]    // as 1.1.0: minor and build must stay below 100
    [InlineData("1.1.0", 10100)]
    [InlineData("0.0.0", 0)]
    [InlineData("214748.36.47", int.MaxValue)]
    public void A_version_gives_major_times_10000_plus_minor_times_100_plus_build(string version, int number)
    {
        Assert.Equal(number, VersionNumber.Parse(version));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1..2")]
    [InlineData("1.2.")]
    [InlineData(" 1.2")]
    [InlineData("1.-2.3")]
    [InlineData("1.2.x")]
    [InlineData("1.２.3")]            // digits of other scripts are not version digits
    [InlineData("214748.36.48")]      // one past the largest int
    [InlineData("1.0.1234567890")]
    [InlineData("")]
    [InlineData(null)]
    public void Text_that_is_no_version_is_a_format_error_that_says_so(string? version)
    {
        var error = Assert.Throws<FormatException>(() => VersionNumber.Parse(version));
        Assert.Contains("version", error.Message);
    }

    [Fact]
    public void The_application_build_is_a_version()
    {
        Assert.Equal(10025, VersionNumber.Parse(AppBuild.Version));
    }
}
