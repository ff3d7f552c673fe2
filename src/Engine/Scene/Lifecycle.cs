using System.Collections.Concurrent;
using System.Reflection;

namespace Calendra.Engine;

/// <summary>
/// Runs the behaviours' lifecycle hooks. This is the one place that decides when each hook
/// runs; <see cref="World.Step"/> decides in which order the phases of a frame come.
///
/// Rules:
/// <list type="bullet">
/// <item>An object's behaviours are "on" while the object is active in the hierarchy and
///   not held back by a template that is still building.</item>
/// <item>When an object comes on, its hierarchy is visited depth first, parents before
///   children, and each behaviour in the order it was added gets OnCreated (the first time)
///   then OnEnabled (if enabled). Going off, each live behaviour gets OnDisabled in the same
///   order, and the routines of the object's behaviours end.</item>
/// <item>A behaviour that goes live is queued for OnFirstFrame, which runs before its
///   first fixed step or frame and only while it is live.</item>
/// <item>Destruction is deferred to the end of the frame: OnDisabled (if live), then
///   OnDestroyed (if created), in hierarchy order.</item>
/// <item>A behaviour that goes live during a phase joins the next phase, not the one
///   running, so no list changes under an iteration.</item>
/// <item>Contact calls are not a phase of this class: the physics world makes them after
///   each physics step, only to live behaviours that implement <see cref="IContactListener"/>,
///   from a snapshot of the step's reports (see <see cref="PhysicsWorld"/>).</item>
/// </list>
/// </summary>
internal sealed class Lifecycle
{
    private const int FrameBit = 1, FixedBit = 2, LateBit = 4;
    private static readonly ConcurrentDictionary<Type, int> _phaseMasks = new();

    private readonly World _world;
    private readonly List<Behaviour?> _frame = [];
    private readonly List<Behaviour?> _fixed = [];
    private readonly List<Behaviour?> _late = [];
    private readonly List<Behaviour> _firstFrame = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Behaviour> _destroyBehaviours = [];
    private int _holes;

    public Lifecycle(World world) => _world = world;

    public int LiveFrameCount => _frame.Count - _holes;

    /// <summary>Brings every behaviour of the object's hierarchy in line with its activity.</summary>
    public void Refresh(SceneObject obj)
    {
        var parent = obj.Parent;
        bool parentActive = parent?.ActiveInHierarchy ?? true;
        Visit(obj, parentActive, parent is not null && IsHeldBack(parent));
    }

    public void Refresh(Behaviour behaviour)
    {
        var obj = behaviour.SceneObjectOrNull;
        if (obj is null)
            return;
        if (IsOn(obj))
            Apply(behaviour, obj);
        else if (behaviour.Live)
            GoOff(behaviour);
    }

    public void RequestDestroy(SceneObject obj)
    {
        if (obj.IsDestroyPending || obj.IsDestroyed)
            return;
        obj.IsDestroyPending = true;
        _destroyObjects.Add(obj);
    }

    public void RequestDestroy(Behaviour behaviour)
    {
        if (behaviour.IsDestroyPending || behaviour.IsDestroyed)
            return;
        behaviour.IsDestroyPending = true;
        _destroyBehaviours.Add(behaviour);
        // Searches stop finding it now, so a UI layout that reads it must hear of it now.
        (behaviour as ILayoutInput)?.LayoutInputGone();
    }

    public void RunFirstFrames()
    {
        // Indexing, not foreach: a first-frame hook may bring more behaviours live.
        for (int i = 0; i < _firstFrame.Count; i++)
        {
            var b = _firstFrame[i];
            b.FirstFramePending = false;
            if (!b.Live || b.FirstFrameDone)
                continue;
            b.FirstFrameDone = true;
            Invoke(b, Hook.FirstFrame);
        }
        _firstFrame.Clear();
    }

    public void RunFixedSteps() => RunPhase(_fixed, Hook.FixedStep);

    public void RunFrames() => RunPhase(_frame, Hook.Frame);

    public void RunLateFrames() => RunPhase(_late, Hook.Late);

    /// <summary>End of frame: removes what was destroyed, until nothing more is asked for.</summary>
    public void FlushDestroyed()
    {
        while (_destroyObjects.Count > 0 || _destroyBehaviours.Count > 0)
        {
            for (int i = 0; i < _destroyBehaviours.Count; i++)
                DestroyNow(_destroyBehaviours[i]);
            _destroyBehaviours.Clear();
            for (int i = 0; i < _destroyObjects.Count; i++)
                DestroyNow(_destroyObjects[i]);
            _destroyObjects.Clear();
        }
        if (_holes > 64 && _holes * 4 > _frame.Count + _fixed.Count + _late.Count)
            Compact();
    }

    /// <summary>Removes everything at once; used when the world is disposed.</summary>
    public void DestroyAll(IReadOnlyList<SceneObject> roots)
    {
        for (int i = roots.Count - 1; i >= 0; i--)
            RequestDestroy(roots[i]);
        FlushDestroyed();
    }

    // Two passes: every flag of the subtree is settled before any hook runs, so a creation
    // step that looks at its descendants (a manager collecting its children) sees them as
    // they now are.
    private void Visit(SceneObject obj, bool parentActive, bool parentHeld)
    {
        UpdateActivity(obj, parentActive);
        ApplyTree(obj, parentHeld);
    }

    private static void UpdateActivity(SceneObject obj, bool parentActive)
    {
        bool active = parentActive && obj.ActiveSelf && !obj.IsDestroyed;
        obj.SetActiveInHierarchy(active);
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            UpdateActivity(children[i], active);
    }

    private void ApplyTree(SceneObject obj, bool parentHeld)
    {
        bool held = parentHeld || obj.HeldBack;
        var behaviours = obj.BehaviourList;
        if (obj.ActiveInHierarchy && !held)
        {
            for (int i = 0; i < behaviours.Count && IsOn(obj); i++)
                Apply(behaviours[i], obj);
        }
        else
        {
            for (int i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                if (b.Live)
                    GoOff(b);
                if (b.RoutineCount > 0)
                    _world.Routines.StopAll(b);
            }
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            ApplyTree(children[i], held);
    }

    private void Apply(Behaviour b, SceneObject obj)
    {
        if (b.IsDestroyed)
            return;
        if (!b.Created)
        {
            b.Created = true;
            Invoke(b, Hook.Created);
            if (!IsOn(obj) || b.SceneObjectOrNull != obj)
                return;
        }
        if (b.Enabled && !b.Live)
        {
            GoLive(b);
            Invoke(b, Hook.Enabled);
        }
        else if (!b.Enabled && b.Live)
        {
            GoOff(b);
        }
    }

    private void GoLive(Behaviour b)
    {
        b.Live = true;
        int mask = PhaseMaskOf(b.GetType());
        if ((mask & FrameBit) != 0)
            b.FrameSlot = Insert(_frame, b);
        if ((mask & FixedBit) != 0)
            b.FixedSlot = Insert(_fixed, b);
        if ((mask & LateBit) != 0)
            b.LateSlot = Insert(_late, b);
        if (!b.FirstFrameDone && !b.FirstFramePending)
        {
            b.FirstFramePending = true;
            _firstFrame.Add(b);
        }
    }

    private void GoOff(Behaviour b)
    {
        b.Live = false;
        b.FrameSlot = Remove(_frame, b.FrameSlot);
        b.FixedSlot = Remove(_fixed, b.FixedSlot);
        b.LateSlot = Remove(_late, b.LateSlot);
        Invoke(b, Hook.Disabled);
    }

    private static int Insert(List<Behaviour?> list, Behaviour b)
    {
        list.Add(b);
        return list.Count - 1;
    }

    private int Remove(List<Behaviour?> list, int slot)
    {
        if (slot < 0)
            return -1;
        list[slot] = null;
        _holes++;
        return -1;
    }

    private void RunPhase(List<Behaviour?> list, Hook hook)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.Live)
                continue;
            if (!b.FirstFrameDone)
            {
                b.FirstFrameDone = true;
                Invoke(b, Hook.FirstFrame);
                if (!b.Live)
                    continue;
            }
            Invoke(b, hook);
        }
    }

    private void Compact()
    {
        CompactList(_frame, static (b, slot) => b.FrameSlot = slot);
        CompactList(_fixed, static (b, slot) => b.FixedSlot = slot);
        CompactList(_late, static (b, slot) => b.LateSlot = slot);
        _holes = 0;
    }

    private static void CompactList(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            var b = list[read];
            if (b is null)
                continue;
            list[write] = b;
            setSlot(b, write);
            write++;
        }
        list.RemoveRange(write, list.Count - write);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        MarkDestroyed(obj);
        Visit(obj, false, false);
        CallDestroyed(obj);
        obj.DetachFromParentForDestroy();
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.MarkDestroyed();
        obj.IsDestroyPending = true;
        foreach (var child in obj.ChildList)
            MarkDestroyed(child);
    }

    private void CallDestroyed(SceneObject obj)
    {
        var behaviours = obj.BehaviourList;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.IsDestroyed)
                continue;
            b.IsDestroyed = true;
            b.IsDestroyPending = true;
            if (b.Created)
                Invoke(b, Hook.Destroyed);
        }
        foreach (var child in obj.ChildList)
            CallDestroyed(child);
    }

    private void DestroyNow(Behaviour b)
    {
        if (b.IsDestroyed)
            return;
        var obj = b.SceneObjectOrNull;
        if (b.Live)
            GoOff(b);
        if (b.RoutineCount > 0)
            _world.Routines.StopAll(b);
        b.IsDestroyed = true;
        if (b.Created)
            Invoke(b, Hook.Destroyed);
        obj?.RemoveBehaviour(b);
    }

    private static bool IsOn(SceneObject obj) => obj.ActiveInHierarchy && !obj.IsDestroyed && !IsHeldBack(obj);

    private static bool IsHeldBack(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o.HeldBack)
                return true;
        return false;
    }

    private void Invoke(Behaviour b, Hook hook)
    {
        // A hook sees its own world as current even when it runs outside that world's step
        // (an object made or enabled by hand while another world was stepped last).
        var previous = World.Current;
        if (previous != _world)
            World.SetCurrent(_world);
        try
        {
            switch (hook)
            {
                case Hook.Created: b.CallCreated(); break;
                case Hook.Enabled: b.CallEnabled(); break;
                case Hook.Disabled: b.CallDisabled(); break;
                case Hook.FirstFrame: b.CallFirstFrame(); break;
                case Hook.FixedStep: b.CallFixedStep(); break;
                case Hook.Frame: b.CallFrame(); break;
                case Hook.Late: b.CallLateFrame(); break;
                case Hook.Destroyed: b.CallDestroyed(); break;
            }
        }
        catch (Exception e) when (!_world.RethrowBehaviourExceptions)
        {
            // One faulty behaviour must not stop the game; the line says who and where.
            _world.BehaviourExceptionCount++;
            Log.Error($"{b.GetType().Name} on '{b.SceneObjectOrNull?.Name}' failed in {hook}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (previous != _world)
                World.SetCurrent(previous);
        }
    }

    private static int PhaseMaskOf(Type type) => _phaseMasks.GetOrAdd(type, static t =>
    {
        int mask = 0;
        if (Overrides(t, "OnFrame"))
            mask |= FrameBit;
        if (Overrides(t, "OnFixedStep"))
            mask |= FixedBit;
        if (Overrides(t, "OnLateFrame"))
            mask |= LateBit;
        return mask;
    });

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Behaviour);

    private enum Hook
    {
        Created,
        Enabled,
        Disabled,
        FirstFrame,
        FixedStep,
        Frame,
        Late,
        Destroyed,
    }
}
