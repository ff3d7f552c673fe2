namespace Calendra.Engine;

/// <summary>A tween, nested sequence or callback placed at a time on a sequence's timeline.</summary>
internal struct SequenceItem
{
    internal double start;
    internal TweenNode? node;
    internal Action? callback;
}

/// <summary>
/// A pooled timeline of tweens, nested sequences and callbacks. Its local time maps, through
/// its loops and its ease, to a playhead on the timeline; moving the playhead moves every
/// child to (playhead - child's start). A move is cut at every event it passes (a callback,
/// a child's loop end, a child's first start), so callbacks fire in time order and see every
/// child where the time says, however long the frame was.
/// </summary>
internal sealed class SequenceNode : TweenNode
{
    // Room for a busy timeline from the start (a haul of coin icons joins two tweens an icon):
    // a pooled sequence that grew its list for one timeline would otherwise allocate again for
    // the next large one that happened to draw a smaller node from the pool.
    private const int ItemsCapacity = 32;

    /// <summary>Sorted by start time; items at the same time keep the order they were added in.</summary>
    internal readonly List<SequenceItem> items = new(ItemsCapacity);

    /// <summary>The start of whatever was added last: where a join goes.</summary>
    internal double lastStart;

    private double _playhead;

    /// <summary>At the start of a pass, callbacks and children sitting exactly at the playhead are still due.</summary>
    private bool _startPending;

    internal void Add(double start, TweenNode? node, Action? callback)
    {
        int at = items.Count;
        while (at > 0 && items[at - 1].start > start)
            at--;
        items.Insert(at, new SequenceItem { start = start, node = node, callback = callback });
        lastStart = start;
        double end = node is null ? start : start + node.FullDuration;
        if (end > duration)
            duration = (float)end;
        if (node is not null)
            node.parent = this;
    }

    internal void AddInterval(float seconds)
    {
        lastStart = duration;
        duration += seconds;
    }

    internal override void StartNow()
    {
        started = true;
        _playhead = 0.0;
        _startPending = true;
    }

    internal override void GoTo(double t)
    {
        // A node that starts in this move has finished no loop yet, even when its only loop
        // takes no time: counting from its start time would skip that loop and it would never end.
        bool fresh = !started;
        if (!started)
        {
            if (t < delay - Epsilon)
            {
                time = t;
                return;
            }
            StartNow();
        }
        if (t >= time)
        {
            long before = fresh ? 0 : LoopsDoneAt(time);
            long after = LoopsDoneAt(t);
            for (long k = before + 1; k <= after; k++)
            {
                time = LoopEndTime(k);
                MovePlayhead(HeadAt(FractionAtEndOfLoop(k - 1)));
                if (!alive)
                    return;
                if (k == LoopCount)
                {
                    ReachEnd();
                    return;
                }
                Invoke(onLoopComplete);
                if (!alive)
                    return;
                if (loopKind == LoopKind.Restart)
                    RewindChildren();
            }
        }
        time = t;
        MovePlayhead(HeadAt(FractionAt(t)));
        if (alive)
            Invoke(onUpdate);
    }

    internal override void Rewind()
    {
        if (!started || !alive)
            return;
        RewindChildren();
        time = Before;
    }

    internal override void JumpToLoopEnd() => MovePlayhead(duration);

    internal override void Deactivate()
    {
        if (!alive)
            return;
        base.Deactivate();
        for (int i = 0; i < items.Count; i++)
            items[i].node?.Deactivate();
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        ease = Ease.Linear;
        items.Clear();
        lastStart = 0.0;
        _playhead = 0.0;
        _startPending = false;
    }

    /// <summary>
    /// The next event after local time x. Inside a linear sequence the events of its children
    /// count too, so nesting keeps callbacks in order; an eased nested sequence reports its
    /// loop ends only and orders its own events within its move.
    /// </summary>
    internal override double NextEventAfter(double x)
    {
        double next = base.NextEventAfter(x);
        if (!started || curve is not null || ease != Ease.Linear || duration <= 0f || x < delay - Epsilon)
            return next;
        long pass = LoopsDoneAt(x);
        if (LoopCount >= 0 && pass >= LoopCount)
            return next;
        if (loopKind == LoopKind.Yoyo && (pass & 1) == 1)
            return next;
        double passStart = LoopEndTime(pass);
        double inner = NextEventForward(x - passStart, duration);
        return inner < duration ? Math.Min(next, passStart + inner) : next;
    }

    internal bool Contains(TweenNode node)
    {
        for (var p = node.parent; p is not null; p = p.parent)
        {
            if (p == this)
                return true;
        }
        return false;
    }

    private double HeadAt(double fraction)
    {
        if (curve is null && ease == Ease.Linear)
            return fraction * duration;
        return (double)EaseAt((float)fraction) * duration;
    }

    private void RewindChildren()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var node = items[i].node;
            if (node is not null && node.alive)
                node.Rewind();
        }
        _playhead = 0.0;
        _startPending = true;
    }

    private void MovePlayhead(double target)
    {
        if (_startPending)
        {
            _startPending = false;
            StepForward(_playhead, inclusive: true);
            if (!alive)
                return;
        }
        while (_playhead < target)
        {
            StepForward(NextEventForward(_playhead, target), inclusive: false);
            if (!alive)
                return;
        }
        while (_playhead > target)
        {
            StepBackward(NextEventBackward(_playhead, target));
            if (!alive)
                return;
        }
    }

    private double NextEventForward(double from, double limit)
    {
        double next = limit;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            double e;
            if (item.callback is not null)
            {
                e = item.start;
            }
            else
            {
                var node = item.node!;
                if (!node.alive)
                    continue;
                e = item.start + node.NextEventAfter(from - item.start);
            }
            if (e > from + Epsilon && e < next)
                next = e;
        }
        return next;
    }

    private double NextEventBackward(double from, double limit)
    {
        double next = limit;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.callback is not null && item.start < from - Epsilon && item.start > next)
                next = item.start;
        }
        return next;
    }

    // Going forward a callback fires once the playhead reaches it; going back (a yoyo's way
    // back), once the playhead passes below it.
    private void StepForward(double to, bool inclusive)
    {
        double from = _playhead;
        _playhead = to;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.callback is not null)
            {
                double c = item.start;
                bool passed = inclusive ? c >= from - Epsilon : c > from + Epsilon;
                if (passed && c <= to + Epsilon)
                    Invoke(item.callback);
            }
            else
            {
                MoveChild(item.node!, to - item.start);
            }
            if (!alive)
                return;
        }
    }

    private void StepBackward(double to)
    {
        double from = _playhead;
        _playhead = to;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.callback is not null)
            {
                double c = item.start;
                if (c < from - Epsilon && c >= to - Epsilon)
                    Invoke(item.callback);
            }
            else
            {
                MoveChild(item.node!, to - item.start);
            }
            if (!alive)
                return;
        }
    }

    private static void MoveChild(TweenNode node, double local)
    {
        if (!node.alive)
            return;
        if (local < -Epsilon)
        {
            // Not reached yet, or the playhead went back before it: it waits at its start.
            if (!node.started || node.time == Before)
                return;
            local = Before;
        }
        else
        {
            local = Math.Min(Math.Max(local, 0.0), node.FullDuration);
        }
        if (node.started && local == node.time)
            return;
        node.GoTo(local);
    }
}
