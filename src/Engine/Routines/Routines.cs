namespace Calendra.Engine;

public enum WaitKind : byte
{
    /// <summary>Resume in the next frame.</summary>
    NextFrame,

    /// <summary>Resume after the next fixed step.</summary>
    FixedStep,

    /// <summary>Resume once so many seconds of scaled game time have passed.</summary>
    Seconds,

    /// <summary>Resume once so many real seconds have passed, whatever the time scale.</summary>
    UnscaledSeconds,
}

/// <summary>What a routine yields: how long it waits before its next step. A struct, so waiting allocates nothing.</summary>
public readonly record struct Wait(WaitKind Kind, float Seconds)
{
    public static Wait NextFrame => default;

    public static Wait FixedStep => new(WaitKind.FixedStep, 0f);

    public static Wait For(float seconds) => new(WaitKind.Seconds, seconds);

    public static Wait ForUnscaled(float seconds) => new(WaitKind.UnscaledSeconds, seconds);
}

/// <summary>Names one started routine. Stale handles (the routine ended) are ignored safely.</summary>
public readonly record struct RoutineHandle(int Slot, int Generation)
{
    public static RoutineHandle None => default;

    public bool IsNone => Generation == 0;
}

/// <summary>
/// Timed routines. A routine belongs to the behaviour that started it. Its first step runs at
/// once, inside <see cref="Start"/>; later steps run after the wait each step yields. It ends
/// when it runs out, when stopped, or when its behaviour's object is deactivated or destroyed
/// (disabling only the behaviour does not end it). Entries are pooled.
/// </summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Entry> _slots = [];
    private readonly Stack<int> _free = new();
    private readonly List<int> _active = [];
    private bool _hasStopped;
    private int _running;

    internal RoutineRunner(World world) => _world = world;

    public int ActiveCount => _running;

    public RoutineHandle Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        var obj = owner.SceneObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            Log.Error($"Routine on '{obj.Name}' not started: the object is inactive.");
            routine.Dispose();
            return RoutineHandle.None;
        }

        int slot;
        if (_free.Count > 0)
        {
            slot = _free.Pop();
        }
        else
        {
            slot = _slots.Count;
            _slots.Add(new Entry());
        }
        var e = _slots[slot];
        e.generation++;
        e.owner = owner;
        e.enumerator = routine;
        e.running = true;
        owner.RoutineCount++;
        _running++;
        var handle = new RoutineHandle(slot, e.generation);
        _active.Add(slot);

        Advance(e);
        return handle;
    }

    public bool IsRunning(RoutineHandle handle) =>
        !handle.IsNone && handle.Slot < _slots.Count && _slots[handle.Slot].generation == handle.Generation && _slots[handle.Slot].running;

    public void Stop(RoutineHandle handle)
    {
        if (IsRunning(handle))
            End(_slots[handle.Slot]);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0)
            return;
        for (int i = 0; i < _active.Count; i++)
        {
            var e = _slots[_active[i]];
            if (e.running && e.owner == owner)
                End(e);
        }
    }

    internal void AfterFixedStep() => Resume(WaitKind.FixedStep);

    internal void AfterFrame() => Resume(WaitKind.NextFrame);

    internal void Clear()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var e = _slots[_active[i]];
            if (e.running)
                End(e);
        }
        Sweep();
    }

    private void Resume(WaitKind phase)
    {
        var clock = _world.Clock;
        // Routines started during this pass already ran their first step; they wait for the next.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _slots[_active[i]];
            if (!e.running)
                continue;
            bool due = e.kind switch
            {
                WaitKind.FixedStep => phase == WaitKind.FixedStep,
                WaitKind.NextFrame => phase == WaitKind.NextFrame,
                WaitKind.Seconds => phase == WaitKind.NextFrame && clock.FrameTimeAsDouble >= e.resumeAt,
                WaitKind.UnscaledSeconds => phase == WaitKind.NextFrame && clock.UnscaledTimeAsDouble >= e.resumeAt,
                _ => false,
            };
            if (due)
                Advance(e);
        }
        if (_hasStopped)
            Sweep();
    }

    private void Advance(Entry e)
    {
        bool more;
        try
        {
            more = e.enumerator!.MoveNext();
        }
        catch (Exception ex) when (!_world.RethrowBehaviourExceptions)
        {
            _world.BehaviourExceptionCount++;
            Log.Error($"Routine of {e.owner?.GetType().Name} failed: {ex.GetType().Name}: {ex.Message}");
            more = false;
        }
        if (!e.running)
            return;
        if (!more)
        {
            End(e);
            return;
        }
        var wait = e.enumerator!.Current;
        e.kind = wait.Kind;
        var clock = _world.Clock;
        e.resumeAt = wait.Kind switch
        {
            WaitKind.Seconds => clock.FrameTimeAsDouble + wait.Seconds,
            WaitKind.UnscaledSeconds => clock.UnscaledTimeAsDouble + wait.Seconds,
            _ => 0.0,
        };
    }

    private void End(Entry e)
    {
        e.running = false;
        _running--;
        if (e.owner is not null)
            e.owner.RoutineCount--;
        var enumerator = e.enumerator;
        e.enumerator = null;
        e.owner = null;
        _hasStopped = true;
        enumerator?.Dispose();
    }

    private void Sweep()
    {
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            int slot = _active[read];
            if (_slots[slot].running)
                _active[write++] = slot;
            else
                _free.Push(slot);
        }
        _active.RemoveRange(write, _active.Count - write);
        _hasStopped = false;
    }

    private sealed class Entry
    {
        public int generation;
        public Behaviour? owner;
        public IEnumerator<Wait>? enumerator;
        public bool running;
        public WaitKind kind;
        public double resumeAt;
    }
}
