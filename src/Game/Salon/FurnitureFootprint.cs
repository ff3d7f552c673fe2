using System.Numerics;
using Calendra.Engine;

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
        var obj = SceneObject;
        var scale = obj.LossyScale;
        var half = new Vector3(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y), MathF.Abs(size.Z * scale.Z)) * 0.5f;
        return GrowClearance.OutOfBox(obj.TransformPoint(center), obj.Rotation, half, point, radius, margin, out pushed);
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
        var (centre, rotation, half) = Frame();
        var inverse = Quaternion.Inverse(rotation);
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
        var obj = SceneObject;
        var scale = obj.LossyScale;
        var half = new Vector3(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y), MathF.Abs(size.Z * scale.Z)) * 0.5f;
        var centre = obj.TransformPoint(center);
        return (centre with { Y = 0f }, obj.Rotation, half);
    }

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
