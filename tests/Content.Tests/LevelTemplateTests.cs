/*
 * Builds the salon levels through SalonRun and checks the resulting scenes, plus the level data
 * behind them. The main test runs once per level index: it loads the level with every placeholder
 * key stored, counts and inspects the pieces, then asks the baked floor for paths to each station
 * and payment slot. LevelManager and UIManager are read through static members, so the SalonRun
 * has to exist before either is touched. The other two tests read the LevelFile entries alone and
 * start no run.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content.Tests;

/// <summary>Every level as built: its pieces, its placeholders, and whether people can reach what they need.</summary>
public class LevelTemplateTests
{
    /// <summary>
    /// Yields one row per loaded level, so a level added to the default folder is tested without a
    /// change here. The number is the position in the list LoadAll returns, and the test indexes
    /// the same list with it.
    /// </summary>
    public static TheoryData<int> LevelIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelFile.LoadAll(LevelFile.DefaultFolder).Count; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void Each_level_builds_with_its_pieces_and_everything_reachable(int index)
    {
        // Everything bought, so every room and station stands and the floor is baked with them.
        var levels = LevelFile.LoadAll(LevelFile.DefaultFolder);
        // The keys of this level alone: their number is what the count of EmptySpot components is
        // held against further down.
        var keys = levels[index].AllEntries().Where(e => e.Kind == EntryKind.Placeholder).Select(e => e.Key).ToList();
        // Every salon built, as on a later lap: a finished salon alone would be moved on from at start.
        var everything = levels.SelectMany(l => l.AllEntries()).Where(e => e.Kind == EntryKind.Placeholder).Select(e => e.Key);
        using var run = new SalonRun(levelIndex: index, store: everything);
        var level = LevelManager.CurrentLevel!.SceneObject;
        Assert.Equal(levels[index].Name, LevelManager.CurrentLevel.SceneObject.Name);

        Assert.Single(level.GetAllInChildren<CheckoutSpot>(includeInactive: true));
        Assert.Single(level.GetAllInChildren<CustomerSpawner>(includeInactive: true));
        Assert.Single(level.GetAllInChildren<Cashier>(includeInactive: true));
        // Two payment slots or money points too few would still build, so the desk is measured
        // against the minimums LevelFile declares.
        var desk = LevelManager.CurrentLevel.CheckoutSpot!;
        Assert.True(desk.PaymentSpotCount >= LevelFile.MinPaymentSlots);
        Assert.True(desk.moneyPoints.Count >= LevelFile.MinMoneyPoints);
        Assert.NotEmpty(level.GetAllInChildren<StuffCollectSpot>(includeInactive: true));
        Assert.Contains(level.GetAllInChildren<BoxShape>(includeInactive: true), b => b.SceneObject.CompareTag(SceneTags.UpgradeSpot));

        var spots = level.GetAllInChildren<EmptySpot>(includeInactive: true);
        Assert.Equal(keys.Count, spots.Count);
        // The placeholder and the piece it sells share a parent, and the order matters: child 0 is
        // the placeholder, child 1 the property. As each key is already in the store, the
        // placeholder must have switched itself off.
        foreach (var spot in spots)
        {
            var parent = spot.SceneObject.Parent!;
            Assert.Same(spot.SceneObject, parent.GetChild(0));
            Assert.NotNull(parent.GetChild(1).Get<IProperty>());
            Assert.False(spot.SceneObject.ActiveSelf);
        }

        // One surface bakes every floor patch, so a salon of several patches is one walkable floor.
        var surface = Assert.Single(level.GetAllInChildren<NavSurface>(includeInactive: true));
        Assert.True(surface.IsBaked);
        // Customers are routed from the spawner and the player from the place the run put them,
        // since the two walk to different ends of a station.
        var from = level.GetInChildren<CustomerSpawner>()!.SceneObject.Position;
        var playerStart = run.Player.Position;
        // One list serves all the path queries, and each query's result is judged by its last
        // corner.
        var corners = new List<Vector3>();
        var stations = level.GetAllInChildren<StuffDeploySpot>(includeInactive: true);
        Assert.NotEmpty(stations);
        foreach (var station in stations)
        {
            Assert.True(station.SceneObject.ActiveInHierarchy, station.Name);
            var area = station.deployArea!;
            Assert.Equal(SceneTags.StuffDeploySpot, area.Tag);
            Assert.Contains(area.GetAllInChildren<BoxShape>(includeInactive: true), b => b.IsTrigger);
            // The link must hold both ways: the station names its drop zone, and searching up from
            // the zone must come back to that same station, not to another one.
            Assert.Same(station, area.GetInParent<StuffDeploySpot>(includeInactive: true));
            Assert.NotNull(station.useFx);
            Assert.NotEmpty(station.HairSettings.initialHairTypes);

            Assert.True(surface.CalculatePath(from, station.CustomerPosition, corners));
            // A path being found is not enough, because it may end short of the goal. The last
            // corner has to lie within 0.3 m of it, measured on the floor plane.
            Assert.True(Vector3.Distance(Flat(corners[^1]), Flat(station.CustomerPosition)) < 0.3f, $"{station.Name}: customers end {corners[^1]}");
            // The carrier only has to touch the drop zone's trigger, half a metre round its middle.
            Assert.True(surface.CalculatePath(playerStart, area.Position, corners));
            Assert.True(Vector3.Distance(Flat(corners[^1]), Flat(area.Position)) < 0.6f, $"{station.Name}: the player ends {corners[^1]}");
        }
        foreach (var slot in desk.paymentSpots)
        {
            // Slot positions are local to the desk, so they are turned into world space before the
            // floor is asked for a path.
            var at = desk.SceneObject.TransformPoint(slot.Position);
            Assert.True(surface.CalculatePath(from, at, corners));
            Assert.True(Vector3.Distance(Flat(corners[^1]), Flat(at)) < 0.3f, $"payment slot {at}");
        }
        Assert.Equal([], run.logs.Errors.ToList());

        // With every salon built there is nowhere further to go: it stays open rather than ending at once.
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        run.Seconds(1f);
        Assert.True(GameManager.IsPlaying);
    }

    [Fact]
    public void Persisted_keys_are_distinct_across_all_levels()
    {
        var keys = LevelFile.LoadAll(LevelFile.DefaultFolder)
            .SelectMany(l => l.AllEntries()).Where(e => e.Kind == EntryKind.Placeholder).Select(e => e.Key).ToList();
        // Purchases from all levels can sit in one store, as the test above does, so a key used
        // twice would make one purchase count for two placeholders.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.DoesNotContain(keys, k => k.StartsWith("com.quillory.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_six_station_kinds_all_appear_across_the_levels()
    {
        // A station is described either on the entry itself or inside its unlock. Entries with
        // neither give null, which OfType drops, so the distinct kinds left can be compared in
        // number with the enum's values.
        var kinds = LevelFile.LoadAll(LevelFile.DefaultFolder).SelectMany(l => l.AllEntries())
            .Select(e => e.Station?.Kind ?? e.Unlock?.Station?.Kind).OfType<StationKind>().Distinct();
        Assert.Equal(Enum.GetValues<StationKind>().Length, kinds.Count());
    }

    /// <summary>
    /// Drops the height, so distances compare positions on the floor and a path corner lying
    /// slightly above or below its goal does not count as a miss.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
