using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>
/// Advances the tint cross-fades of one world's graphics once a frame, when the frame drains its
/// dispatcher (after the updates and routines, before the late updates): a fade started in an
/// update or an event handler moves in the same frame, one started later from the next. The ticker
/// posts itself only while some fade runs, so a frame without fades costs nothing, and a frame of
/// fading allocates nothing (one cached delegate, a reused list).
/// </summary>
internal sealed class CrossFadeTicker
{
    static readonly ConditionalWeakTable<World, CrossFadeTicker> perWorld = new();

    readonly World world;
    readonly List<Graphic> fading = [];
    readonly Action tick;
    bool posted;

    CrossFadeTicker(World world)
    {
        this.world = world;
        tick = Tick;
    }

    public static CrossFadeTicker For(World world) => perWorld.GetValue(world, static w => new CrossFadeTicker(w));

    /// <summary>Keeps <paramref name="graphic"/>'s running fade ticking (its <see cref="Graphic.crossFade"/> is already started).</summary>
    public void Track(Graphic graphic)
    {
        if (!graphic.fadeTracked)
        {
            graphic.fadeTracked = true;
            fading.Add(graphic);
        }
        Post();
    }

    void Post()
    {
        if (posted) return;
        posted = true;
        // Work posted while the dispatcher drains waits for the next frame: once a frame.
        world.Dispatcher.Post(tick);
    }

    void Tick()
    {
        posted = false;
        if (world.IsDisposed) return;
        var time = world.TimeState;
        var kept = 0;
        for (var i = 0; i < fading.Count; i++)
        {
            var g = fading[i];
            if (g.IsAlive && g.crossFade.active)
            {
                // A graphic that is not drawn jumps to the end, so it is never left half-faded.
                try { g.SetTintFromFade(g.isActiveAndEnabled ? g.crossFade.Advance(g.tintColor, time) : g.FinishCrossFade()); }
                catch (Exception e) { Log.Exception(e, g); g.crossFade.Stop(); }
            }
            if (g.IsAlive && g.crossFade.active) fading[kept++] = g;
            else g.fadeTracked = false;
        }
        fading.RemoveRange(kept, fading.Count - kept);
        if (kept > 0) Post();
    }
}
