using Fernwick.Engine;

namespace Fernwick.Host.Tests.Resources;

/// <summary>The manager's own reads of the data folder are limited in time, and still answer.</summary>
public sealed class RequestTimeoutTests
{
    [Fact]
    public void EveryRequestTheManagerMakesHasATimeLimitAndTheStallLimit()
    {
        using var res = new ResourceHarness();
        res.Bundle("ui/a.unity3d", b => b.Sprites("a"));
        res.Init();

        using var table = res.Manager.DependencyTableRequest();
        using var bundle = res.Manager.BundleRequestFor(new AssetBundleInfo("ui/a.unity3d"));

        Assert.Equal(ResourceManager.DependencyTableTimeout, table.timeout);
        Assert.Equal(ResourceManager.BundleLoadTimeout, bundle.timeout);
        Assert.All([table, bundle], r => Assert.Equal(WebRequest.DefaultStallTimeout, r.stallTimeout));
        // The limits are generous: the reads they bound still succeed.
        Assert.NotNull(res.Manager.LoadSyncSprite("ui/a", "a"));
        Assert.Empty(res.Errors);
    }
}
