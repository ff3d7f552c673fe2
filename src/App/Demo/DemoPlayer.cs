using System.Numerics;
using Calendra.Engine;

namespace Calendra.App.Demo;

/// <summary>
/// Walks the demo character by the on-screen joystick, which also reads WASD, the arrows and
/// the gamepad stick while no press is held; it turns to face the way it goes and bobs while
/// it walks.
/// </summary>
public sealed class DemoPlayer : Behaviour
{
    public SceneObject? model;
    public Joystick? joystick;
    public float speed = 4.5f;
    public Vector2 floorHalfSize = new(6.2f, 10.2f);

    private float _walkPhase;

    /// <summary>The steering of this frame, each axis in -1..1 (y is forward).</summary>
    public Vector2 Steering { get; private set; }

    public float DistanceWalked { get; private set; }

    protected override void OnFrame()
    {
        var steer = joystick is not null && joystick.IsActiveAndEnabled ? joystick.Direction : Vector2.Zero;
        Steering = steer;

        float dt = Clock.DeltaTime;
        var obj = SceneObject;
        if (steer.LengthSquared() > 1e-4f)
        {
            var move = new Vector3(steer.X, 0f, steer.Y) * speed * dt;
            var before = obj.Position;
            var after = before + move;
            after.X = Math.Clamp(after.X, -floorHalfSize.X, floorHalfSize.X);
            after.Z = Math.Clamp(after.Z, -floorHalfSize.Y, floorHalfSize.Y);
            obj.Position = after;
            DistanceWalked += Vector3.Distance(before, after);
            var facing = Rotations.LookRotation(new Vector3(steer.X, 0f, steer.Y));
            obj.Rotation = Quaternion.Slerp(obj.Rotation, facing, 1f - MathF.Exp(-12f * dt));
            _walkPhase += dt * 11f * steer.Length();
        }
        else
        {
            _walkPhase = 0f;
        }
        if (model is not null)
            model.LocalPosition = new Vector3(0f, MathF.Abs(MathF.Sin(_walkPhase)) * 0.08f, 0f);
    }
}

/// <summary>
/// The demo's two camera rigs: one following the character from above and behind, and a
/// wide overview of the room with a higher priority that Tab or the HUD button switches on
/// and off, so the brain's blend between them can be watched.
/// </summary>
public sealed class DemoCameras : Behaviour
{
    public CameraRig? follow;
    public CameraRig? overview;

    public bool IsOverview => overview is not null && overview.Enabled;

    public void Toggle()
    {
        if (overview is not null)
            overview.Enabled = !overview.Enabled;
    }

    protected override void OnFrame()
    {
        if (World.Input.WasKeyPressed(Key.Tab))
            Toggle();
    }
}

/// <summary>Draws the arrow path from one object to another, its texture scaled by the path length.</summary>
public sealed class PathHint : Behaviour
{
    public SceneObject? from;
    public SceneObject? to;

    private readonly Vector3[] _points = new Vector3[3];

    protected override void OnLateFrame()
    {
        var line = Get<LineRenderer>();
        if (line is null || from is null || to is null)
            return;
        var a = from.Position + new Vector3(0f, 0f, 0f);
        var b = to.Position;
        var mid = new Vector3(a.X, 0f, b.Z);
        // An elbow reads as a route on the floor; straight when nearly aligned.
        _points[0] = a;
        _points[1] = Vector3.Lerp(a, mid, 0.5f) with { Y = 0f };
        _points[2] = b;
        line.SetPositions(_points);
        line.TextureScale = new Vector2(line.Length / 5f, line.TextureScale.Y);
        float distance = Vector3.Distance(a, b);
        line.Color = line.Color with { W = Math.Clamp((distance - 1f) / 2f, 0f, 0.9f) };
    }
}
