using Calendra.Content.Templates;
using Calendra.Engine;

namespace Calendra.Content.Tests;

/// <summary>The station table: one row per kind, and what it builds is what the row says.</summary>
public class StationKindsTests
{
    [Fact]
    public void Every_kind_has_one_row_and_a_built_station_is_that_rows_class_playing_its_pose()
    {
        Assert.Equal(Enum.GetValues<StationKind>(), StationKinds.All.Select(k => k.Kind));
        Assert.Equal(StationKinds.All.Count, StationKinds.All.Select(k => k.FileName).Distinct().Count());
        Assert.Equal(StationKinds.All.Count, StationKinds.All.Select(k => k.Pose).Distinct().Count());
        Assert.Null(StationKinds.FromFileName("HairCut"));

        using var host = new HeadlessHost();
        var controller = Characters.CustomerController();
        foreach (var kind in StationKinds.All)
        {
            Assert.Same(kind, StationKinds.FromFileName(kind.FileName));
            var station = Stations.Build(host.World.CreateObject(kind.FileName), "Station", new StationSpec(kind.Kind, Fill: true, new HairSpec(false, [], [])));
            Assert.IsType(kind.Type, station);
            // The pose the class plays is a state of the customers' animator.
            int pose = station.StartUse();
            Assert.Equal(Animator.StringToId(kind.Pose), pose);
            Assert.Contains(controller.Base.States, s => s.Id == pose);
        }
        Assert.Equal(StationKinds.All.Select(k => (k.Kind, k.Type)), StationKinds.LedgerRows);
    }
}
