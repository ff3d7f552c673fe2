using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// Walks its object over the world's <see cref="NavSurface"/> toward a destination, every
/// fixed step (so where an agent walks never depends on the window's frame rate, and it
/// moves in step with the physics bodies it meets). It follows the pulled-straight path, turns toward where it goes
/// at <see cref="AngularSpeed"/>, slows to stop <see cref="StoppingDistance"/> short of the
/// end, and keeps its centre on walkable cells whatever pushes it. Agents keep apart: each
/// is pushed out of the others' radius, and an agent with another ahead of it steers to its
/// own right (so two that meet head-on pass each other), while the one with the higher
/// object id also slows down, which breaks the even standoffs the right-hand rule alone
/// would leave. An agent pinned in place for a second (pushed from several sides against a
/// wall) walks through the others for a moment. The object is moved by code; a kinematic
/// body on it follows.
///
/// Paths are found at once, so <see cref="PathPending"/> is true only while a destination
/// waits for a surface to be baked; with a baked surface the arrival test "not pending and
/// remaining distance within stopping distance" is true on the frame the agent stops. After
/// every bake, walking agents find a new path from where they stand.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private const float Spacing = 0.1f;

    /// <summary>How close to its stopping ring an agent counts as there, in metres.</summary>
    private const float ArrivalTolerance = 1e-4f;

    /// <summary>How many contact distances ahead an agent starts to give way.</summary>
    private const float Lookahead = 4f;

    /// <summary>An agent that wants to walk but has hardly moved for this long is jammed.</summary>
    private const float JamSeconds = 1f;

    /// <summary>How long a jammed agent ignores the others and walks through them.</summary>
    private const float SlipSeconds = 1.5f;

    // Room for a long way round a furnished salon, so a pooled agent's first long walk in play
    // does not grow them.
    private const int CornersCapacity = 32;
    private readonly List<Vector3> _corners = new(CornersCapacity);
    private readonly List<float> _after = new(CornersCapacity);
    private int _corner;
    private int _pathVersion = -1;
    private bool _hasDestination;
    private Vector3 _velocity;
    private float _jammedFor;
    private float _slipFor;

    public float Speed { get; set; } = 3.5f;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    public float Acceleration { get; set; } = 8f;

    public float StoppingDistance { get; set; }

    public float Radius { get; set; } = 0.3f;

    /// <summary>Holds the agent where it is, keeping its path.</summary>
    public bool IsStopped { get; set; }

    public bool UpdateRotation { get; set; } = true;

    public Vector3 Destination { get; private set; }

    public bool HasPath => _corners.Count > 0;

    public bool PathPending { get; private set; }

    /// <summary>Along the path from the agent to its end; 0 with no path, infinite while pending.</summary>
    public float RemainingDistance { get; private set; }

    public Vector3 Velocity => _velocity;

    /// <summary>The points still ahead, the end last.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>
    /// Heads for the target, or for the nearest point reachable from here when the target is
    /// off the surface or cut off. False (with a log line) on a switched-off agent, or when a
    /// baked surface has nowhere to walk.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"NavAgent on '{SceneObjectOrNull?.Name}': SetDestination ignored while the agent is off.");
            return false;
        }
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Log.Error($"NavAgent on '{SceneObject.Name}': destination {target} is not a point.");
            return false;
        }
        Destination = target;
        _hasDestination = true;
        var surface = World.Navigation.surface;
        if (surface is null || !surface.IsBaked)
        {
            _corners.Clear();
            PathPending = true;
            RemainingDistance = float.PositiveInfinity;
            return true;
        }
        return FindPath(surface);
    }

    public void ResetPath()
    {
        _hasDestination = false;
        PathPending = false;
        _corners.Clear();
        _after.Clear();
        RemainingDistance = 0f;
    }

    /// <summary>Puts the agent on the surface point nearest the position at once; a destination is walked to anew.</summary>
    public bool Warp(Vector3 position)
    {
        var surface = World.Navigation.surface;
        if (surface is null || !surface.SamplePosition(position, float.PositiveInfinity, out var placed))
            return false;
        SceneObject.Position = placed;
        _velocity = Vector3.Zero;
        if (_hasDestination && IsActiveAndEnabled)
            FindPath(surface);
        return true;
    }

    protected override void OnEnabled() => World.Navigation.agents.Add(this);

    protected override void OnDisabled()
    {
        World.Navigation.agents.Remove(this);
        _velocity = Vector3.Zero;
    }

    protected override void OnFixedStep()
    {
        float dt = Clock.DeltaTime;
        var registry = World.Navigation;
        var surface = registry.surface;
        if (dt <= 0f || surface is null || !surface.IsBaked)
            return;
        if (_hasDestination && (PathPending || _pathVersion != surface.Version))
            FindPath(surface);

        var obj = SceneObject;
        var position = obj.Position;
        var desired = Vector2.Zero;
        bool onLastLeg = false;
        if (HasPath && !IsStopped)
        {
            AdvanceCorners(position, surface.CellSize);
            UpdateRemaining(position);
            float free = RemainingDistance - StoppingDistance;
            if (free > ArrivalTolerance)
            {
                var toCorner = Flat(_corners[_corner] - position);
                float length = toCorner.Length();
                if (length > 1e-5f)
                {
                    float speed = MathF.Min(Speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * free));
                    desired = toCorner / length * speed;
                }
                onLastLeg = _corner == _corners.Count - 1;
            }
        }

        // Pushes from several sides can pin agents against walls with none able to move; a
        // jammed agent slips through the others for a moment and the crowd untangles.
        var steer = _slipFor > 0f ? (push: Vector2.Zero, slow: 1f) : Separate(registry.agents, position, desired);
        if (_slipFor > 0f)
            _slipFor -= dt;
        var target = desired * steer.slow + steer.push;
        if (target.Length() > Speed)
            target = Vector2.Normalize(target) * Speed;
        var current = Flat(_velocity);
        var change = target - current;
        float maxChange = MathF.Max(Acceleration, 0.01f) * dt;
        current = change.Length() > maxChange ? current + Vector2.Normalize(change) * maxChange : target;

        var step = current * dt;
        var next = position + new Vector3(step.X, 0f, step.Y);
        if (onLastLeg && steer.push == Vector2.Zero)
        {
            // Do not overshoot the end: land on it (or on the stopping ring) exactly.
            var end = _corners[^1];
            float toEnd = Flat(end - position).Length();
            if (step.Length() >= toEnd - StoppingDistance)
            {
                float t = toEnd > 1e-6f ? MathF.Max(0f, toEnd - StoppingDistance) / toEnd : 0f;
                next = Vector3.Lerp(position, end, t);
            }
        }
        next = Clamp(surface, position, next, out bool clamped);
        var moved = Flat(next - position);
        _velocity = new Vector3(moved.X / dt, 0f, moved.Y / dt);
        // Turned before it is moved: the turn reads the rotation while the placement is still
        // worked out, where reading it after the move would work the whole placement out again
        // only to change it. Where it stands does not enter the turn, nor the turn where it stands.
        if (UpdateRotation)
            Turn(obj, dt);
        float wanted = desired.Length();
        if (wanted > 0.2f && moved.Length() < wanted * dt * 0.15f)
            _jammedFor += dt;
        else
            _jammedFor = MathF.Max(0f, _jammedFor - dt);
        if (_jammedFor > JamSeconds)
        {
            _jammedFor = 0f;
            _slipFor = SlipSeconds;
        }
        obj.Position = next;
        // Pushed off its line (other agents do that), the straight leg to the next corner can
        // run into blocked cells, where the clamp would hold the agent for good: plan again
        // from where it stands. Only a clamped step pays for the line test.
        if (clamped && HasPath && _hasDestination && !surface.LineWalkable(next, _corners[_corner]))
            FindPath(surface);
        if (HasPath)
            UpdateRemaining(next);
        // The agent stops once it is within ArrivalTolerance of its stopping ring; measured again
        // from there, float error can leave the distance a hair outside the ring, and an
        // arrival test (remaining <= stopping) would never pass on a standing agent.
        if (HasPath && RemainingDistance - StoppingDistance <= ArrivalTolerance)
            RemainingDistance = MathF.Min(RemainingDistance, StoppingDistance);
    }

    private bool FindPath(NavSurface surface)
    {
        PathPending = false;
        _pathVersion = surface.Version;
        _corner = 0;
        if (!surface.CalculatePath(SceneObject.Position, Destination, _corners))
        {
            _after.Clear();
            RemainingDistance = 0f;
            return false;
        }
        // Suffix sums: the length of the path after each corner.
        _after.Clear();
        for (int i = 0; i < _corners.Count; i++)
            _after.Add(0f);
        for (int i = _corners.Count - 2; i >= 0; i--)
            _after[i] = _after[i + 1] + Vector3.Distance(_corners[i], _corners[i + 1]);
        UpdateRemaining(SceneObject.Position);
        return true;
    }

    private void AdvanceCorners(Vector3 position, float cell)
    {
        float reach = MathF.Max(0.05f, cell * 0.5f);
        while (_corner < _corners.Count - 1 && Flat(_corners[_corner] - position).Length() < reach)
            _corner++;
    }

    private void UpdateRemaining(Vector3 position) =>
        RemainingDistance = Flat(_corners[_corner] - position).Length() + _after[_corner];

    private (Vector2 push, float slow) Separate(List<NavAgent> agents, Vector3 position, Vector2 desired)
    {
        var push = Vector2.Zero;
        float slow = 1f;
        var me = Flat(position);
        float desiredLength = desired.Length();
        var heading = desiredLength > 1e-4f ? desired / desiredLength : Vector2.Zero;
        for (int i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            if (other == this)
                continue;
            var offset = me - Flat(other.SceneObject.Position);
            float distance = offset.Length();
            float reach = Radius + other.Radius + Spacing;
            if (distance >= reach * Lookahead)
                continue;
            if (distance < 1e-4f)
            {
                // Exactly on top of each other: the ids decide who steps which way.
                offset = SceneObject.Id < other.SceneObject.Id ? Vector2.UnitX : -Vector2.UnitX;
                distance = 1e-4f;
            }
            var away = offset / distance;
            if (distance < reach)
                push += away * ((reach - distance) / reach) * Speed * 3f;
            if (heading == Vector2.Zero)
                continue;
            float ahead = Vector2.Dot(heading, -away);
            if (ahead <= 0.3f)
                continue;
            float closeness = 1f - distance / (reach * Lookahead);
            push += new Vector2(heading.Y, -heading.X) * (Speed * MathF.Min(1f, 2f * closeness) * ahead);
            if (SceneObject.Id > other.SceneObject.Id)
                slow = MathF.Min(slow, 1f - 0.7f * closeness);
        }
        return (push, slow);
    }

    /// <summary>Keeps the centre on walkable cells: slides along an edge, or stays put.</summary>
    private static Vector3 Clamp(NavSurface surface, Vector3 from, Vector3 to, out bool clamped)
    {
        var result = to;
        clamped = !surface.IsWalkable(to) && surface.IsWalkable(from);
        if (clamped)
        {
            var alongX = new Vector3(to.X, from.Y, from.Z);
            var alongZ = new Vector3(from.X, from.Y, to.Z);
            result = surface.IsWalkable(alongX) ? alongX : surface.IsWalkable(alongZ) ? alongZ : from;
        }
        result.Y = surface.HeightAt(result);
        return result;
    }

    private void Turn(SceneObject obj, float dt)
    {
        var v = Flat(_velocity);
        if (v.LengthSquared() < 0.0025f)
            return;
        var forward = obj.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float goal = MathF.Atan2(v.X, v.Y);
        float delta = MathF.IEEERemainder(goal - yaw, 2f * MathF.PI);
        float maxTurn = AngularSpeed * MathF.PI / 180f * dt;
        yaw += Math.Clamp(delta, -maxTurn, maxTurn);
        obj.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
