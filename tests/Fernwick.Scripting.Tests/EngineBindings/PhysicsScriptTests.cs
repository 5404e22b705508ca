/*
 * Places one box collider from Lua and queries it by point and by ray, leaving out the optional
 * depth and distance arguments except in one ray that is limited on purpose.
 */
namespace Fernwick.Scripting.Tests.EngineBindings;

/// <summary>The 2D queries, whose depth and distance defaults are infinite, called from scripts.</summary>
public sealed class PhysicsScriptTests
{
    [Fact]
    public void QueriesWithInfiniteDefaultsFindAColliderFromScripts()
    {
        using var s = new EngineScript();
        // A box 2 wide centred on x = 3 starts at x = 2, so the open ray hits at distance 2 and
        // the ray of length 1 falls short. A miss still returns a hit value, whose collider is
        // nil.
        var results = s.Run("""
            local go = SceneObject("Stone")
            go.transform.position = Vector3(3, 0, 0)
            local box = go:AddComponent(ComponentTypes.Resolve("BoxCollider2D"))
            box.size = Vector2(2, 2)
            local hit = Physics2D.Raycast(Vector2(0, 0), Vector2(1, 0))
            local short = Physics2D.Raycast(Vector2(0, 0), Vector2(1, 0), 1)
            return Physics2D.OverlapPoint(Vector2(3, 0.5)) == box, Physics2D.OverlapPoint(Vector2(0, 0)) == nil,
                   #Physics2D.OverlapPointAll(Vector2(3, 0)), hit.collider == box, hit.distance,
                   short.collider == nil, #Physics2D.RaycastAll(Vector2(0, 0), Vector2(1, 0))
            """);

        Assert.Equal(new object?[] { true, true, 1L, true, 2.0, true, 1L }, results);
    }
}
