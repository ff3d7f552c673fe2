namespace Calendra.Engine;

/// <summary>
/// A handle to a running sequence: tweens, nested sequences, callbacks and pauses laid on one
/// timeline (<c>world.Tweens.Sequence().Append(a).Join(b).AppendCallback(done)</c>). Fill it
/// in the frame it is made; once it has started, or has gone into another sequence, adding
/// throws. Tweens added are owned by it: it advances them, and ends them when it ends.
/// A stale handle (the sequence has ended) ignores every call. A sequence left empty, or
/// holding only instant children and callbacks, ends on its first advance (after its delay)
/// and runs its completion then, like any other.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly SequenceNode? _node;
    private readonly int _generation;

    internal Sequence(SequenceNode node)
    {
        _node = node;
        _generation = node.generation;
    }

    public bool IsActive => _node is not null && _node.alive && _node.generation == _generation;

    public bool IsPlaying => IsActive && _node!.IsPlaying;

    /// <summary>The length of one pass of the timeline, in seconds (0 for a stale handle).</summary>
    public float Duration => IsActive ? _node!.duration : 0f;

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Place(tween.Node, Editable()?.duration);

    public Sequence Append(Sequence sequence) => Place(sequence.Node, Editable()?.duration);

    /// <summary>Adds a tween starting together with whatever was added last.</summary>
    public Sequence Join(Tween tween) => Place(tween.Node, Editable()?.lastStart);

    public Sequence Join(Sequence sequence) => Place(sequence.Node, Editable()?.lastStart);

    /// <summary>Adds a tween starting at a time on the timeline (seconds from the start of a pass).</summary>
    public Sequence Insert(float time, Tween tween)
    {
        double at = CheckTime(time);
        return Place(tween.Node, Editable() is null ? null : at);
    }

    public Sequence Insert(float time, Sequence sequence)
    {
        double at = CheckTime(time);
        return Place(sequence.Node, Editable() is null ? null : at);
    }

    /// <summary>A callback after everything added so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var node = Editable();
        node?.Add(node.duration, null, callback);
        return this;
    }

    /// <summary>A callback at a time on the timeline.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        double at = CheckTime(time);
        Editable()?.Add(at, null, callback);
        return this;
    }

    /// <summary>A pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        TweenNode.CheckDuration(seconds, nameof(seconds));
        Editable()?.AddInterval(seconds);
        return this;
    }

    /// <summary>Plays the whole timeline count times (-1: forever); a yoyo plays it back to front every other time.</summary>
    public Sequence SetLoops(int count, LoopKind kind = LoopKind.Restart)
    {
        if (IsActive)
            _node!.SetLoops(count, kind);
        return this;
    }

    /// <summary>Waits this long before the first pass.</summary>
    public Sequence SetDelay(float seconds)
    {
        if (IsActive)
            _node!.SetDelay(seconds);
        return this;
    }

    /// <summary>
    /// Eases the whole timeline: each pass maps its eased time onto the children's times. With
    /// an overshooting ease (back, elastic) the playhead can pass a callback more than once; it
    /// fires each time.
    /// </summary>
    public Sequence SetEase(Ease ease)
    {
        if (IsActive)
        {
            _node!.ease = ease;
            _node.curve = null;
        }
        return this;
    }

    public Sequence SetEase(EaseCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (IsActive)
            _node!.curve = curve;
        return this;
    }

    public Sequence OnComplete(Action callback)
    {
        if (IsActive)
            _node!.onComplete = callback;
        return this;
    }

    public Sequence OnLoopComplete(Action callback)
    {
        if (IsActive)
            _node!.onLoopComplete = callback;
        return this;
    }

    public Sequence OnUpdate(Action callback)
    {
        if (IsActive)
            _node!.onUpdate = callback;
        return this;
    }

    public Sequence Pause()
    {
        if (IsActive)
            _node!.Pause();
        return this;
    }

    public Sequence Play()
    {
        if (IsActive)
            _node!.Play();
        return this;
    }

    /// <summary>Ends the sequence and its tweens where they are, without callbacks; with complete, as <see cref="Complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
            _node!.Complete();
        else
            _node!.Deactivate();
    }

    /// <summary>Plays the rest of the timeline at once, firing its callbacks in order, then OnComplete, and ends it.</summary>
    public void Complete()
    {
        if (IsActive)
            _node!.Complete();
    }

    public bool Equals(Sequence other) => _node == other._node && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_node, _generation);

    public static bool operator ==(Sequence left, Sequence right) => left.Equals(right);

    public static bool operator !=(Sequence left, Sequence right) => !left.Equals(right);

    internal SequenceNode? Node => IsActive ? _node : null;

    private SequenceNode? Editable()
    {
        if (!IsActive)
            return null;
        if (_node!.TimingLocked)
            throw new InvalidOperationException("A sequence cannot change once it has started or gone into another sequence.");
        return _node;
    }

    private Sequence Place(TweenNode? child, double? start)
    {
        // A stale sequence or a stale tween: nothing to place.
        if (start is double at && child is not null)
            _node!.runner.Adopt(_node, at, child);
        return this;
    }

    private static double CheckTime(float time)
    {
        if (!(time >= 0f) || float.IsInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "A time on the timeline is a finite number of seconds, 0 or more.");
        return time;
    }
}
