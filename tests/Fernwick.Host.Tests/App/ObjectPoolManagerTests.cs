/*
 * Exercises named object pools built from one template, a "Coin" with a child. CreatePool fills a
 * pool, Get takes an idle copy or makes a new one, and Release puts it back or destroys it when
 * the pool is full. Idle copies sit under the manager's own object and those in use at the scene
 * root, which the tests read from the transforms.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class ObjectPoolManagerTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly ObjectPoolManager pools;
    readonly SceneObject template = new("Coin");

    public ObjectPoolManagerTests()
    {
        pools = new SceneObject("Pools").AddComponent<ObjectPoolManager>();
        // The child shows whether a copy includes the template's whole hierarchy and not just its
        // root.
        new SceneObject("Shine").transform.SetParent(template.transform);
    }

    public void Dispose() => driver.Dispose();

    [Fact]
    public void APoolHandsOutCopiesAndTakesThemBack()
    {
        var pool = pools.CreatePool("coins", initSize: 2, maxSize: 3, template)!;
        Assert.Equal(2, pool.idleCount);
        Assert.Same(pool, pools.CreatePool("coins", 9, 9, template));   // an existing name keeps its pool

        var a = pools.Get("coins")!;
        var b = pools.Get("coins")!;
        var c = pools.Get("coins")!;   // the idle ones are used up: a new copy

        Assert.Equal(0, pool.idleCount);
        Assert.All([a, b, c], o =>
        {
            Assert.True(o.activeSelf);
            Assert.Null(o.transform.parent);
            Assert.Equal("Coin", o.name);
            Assert.NotNull(o.transform.Find("Shine"));
        });
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());

        Assert.True(pools.Release("coins", a));
        Assert.False(a.activeSelf);
        Assert.Equal("Pool_coins", a.transform.parent!.name);
        Assert.Same(pools.transform, a.transform.parent.parent);
        // The released object is the only idle one, so the next Get has to return it and not a new
        // copy.
        Assert.Same(a, pools.Get("coins"));
    }

    [Fact]
    public void AFullPoolDestroysWhatIsReleasedBeyondItsSize()
    {
        pools.CreatePool("one", 0, 1, template);
        var a = pools.Get("one")!;
        // A maximum of 1 does not stop a second copy from being handed out; it limits how many
        // idle ones are kept. Below, a takes the only place and b is destroyed, which is checked
        // after a frame.
        var b = pools.Get("one")!;

        pools.Release("one", a);
        pools.Release("one", b);
        driver.Step();

        Assert.True(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.Equal(1, pools.GetPool("one")!.idleCount);
    }

    [Fact]
    public void MissingPoolsTemplatesAndObjectsAreReportedNotThrown()
    {
        using var log = Log.Capture();

        Assert.Null(pools.Get("nope"));
        Assert.False(pools.Release("nope", template));
        Assert.Null(pools.CreatePool("", 1, 1, template));
        Assert.Null(pools.CreatePool("gone", 1, 1, null!));
        pools.CreatePool("coins", 0, 2, template);
        Assert.False(pools.Release("coins", null!));

        // The five refused calls account for the three warnings and two errors; the valid
        // CreatePool among them logs neither.
        Assert.Equal(3, log.Messages(LogLevel.Warning).Count);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void DestroyingAPoolDestroysItsIdleCopies()
    {
        var pool = pools.CreatePool("coins", 2, 2, template)!;
        // Leaves one copy idle and one in use. Only the idle one goes with the pool, along with
        // its container, so the manager ends up without children.
        var inUse = pool.Get()!;

        pools.DestroyPool("coins");
        driver.Step();

        Assert.Null(pools.GetPool("coins"));
        Assert.Equal(0, pools.transform.childCount);
        Assert.True(inUse.IsAlive);
    }
}
