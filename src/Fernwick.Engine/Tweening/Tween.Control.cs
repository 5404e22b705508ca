namespace Fernwick.Engine;

public abstract partial class Tween
{
    // A tween inside a sequence plays as the sequence says; controlling it alone is a mistake.
    bool Controllable(string what)
    {
        if (killed) return false;
        if (owner is null) return true;
        Log.Warning($"Tween.{what}: this tween belongs to a sequence; control the sequence instead.");
        return false;
    }

    /// <summary>Stops the tween where it is; <see cref="Play"/> goes on from there.</summary>
    public Tween Pause()
    {
        if (Controllable(nameof(Pause))) playing = false;
        return this;
    }

    /// <summary>Resumes a paused tween (a completed one stays complete).</summary>
    public Tween Play()
    {
        if (Controllable(nameof(Play)) && !completed) playing = true;
        return this;
    }

    /// <summary>Plays when paused, pauses when playing.</summary>
    public Tween TogglePause() => playing ? Pause() : Play();

    /// <summary>Back to the start (with the delay again unless <paramref name="includeDelay"/> is false), and plays.</summary>
    public Tween Restart(bool includeDelay = true)
    {
        if (!Controllable(nameof(Restart))) return this;
        Rewound(includeDelay);
        playing = true;
        return this;
    }

    /// <summary>Back to the start, paused; no callbacks run.</summary>
    public Tween Rewind(bool includeDelay = true)
    {
        if (!Controllable(nameof(Rewind))) return this;
        Rewound(includeDelay);
        playing = false;
        return this;
    }

    /// <summary>
    /// Moves to <paramref name="time"/> seconds (delay skipped, loops counted) without callbacks;
    /// plays from there when <paramref name="andPlay"/>, else pauses.
    /// </summary>
    public Tween Goto(float time, bool andPlay = false)
    {
        if (!Controllable(nameof(Goto))) return this;
        if (!float.IsFinite(time)) time = 0f;
        delayLeft = 0f;
        MoveTo(time, 0, false);
        if (killed) return this;
        playing = andPlay && !completed;
        return this;
    }

    /// <summary>
    /// Jumps to the end of the last loop, with the step-complete and complete callbacks unless
    /// <paramref name="withCallbacks"/> is false; killed afterwards when auto-kill is on. Tweens with
    /// infinite loops have no end and are left as they are.
    /// </summary>
    public Tween Complete(bool withCallbacks = true)
    {
        if (!Controllable(nameof(Complete)) || loops < 0 || completed) return this;
        delayLeft = 0f;
        MoveTo(FullDuration, 0, withCallbacks);
        if (killed) return this;
        playing = false;
        if (autoKill) KillNow();
        return this;
    }

    /// <summary>Kills the tween (its kill callback runs); when <paramref name="complete"/>, it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!Controllable(nameof(Kill))) return;
        if (complete) Complete();
        KillNow();
    }
}
