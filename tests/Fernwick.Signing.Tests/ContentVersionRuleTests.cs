using Fernwick.Manifests;

namespace Fernwick.Signing.Tests;

/// <summary>A validly signed but older configuration served again is refused once a newer one was accepted.</summary>
public sealed class ContentVersionRuleTests
{
    [Theory]
    [InlineData(null, "1.0.3", true)]        // nothing accepted yet
    [InlineData("", "1.0.3", true)]
    [InlineData("1.0.3", "1.0.3", true)]     // the same release again, as on every start
    [InlineData("1.0.3", "1.0.4", true)]
    [InlineData("1.0.3", "1.1.0", true)]
    [InlineData("1.0.4", "1.0.3", false)]    // replayed
    [InlineData("1.1.0", "1.0.99", false)]
    [InlineData("2.0.0", "1.99.99", false)]
    [InlineData("1.0.10", "1.0.9", false)]   // by number, not by text
    public void An_older_content_version_is_refused(string? lastAccepted, string offered, bool accepted)
    {
        var problem = ContentVersionRule.Check(lastAccepted, new ModuleConfig { resVersion = offered });

        Assert.Equal(accepted, problem is null);
        if (!accepted) Assert.Contains($"offers content version {offered}, older than {lastAccepted}", problem);
    }

    [Theory]
    [InlineData("")]
    [InlineData("latest")]
    [InlineData("../1.0.3")]
    public void A_content_version_that_is_no_version_is_refused(string offered)
    {
        var problem = ContentVersionRule.Check("1.0.3", new ModuleConfig { resVersion = offered });
        Assert.Contains("which is no version", problem);
    }
}
