using System.Numerics;
using Calendra.Engine;

namespace Calendra.App.Demo;

/// <summary>
/// Walks the demo character from the keyboard (WASD, arrows), the gamepad stick, or a mouse
/// drag (the vector from where the press landed, 100 px for full speed), turning to face the
/// way it goes and bobbing while it walks.
/// </summary>
public sealed class DemoPlayer : Behaviour
{
    public const float DragRadius = 100f;
    public const float DeadZone = 0.15f;

    public SceneObject? model;
    public float speed = 4.5f;
    public Vector2 floorHalfSize = new(6.2f, 10.2f);

    private Vector2 _dragStart;
    private float _walkPhase;

    /// <summary>The steering of this frame, each axis in -1..1 (y is forward).</summary>
    public Vector2 Steering { get; private set; }

    public float DistanceWalked { get; private set; }

    protected override void OnFrame()
    {
        var input = World.Input;
        var steer = Vector2.Zero;
        if (input.IsKeyDown(Key.W) || input.IsKeyDown(Key.Up)) steer.Y += 1f;
        if (input.IsKeyDown(Key.S) || input.IsKeyDown(Key.Down)) steer.Y -= 1f;
        if (input.IsKeyDown(Key.D) || input.IsKeyDown(Key.Right)) steer.X += 1f;
        if (input.IsKeyDown(Key.A) || input.IsKeyDown(Key.Left)) steer.X -= 1f;
        steer += input.GamepadStick;

        if (input.PointerPressed)
            _dragStart = input.PointerPosition;
        if (input.IsPointerDown)
        {
            // Screen y grows downward; dragging up walks away from the camera.
            var drag = (input.PointerPosition - _dragStart) / DragRadius;
            drag.Y = -drag.Y;
            if (drag.Length() > DeadZone)
                steer += drag;
        }
        if (steer.Length() > 1f)
            steer = Vector2.Normalize(steer);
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

/// <summary>Keeps the camera above and behind its target, easing after it.</summary>
public sealed class FollowCamera : Behaviour
{
    public SceneObject? target;
    public Vector3 offset = new(0f, 10.5f, -8f);
    public Vector3 lookOffset = new(0f, 0.6f, 0.6f);
    public float sharpness = 6f;

    public void SnapNow()
    {
        if (target is null)
            return;
        SceneObject.Position = target.Position + offset;
        SceneObject.LookAt(target.Position + lookOffset);
    }

    protected override void OnLateFrame()
    {
        if (target is null || !SceneObject.IsAlive(target))
            return;
        float t = 1f - MathF.Exp(-sharpness * Clock.DeltaTime);
        SceneObject.Position = Vector3.Lerp(SceneObject.Position, target.Position + offset, t);
        SceneObject.LookAt(SceneObject.Position - offset + lookOffset);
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
