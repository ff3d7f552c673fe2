using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content.Tests;

/// <summary>
/// Standing still on a placeholder or a pad pays or opens a panel, so no salon puts one where
/// the player stops to collect: every placeholder's and pad's trigger keeps a clear stride from
/// the desk's collect zone, so turning round at the counter never starts a payment.
/// </summary>
public class LayoutMarginTests
{
    /// <summary>Floor between the desk's trigger and any stop's: a body's width and a step.</summary>
    private const float Clear = 1.0f;

    private static bool Tagged(BoxShape box, string tag) => box.IsTrigger && box.SceneObject.CompareTag(tag);

    /// <summary>The trigger's footprint on the floor, as (min x, min z, max x, max z), for triggers turned in right angles.</summary>
    private static (float X0, float Z0, float X1, float Z1) Footprint(BoxShape box)
    {
        var obj = box.SceneObject;
        var half = box.Size * 0.5f;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var corner in new[] { new Vector3(-half.X, 0f, -half.Z), new Vector3(half.X, 0f, -half.Z), new Vector3(-half.X, 0f, half.Z), new Vector3(half.X, 0f, half.Z) })
        {
            var p = obj.TransformPoint(box.Center + corner);
            (x0, z0, x1, z1) = (MathF.Min(x0, p.X), MathF.Min(z0, p.Z), MathF.Max(x1, p.X), MathF.Max(z1, p.Z));
        }
        return (x0, z0, x1, z1);
    }

    private static float Gap((float X0, float Z0, float X1, float Z1) a, (float X0, float Z0, float X1, float Z1) b)
    {
        float dx = MathF.Max(0f, MathF.Max(a.X0 - b.X1, b.X0 - a.X1));
        float dz = MathF.Max(0f, MathF.Max(a.Z0 - b.Z1, b.Z0 - a.Z1));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void No_placeholder_or_pad_lies_beside_the_desks_collect_zone()
    {
        var found = new List<string>();
        for (int level = 0; level < FramingTests.LevelCount; level++)
        {
            using var run = new SalonRun(levelIndex: level);
            var boxes = LevelManager.CurrentLevel!.SceneObject.GetAllInChildren<BoxShape>(includeInactive: true);
            var desk = Footprint(Assert.Single(boxes, b => Tagged(b, SceneTags.CheckoutSpot)));
            var stops = boxes.Where(b => Tagged(b, SceneTags.EmptySpot) || Tagged(b, SceneTags.UpgradeSpot) || Tagged(b, SceneTags.Cashier) || Tagged(b, AssistantHire.SpotTag)).ToList();
            Assert.NotEmpty(stops);
            foreach (var stop in stops)
            {
                float gap = Gap(desk, Footprint(stop));
                if (gap < Clear)
                    found.Add($"level {level + 1}: {stop.SceneObject.Parent?.Name} is {gap:0.00} m from the desk's collect zone");
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>
    /// Floor between a stop's trigger and the straight way between two work spots: the player
    /// walking that way (half a body wide either side of the line) and a little drift, so a
    /// player crossing the salon to do the job never halts over a price.
    /// </summary>
    private const float WayMargin = 0.4f;

    private static Vector2 Centre(BoxShape box)
    {
        var p = box.SceneObject.TransformPoint(box.Center);
        return new Vector2(p.X, p.Z);
    }

    private static float PointToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>Floor between a segment and a footprint: 0 when the segment runs through it.</summary>
    internal static float SegmentGap((float X0, float Z0, float X1, float Z1) box, Vector2 a, Vector2 b)
    {
        // Clip the segment to the box (slab test): any overlap means the way runs over the stop.
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        bool hits = true;
        foreach (var (start, delta, lo, hi) in new[] { (a.X, d.X, box.X0, box.X1), (a.Y, d.Y, box.Z0, box.Z1) })
        {
            if (MathF.Abs(delta) < 1e-6f)
            {
                if (start < lo || start > hi) hits = false;
                continue;
            }
            float u0 = (lo - start) / delta, u1 = (hi - start) / delta;
            if (u0 > u1) (u0, u1) = (u1, u0);
            (t0, t1) = (MathF.Max(t0, u0), MathF.Min(t1, u1));
        }
        if (hits && t0 <= t1)
            return 0f;
        float gap = MathF.Min(Gap(box, (a.X, a.Y, a.X, a.Y)), Gap(box, (b.X, b.Y, b.X, b.Y)));
        foreach (var corner in new[] { new Vector2(box.X0, box.Z0), new Vector2(box.X1, box.Z0), new Vector2(box.X0, box.Z1), new Vector2(box.X1, box.Z1) })
            gap = MathF.Min(gap, PointToSegment(corner, a, b));
        return gap;
    }

    [Theory]
    [InlineData(0f, 0f, 4f, 0f, 0f)]     // straight through the middle
    [InlineData(-2f, 2f, 2f, -2f, 0f)]   // corner to corner across it
    [InlineData(-3f, 1.5f, 3f, 1.5f, 0.5f)] // passing above the top edge
    [InlineData(2f, 2f, 3f, 3f, 1.414f)] // beyond a corner, pointing away
    [InlineData(0.5f, 0.5f, 0.6f, 0.6f, 0f)] // wholly inside
    public void A_ways_gap_to_a_trigger_is_the_floor_between_them(float ax, float az, float bx, float bz, float expected)
    {
        var box = (-1f, -1f, 1f, 1f);
        Assert.Equal(expected, SegmentGap(box, new Vector2(ax, az), new Vector2(bx, bz)), 2);
    }

    /// <summary>
    /// The work goes shelf to station, station to desk and desk to shelf: in every shipped
    /// salon, with everything it can ever hold built, no placeholder's or pad's
    /// trigger comes within <see cref="WayMargin"/> of the straight line between the centres of
    /// any two of those zones. A placeholder is gone once its station or room is bought, so the
    /// ways to what it unlocks do not count against it.
    /// </summary>
    [Fact]
    public void No_placeholder_or_pad_lies_on_the_ways_between_shelves_stations_and_the_desk()
    {
        var found = new List<string>();
        for (int level = 0; level < FramingTests.LevelCount; level++)
        {
            using var run = new SalonRun(levelIndex: level);
            var boxes = LevelManager.CurrentLevel!.SceneObject.GetAllInChildren<BoxShape>(includeInactive: true);
            var zones = boxes.Where(b => Tagged(b, SceneTags.StuffCollectSpot) || Tagged(b, SceneTags.StuffDeploySpot) || Tagged(b, SceneTags.CheckoutSpot)).ToList();
            Assert.Contains(zones, b => Tagged(b, SceneTags.StuffCollectSpot));
            Assert.Contains(zones, b => Tagged(b, SceneTags.StuffDeploySpot));
            var stops = boxes.Where(b => Tagged(b, SceneTags.EmptySpot) || Tagged(b, SceneTags.UpgradeSpot) || Tagged(b, SceneTags.Cashier) || Tagged(b, AssistantHire.SpotTag)).ToList();
            foreach (var stop in stops)
            {
                // A placeholder's parent holds what it unlocks; a pad's parent is the level.
                var own = stop.SceneObject.CompareTag(SceneTags.EmptySpot) ? stop.SceneObject.Parent : null;
                var mine = zones.Where(z => own is null || !IsUnder(z.SceneObject, own)).ToList();
                var footprint = Footprint(stop);
                for (int i = 0; i < mine.Count; i++)
                    for (int j = i + 1; j < mine.Count; j++)
                    {
                        // The ways join zones of two kinds; a walk from one station to the
                        // next carries what is left over and goes round as the room allows.
                        if (mine[i].SceneObject.Tag == mine[j].SceneObject.Tag)
                            continue;
                        float gap = SegmentGap(footprint, Centre(mine[i]), Centre(mine[j]));
                        if (gap < WayMargin)
                            found.Add($"level {level + 1}: {Name(stop)} is {gap:0.00} m from the way {Name(mine[i])} - {Name(mine[j])}");
                    }
            }
        }
        Assert.True(found.Count == 0, found.Count + " stops on the ways:\n" + string.Join("\n", found));
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent)
            if (p == ancestor)
                return true;
        return false;
    }

    private static string Name(BoxShape box)
    {
        var obj = box.SceneObject;
        var named = obj.Tag == SceneTags.StuffDeploySpot || obj.Tag == SceneTags.EmptySpot ? obj.Parent : obj;
        var p = obj.TransformPoint(box.Center);
        return $"{named?.Name ?? obj.Name}({p.X:0.0},{p.Z:0.0})";
    }
}
