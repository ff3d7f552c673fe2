using System.Numerics;
using Calendra.Engine;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content.Templates;

/// <summary>
/// The six service stations. Each has its furniture, the supplies that pop in when it is
/// filled, a drop-zone marker on the floor beside it carrying the "StuffDeploySpot" trigger,
/// sparkles while a customer is served, and a sign above it with the kind's icon (see
/// <see cref="StationIcons"/>), so kinds differ by shape, not colour alone. The station faces +z: the customer sits or lies
/// at its origin looking that way, and the drop zone is on its right.
/// </summary>
public static class Stations
{
    public static Vector3 DropZoneOffset { get; } = new(1.35f, 0f, -0.6f);

    /// <summary>The side of a drop zone's trigger, in metres.</summary>
    public const float DropTriggerSize = 2f;

    public static StuffDeploySpot Build(SceneObject parent, string name, StationSpec layout)
    {
        var kind = StationKinds.Of(layout.Kind);
        var obj = parent.CreateChild(name);
        var station = kind.Add(obj);
        station.fill = layout.Fill;
        station.hairData = new StuffDeploySpot.HairData
        {
            isDirty = layout.Hair.Dirty,
            initialHairTypes = [.. layout.Hair.Initial],
            finalHairTypes = [.. layout.Hair.Final],
        };
        var model = Group(obj, "Model", Vector3.Zero, shadow: 1.0f);
        var stuffs = obj.CreateChild("Supplies");
        kind.Furnish(model, stuffs, station);
        Footprint(obj, kind);
        stuffs.SetActive(false);
        station.stuffs = stuffs;
        station.customerPosition = Vector3.Zero;
        station.customerRotation = Vector3.Zero;
        station.deployArea = DropZone(obj);
        station.useFx = Sparkles(obj, "UseFx", new Vector3(0f, 1.6f, 0f), new Vector4(1f, 1f, 1f, 1f), new Vector4(0.6f, 0.9f, 1f, 0f), looping: true);
        StationIcons.Sign(obj, layout.Kind);
        return station;
    }

    internal static void FurnishHairCut(SceneObject model, SceneObject stuffs, StuffDeploySpot station)
    {
        Chair(model, Pink);
        Mirror(model, Teal);
        Bottles(stuffs, new Vector3(0.55f, 1.02f, 0.75f), DeepPink, Mint);
        station.deployPosition = new Vector3(0.55f, 1.1f, 0.75f);
    }

    internal static void FurnishHairWashing(SceneObject model, SceneObject stuffs, StuffDeploySpot station)
    {
        Chair(model, Mint);
        Box(model, "Pedestal", new Vector3(0.5f, 0.8f, 0.5f), new Vector3(0f, 0.4f, -0.85f), White);
        var basin = Part(model, "Basin", Primitives.Cylinder(0.42f, 0.22f, 12), new Vector3(0f, 0.9f, -0.85f), Steel);
        basin.SceneObject.LocalScale = new Vector3(1f, 1f, 0.8f);
        Part(model, "Tap", Primitives.Cylinder(0.05f, 0.35f, 6), new Vector3(0f, 1.15f, -1.1f), Steel);
        Towels(stuffs, new Vector3(0.6f, 0.55f, -0.3f));
        station.deployPosition = new Vector3(0.6f, 0.7f, -0.3f);
    }

    internal static void FurnishHighlighter(SceneObject model, SceneObject stuffs, StuffDeploySpot station)
    {
        Chair(model, Lilac);
        Part(model, "LampPole", Primitives.Cylinder(0.05f, 1.6f, 6), new Vector3(0f, 0.8f, -0.7f), Steel);
        Box(model, "LampArm", new Vector3(0.06f, 0.06f, 0.6f), new Vector3(0f, 1.6f, -0.42f), Steel);
        var hood = Part(model, "Hood", Primitives.Sphere(0.42f, 10, 6), new Vector3(0f, 1.62f, -0.05f), Gold);
        hood.SceneObject.LocalScale = new Vector3(1f, 0.7f, 1f);
        Bottles(stuffs, new Vector3(0.65f, 0.55f, 0.2f), Gold, Lilac);
        Box(model, "Stool", new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0.65f, 0.25f, 0.2f), White);
        station.deployPosition = new Vector3(0.65f, 0.7f, 0.2f);
    }

    internal static void FurnishManicure(SceneObject model, SceneObject stuffs, StuffDeploySpot station)
    {
        Stool(model, Pink);
        Box(model, "Table", new Vector3(1.1f, 0.08f, 0.7f), new Vector3(0f, 0.75f, 0.65f), Wood);
        Part(model, "TableLeg", Primitives.Cylinder(0.08f, 0.72f, 6), new Vector3(0f, 0.36f, 0.65f), Shade(Wood, 0.8f));
        Box(model, "Cushion", new Vector3(0.35f, 0.06f, 0.25f), new Vector3(0f, 0.82f, 0.6f), Mint);
        Bottles(stuffs, new Vector3(0.35f, 0.8f, 0.75f), DeepPink, Lilac);
        station.deployPosition = new Vector3(0.35f, 0.9f, 0.75f);
    }

    internal static void FurnishPedicure(SceneObject model, SceneObject stuffs, StuffDeploySpot station)
    {
        Chair(model, Teal, seatHeight: 0.7f);
        Box(model, "Step", new Vector3(0.8f, 0.3f, 0.4f), new Vector3(0f, 0.15f, 0.2f), White);
        var bath = Part(model, "FootBath", Primitives.Cylinder(0.3f, 0.18f, 10), new Vector3(0f, 0.09f, 0.7f), Steel);
        bath.SceneObject.LocalScale = new Vector3(1.3f, 1f, 1f);
        Part(model, "Water", Primitives.Cylinder(0.26f, 0.02f, 10), new Vector3(0f, 0.18f, 0.7f), new Vector4(0.55f, 0.85f, 0.95f, 1f));
        Towels(stuffs, new Vector3(0.7f, 0.1f, 0.7f));
        station.deployPosition = new Vector3(0.7f, 0.3f, 0.7f);
    }

    internal static void FurnishSkincare(SceneObject model, SceneObject stuffs, StuffDeploySpot station)
    {
        Box(model, "Bed", new Vector3(0.8f, 0.12f, 2.0f), new Vector3(0f, 0.62f, 0.55f), White);
        Box(model, "BedBase", new Vector3(0.7f, 0.56f, 1.8f), new Vector3(0f, 0.28f, 0.55f), Pink);
        Box(model, "Pillow", new Vector3(0.5f, 0.1f, 0.3f), new Vector3(0f, 0.73f, 1.3f), Mint);
        Bottles(stuffs, new Vector3(0.75f, 0.55f, 1.2f), Mint, Gold);
        Box(model, "Cart", new Vector3(0.45f, 0.5f, 0.45f), new Vector3(0.75f, 0.25f, 1.2f), Steel);
        station.deployPosition = new Vector3(0.75f, 0.7f, 1.2f);
    }

    /// <summary>
    /// The furniture's footprint as one box the player walks round (not a physics shape: the
    /// customers walk into their seats, and their floor leaves it out).
    /// </summary>
    private static void Footprint(SceneObject station, StationKindInfo kind)
    {
        var (size, centre) = (kind.FootprintSize, kind.FootprintCentre);
        var footprint = station.CreateChild("Footprint").Add<FurnitureFootprint>();
        footprint.size = size;
        footprint.center = centre;
    }

    /// <summary>The pulsing floor marker where the player sets supplies down; its trigger is what the carrier meets.</summary>
    private static SceneObject DropZone(SceneObject station)
    {
        var area = station.CreateChild("DeployArea");
        area.LocalPosition = DropZoneOffset;
        area.Tag = SceneTags.StuffDeploySpot;
        var trigger = area.Add<BoxShape>();
        // Well past the drawn ring (about 1.1 m across): a player who stops with the body
        // anywhere over it still sets the supply down.
        trigger.Size = new Vector3(DropTriggerSize, 2f, DropTriggerSize);
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.IsTrigger = true;
        // The visuals pulse on their own child: the trigger keeps its size (and its physics shape).
        var marker = area.CreateChild("Marker");
        var ring = Part(marker, "Ring", Primitives.Torus(0.45f, 0.06f, 20, 4), new Vector3(0f, 0.03f, 0f), Teal);
        ring.Material.Emission = new Vector3(0.25f);
        var disc = Part(marker, "Disc", Primitives.Cylinder(0.42f, 0.02f, 20), new Vector3(0f, 0.015f, 0f), new Vector4(0.6f, 0.9f, 0.82f, 0.6f));
        disc.Material.Unlit = true;
        Part(marker, "Arrow", Primitives.Cone(0.16f, 0.25f, 8), new Vector3(0f, 0.5f, 0f), Teal).SceneObject.LocalRotation = Rotations.FromEuler(180f, 0f, 0f);
        area.Add<DeployArea>().pulse = marker;
        // A bright ring on the floor answers the moment the player steps in.
        var canvas = Furniture.FloorCanvas(area, new Vector3(0f, 0.04f, 0f), 1.5f);
        var lit = UiBuild.Image(canvas, "Lit", Vector2.Zero, new Vector2(160f, 160f), new Vector4(1f, 0.93f, 0.45f, 1f), UiShape.Ring);
        lit.Thickness = 14f;
        // The whole canvas goes with the light, so an unlit zone costs the UI pass nothing.
        area.Add<ZoneHighlight>().lit = canvas;
        canvas.SetActive(false);
        return area;
    }

    private static void Chair(SceneObject model, Vector4 color, float seatHeight = 0.45f)
    {
        Box(model, "Seat", new Vector3(0.7f, 0.14f, 0.7f), new Vector3(0f, seatHeight, 0f), color);
        Box(model, "Back", new Vector3(0.7f, 0.7f, 0.12f), new Vector3(0f, seatHeight + 0.4f, -0.33f), color);
        Part(model, "Post", Primitives.Cylinder(0.07f, seatHeight, 6), new Vector3(0f, seatHeight * 0.5f, 0f), Steel);
        Part(model, "Foot", Primitives.Cylinder(0.32f, 0.05f, 10), new Vector3(0f, 0.025f, 0f), Steel);
    }

    private static void Stool(SceneObject model, Vector4 color)
    {
        Part(model, "Seat", Primitives.Cylinder(0.3f, 0.12f, 10), new Vector3(0f, 0.45f, 0f), color);
        Part(model, "Post", Primitives.Cylinder(0.06f, 0.45f, 6), new Vector3(0f, 0.22f, 0f), Steel);
    }

    private static void Mirror(SceneObject model, Vector4 frame)
    {
        Box(model, "Counter", new Vector3(1.4f, 0.9f, 0.45f), new Vector3(0f, 0.45f, 0.8f), White);
        Box(model, "Frame", new Vector3(1.0f, 1.2f, 0.08f), new Vector3(0f, 1.55f, 0.98f), frame);
        var glass = Box(model, "Glass", new Vector3(0.86f, 1.06f, 0.04f), new Vector3(0f, 1.55f, 0.93f), Glass);
        glass.Material.Emission = new Vector3(0.15f);
    }

    private static void Bottles(SceneObject stuffs, Vector3 at, Vector4 a, Vector4 b)
    {
        Part(stuffs, "BottleA", Primitives.Cylinder(0.08f, 0.3f, 8), at + new Vector3(-0.1f, 0.15f, 0f), a);
        Part(stuffs, "BottleB", Primitives.Cylinder(0.07f, 0.22f, 8), at + new Vector3(0.1f, 0.11f, 0.05f), b);
        Part(stuffs, "CapA", Primitives.Sphere(0.06f, 6, 4), at + new Vector3(-0.1f, 0.32f, 0f), White);
    }

    private static void Towels(SceneObject stuffs, Vector3 at)
    {
        Box(stuffs, "TowelA", new Vector3(0.4f, 0.1f, 0.3f), at + new Vector3(0f, 0.05f, 0f), Pink);
        Box(stuffs, "TowelB", new Vector3(0.38f, 0.1f, 0.28f), at + new Vector3(0f, 0.15f, 0f), White);
        Box(stuffs, "TowelC", new Vector3(0.36f, 0.1f, 0.26f), at + new Vector3(0f, 0.25f, 0f), Mint);
    }
}
