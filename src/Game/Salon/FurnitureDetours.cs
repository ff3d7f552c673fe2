using System.Numerics;
using Calendra.Engine;

namespace Calendra;

/// <summary>
/// The customers' floor runs through station furniture (they sit in it), but anyone else walks
/// round it: a leg of a path that runs into a footprint goes by a free corner of the first
/// footprint it would meet, the one that makes the way shortest, and the legs after it are
/// checked in turn (going round the far side takes two corners). Footprints holding either end of a leg are left alone, since a station's
/// drop zone lies against its chair and walking up to it is the point.
/// </summary>
public static class FurnitureDetours
{
    /// <summary>A detour corner this close to where the leg starts is where the body already stands.</summary>
    private const float SamePoint = 1e-3f;

    public static void Insert(List<Vector3> corners, Vector3 position, NavSurface surface, float radius, float margin, int maxDetours)
    {
        Span<Vector3> around = stackalloc Vector3[4];
        var footprints = surface.World.Get<SalonFloor>().Footprints;
        for (int guard = 0, leg = 0; leg < corners.Count && guard < maxDetours; leg++)
        {
            var from = leg == 0 ? position : corners[leg - 1];
            var to = corners[leg];
            // The footprint the body would walk into first; the next leg deals with the rest.
            FurnitureFootprint? first = null;
            float firstEnter = float.MaxValue;
            for (int f = 0; f < footprints.Count; f++)
            {
                var footprint = footprints[f];
                if (!footprint.Blocks(from, to, radius, out float enter) || footprint.Blocks(from, from, radius) || footprint.Blocks(to, to, radius))
                    continue;
                if (enter < firstEnter)
                    (first, firstEnter) = (footprint, enter);
            }
            if (first is null)
                continue;
            first.Corners(radius + margin, around);
            Vector3? best = null;
            float bestLength = float.MaxValue;
            foreach (var corner in around)
            {
                var at = corner with { Y = from.Y };
                // Going round a footprint the long way takes two of its corners: from the first
                // one, the next is along a side, never the corner the body already stands on.
                if (Flat(at - from) < SamePoint || !surface.IsWalkable(at) || first.Blocks(from, at, radius))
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
        }
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
