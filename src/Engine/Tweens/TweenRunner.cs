namespace Calendra.Engine;

/// <summary>
/// Advances every running tween and sequence of a world, once a frame, in scaled game time
/// (unscaled for those set so; see Tween.cs for how tweens behave). Tweens and sequences are pooled: a finished or killed
/// one goes back to its pool at the end of the runner's pass, never while it is iterating.
/// </summary>
public sealed partial class TweenRunner
{
    private readonly World _world;

    /// <summary>Top-level nodes, plus dead or adopted ones until the next sweep.</summary>
    private readonly List<TweenNode> _active = [];
    private readonly Stack<PropertyTween> _tweenPool = new();
    private readonly Stack<SequenceNode> _sequencePool = new();
    private bool _dirty;
    private int _liveCount;

    internal TweenRunner(World world) => _world = world;

    internal World World => _world;

    /// <summary>Tweens and sequences running on their own (not inside a sequence), paused ones included.</summary>
    public int ActiveCount => _liveCount;

    internal int PooledTweenCount => _tweenPool.Count;

    internal int PooledSequenceCount => _sequencePool.Count;

    /// <summary>
    /// Fills the pools up to the given numbers of idle tweens and sequences (and the list of
    /// running ones to room for all of them), so a scene's busiest moment later on finds them
    /// made rather than making them in the middle of play.
    /// </summary>
    public void Reserve(int tweens, int sequences)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tweens);
        ArgumentOutOfRangeException.ThrowIfNegative(sequences);
        while (_tweenPool.Count < tweens)
            _tweenPool.Push(new PropertyTween { runner = this, pooled = true });
        while (_sequencePool.Count < sequences)
            _sequencePool.Push(new SequenceNode { runner = this, pooled = true });
        _active.EnsureCapacity(_active.Count + tweens + sequences);
    }

    /// <summary>A tween of a float from one value to another, driving a setter.</summary>
    /// <param name="target">Optional: the object the value belongs to, for killing by target; a destroyed scene object ends it.</param>
    public Tween Float(float from, float to, float duration, Action<float> setter, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = RentTween(TweenKind.Float, target, target as SceneObject, duration);
        t.fromNumber = from;
        t.givenNumber = to;
        t.floatSetter = setter;
        return new Tween(t);
    }

    /// <summary>A tween of an integer, driving a setter with the value rounded to the nearest integer (halves away from zero).</summary>
    public Tween Int(int from, int to, float duration, Action<int> setter, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = RentTween(TweenKind.Int, target, target as SceneObject, duration);
        t.fromNumber = from;
        t.givenNumber = to;
        t.intSetter = setter;
        return new Tween(t);
    }

    /// <summary>A new empty sequence. Fill it before its first frame; it starts playing like any tween.</summary>
    public Sequence Sequence()
    {
        var s = _sequencePool.Count > 0 ? _sequencePool.Pop() : new SequenceNode();
        Activate(s);
        return new Sequence(s);
    }

    /// <summary>
    /// Kills every tween whose target is the given object: the object a tween was started on,
    /// or the object passed as a value tween's target. Given a scene object, the tweens of its
    /// target behaviours (rectangles, images, animation controllers) go too. Tweens inside
    /// sequences are stopped one by one; the sequence plays on. With complete, each jumps to
    /// its end and fires its callbacks. Returns how many tweens were killed.
    /// </summary>
    public int KillAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var node = _active[i];
            if (node.alive && node.parent is null)
                killed += KillMatching(node, target, complete);
        }
        return killed;
    }

    /// <summary>True while any tween (on its own or inside a sequence) drives the target, as <see cref="KillAll"/> matches it.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (int i = 0; i < _active.Count; i++)
        {
            var node = _active[i];
            if (node.alive && node.parent is null && AnyMatching(node, target))
                return true;
        }
        return false;
    }

    internal PropertyTween RentTween(TweenKind kind, object? target, SceneObject? owner, float duration)
    {
        TweenNode.CheckDuration(duration, nameof(duration));
        var t = _tweenPool.Count > 0 ? _tweenPool.Pop() : new PropertyTween();
        Activate(t);
        t.kind = kind;
        t.target = target;
        t.owner = owner;
        t.duration = duration;
        return t;
    }

    /// <summary>Takes a top-level node into a sequence: the sequence advances it from now on.</summary>
    internal void Adopt(SequenceNode sequence, double start, TweenNode child)
    {
        if (child.parent is not null)
            throw new InvalidOperationException("That tween is already inside a sequence.");
        if (child.started)
            throw new InvalidOperationException("A tween that has started cannot be added to a sequence.");
        if (child == sequence || sequence.Contains(child))
            throw new InvalidOperationException("A sequence cannot contain itself.");
        if (child is PropertyTween { speedBased: true })
            throw new InvalidOperationException("A speed-based tween has no duration until it starts, so it cannot go in a sequence.");
        if (child.LoopCount < 0)
            throw new InvalidOperationException("An endless tween cannot go in a sequence.");
        sequence.Add(start, child, null);
        _liveCount--;
        _dirty = true;
    }

    /// <summary>A top-level node ended; it leaves the list at the next sweep.</summary>
    internal void OnEnded()
    {
        _liveCount--;
        _dirty = true;
    }

    /// <summary>
    /// Tweens started during this pass (from a tween's callback) are left for the next frame:
    /// their first advance is the next frame. Tweens started earlier in the frame advance now.
    /// </summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (scaledDelta > 0f || unscaledDelta > 0f)
        {
            try
            {
                int count = _active.Count;
                for (int i = 0; i < count; i++)
                {
                    var node = _active[i];
                    if (!node.alive || node.paused || node.parent is not null)
                        continue;
                    float delta = node.unscaled ? unscaledDelta : scaledDelta;
                    if (delta > 0f)
                        node.GoTo(node.time + delta);
                }
            }
            finally
            {
                if (_dirty)
                    Sweep();
            }
        }
        else if (_dirty)
        {
            Sweep();
        }
    }

    /// <summary>Ends everything without callbacks (the world is closing).</summary>
    internal void Clear()
    {
        for (int i = 0; i < _active.Count; i++)
            _active[i].Deactivate();
        Sweep();
    }

    private void Activate(TweenNode node)
    {
        node.ResetForPool();
        node.runner = this;
        node.pooled = false;
        node.alive = true;
        _active.Add(node);
        _liveCount++;
    }

    private void Sweep()
    {
        _dirty = false;
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var node = _active[read];
            if (node.alive && node.parent is null)
            {
                _active[write++] = node;
                continue;
            }
            if (!node.alive && node.parent is null)
                Recycle(node);
        }
        _active.RemoveRange(write, _active.Count - write);
    }

    private void Recycle(TweenNode node)
    {
        if (node.pooled)
            return;
        node.pooled = true;
        if (node is SequenceNode s)
        {
            for (int i = 0; i < s.items.Count; i++)
            {
                var child = s.items[i].node;
                if (child is not null)
                {
                    child.Deactivate(); // already, with its sequence; a child never counts as top-level
                    child.parent = null;
                    Recycle(child);
                }
            }
            s.ResetForPool();
            _sequencePool.Push(s);
        }
        else
        {
            node.ResetForPool();
            _tweenPool.Push((PropertyTween)node);
        }
    }

    private static int KillMatching(TweenNode node, object target, bool complete)
    {
        if (node is PropertyTween t)
        {
            if (!t.alive || !t.Matches(target))
                return 0;
            if (complete)
                t.Complete();
            else
                t.Deactivate();
            return 1;
        }
        var s = (SequenceNode)node;
        int killed = 0;
        for (int i = 0; i < s.items.Count && s.alive; i++)
        {
            var child = s.items[i].node;
            if (child is not null && child.alive)
                killed += KillMatching(child, target, complete);
        }
        return killed;
    }

    private static bool AnyMatching(TweenNode node, object target)
    {
        if (node is PropertyTween t)
            return t.alive && t.Matches(target);
        var s = (SequenceNode)node;
        for (int i = 0; i < s.items.Count; i++)
        {
            var child = s.items[i].node;
            if (child is not null && child.alive && AnyMatching(child, target))
                return true;
        }
        return false;
    }
}
