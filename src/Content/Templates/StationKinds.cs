using System.Numerics;
using Calendra.Engine;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content.Templates;

/// <summary>How the customer's body sits at a station while served, which <see cref="CharacterPose"/> shows.</summary>
public enum StationPosture
{
    Seated,
    Reclined,
    Lying,
}

/// <summary>
/// Everything one kind of station is, in one row: its name in level files, what the player
/// reads, its class and the pose its customer plays (the class's own), how the customer sits,
/// its icon and colour (its sign, the placeholders that unlock it, its ledger row), its
/// furniture and supplies, and the footprint the player walks round.
/// </summary>
public sealed record StationKindInfo(
    StationKind Kind,
    string FileName,
    string Name,
    Type Type,
    Func<SceneObject, StuffDeploySpot> Add,
    string Pose,
    StationPosture Posture,
    IconPiece[] Icon,
    Vector4 Color,
    Vector3 FootprintSize,
    Vector3 FootprintCentre,
    Action<SceneObject, SceneObject, StuffDeploySpot> Furnish);

/// <summary>
/// The station kinds: a new kind is a value of <see cref="StationKind"/>, its class in the
/// game (the pose), and a row here. The level files, the station builder, the icons, the
/// customers' animator, their poses and the ledger all read this table.
/// </summary>
public static class StationKinds
{
    private static readonly Vector3 _chairFootprint = new(0.8f, 1f, 0.8f);
    private static readonly Vector3 _chairCentre = new(0f, 0.5f, 0f);

    /// <summary>Every kind, in the order of <see cref="StationKind"/> (the ledger's rows, the animator's states).</summary>
    public static IReadOnlyList<StationKindInfo> All { get; } =
    [
        new(StationKind.HairCut, "hairCut", "Hair cut", typeof(HairCutSet), o => o.Add<HairCutSet>(), HairCutSet.Pose,
            StationPosture.Seated, StationIcons.Scissors, DeepPink, _chairFootprint, _chairCentre, Stations.FurnishHairCut),
        new(StationKind.HairWashing, "hairWashing", "Hair washing", typeof(HairWashingSet), o => o.Add<HairWashingSet>(), HairWashingSet.Pose,
            StationPosture.Reclined, StationIcons.Droplet, Material.Rgb(70, 150, 220), new(0.8f, 1f, 1.6f), new(0f, 0.5f, -0.45f), Stations.FurnishHairWashing),
        new(StationKind.Highlighter, "highlighter", "Highlighter", typeof(HairHighlighterSet), o => o.Add<HairHighlighterSet>(), HairHighlighterSet.Pose,
            StationPosture.Seated, StationIcons.Sparkle, Gold, _chairFootprint, _chairCentre, Stations.FurnishHighlighter),
        new(StationKind.Manicure, "manicure", "Manicure", typeof(ManicureSet), o => o.Add<ManicureSet>(), ManicureSet.Pose,
            StationPosture.Seated, StationIcons.Bottle, Lilac, new(1f, 1f, 1.3f), new(0f, 0.5f, 0.3f), Stations.FurnishManicure),
        new(StationKind.Pedicure, "pedicure", "Pedicure", typeof(PedicureSet), o => o.Add<PedicureSet>(), PedicureSet.Pose,
            StationPosture.Seated, StationIcons.Footprint, Teal, new(0.8f, 1f, 1.4f), new(0f, 0.5f, 0.3f), Stations.FurnishPedicure),
        new(StationKind.Skincare, "skincare", "Skincare", typeof(SkincareSet), o => o.Add<SkincareSet>(), SkincareSet.Pose,
            StationPosture.Lying, StationIcons.Face, Leaf, new(0.8f, 1f, 2f), new(0f, 0.5f, 0.55f), Stations.FurnishSkincare),
    ];

    /// <summary>The ledger's rows, one per kind in table order: the kind (its badge and name) and the class whose takings it shows.</summary>
    public static IReadOnlyList<(StationKind Kind, Type Type)> LedgerRows { get; } = [.. All.Select(k => (k.Kind, k.Type))];

    public static StationKindInfo Of(StationKind kind) => All[(int)kind];

    /// <summary>The kind a level file names, or null.</summary>
    public static StationKindInfo? FromFileName(string name)
    {
        foreach (var kind in All)
            if (string.Equals(kind.FileName, name, StringComparison.Ordinal))
                return kind;
        return null;
    }
}
