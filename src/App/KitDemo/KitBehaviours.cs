using System.Numerics;
using Calendra.Engine;
using Quillory.Utility;

namespace Calendra.App.KitDemo;

/// <summary>Walks the player stand-in on the floor with WASD or the arrows, turning it the way it goes.</summary>
public sealed class KitWalker : Behaviour
{
    public float speed = 3.5f;
    public Vector2 halfSize = new(4.6f, 7.6f);

    protected override void OnFrame()
    {
        var input = World.Input;
        var steer = Vector2.Zero;
        if (input.IsKeyDown(Key.W) || input.IsKeyDown(Key.Up)) steer.Y += 1f;
        if (input.IsKeyDown(Key.S) || input.IsKeyDown(Key.Down)) steer.Y -= 1f;
        if (input.IsKeyDown(Key.D) || input.IsKeyDown(Key.Right)) steer.X += 1f;
        if (input.IsKeyDown(Key.A) || input.IsKeyDown(Key.Left)) steer.X -= 1f;
        if (steer == Vector2.Zero)
            return;
        steer = Vector2.Normalize(steer);
        var move = new Vector3(steer.X, 0f, steer.Y);
        var at = SceneObject.Position + move * speed * Clock.DeltaTime;
        at.X = Math.Clamp(at.X, -halfSize.X, halfSize.X);
        at.Z = Math.Clamp(at.Z, -halfSize.Y, halfSize.Y);
        SceneObject.Position = at;
        SceneObject.Rotation = Rotations.LookRotation(move);
    }
}

/// <summary>Walks a figure back and forth between two points, facing the way it walks.</summary>
public sealed class KitPatrol : Behaviour
{
    public Vector3 from;
    public Vector3 to;
    public float speed = 1.4f;

    private bool _outward = true;

    protected override void OnFixedStep()
    {
        var goal = _outward ? to : from;
        var at = SceneObject.Position;
        var toGoal = goal - at;
        float step = speed * Clock.FixedDeltaTime;
        if (toGoal.Length() <= step)
        {
            SceneObject.Position = goal;
            _outward = !_outward;
            return;
        }
        var direction = Vector3.Normalize(toGoal);
        SceneObject.Position = at + direction * step;
        SceneObject.Rotation = Rotations.LookRotation(direction);
    }
}

/// <summary>The keys of the demo: H heals and J hurts the target, R drops the dummy as a ragdoll and R again stands it up.</summary>
public sealed class KitKeys : Behaviour
{
    public PlayersHealthController? target;
    public RagdollSwitcher? ragdoll;
    public float amount = 10f;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (target is not null && input.WasKeyPressed(Key.H))
            target.ChangeHealth(amount);
        if (target is not null && input.WasKeyPressed(Key.J))
            target.ChangeHealth(-amount);
        if (ragdoll is { animatedBody: { } animated, ragdollBody: { } body } && input.WasKeyPressed(Key.R))
        {
            if (animated.ActiveSelf)
            {
                ragdoll.TurnOnRagdoll();
            }
            else
            {
                // Stand the dummy up again: hide whatever is left of the ragdoll and put its
                // parts back in the standing pose for the next fall.
                ragdoll.StopAllRoutines();
                body.SetActive(false);
                Helpers.CopyLocalTransformData(animated, body, true);
                Helpers.ResetRigidbodies(body, true);
                animated.SetActive(true);
            }
        }
    }
}

/// <summary>Points the throw path from the player to the floor point under the pointer, landing in about a second.</summary>
public sealed class KitAim : Behaviour
{
    public const float FlightSeconds = 1.1f;
    public const float Mass = 1f;

    public SceneObject? thrower;
    public int floorMask;

    private RaycastManager? _rays;

    protected override void OnFrame()
    {
        var drawer = Get<TrajectoryDrawer>();
        if (drawer is null || thrower is null)
            return;
        _rays ??= new RaycastManager();
        var pointer = World.Input.PointerPosition;
        var aim = _rays.CameraRaycast(new Vector3(pointer.X, pointer.Y, 0f), floorMask);
        if (!float.IsFinite(aim.X))
        {
            drawer.HideLine();
            return;
        }
        var start = thrower.Position + new Vector3(0f, 0.06f, 0f);
        float gravity = -World.Physics.Gravity.Y;
        var velocity = new Vector3((aim.X - start.X) / FlightSeconds, gravity * FlightSeconds * 0.5f, (aim.Z - start.Z) / FlightSeconds);
        drawer.UpdateTrajectory(velocity * Mass / Clock.FixedDeltaTime, Mass, start);
    }
}

/// <summary>Remembers whether any cone saw something at its last check (the demo has one cone).</summary>
public sealed class KitSightWatch : Behaviour
{
    public bool SeesPlayer { get; private set; }

    protected override void OnEnabled() => FieldOfView.OnAllHitChecked += Checked;

    protected override void OnDisabled() => FieldOfView.OnAllHitChecked -= Checked;

    private void Checked(SceneObject? seen) => SeesPlayer = seen is not null;
}

/// <summary>Ends an effect copy once its particles are done, which lets the spawner give the effect back.</summary>
public sealed class KitSelfDestruct : Behaviour
{
    public float seconds = 1.2f;

    protected override void OnEnabled() => StartRoutine(Expire());

    private IEnumerator<Wait> Expire()
    {
        yield return Wait.For(seconds);
        SceneObject.Destroy();
    }
}

/// <summary>A bar over the target that grows with its health (drawn up to 200).</summary>
public sealed class KitHealthBar : Behaviour
{
    public HealthController? health;
    public SceneObject? fill;
    public float width = 1.4f;

    protected override void OnLateFrame()
    {
        if (health is null || fill is null)
            return;
        float share = Math.Clamp(health.health / 200f, 0f, 1f);
        fill.LocalScale = new Vector3(MathF.Max(share, 0.001f), 1f, 1f);
        fill.LocalPosition = new Vector3((share - 1f) * width * 0.5f, 0f, 0f);
    }
}
