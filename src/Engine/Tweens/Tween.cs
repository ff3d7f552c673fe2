namespace Calendra.Engine;

// How the game's tweens behave.
// - Time: every tween runs in scaled game time on the main thread. The world's TweenRunner
//   advances them once a frame, after frame hooks and routines; a time scale of 0 freezes them.
//   A tween started before the runner's pass (in a frame hook, a routine, between frames) gets
//   that frame's delta; one started during the pass (from a tween callback) first advances next frame.
// - Value from time: a tween keeps only its elapsed time; its value comes from (elapsed,
//   duration, loop, yoyo, ease), so a long frame lands where the time says and still fires
//   each loop's callback once, in order.
// - Ease: Tween.DefaultEase (OutQuad) unless SetEase says otherwise. A sequence's own timeline
//   is linear unless it is given an ease, so its tweens keep their own shapes.
// - Start values are captured when a tween starts: its first frame after its delay, or, inside
//   a sequence, when the sequence's playhead first reaches it (a restart loop reuses them).
// - Callbacks fire in time order with every value already at that moment: OnLoopComplete at the
//   end of every loop including the last, then OnComplete. A callback that kills its tween or
//   sequence stops it at once; nothing after it fires.
// - Complete() lets the remaining time pass at once: the remaining loop callbacks, then
//   OnComplete. An endless tween cannot complete, so Complete() sets it at its end value
//   (the end of a forward loop), fires OnComplete and kills it.
// - Pooling: tweens and sequences are pooled by the runner and reused at the end of its pass;
//   handles carry a generation, so calls on a finished tween's handle are ignored.

/// <summary>What a tween does after a loop: start over, or come back the way it went.</summary>
public enum LoopKind : byte
{
    Restart,
    Yoyo,
}

/// <summary>
/// A handle to a running tween. Options chain (<c>obj.TweenMove(p, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Yoyo)</c>).
/// Once the tween has ended the handle is stale and every call on it does nothing. Timing
/// options (loops, delay, speed, relative) apply only before the tween starts and before it
/// goes into a sequence; ease and callbacks may change at any time.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    /// <summary>The ease of a tween that is given none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly PropertyTween? _node;
    private readonly int _generation;

    internal Tween(PropertyTween node)
    {
        _node = node;
        _generation = node.generation;
    }

    /// <summary>Running or waiting out its delay; false once it has finished or been killed.</summary>
    public bool IsActive => _node is not null && _node.alive && _node.generation == _generation;

    /// <summary>Active and not paused (inside a sequence: the sequence is not paused).</summary>
    public bool IsPlaying => IsActive && _node!.IsPlaying;

    public Tween SetEase(Ease ease)
    {
        if (IsActive)
        {
            _node!.ease = ease;
            _node.curve = null;
        }
        return this;
    }

    public Tween SetEase(EaseCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (IsActive)
            _node!.curve = curve;
        return this;
    }

    /// <summary>Plays count times in all (-1: forever).</summary>
    public Tween SetLoops(int count, LoopKind kind = LoopKind.Restart)
    {
        if (IsActive)
            _node!.SetLoops(count, kind);
        return this;
    }

    /// <summary>Waits this long before starting; loops do not repeat it.</summary>
    public Tween SetDelay(float seconds)
    {
        if (IsActive)
            _node!.SetDelay(seconds);
        return this;
    }

    /// <summary>
    /// Runs on unscaled time: menus and the HUD keep moving while the game is frozen. Set it
    /// on a tween on its own; a tween inside a sequence follows the sequence.
    /// </summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        if (IsActive && _node!.parent is null)
            _node.unscaled = unscaled;
        return this;
    }

    /// <summary>
    /// Reads the duration as a speed: units per second (degrees per second for rotations; for
    /// a rotation by Euler angles, the length of the angle vector). The duration is the
    /// distance over the speed, measured when the tween starts.
    /// </summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (IsActive && !_node!.TimingLocked)
            _node.speedBased = speedBased;
        return this;
    }

    /// <summary>
    /// The given end is an offset from the start: a vector added (a rotation applied after
    /// the start's, in local axes), a number added, path points offset from the start.
    /// </summary>
    public Tween SetRelative(bool relative = true)
    {
        if (IsActive && !_node!.TimingLocked)
            _node.relative = relative;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        if (IsActive)
            _node!.onComplete = callback;
        return this;
    }

    /// <summary>Called at the end of every loop, the last one included (before OnComplete).</summary>
    public Tween OnLoopComplete(Action callback)
    {
        if (IsActive)
            _node!.onLoopComplete = callback;
        return this;
    }

    /// <summary>Called after every change of the value.</summary>
    public Tween OnUpdate(Action callback)
    {
        if (IsActive)
            _node!.onUpdate = callback;
        return this;
    }

    /// <summary>Stops advancing (a tween on its own; inside a sequence, pause the sequence).</summary>
    public Tween Pause()
    {
        if (IsActive)
            _node!.Pause();
        return this;
    }

    public Tween Play()
    {
        if (IsActive)
            _node!.Play();
        return this;
    }

    /// <summary>
    /// Ends the tween. Without complete the target stays where it is and no callback fires;
    /// with complete it is the same as <see cref="Complete"/>.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
            _node!.Complete();
        else
            _node!.Deactivate();
    }

    /// <summary>Jumps to the end (firing the remaining loop callbacks and OnComplete) and ends the tween. See the notes at the top of Tween.cs for endless loops.</summary>
    public void Complete()
    {
        if (IsActive)
            _node!.Complete();
    }

    public bool Equals(Tween other) => _node == other._node && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_node, _generation);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);

    internal PropertyTween? Node => IsActive ? _node : null;
}
