using System.Numerics;
using Calendra.Engine;

namespace Calendra;

/// <summary>
/// The customers' floor runs through station furniture (they sit in it), but anyone else walks
/// round it: a leg of a path that runs into a footprint goes by the footprint's nearest free
/// corner instead. Footprints holding either end of a leg are left alone, since a station's
/// drop zone lies against its chair and walking up to it is the point.
/// </summary>
public static class FurnitureDetours
{
    public static void Insert(List<Vector3> corners, Vector3 position, NavSurface surface, float radius, float margin, int maxDetours)
    {
        Span<Vector3> around = stackalloc Vector3[4];
        var footprints = surface.World.Get<SalonFloor>().Footprints;
        for (int guard = 0, leg = 0; leg < corners.Count && guard < maxDetours; leg++)
        {
            var from = leg == 0 ? position : corners[leg - 1];
            var to = corners[leg];
            for (int f = 0; f < footprints.Count; f++)
            {
                var footprint = footprints[f];
                if (!footprint.Blocks(from, to, radius) || footprint.Blocks(from, from, radius) || footprint.Blocks(to, to, radius))
                    continue;
                footprint.Corners(radius + margin, around);
                Vector3? best = null;
                float bestLength = float.MaxValue;
                foreach (var corner in around)
                {
                    var at = corner with { Y = from.Y };
                    if (!surface.IsWalkable(at) || footprint.Blocks(from, at, radius))
                        continue;
                    float length = Flat(at - from) + Flat(to - at);
                    if (length < bestLength)
                    {
                        bestLength = length;
                        best = at;
                    }
                }
                if (best is { } detour)
                {
                    corners.Insert(leg, detour);
                    guard++;
                }
                break;
            }
        }
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
