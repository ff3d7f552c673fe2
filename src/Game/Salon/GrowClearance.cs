using System.Numerics;
using Calendra.Engine;
using Calendra.Player;

namespace Calendra;

/// <summary>
/// A bought station or room grows in wherever it was placed, even around the player or a
/// customer standing there. Once it has grown (and the floor has been baked again), anyone
/// whose body overlaps one of its solid shapes is moved out to the nearest free floor, so
/// nobody is left standing inside furniture or walls.
/// </summary>
public static class GrowClearance
{
    // A little extra past touching, so the body rests clear of the shape rather than on its face.
    private const float Margin = 0.05f;

    /// <summary>
    /// Switches the property's solid shapes off while it grows: a box scaled down to nothing
    /// around a body gives the physics no sensible contact. They come back with <see cref="Release"/>.
    /// </summary>
    public static void Hold(SceneObject property, List<Shape> held)
    {
        held.Clear();
        foreach (var shape in property.GetAllInChildren<Shape>())
        {
            if (shape.IsTrigger || !shape.Enabled)
                continue;
            shape.Enabled = false;
            held.Add(shape);
        }
    }

    /// <summary>Switches the held shapes on again (before the floor is baked, so they count).</summary>
    public static void Release(List<Shape> held)
    {
        foreach (var shape in held)
            if (Behaviour.IsAlive(shape))
                shape.Enabled = true;
        held.Clear();
    }

    public static void Clear(SceneObject property)
    {
        var world = property.World;
        var solids = property.GetAllInChildren<BoxShape>();
        solids.RemoveAll(s => s.IsTrigger || !s.IsActiveAndEnabled);
        var footprints = property.GetAllInChildren<FurnitureFootprint>();
        if (solids.Count == 0 && footprints.Count == 0)
            return;
        var surface = world.FindFirst<NavSurface>();
        foreach (var movement in world.FindAll<PlayerMovement>())
        {
            var obj = movement.SceneObject;
            float radius = obj.Get<CapsuleShape>()?.Radius ?? 0.35f;
            if (PushOut(obj.Position, radius, solids, footprints, out var free))
                obj.Position = Settle(free, obj.Position.Y, surface, solids, footprints, radius);
        }
        // Customers standing still (a paused agent) count as much as walking ones.
        foreach (var agent in world.FindAll<NavAgent>())
        {
            var obj = agent.SceneObject;
            if (!obj.ActiveInHierarchy || !PushOut(obj.Position, agent.Radius, solids, footprints, out var free))
                continue;
            var to = Settle(free, obj.Position.Y, surface, solids, footprints, agent.Radius);
            if (!agent.IsActiveAndEnabled || !agent.Warp(to))
                obj.Position = to;
        }
    }

    /// <summary>
    /// Whether a body of the given radius standing at <paramref name="at"/> overlaps any of the
    /// boxes on the floor plane; if so, the nearest point that clears them all (a few passes,
    /// for boxes that touch).
    /// </summary>
    public static bool PushOut(Vector3 at, float radius, IReadOnlyList<BoxShape> solids, out Vector3 free) =>
        PushOut(at, radius, solids, [], out free);

    /// <summary>As above, with station furniture footprints as well as solid boxes.</summary>
    public static bool PushOut(Vector3 at, float radius, IReadOnlyList<BoxShape> solids, IReadOnlyList<FurnitureFootprint> footprints, out Vector3 free)
    {
        free = at;
        bool moved = false;
        for (int pass = 0; pass < 4; pass++)
        {
            bool any = false;
            foreach (var box in solids)
            {
                if (!OutOf(box, free, radius, out var pushed))
                    continue;
                free = pushed;
                any = moved = true;
            }
            foreach (var footprint in footprints)
            {
                if (!footprint.PushOut(free, radius, Margin, out var pushed))
                    continue;
                free = pushed;
                any = moved = true;
            }
            if (!any)
                break;
        }
        return moved;
    }

    private static bool OutOf(BoxShape box, Vector3 point, float radius, out Vector3 pushed)
    {
        var obj = box.SceneObject;
        var scale = obj.LossyScale;
        var half = new Vector3(MathF.Abs(box.Size.X * scale.X), MathF.Abs(box.Size.Y * scale.Y), MathF.Abs(box.Size.Z * scale.Z)) * 0.5f;
        return OutOfBox(obj.TransformPoint(box.Center), obj.Rotation, half, point, radius, Margin, out pushed);
    }

    /// <summary>
    /// A point inside a box on the floor plane (grown by the radius) leaves through the nearest
    /// side, in the box's own frame, <paramref name="margin"/> past touching.
    /// </summary>
    public static bool OutOfBox(Vector3 centre, Quaternion rotation, Vector3 half, Vector3 point, float radius, float margin, out Vector3 pushed) =>
        OutOfBox(centre, rotation, Quaternion.Inverse(rotation), half, point, radius, margin, out pushed);

    /// <summary>As above, with the rotation's inverse already worked out (a footprint keeps it).</summary>
    public static bool OutOfBox(Vector3 centre, Quaternion rotation, Quaternion inverse, Vector3 half, Vector3 point, float radius, float margin, out Vector3 pushed)
    {
        pushed = point;
        var local = Vector3.Transform(point - centre, inverse);
        float gx = half.X + radius, gz = half.Z + radius;
        if (MathF.Abs(local.X) >= gx || MathF.Abs(local.Z) >= gz || MathF.Abs(local.Y) > half.Y + 1f)
            return false;
        float dx = gx - MathF.Abs(local.X), dz = gz - MathF.Abs(local.Z);
        if (dx <= dz)
            local.X = (local.X < 0f ? -1f : 1f) * (gx + margin);
        else
            local.Z = (local.Z < 0f ? -1f : 1f) * (gz + margin);
        var world = centre + Vector3.Transform(local, rotation);
        pushed = new Vector3(world.X, point.Y, world.Z);
        return true;
    }

    // The pushed point stays where it is if the floor is walkable there; otherwise the nearest walkable cell that is also clear.
    private static Vector3 Settle(Vector3 free, float y, NavSurface? surface, List<BoxShape> solids, List<FurnitureFootprint> footprints, float radius)
    {
        var at = new Vector3(free.X, y, free.Z);
        if (surface is null || !surface.IsBaked || surface.IsWalkable(at))
            return at;
        if (surface.SamplePosition(at, 4f, out var nearest) && !PushOut(nearest with { Y = y }, radius, solids, footprints, out _))
            return new Vector3(nearest.X, y, nearest.Z);
        return at;
    }
}
