using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>
/// The tweens of one world, advanced once per frame after the behaviours' updates: scaled frame time
/// by default, unscaled for tweens set to independent update. A tween whose target is a destroyed
/// engine object is killed before it would play. Look-ups by target match a tween's target or its id,
/// and see the tweens that play on their own (those inside a sequence go with the sequence). The
/// list is reused and compacted in place, so a steady frame allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    static readonly ConditionalWeakTable<World, TweenRunner> perWorld = new();

    readonly World world;
    readonly List<Tween> tweens = [];
    int updating;

    TweenRunner(World world) => this.world = world;

    public static TweenRunner For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return perWorld.GetValue(world, static w => new TweenRunner(w));
    }

    /// <summary>The runner of the calling thread's world.</summary>
    public static TweenRunner Current => For(World.Current);

    /// <summary>The runner of <paramref name="world"/> if tweens were ever made there, else null.</summary>
    internal static TweenRunner? Existing(World world) => perWorld.TryGetValue(world, out var r) ? r : null;

    /// <summary>The ease new value tweens get (sequences start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens alive that play on their own (paused ones included).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in tweens)
                if (!t.killed && t.owner is null) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        world.CheckMainThread();
        tweens.Add(tween);
    }

    /// <summary>Advances every playing tween by this frame's time; run by the frame loop.</summary>
    internal void Update()
    {
        var time = world.TimeState;
        var scaled = time.deltaTime;
        var unscaled = time.unscaledDeltaTime;
        updating++;
        try
        {
            // Tweens made during this pass first play next frame.
            var count = tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var t = tweens[i];
                if (t.killed || t.owner is not null) continue;
                if (t.target is EngineObject o && !o.IsAlive)
                {
                    t.KillNow();
                    continue;
                }
                if (!t.playing) continue;
                try { t.Tick(t.independentUpdate ? unscaled : scaled); }
                catch (Exception e)
                {
                    Log.Exception(e, "Tween update");
                    t.KillNow();
                }
            }
        }
        finally { updating--; }
        if (updating == 0) Compact();
    }

    // Drops killed tweens and those a sequence took, keeping order.
    void Compact()
    {
        var keep = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.owner is not null) continue;
            tweens[keep++] = t;
        }
        if (keep < tweens.Count) tweens.RemoveRange(keep, tweens.Count - keep);
    }

    static bool Matches(Tween t, object key) =>
        !t.killed && t.owner is null && (Equals(t.target, key) || Equals(t.id, key));

    /// <summary>Kills the tweens of <paramref name="targetOrId"/>, completing them first when asked; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var n = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!Matches(t, targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Completes the tweens of <paramref name="targetOrId"/> (infinite loops excepted); returns how many.</summary>
    public int Complete(object targetOrId, bool withCallbacks = true)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var n = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!Matches(t, targetOrId) || t.completed || t.loops < 0) continue;
            t.Complete(withCallbacks);
            n++;
        }
        return n;
    }

    /// <summary>True when a tween of <paramref name="targetOrId"/> is alive; with <paramref name="alsoPaused"/> false, only playing ones count.</summary>
    public bool IsTweening(object targetOrId, bool alsoPaused = true)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        foreach (var t in tweens)
            if (Matches(t, targetOrId) && (alsoPaused || t.IsPlaying)) return true;
        return false;
    }

    /// <summary>Adds the alive tweens of <paramref name="targetOrId"/> to <paramref name="into"/>; returns how many.</summary>
    public int TweensOf(object targetOrId, List<Tween> into)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        ArgumentNullException.ThrowIfNull(into);
        var n = 0;
        foreach (var t in tweens)
        {
            if (!Matches(t, targetOrId)) continue;
            into.Add(t);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween, completing each first when asked; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.owner is not null) continue;
            t.Kill(complete);
            n++;
        }
        if (updating == 0) Compact();
        return n;
    }

    /// <summary>Pauses every tween; returns how many were playing.</summary>
    public int PauseAll()
    {
        var n = 0;
        foreach (var t in tweens)
        {
            if (!t.IsPlaying || t.owner is not null) continue;
            t.Pause();
            n++;
        }
        return n;
    }

    /// <summary>Plays every paused tween that is not complete; returns how many.</summary>
    public int PlayAll()
    {
        var n = 0;
        foreach (var t in tweens)
        {
            if (t.killed || t.owner is not null || t.playing || t.completed) continue;
            t.Play();
            n++;
        }
        return n;
    }
}
