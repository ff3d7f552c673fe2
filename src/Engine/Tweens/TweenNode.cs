namespace Calendra.Engine;

/// <summary>
/// The timing shared by tweens and sequences: delay, loops, ease, callbacks and the local
/// time. Times are doubles so endless tweens keep their precision over a long session.
/// A node is alive from the moment it is rented until it finishes or is killed; then its
/// generation moves on, so old handles stop matching, and the runner pools it at the end of
/// its pass.
/// </summary>
internal abstract class TweenNode
{
    /// <summary>Slack for frame times that sum to a hair under a loop's end.</summary>
    internal const double Epsilon = 1e-6;

    /// <summary>The local time of a started child that a sequence rewound to before its start.</summary>
    internal const double Before = -1.0;

    internal TweenRunner runner = null!;
    internal SequenceNode? parent;
    internal int generation;
    internal bool alive;
    internal bool pooled;
    internal bool paused;
    internal bool started;

    /// <summary>Advances on unscaled time, so a frozen game (time scale 0) does not stop it.</summary>
    internal bool unscaled;

    internal float delay;

    /// <summary>One loop's length. For a speed-based tween, the speed until it starts.</summary>
    internal float duration;

    /// <summary>Plays in all; -1 is endless.</summary>
    internal int loops = 1;

    internal LoopKind loopKind;
    internal Ease ease;
    internal EaseCurve? curve;

    /// <summary>Local time, delay included.</summary>
    internal double time;

    internal Action? onComplete;
    internal Action? onLoopComplete;
    internal Action? onUpdate;

    /// <summary>Loops cannot be endless, nor many, when a loop takes no time.</summary>
    internal int LoopCount => duration <= 0f || loops == 0 ? 1 : loops;

    internal double FullDuration => LoopCount < 0 ? double.PositiveInfinity : delay + (double)duration * LoopCount;

    /// <summary>Timing is fixed once the node has started or belongs to a sequence.</summary>
    internal bool TimingLocked => started || parent is not null;

    internal World World => runner.World;

    /// <summary>Moves to a local time (delay included), firing what it passes, in order.</summary>
    internal abstract void GoTo(double t);

    /// <summary>Starts now: a tween captures its start values; false if it ended instead.</summary>
    internal abstract void StartNow();

    /// <summary>Puts a started child back at its start, without callbacks (a sequence's restart loop).</summary>
    internal abstract void Rewind();

    /// <summary>The end value of an endless node, reached by <see cref="Complete"/>.</summary>
    internal abstract void JumpToLoopEnd();

    internal virtual void ResetForPool()
    {
        parent = null;
        paused = false;
        started = false;
        unscaled = false;
        delay = 0f;
        duration = 0f;
        loops = 1;
        loopKind = LoopKind.Restart;
        curve = null;
        time = 0.0;
        onComplete = null;
        onLoopComplete = null;
        onUpdate = null;
    }

    /// <summary>Ends the node without callbacks. Children of a sequence end with it.</summary>
    internal virtual void Deactivate()
    {
        if (!alive)
            return;
        alive = false;
        generation++;
        if (parent is null)
            runner.OnEnded();
    }

    /// <summary>
    /// Lets the remaining time pass at once: remaining loop callbacks, then completion. An
    /// endless node cannot finish, so it is set at a loop's end value, completes and is killed.
    /// A child of a sequence completes on its own and the sequence skips it afterwards.
    /// </summary>
    internal void Complete()
    {
        if (!alive)
            return;
        if (LoopCount >= 0)
        {
            // GoTo starts a node not yet started, so an instant one still passes its end.
            GoTo(FullDuration);
            Deactivate();
            return;
        }
        if (!started)
        {
            StartNow();
            if (!alive)
                return;
        }
        JumpToLoopEnd();
        if (!alive)
            return;
        Deactivate();
        Invoke(onComplete);
    }

    internal float EaseAt(float fraction) => curve?.Evaluate(fraction) ?? Easing.Evaluate(ease, fraction);

    /// <summary>How many loop ends lie at or before local time x.</summary>
    internal long LoopsDoneAt(double x)
    {
        double local = x - delay + Epsilon;
        if (local < 0.0)
            return 0;
        int count = LoopCount;
        if (duration <= 0f)
            return count;
        double k = Math.Floor(local / duration);
        if (count >= 0)
            return (long)Math.Min(k, count);
        return k >= long.MaxValue ? long.MaxValue : (long)k;
    }

    /// <summary>The fraction of the way through the current loop at local time x, mirrored on a yoyo's way back.</summary>
    internal double FractionAt(double x)
    {
        double local = x - delay;
        if (duration <= 0f)
            return local + Epsilon >= 0.0 ? 1.0 : 0.0;
        if (local <= 0.0)
            return 0.0;
        int count = LoopCount;
        double k = Math.Floor((local + Epsilon) / duration);
        double f;
        if (count >= 0 && k >= count)
        {
            k = count - 1;
            f = 1.0;
        }
        else
        {
            f = Math.Clamp((local - k * duration) / duration, 0.0, 1.0);
        }
        return IsBackward(k) ? 1.0 - f : f;
    }

    /// <summary>The fraction at the end of loop k.</summary>
    internal double FractionAtEndOfLoop(long k) => IsBackward(k) ? 0.0 : 1.0;

    /// <summary>The local time of the end of loop k (k counted from 1).</summary>
    internal double LoopEndTime(long k) => delay + (double)duration * k;

    /// <summary>The next loop boundary (or first start) after local time x; infinity if none.</summary>
    internal virtual double NextEventAfter(double x)
    {
        if (x < delay - Epsilon)
            return delay;
        int count = LoopCount;
        long done = LoopsDoneAt(x);
        if (count >= 0 && done >= count)
            return double.PositiveInfinity;
        return LoopEndTime(done + 1);
    }

    /// <summary>Fires a loop's last callbacks; a top-level node finishes first, so handles read it as ended.</summary>
    internal void ReachEnd()
    {
        bool topLevel = parent is null;
        if (topLevel)
            Deactivate();
        Invoke(onLoopComplete);
        if (topLevel || alive)
            Invoke(onComplete);
    }

    /// <summary>Runs a callback; a failing one is logged (or rethrown in tests) and does not stop the runner.</summary>
    internal void Invoke(Action? callback)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception ex) when (!World.RethrowBehaviourExceptions)
        {
            World.BehaviourExceptionCount++;
            Log.Error($"Tween callback failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    internal void SetLoops(int count, LoopKind kind)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, -1);
        if (TimingLocked)
            return;
        loops = count == 0 ? 1 : count;
        loopKind = kind;
    }

    internal void SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is a finite number of seconds, 0 or more.");
        if (!TimingLocked)
            delay = seconds;
    }

    internal void Pause()
    {
        if (parent is null)
            paused = true;
    }

    internal void Play()
    {
        if (parent is null)
            paused = false;
    }

    internal bool IsPlaying
    {
        get
        {
            var root = this;
            while (root.parent is not null)
                root = root.parent;
            return !root.paused;
        }
    }

    internal static void CheckDuration(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "A duration is a finite number of seconds, 0 or more.");
    }

    private bool IsBackward(double loopIndex) => loopKind == LoopKind.Yoyo && ((long)loopIndex & 1) == 1;
}
