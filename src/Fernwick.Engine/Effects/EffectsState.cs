using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>
/// The effects of one world: enabled particle systems, trails and video players, advanced once per
/// frame by the frame loop after the late updates (so they see every transform where the frame's
/// scripts left it) and before the frame is drawn. The scratch array is reused, so a steady frame
/// allocates nothing.
/// </summary>
internal sealed class EffectsState
{
    static readonly ConditionalWeakTable<World, EffectsState> perWorld = new();

    public static EffectsState For(World world) => perWorld.GetValue(world, static w => new EffectsState(w));

    /// <summary>The state of <paramref name="world"/> if effects were ever made there, else null.</summary>
    public static EffectsState? Existing(World world) => perWorld.TryGetValue(world, out var s) ? s : null;

    readonly World world;
    readonly List<IFrameEffect> members = [];
    IFrameEffect[] running = new IFrameEffect[16];

    EffectsState(World world) => this.world = world;

    public void Add(IFrameEffect effect)
    {
        if (!members.Contains(effect)) members.Add(effect);
    }

    public void Remove(IFrameEffect effect) => members.Remove(effect);

    /// <summary>Advances every member by this frame's time; members added meanwhile start next frame.</summary>
    public void Update()
    {
        var count = members.Count;
        if (count == 0) return;
        if (running.Length < count) running = new IFrameEffect[count * 2];
        members.CopyTo(running);
        var time = world.TimeState;
        for (var i = 0; i < count; i++)
        {
            var effect = running[i];
            // One that an earlier member disabled this frame is skipped.
            if (!effect.IsLive) continue;
            try { effect.Advance(time.deltaTime, time.unscaledDeltaTime); }
            catch (Exception e) { Log.Exception(e, effect as EngineObject); }
        }
        Array.Clear(running, 0, count);
    }
}

/// <summary>Something the frame loop advances once per frame (see <see cref="EffectsState"/>).</summary>
internal interface IFrameEffect
{
    bool IsLive { get; }

    void Advance(float deltaTime, float unscaledDeltaTime);
}
