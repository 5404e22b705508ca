/*
 * Checks the two collider switches in Util, which take an int in place of a bool. Each test gets a
 * fresh tile carrying both a box and a capsule at the same spot, so a switch that reaches the
 * wrong collider shows up.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class ColliderHelperTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly SceneObject tile = new("Tile");
    readonly BoxCollider2D box;
    readonly CapsuleCollider2D capsule;

    public ColliderHelperTests()
    {
        box = tile.AddComponent<BoxCollider2D>();
        capsule = tile.AddComponent<CapsuleCollider2D>();
    }

    public void Dispose() => driver.Dispose();

    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(false, 1, true)]
    [InlineData(true, 0, false)]
    [InlineData(true, 2, false)]     // only 1 enables
    [InlineData(true, -1, false)]
    public void OnlyOneEnablesACollider(bool before, int isEnable, bool after)
    {
        box.enabled = before;

        Util.SetColliderEnable(box, isEnable);

        Assert.Equal(after, box.enabled);
        // The physics query has to agree with the flag: a disabled collider is no longer hit at
        // the tile's own position.
        Assert.Equal(after, box.OverlapPoint(Vector2.zero));
    }

    [Fact]
    public void TheCapsuleSwitchLeavesTheObjectsOtherCollidersAlone()
    {
        Util.SetCapsuleColliderEnable(tile, 0);

        Assert.False(capsule.enabled);
        Assert.True(box.enabled);
        Assert.Same(box, Physics2D.OverlapPoint(Vector2.zero));

        Util.SetCapsuleColliderEnable(tile, 1);
        Assert.True(capsule.enabled);
    }

    [Fact]
    public void MissingCollidersAndObjectsAreIgnored()
    {
        var bare = new SceneObject("Bare");
        var gone = new SceneObject("Gone").AddComponent<BoxCollider2D>();
        // Destroying the object leaves a reference that is not null but points to a dead
        // component, a separate case from the plain null below.
        EngineObject.DestroyImmediate(gone.sceneObject);

        Util.SetColliderEnable(null, 1);
        Util.SetColliderEnable(gone, 1);
        Util.SetCapsuleColliderEnable(null, 0);
        Util.SetCapsuleColliderEnable(bare, 0);

        Assert.False(gone.IsAlive);
        Assert.True(box.enabled);
        Assert.True(capsule.enabled);
    }
}
