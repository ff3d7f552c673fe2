using System.Numerics;
using Calendra.Engine;
using Quillory.Settings;

namespace Calendra.Player;

/// <summary>
/// Lets the carried stack sway: every supply above the bottom one follows the one below it
/// sideways on a damped spring, so the stack trails a little when the player sets off, turns
/// or stops, the higher boxes more, and stands straight again within a moment. Only the look
/// changes: the carrier's stack (its order, count and flights) is left alone, and the sway is
/// written as each landed supply's local offset and lean. One supply never sits more than
/// <see cref="maxLean"/> off the one below, so the stack never comes apart. Runs in the fixed
/// step, in world space, on fixed arrays. With reduced motion the stack stays rigid.
/// </summary>
public sealed class StackSpring : Behaviour
{
    /// <summary>A jump of the stack anchor farther than this in one step is a teleport, not a walk.</summary>
    public const float TeleportDistance = 1f;

    public StuffDistributor? carrier;

    /// <summary>Pull toward the supply below, per second squared per metre apart.</summary>
    public float stiffness = 180f;

    /// <summary>Drag on the speed relative to the supply below, per second (about 0.6 of critical).</summary>
    public float damping = 16f;

    /// <summary>The most one supply sits sideways off the one below, in metres.</summary>
    public float maxLean = 0.12f;

    /// <summary>How much of its offset's angle a supply leans by (0 keeps it upright).</summary>
    public float leanFactor = 0.6f;

    private Vector3[] _positions = new Vector3[8];
    private Vector3[] _velocities = new Vector3[8];
    private int _tracked;
    private Vector3 _lastAnchor;
    private Vector3 _predicted;
    private bool _hasAnchor;

    /// <summary>How far supply i sits sideways from straight above the anchor (world metres, y = 0), as last drawn.</summary>
    public Vector3 OffsetAt(int index) =>
        index < _tracked && _hasAnchor ? _positions[index] - _predicted : Vector3.Zero;

    /// <summary>The landed supplies the spring moves: the bottom of the stack up to the first still in flight.</summary>
    public int TrackedCount => _tracked;

    protected override void OnFixedStep()
    {
        var stack = carrier?.stuffParent;
        if (carrier is null || stack is null)
            return;
        var stuffs = carrier.Stuffs;
        int landed = 0;
        while (landed < stuffs.Count && stuffs[landed].SceneObject.Parent == stack)
            landed++;
        EnsureRoom(landed);

        // The hooks run before the physics step moves the player, so the stack is solved for
        // where the anchor will be after it: a step further at the speed it last moved.
        var anchor = Flat(stack.Position);
        float dt = Clock.DeltaTime;
        var anchorVelocity = _hasAnchor && dt > 0f ? (anchor - _lastAnchor) / dt : Vector3.Zero;
        bool rigid = World.Get<UserSettings>().ReducedMotion || !_hasAnchor
            || Vector3.DistanceSquared(anchor, _lastAnchor) > TeleportDistance * TeleportDistance;
        if (rigid)
            anchorVelocity = Vector3.Zero;
        _lastAnchor = anchor;
        _hasAnchor = true;
        _predicted = anchor + anchorVelocity * dt;

        // Newly landed supplies start straight above the anchor, moving with it.
        for (int i = rigid ? 0 : _tracked; i < landed; i++)
        {
            _positions[i] = _predicted;
            _velocities[i] = anchorVelocity;
        }
        _tracked = landed;
        if (landed == 0)
            return;

        // The bottom supply sits in the hands; each one above chases the one below as it was
        // at the start of the step.
        var below = _positions[0];
        var belowVelocity = _velocities[0];
        _positions[0] = _predicted;
        _velocities[0] = anchorVelocity;
        for (int i = 1; i < landed; i++)
        {
            var position = _positions[i];
            var velocity = _velocities[i];
            velocity += (-stiffness * (position - below) - damping * (velocity - belowVelocity)) * dt;
            below = position;
            belowVelocity = _velocities[i];
            position += velocity * dt;
            var apart = position - _positions[i - 1];
            float length = apart.Length();
            if (length > maxLean)
            {
                position = _positions[i - 1] + apart * (maxLean / length);
                velocity = _velocities[i - 1];
            }
            _positions[i] = position;
            _velocities[i] = velocity;
        }
        Apply(stack, stuffs, landed);
    }

    private void Apply(SceneObject stack, IReadOnlyList<Stuff> stuffs, int landed)
    {
        var toLocal = Quaternion.Inverse(stack.Rotation);
        float step = carrier!.stackOffset;
        var below = Vector3.Zero;
        for (int i = 0; i < landed; i++)
        {
            var offset = Vector3.Transform(_positions[i] - _predicted, toLocal);
            offset.Y = 0f;
            var obj = stuffs[i].SceneObject;
            obj.LocalPosition = Vector3.UnitY * step * i + offset;
            var lean = offset - below;
            float length = lean.Length();
            obj.LocalRotation = length > 1e-5f && step > 0f
                ? Quaternion.CreateFromAxisAngle(Vector3.Cross(Vector3.UnitY, lean) / length, MathF.Atan2(length, step) * leanFactor)
                : Quaternion.Identity;
            below = offset;
        }
    }

    private void EnsureRoom(int count)
    {
        if (count <= _positions.Length)
            return;
        // Only a capacity upgrade past the arrays' size gets here, once.
        int size = Math.Max(count, _positions.Length * 2);
        Array.Resize(ref _positions, size);
        Array.Resize(ref _velocities, size);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
