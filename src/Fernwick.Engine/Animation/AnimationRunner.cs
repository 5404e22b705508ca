using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>Something the frame loop advances once a frame: state machines and clip players.</summary>
internal interface IAnimationPlayer
{
    /// <summary>Advances by this frame's time: <paramref name="scaled"/> or <paramref name="unscaled"/> as the player runs.</summary>
    void Advance(float scaled, float unscaled);
}

/// <summary>
/// The enabled state machines and clip players of one world, advanced once per frame after the updates,
/// routines and posted work and before the late updates, so a late update sees this frame's pose and
/// a state played in an update shows the same frame.
/// </summary>
internal sealed class AnimationRunner
{
    static readonly ConditionalWeakTable<World, AnimationRunner> perWorld = new();

    readonly World world;
    readonly List<IAnimationPlayer> players = [];
    readonly HashSet<IAnimationPlayer> registered = [];
    IAnimationPlayer[] running = [];

    AnimationRunner(World world) => this.world = world;

    public static AnimationRunner For(World world) => perWorld.GetValue(world, static w => new AnimationRunner(w));

    public static AnimationRunner? Existing(World world) => perWorld.TryGetValue(world, out var r) ? r : null;

    public void Add(IAnimationPlayer player)
    {
        if (registered.Add(player)) players.Add(player);
    }

    public void Remove(IAnimationPlayer player)
    {
        if (registered.Remove(player)) players.Remove(player);
    }

    public int Count => players.Count;

    /// <summary>Advances every player enabled when the step began; one that is disabled on the way is skipped.</summary>
    public void Update()
    {
        if (players.Count == 0) return;
        var time = world.TimeState;
        var n = players.Count;
        if (running.Length < n) running = new IAnimationPlayer[Math.Max(n, running.Length * 2)];
        players.CopyTo(running);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var player = running[i];
                if (!registered.Contains(player)) continue;
                try { player.Advance(time.deltaTime, time.unscaledDeltaTime); }
                catch (Exception e) { Log.Exception(e, player); }
            }
        }
        finally { Array.Clear(running, 0, n); }
    }
}
