using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content;

/// <summary>The salon's footprint on the ground: its floors (rooms once bought) and the walls around them, in world x and z.</summary>
public readonly record struct SalonArea(float MinX, float MaxX, float MinZ, float MaxZ)
{
    /// <summary>How far the outer walls stand beyond the floor's edge (their thickness).</summary>
    public const float WallBand = 0.3f;

    public static SalonArea None { get; } = new(float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);

    public bool IsEmpty => MinX > MaxX || MinZ > MaxZ;

    public float Width => MaxX - MinX;

    public float Depth => MaxZ - MinZ;

    public Vector3 Centre => new((MinX + MaxX) * 0.5f, 0f, (MinZ + MaxZ) * 0.5f);

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    /// <summary>The walkable floors under the current level, active ones only (a room not bought yet is hidden), widened by the wall band.</summary>
    public static SalonArea OfCurrentLevel(List<NavWalkable> scratch)
    {
        var level = LevelManager.CurrentLevel;
        return level is null ? None : Of(level.SceneObject, scratch);
    }

    public static SalonArea Of(SceneObject root, List<NavWalkable> scratch)
    {
        scratch.Clear();
        root.GetAllInChildren(scratch);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var floor in scratch)
        {
            var half = floor.Size * 0.5f;
            var obj = floor.SceneObject;
            for (int corner = 0; corner < 4; corner++)
            {
                var local = floor.Center + new Vector3((corner & 1) == 0 ? -half.X : half.X, 0f, (corner & 2) == 0 ? -half.Z : half.Z);
                var p = obj.TransformPoint(local);
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z);
                maxZ = MathF.Max(maxZ, p.Z);
            }
        }
        scratch.Clear();
        if (minX > maxX)
            return None;
        return new SalonArea(minX - WallBand, maxX + WallBand, minZ - WallBand, maxZ + WallBand);
    }
}

/// <summary>
/// Where a camera's view meets the ground, for a camera looking down at <see cref="Pitch"/>
/// degrees (straight toward +z, as every rig of the salon does) from <see cref="Distance"/>
/// metres away from the ground point at the middle of the view, with a vertical field of view
/// and the window's aspect (width over height). Offsets are from that middle point.
/// </summary>
public readonly record struct GroundView(float Pitch, float Distance, float FieldOfView, float Aspect)
{
    /// <summary>The direction the camera looks along.</summary>
    public Vector3 Forward
    {
        get
        {
            float p = Pitch * (MathF.PI / 180f);
            return new Vector3(0f, -MathF.Sin(p), MathF.Cos(p));
        }
    }

    /// <summary>Where the camera stands relative to the point it frames.</summary>
    public Vector3 Offset => -Forward * Distance;

    /// <summary>
    /// The ground point (x, z offsets) seen at a point of the view given from -1 to 1 across
    /// (x right, y up). A ray at or above the horizon meets the ground far away: it is held at
    /// <paramref name="farLimit"/> metres.
    /// </summary>
    public Vector2 Ground(float x, float y, float farLimit = 200f)
    {
        float tanV = MathF.Tan(FieldOfView * 0.5f * (MathF.PI / 180f));
        var forward = Forward;
        var up = new Vector3(0f, forward.Z, -forward.Y);
        var direction = forward + Vector3.UnitX * (x * tanV * Aspect) + up * (y * tanV);
        var origin = Offset;
        if (direction.Y >= -1e-4f)
            return new Vector2(direction.X, direction.Z) * (farLimit / MathF.Max(new Vector2(direction.X, direction.Z).Length(), 1e-4f));
        float t = -origin.Y / direction.Y;
        var hit = origin + direction * t;
        return new Vector2(hit.X, hit.Z);
    }

    /// <summary>Ground width (metres) seen across the view at a height of the view (-1 bottom .. 1 top).</summary>
    public float WidthAt(float y) => Ground(1f, y).X - Ground(-1f, y).X;

    /// <summary>The distance at which the ground seen across the view at height <paramref name="y"/> is <paramref name="width"/> wide.</summary>
    public static float DistanceForWidth(float pitch, float fieldOfView, float aspect, float y, float width)
    {
        // The width grows in proportion to the distance for a fixed angle, so one sample solves it.
        var unit = new GroundView(pitch, 1f, fieldOfView, aspect);
        float w = unit.WidthAt(y);
        return w > 1e-4f ? width / w : 1f;
    }
}
