using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>The 2D physics side of one world: its enabled colliders and query settings.</summary>
internal sealed class Physics2DState
{
    static readonly ConditionalWeakTable<World, Physics2DState> perWorld = new();

    public static Physics2DState For(World world) => perWorld.GetValue(world, static _ => new Physics2DState());

    public static Physics2DState Current => For(World.Current);

    public readonly Registry<Collider2D> colliders = new();
    public bool queriesHitTriggers = true;
    public bool queriesStartInColliders = true;
}
