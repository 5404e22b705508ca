using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>The event systems of one world, the current one first.</summary>
internal sealed class EventSystemState
{
    static readonly ConditionalWeakTable<World, EventSystemState> perWorld = new();

    public static EventSystemState For(World world) => perWorld.GetValue(world, static _ => new EventSystemState());

    public readonly List<EventSystem> systems = [];

    // Reused by RaycastAll callers that only need the frontmost hit.
    public readonly List<RaycastResult> scratch = [];
}
