/*
 * Builds a salon's scene objects under one root from the flat list of entries in a level's data.
 * Template wraps Build in a callback that keeps the level and the optional list of levels. Build
 * adds the level components and camera targets first, lays the floor patches, and passes every
 * other entry to BuildEntry, which calls itself for the contents of an unlockable room.
 * FloorBounds measures the floor patches for the result cameras, the ground and the surroundings.
 * The builder keeps no state of its own between calls.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory;
using Quillory.Manager;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content.Templates;

/// <summary>Turns a level file into the level template the level manager copies under "Thrash".</summary>
public static class LevelBuilder
{
    /// <param name="allLevels">Every salon of the game, so a finished salon knows whether another is left to build.</param>
    public static Template Template(LevelData level, IReadOnlyList<LevelData>? allLevels = null) => new(level.Name, root => Build(root, level, allLevels));

    private static void Build(SceneObject root, LevelData level, IReadOnlyList<LevelData>? allLevels)
    {
        // The level's own hook finds the desk, the spawner and the hire spot, so it goes first.
        var marker = root.Add<Level>();
        root.Add<LevelGoal>().allLevels = allLevels;
        var start = level.Entries.FirstOrDefault(e => e.Kind == EntryKind.PlayerStart);
        // The first PlayerStart in list order wins; a level without one starts the player at the
        // origin.
        root.Add<LevelStart>().startPosition = start?.Position ?? Vector3.Zero;
        var player = root.World.FindFirst<PlayerMovement>(includeInactive: true)?.SceneObject;
        // Inactive objects count in both searches. Without a CameraFocus the camera follows the
        // player, and with neither in the world the focus is null.
        var focus = root.World.FindFirst<CameraFocus>(includeInactive: true)?.SceneObject ?? player;
        // The game rig follows the focus without turning toward it: its angle is its own.
        marker.cameraConfigs.Add(new VirtualCameraConfigs(CameraManager.CameraType.Game, focus, null));
        // The result rigs stand back from the middle of the floor, so the salon the player built fills the view.
        var overview = root.CreateChild("Overview");
        overview.LocalPosition = FloorCentre(level);
        marker.cameraConfigs.Add(new VirtualCameraConfigs(CameraManager.CameraType.Success, overview, overview));
        marker.cameraConfigs.Add(new VirtualCameraConfigs(CameraManager.CameraType.Failure, overview, overview));

        // Exactly one patch, the first in list order, is built with carriesSurface true: three
        // patches get true, false, false. Reordering floor entries therefore moves the surface to
        // another patch.
        bool surfaced = false;
        foreach (var entry in level.Entries)
        {
            if (entry.Kind == EntryKind.Floor)
            {
                Furniture.Floor(root, entry.Position, entry.Size, carriesSurface: !surfaced);
                surfaced = true;
                continue;
            }
            BuildEntry(root, entry);
        }
        // The extent is a flat size, so its Y holds the depth along Z. A centre X of 3 and a width
        // of 16 give the surroundings edges at -5 and 11.
        var (centre, extent) = FloorBounds(level);
        Furniture.Ground(root, centre, extent);
        Surroundings.Build(root, centre.X - extent.X * 0.5f, centre.X + extent.X * 0.5f, centre.Z - extent.Y * 0.5f, centre.Z + extent.Y * 0.5f);
    }

    /// <summary>The middle of the main floor patches (rooms add their own floors behind them).</summary>
    public static Vector3 FloorCentre(LevelData level) => FloorBounds(level).Centre;

    /// <summary>
    /// Joins the rectangles of the level's own Floor entries, seen from above. Patches of 10 x 8 at
    /// X 0 and 6 x 8 at X 8, both at Z 0, span X -5 to 11 and Z -4 to 4: centre (3, 0, 0), size
    /// (16, 8). Gaps between patches count as covered.
    /// </summary>
    private static (Vector3 Centre, Vector2 Size) FloorBounds(LevelData level)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var floor in level.Entries)
        {
            if (floor.Kind != EntryKind.Floor)
                continue;
            var half = new Vector2(floor.Size.X, floor.Size.Z) * 0.5f;
            var at = new Vector2(floor.Position.X, floor.Position.Z);
            min = Vector2.Min(min, at - half);
            max = Vector2.Max(max, at + half);
        }
        // With no floor entry the limits keep their inverted start values, so min exceeds max;
        // returning zeros here keeps those huge numbers out of the result.
        if (min.X > max.X)
            return (Vector3.Zero, Vector2.Zero);
        var centre = (min + max) * 0.5f;
        return (new Vector3(centre.X, 0f, centre.Y), max - min);
    }

    /// <summary>
    /// Spawner and station positions are set relative to the parent, which is the level root or,
    /// for a room's contents, the room object. A kind without a case, such as a Floor inside a
    /// room, adds nothing.
    /// </summary>
    private static void BuildEntry(SceneObject parent, LevelEntry entry)
    {
        // Yaw is in degrees about the vertical axis. Only walls and stations use this rotation
        // here.
        var rotation = Rotations.FromEuler(0f, entry.Yaw, 0f);
        switch (entry.Kind)
        {
            case EntryKind.Wall:
                Furniture.Wall(parent, entry.Id ?? "Wall", entry.Position, entry.Size, Pink).LocalRotation = rotation;
                break;
            case EntryKind.Desk:
                Furniture.Desk(parent, entry);
                break;
            case EntryKind.Spawner:
            {
                var obj = parent.CreateChild("Spawner");
                obj.LocalPosition = entry.Position;
                var spawner = obj.Add<CustomerSpawner>();
                spawner.minInterval = entry.MinInterval;
                spawner.maxInterval = entry.MaxInterval;
                Part(obj, "Mat", Primitives.Box(new Vector3(2.2f, 0.02f, 1.2f)), new Vector3(0f, 0.01f, 0f), Teal);
                break;
            }
            case EntryKind.CashierSpot:
            {
                var pad = Furniture.Pad(parent, "CashierHire", SceneTags.Cashier, entry.Position, "Cashier", DeepPink);
                pad.Add<Cashier>();
                break;
            }
            case EntryKind.AssistantPad:
            {
                var pad = Furniture.Pad(parent, "AssistantHire", AssistantHire.SpotTag, entry.Position, "Assistant", DeepPink);
                var hire = pad.Add<AssistantHire>();
                // The price goes to the component and, separately, to the pad's text, so both must
                // come from the same entry.
                hire.price = entry.Price;
                hire.prefsKey = entry.Key;
                hire.priceText = Furniture.PadPrice(pad, entry.Price);
                // The assistants stand beside the pad, not under it: hiring one hides the pad.
                for (int i = 0; i < AssistantHire.MaxHires; i++)
                    hire.assistants.Add(Characters.BuildAssistant(parent, $"Assistant{i + 1}", entry.Position));
                break;
            }
            case EntryKind.UpgradeSpot:
                Furniture.Pad(parent, "Upgrades", SceneTags.UpgradeSpot, entry.Position, "Upgrades", Teal);
                break;
            case EntryKind.CollectPoint:
                Furniture.CollectPoint(parent, entry);
                break;
            case EntryKind.Station:
            {
                var station = Stations.Build(parent, "Station." + entry.Id, entry.Station!);
                station.SceneObject.LocalPosition = entry.Position;
                station.SceneObject.LocalRotation = rotation;
                break;
            }
            case EntryKind.Placeholder:
            {
                var (group, _) = Furniture.Placeholder(parent, entry);
                // A placeholder entry must carry an Unlock; a null one throws on the next line. A
                // station layout takes precedence over a room, and with neither only the
                // placeholder is built.
                var unlock = entry.Unlock!;
                if (unlock.Station is { } layout)
                {
                    Stations.Build(group, "Station." + entry.Id, layout);
                }
                else if (unlock.Room is { } room)
                {
                    var property = Furniture.Room(group, "Room." + entry.Id, room);
                    // Contents hang under the room object, itself built under the placeholder's
                    // group, and may include further placeholders with rooms of their own.
                    foreach (var inner in room.Contents)
                        BuildEntry(property, inner);
                }
                break;
            }
            case EntryKind.Door:
                Furniture.Door(parent, entry);
                break;
            case EntryKind.Decor:
                Furniture.Decor(parent, entry);
                break;
        }
    }
}
