using System.Numerics;
using System.Runtime.CompilerServices;
using Calendra.Engine;
using Quillory.Utility;

namespace Calendra;

/// <summary>
/// The floor a piece of station furniture stands on, kept clear of the player without a physics
/// shape: customers sit right in it, and a player pressed against a solid box that a seated
/// customer's capsule overlaps sent the physics' swept collision into NaN. The player's
/// <see cref="Player.FurnitureFence"/> steps out of every footprint on the world's <see cref="SalonFloor"/> after each move.
/// </summary>
public class FurnitureFootprint : Behaviour
{
    public Vector3 size = Vector3.One;
    public Vector3 center;

    /// <summary>
    /// Whether a body of the given radius at <paramref name="point"/> stands on this footprint;
    /// if so, <paramref name="pushed"/> is the nearest point just off it, through the nearest side.
    /// </summary>
    public bool PushOut(Vector3 point, float radius, float margin, out Vector3 pushed)
    {
        ref readonly var frame = ref CurrentFrame();
        // The player's fence asks every footprint on the floor twice a frame and nearly all of
        // them are far away: a body farther from the centre than the grown box's corner cannot
        // stand on it (with room to spare for rounding, so the answer is always the full test's).
        var offset = point - frame.centre;
        float gx = frame.half.X + radius, gz = frame.half.Z + radius, gy = frame.half.Y + 1f;
        if (offset.LengthSquared() > (gx * gx + gz * gz + gy * gy) * 1.01f + 1e-3f)
        {
            pushed = point;
            return false;
        }
        return GrowClearance.OutOfBox(frame.centre, frame.rotation, frame.inverse, frame.half, point, radius, margin, out pushed);
    }

    /// <summary>
    /// Whether a body of the given radius walking the floor from <paramref name="a"/> to
    /// <paramref name="b"/> runs into this footprint (a slab test in the footprint's own frame).
    /// </summary>
    public bool Blocks(Vector3 a, Vector3 b, float radius) => Blocks(a, b, radius, out _);

    /// <summary>
    /// As <see cref="Blocks(Vector3, Vector3, float)"/>, and how far along the way (0 at
    /// <paramref name="a"/>, 1 at <paramref name="b"/>) the body first touches the footprint.
    /// </summary>
    public bool Blocks(Vector3 a, Vector3 b, float radius, out float enter)
    {
        var (centre, _, half) = Frame();
        var inverse = _frame.inverse;
        var la = Vector3.Transform(a - centre, inverse);
        var lb = Vector3.Transform(b - centre, inverse);
        float gx = half.X + radius, gz = half.Z + radius;
        float t0 = 0f, t1 = 1f;
        bool blocks = Slab(la.X, lb.X - la.X, gx, ref t0, ref t1) && Slab(la.Z, lb.Z - la.Z, gz, ref t0, ref t1);
        enter = t0;
        return blocks;
    }

    /// <summary>The footprint's four floor corners, grown by <paramref name="grow"/>, for walking round it.</summary>
    public void Corners(float grow, Span<Vector3> corners)
    {
        var (centre, rotation, half) = Frame();
        float gx = half.X + grow, gz = half.Z + grow;
        corners[0] = centre + Vector3.Transform(new Vector3(-gx, 0f, -gz), rotation);
        corners[1] = centre + Vector3.Transform(new Vector3(gx, 0f, -gz), rotation);
        corners[2] = centre + Vector3.Transform(new Vector3(gx, 0f, gz), rotation);
        corners[3] = centre + Vector3.Transform(new Vector3(-gx, 0f, gz), rotation);
    }

    private (Vector3 Centre, Quaternion Rotation, Vector3 Half) Frame()
    {
        ref readonly var frame = ref CurrentFrame();
        return (frame.centre with { Y = 0f }, frame.rotation, frame.half);
    }

    /// <summary>
    /// The footprint's box in the world, worked out again only when something it comes from
    /// changed: the object's placement (its own or a parent's place, turn or scale, told by
    /// <see cref="SceneObject.PlacementVersion"/>), the size or the centre (compared bit for
    /// bit). So a kept box is exactly the one working it out again would give, and the fence's
    /// many questions a frame read one number per footprint instead of walking its parents.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref readonly WorldFrame CurrentFrame()
    {
        var obj = SceneObject;
        ref var frame = ref _frame;
        if (!_hasFrame || obj.PlacementVersion != frame.version || !SameBits.Of(frame.size, size) || !SameBits.Of(frame.local, center))
            Refit(obj);
        return ref frame;
    }

    private void Refit(SceneObject obj)
    {
        ref var frame = ref _frame;
        var toWorld = obj.LocalToWorld;
        var rotation = obj.Rotation;
        var scale = obj.LossyScale;
        // Read once the placement is worked out, so the number is the one that goes with it.
        frame.version = obj.PlacementVersion;
        frame.rotation = rotation;
        frame.size = size;
        frame.local = center;
        frame.half = new Vector3(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y), MathF.Abs(size.Z * scale.Z)) * 0.5f;
        frame.centre = Vector3.Transform(center, toWorld);
        frame.inverse = Quaternion.Inverse(rotation);
        _hasFrame = true;
    }

    private struct WorldFrame
    {
        public int version;
        public Quaternion rotation;
        public Vector3 size, local;
        public Vector3 centre, half;
        public Quaternion inverse;
    }

    private WorldFrame _frame;
    private bool _hasFrame;

    private static bool Slab(float start, float delta, float half, ref float t0, ref float t1)
    {
        if (MathF.Abs(delta) < 1e-6f)
            return MathF.Abs(start) < half;
        float ta = (-half - start) / delta, tb = (half - start) / delta;
        if (ta > tb)
            (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 < t1;
    }

    protected override void OnEnabled() => World.Get<SalonFloor>().Add(this);

    protected override void OnDisabled() => World.Get<SalonFloor>().Remove(this);
}
