/*
 * Checks that trimming the physics library's pair table saves slots without changing how bodies
 * move. Crowd runs one scene with trimming on or off and returns sampled positions and the table's
 * size at three moments, and the main test compares the two runs. The other tests cover the
 * version check that decides whether trimming is applied at all.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.Physics;

public class PairTableTests
{
    /// <summary>A crowd that piles into one spot and spreads out again: a few pairs, then hundreds, then few.</summary>
    private static (List<Vector3> Path, int Small, int Crowded, int After) Crowd(bool trimmed)
    {
        // The switch is static and outlives the host, so it is set before the host is created and
        // put back in the finally block, even when the run throws.
        PairSetTrim.Disabled = !trimmed;
        try
        {
            using var host = new HeadlessHost(3);
            var world = host.World;
            Scene.Box(world, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
            var walkers = new List<SceneObject>();
            for (int i = 0; i < 48; i++)
            {
                float angle = i * MathF.Tau / 48f;
                var walker = Scene.Walker(world, "w" + i, new Vector3(MathF.Cos(angle) * 12f, 0.3f, MathF.Sin(angle) * 12f));
                // From 12 m out this gives 6 m/s, so the walkers meet at the centre after 2 s,
                // within the 120 steps below.
                walker.Add<VelocityDriver>().velocity = -walker.Position with { Y = 0f } / 2f;
                walkers.Add(walker);
            }
            host.StepFixed(2);
            int small = world.Physics.PairTableSlots;
            var path = new List<Vector3>();
            host.StepFixed(120);
            int crowded = world.Physics.PairTableSlots;
            foreach (var w in walkers)
                w.Get<VelocityDriver>()!.velocity = w.Position with { Y = 0f } * 3f;
            for (int i = 0; i < 150; i++)
            {
                host.StepFixed(1);
                // Each step records one walker in turn, so 150 steps sample each of the 48 at
                // least three times.
                path.Add(walkers[i % walkers.Count].Position);
            }
            walkers.ForEach(w => w.SetActive(false));
            host.StepFixed(2);
            return (path, small, crowded, world.Physics.PairTableSlots);
        }
        finally
        {
            PairSetTrim.Disabled = false;
        }
    }

    [Fact]
    public void TrimmedTable_StaysSmall_GrowsForACrowd_AndTheBodiesMoveExactlyAsWithTheFullOne()
    {
        var full = Crowd(trimmed: false);
        var trimmed = Crowd(trimmed: true);

        Assert.Equal(16384, full.Small);
        Assert.Equal(PairSetTrim.MinimumSlots, trimmed.Small);
        Assert.InRange(trimmed.Crowded, PairSetTrim.MinimumSlots * 2, 8192);
        Assert.Equal(PairSetTrim.MinimumSlots, trimmed.After);
        Assert.Equal(full.Path, trimmed.Path);
    }

    /// <summary>
    /// "2.13.01" begins with "2.13.0", so this row fails if the version is compared by prefix
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("2.12.0", "is not 2.13.0")]
    [InlineData("2.13.01", "is not 2.13.0")]
    [InlineData(null, "of unknown version")]
    public void AnotherLibraryVersion_LeavesTheTableAlone(string? version, string why)
    {
        using var jitter = new Jitter2.World();

        var trim = PairSetTrim.TryCreate(jitter.DynamicTree, version, out var reason);

        Assert.Null(trim);
        Assert.Contains(why, reason);
        Assert.Equal(16384, jitter.DynamicTree.HashSetInfo.TotalSize);
    }

    /// <summary>
    /// The "+" closes the version number, so a longer one such as 2.13.01 does not pass as the
    /// pinned one.
    /// </summary>
    [Fact]
    public void ThePinnedVersion_IsTheOneInUse()
    {
        // Updating the physics library fails here first: check its pair table, then move the pin.
        Assert.StartsWith(PairSetTrim.PinnedVersion + "+", PairSetTrim.LibraryVersion());
        using var jitter = new Jitter2.World();
        Assert.NotNull(PairSetTrim.TryCreate(jitter.DynamicTree, PairSetTrim.LibraryVersion(), out _));
    }
}
