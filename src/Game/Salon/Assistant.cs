using System.Numerics;
using Calendra.Engine;
using Quillory;
using Quillory.Manager;

namespace Calendra;

/// <summary>
/// A hired assistant who keeps the stations stocked. With supplies in hand it walks to the
/// waiting station with the shortest walk, and on the way switches to any other waiting
/// station that has come nearer, so it never walks past a job it could do; with empty hands it
/// goes to the shelf that makes the shortest trip to the next waiting station and picks up as
/// many as there are stations waiting (a full stack when none wait). Its target is claimed,
/// so two assistants never chase one station, and a station the player fills first is simply
/// dropped for the next. It walks on the customers' floor with their agents, but its route
/// goes round station furniture the way the player must. Decisions run a few times a second,
/// not every step, and reuse their lists: the steady state allocates nothing.
/// </summary>
public class Assistant : Behaviour, ISupplyStack
{
    /// <summary>The assistants' upgrade level, one for every salon: speed and capacity rise together.</summary>
    public const string LevelKey = "assistant.level";

    public const float BaseSpeed = 2.4f;
    public const float SpeedPerLevel = 0.3f;
    public const int BaseCapacity = 2;

    private const float MoveDuration = 0.1f;
    private const float LookInterval = 0.25f;
    private const float LegReach = 0.12f;
    private const float Radius = 0.3f;
    private const float DetourMargin = 0.15f;
    private const int MaxDetours = 8;

    private static readonly int _idleTrigger = Animator.StringToId("Idle");
    private static readonly int _walkTrigger = Animator.StringToId("Walk");
    private const int CarryLayer = 1;

    public SceneObject? stuffParent;
    public float stackOffset = 0.3f;
    public float collectDuration = 1f;
    public Animator? animator;

    private NavAgent? _agent;
    private NavSurface? _surface;
    // Sized for a full stack and a long way round from the start: a newly hired assistant's
    // first trips would otherwise grow them in the middle of play.
    private const int RouteCapacity = 32;
    private readonly List<Stuff> _stuffs = new(RouteCapacity);
    private readonly List<Vector3> _route = new(RouteCapacity);
    private readonly List<Vector3> _scratch = new(RouteCapacity);
    private int _leg;
    private int _routeVersion;
    private Vector3 _goal;
    private State _state;
    private StuffDeploySpot? _target;
    private StuffCollectSpot? _shelf;
    private double _nextLook;
    private double _nextPickUp;
    private int _level;
    private bool _walking;

    private enum State
    {
        Idle,
        ToShelf,
        Collecting,
        ToStation,
    }

    /// <summary>The station this assistant is walking to, claimed; none when it is not delivering.</summary>
    public StuffDeploySpot? Target => _target;

    public IReadOnlyList<Stuff> Stuffs => _stuffs;

    /// <summary>On its way to a shelf.</summary>
    public bool IsFetching => _state == State.ToShelf;

    public int Capacity => BaseCapacity + _level;

    public float Speed => BaseSpeed + SpeedPerLevel * _level;

    /// <summary>Supplies this assistant has set down on stations.</summary>
    public int Deliveries { get; private set; }

    /// <summary>Reads the upgrade level again (after a purchase) and walks at the new speed.</summary>
    public void ApplyLevel()
    {
        _level = Math.Clamp(World.Services.Store.GetInt(LevelKey), 0, SaveRanges.MaxAssistantLevel);
        if (_agent is not null)
            _agent.Speed = Speed;
    }

    protected override void OnCreated()
    {
        _agent = Get<NavAgent>();
        if (_agent is null)
            Log.Error($"Assistant '{SceneObject.Name}' has no navigation agent.");
        if (stuffParent is null)
            Log.Error($"Assistant '{SceneObject.Name}' has no stack anchor.");
        ApplyLevel();
    }

    protected override void OnDisabled()
    {
        Release();
        _state = State.Idle;
        // Supplies in hand go back with the assistant; the pool takes them back at a level change anyway.
        for (int i = 0; i < _stuffs.Count; i++)
            _stuffs[i].SceneObject.KillTweens();
        _stuffs.Clear();
    }

    protected override void OnFrame()
    {
        if (animator is null || _agent is null)
            return;
        bool walking = _agent.Enabled && _agent.Velocity.LengthSquared() > 0.04f;
        if (walking != _walking)
        {
            _walking = walking;
            animator.SetTrigger(walking ? _walkTrigger : _idleTrigger);
        }
        float carry = _stuffs.Count > 0 ? 1f : 0f;
        if (animator.LayerCount > CarryLayer && animator.GetLayerWeight(CarryLayer) != carry)
            animator.SetLayerWeight(CarryLayer, carry);
    }

    protected override void OnFixedStep()
    {
        if (_agent is null)
            return;
        DropTakenBack();
        double now = Clock.TimeAsDouble;
        bool look = now >= _nextLook;
        if (look)
            _nextLook = now + LookInterval;
        switch (_state)
        {
            case State.Idle:
                if (look)
                    Decide();
                break;
            case State.ToStation:
                // The player (or a customer's arrival) got there first: on to the next job.
                if (_target is null || !_target.IsWaiting)
                {
                    Release();
                    Decide();
                    break;
                }
                if (look && SwitchToNearer())
                    break;
                if (Walk())
                    Deliver();
                break;
            case State.ToShelf:
                if (look && _stuffs.Count > 0 && WaitingCount() > 0)
                {
                    Decide();
                    break;
                }
                if (Walk())
                {
                    _state = State.Collecting;
                    _nextPickUp = now + collectDuration;
                }
                break;
            case State.Collecting:
                if (_shelf is null || !_shelf.IsActiveAndEnabled)
                {
                    Decide();
                    break;
                }
                if (now >= _nextPickUp)
                {
                    _nextPickUp = now + collectDuration;
                    Collect(_shelf.CollectPosition);
                }
                if (HasEnough())
                    Decide();
                break;
        }
    }

    /// <summary>Stop picking up once the stack is full, or holds a supply for every station that waits.</summary>
    private bool HasEnough()
    {
        int carried = _stuffs.Count;
        if (carried >= Capacity)
            return true;
        int waiting = WaitingCount();
        return carried > 0 && waiting > 0 && carried >= waiting;
    }

    private void Decide()
    {
        Release();
        _shelf = null;
        if (_stuffs.Count > 0)
        {
            var station = NearestWaiting(SceneObject.Position, out _);
            if (station is not null)
            {
                Claim(station);
                _state = State.ToStation;
                Route(StandPoint(station));
                return;
            }
        }
        if (_stuffs.Count < Capacity)
        {
            var shelf = BestShelf();
            if (shelf is not null)
            {
                _shelf = shelf;
                _state = State.ToShelf;
                Route(StandPoint(shelf));
                return;
            }
        }
        _state = State.Idle;
        _agent!.ResetPath();
    }

    /// <summary>Walks past nothing: another waiting station closer than the target takes its place.</summary>
    private bool SwitchToNearer()
    {
        var here = SceneObject.Position;
        float toTarget = Flat(StandPoint(_target!) - here);
        StuffDeploySpot? nearer = null;
        var live = World.Get<SalonFloor>().Stations;
        var claims = World.Get<AssistantClaims>();
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (s == _target || !s.IsWaiting || claims.IsClaimed(s) || Flat(StandPoint(s) - here) >= toTarget)
                continue;
            nearer = s;
            break;
        }
        if (nearer is null)
            return false;
        float current = PathLength(here, StandPoint(_target!));
        var best = NearestWaiting(here, out float length);
        if (best is null || !(length < current - 0.05f))
            return false;
        Release();
        Claim(best);
        Route(StandPoint(best));
        return true;
    }

    private void Deliver()
    {
        var station = _target!;
        Release();
        if (station.IsWaiting && _stuffs.Count > 0)
        {
            station.Fill();
            var stuff = _stuffs[^1];
            _stuffs.RemoveAt(_stuffs.Count - 1);
            var obj = stuff.SceneObject;
            obj.KillTweens();
            obj.TweenMove(station.DeployPosition, MoveDuration).OnComplete(stuff.GiveBack);
            Deliveries++;
            World.Get<SalonTally>().AssistantDelivered();
            World.Get<SoundCues>().SetDown();
        }
        Decide();
    }

    private void Collect(Vector3 position)
    {
        if (ObjectPooler.Required.SpawnFromPool(PoolTags.Stuff, position, null) is not Stuff stuff)
            return;
        _stuffs.Add(stuff);
        var anchor = stuffParent?.Position ?? SceneObject.Position;
        var target = anchor + Vector3.UnitY * stackOffset * (_stuffs.Count - 1);
        stuff.SceneObject.TweenMove(target, MoveDuration).OnComplete(stuff.LandOn(this));
    }

    void ISupplyStack.Land(Stuff stuff)
    {
        var obj = stuff.SceneObject;
        obj.SetParent(stuffParent, keepWorldPlacement: true);
        obj.LocalPosition = Vector3.UnitY * stackOffset * (_stuffs.IndexOf(stuff) is var i and >= 0 ? i : _stuffs.Count - 1);
        obj.LocalRotation = Quaternion.Identity;
    }

    // A level load gives every pooled supply back; the stack must not count what is gone.
    private void DropTakenBack() => _stuffs.RemoveAll(static s => !s.SceneObject.ActiveSelf);

    /// <summary>The waiting, unclaimed station with the shortest walk from a point.</summary>
    private StuffDeploySpot? NearestWaiting(Vector3 from, out float best)
    {
        best = float.MaxValue;
        StuffDeploySpot? found = null;
        var live = World.Get<SalonFloor>().Stations;
        var claims = World.Get<AssistantClaims>();
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (!s.IsWaiting || claims.IsClaimed(s))
                continue;
            var at = StandPoint(s);
            // A straight line is never longer than the walk: no need to search a path that cannot win.
            if (Flat(at - from) >= best)
                continue;
            float length = PathLength(from, at);
            if (length < best)
            {
                best = length;
                found = s;
            }
        }
        return found;
    }

    /// <summary>The shelf with the shortest trip: the walk to it, then on to the nearest waiting station.</summary>
    private StuffCollectSpot? BestShelf()
    {
        var here = SceneObject.Position;
        StuffCollectSpot? found = null;
        float best = float.MaxValue;
        var floor = World.Get<SalonFloor>();
        var claims = World.Get<AssistantClaims>();
        var shelves = floor.CollectSpots;
        var live = floor.Stations;
        for (int i = 0; i < shelves.Count; i++)
        {
            var shelf = shelves[i];
            var at = StandPoint(shelf);
            float onward = float.MaxValue;
            for (int k = 0; k < live.Count; k++)
                if (live[k].IsWaiting && !claims.IsClaimed(live[k]))
                    onward = MathF.Min(onward, Flat(StandPoint(live[k]) - at));
            if (onward == float.MaxValue)
                onward = 0f;
            if (Flat(at - here) + onward >= best)
                continue;
            float trip = PathLength(here, at) + onward;
            if (trip < best)
            {
                best = trip;
                found = shelf;
            }
        }
        return found;
    }

    private int WaitingCount()
    {
        int n = 0;
        var live = World.Get<SalonFloor>().Stations;
        var claims = World.Get<AssistantClaims>();
        for (int i = 0; i < live.Count; i++)
            if (live[i].IsWaiting && !claims.IsClaimed(live[i]))
                n++;
        // The assistant's own claim is a station it will fill.
        return _target is not null ? n + 1 : n;
    }

    private static Vector3 StandPoint(StuffDeploySpot station) => station.deployArea?.Position ?? station.DeployPosition;

    private static Vector3 StandPoint(StuffCollectSpot shelf) => shelf.SceneObject.Position;

    private void Claim(StuffDeploySpot station)
    {
        _target = station;
        World.Get<AssistantClaims>().Claim(station);
    }

    private void Release()
    {
        if (_target is not null)
            World.Get<AssistantClaims>().Release(_target);
        _target = null;
    }

    private NavSurface? Surface()
    {
        if (_surface is null || !_surface.IsActiveAndEnabled)
            _surface = World.FindFirst<NavSurface>();
        return _surface;
    }

    private float PathLength(Vector3 from, Vector3 to)
    {
        var surface = Surface();
        if (surface is null || !surface.CalculatePath(from, to, _scratch) || _scratch.Count == 0)
            return Flat(to - from);
        float length = Flat(_scratch[0] - from);
        for (int i = 1; i < _scratch.Count; i++)
            length += Flat(_scratch[i] - _scratch[i - 1]);
        return length;
    }

    /// <summary>Plans the walk to a goal: the floor's path, with a corner of each piece of furniture it would cut through.</summary>
    private void Route(Vector3 goal)
    {
        _goal = goal;
        _route.Clear();
        _leg = 0;
        var surface = Surface();
        var here = SceneObject.Position;
        if (surface is null || !surface.IsBaked || !surface.CalculatePath(here, goal, _route) || _route.Count == 0)
        {
            _route.Clear();
            _route.Add(goal);
        }
        else
        {
            FurnitureDetours.Insert(_route, here, surface, Radius, DetourMargin, MaxDetours);
        }
        _routeVersion = surface?.Version ?? 0;
        _agent!.Enabled = true;
        _agent.SetDestination(_route[0]);
    }

    /// <summary>One step along the route; true on arrival at its end.</summary>
    private bool Walk()
    {
        var agent = _agent!;
        if (_surface is { } surface && surface.Version != _routeVersion)
        {
            // The floor changed (a station or a room grew in): plan round what stands there now.
            Route(_goal);
            return false;
        }
        if (agent.PathPending || agent.RemainingDistance > agent.StoppingDistance + LegReach)
            return false;
        if (_leg < _route.Count - 1)
        {
            _leg++;
            agent.SetDestination(_route[_leg]);
            return false;
        }
        return true;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
