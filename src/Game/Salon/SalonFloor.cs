using Calendra.Engine;

namespace Calendra;

/// <summary>
/// What is in play on one world's salon floor now: the shown stations, collect points and
/// furniture footprints, each registered by the behaviour itself while it is enabled, in the
/// order they came into play. Assistants and the player's fence walk these lists every step,
/// so they are plain lists that never allocate once grown; a world keeps its own, so a
/// station never shows up in another world's salon.
/// </summary>
public sealed class SalonFloor : IPerWorld<SalonFloor>
{
    private readonly List<StuffDeploySpot> _stations = [];
    private readonly List<StuffCollectSpot> _collectSpots = [];
    private readonly List<FurnitureFootprint> _footprints = [];

    private SalonFloor()
    {
    }

    /// <summary>The stations in play (shown), in the order they came into play.</summary>
    public IReadOnlyList<StuffDeploySpot> Stations => _stations;

    /// <summary>The collect points in play (shown).</summary>
    public IReadOnlyList<StuffCollectSpot> CollectSpots => _collectSpots;

    /// <summary>The footprints in play (shown, under a shown station).</summary>
    public IReadOnlyList<FurnitureFootprint> Footprints => _footprints;

    public static SalonFloor Create(World world) => new();

    internal void Add(StuffDeploySpot station) => _stations.Add(station);

    internal void Remove(StuffDeploySpot station) => _stations.Remove(station);

    internal void Add(StuffCollectSpot spot) => _collectSpots.Add(spot);

    internal void Remove(StuffCollectSpot spot) => _collectSpots.Remove(spot);

    internal void Add(FurnitureFootprint footprint) => _footprints.Add(footprint);

    internal void Remove(FurnitureFootprint footprint) => _footprints.Remove(footprint);
}
