using System.Globalization;
using System.Numerics;
using Calendra.Engine;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content.Templates;

/// <summary>The level's fixed pieces: floor, walls, desk, shelves, placeholders, rooms, doors and decor.</summary>
public static class Furniture
{
    /// <summary>
    /// A walkable floor patch. The first patch of a level carries the customers' surface, baked
    /// on load and after every unlock from every patch and room floor at once.
    /// </summary>
    public static SceneObject Floor(SceneObject parent, Vector3 at, Vector3 size, bool carriesSurface = true)
    {
        var floor = parent.CreateChild("Floor");
        floor.LocalPosition = at;
        var walkable = floor.Add<NavWalkable>();
        walkable.Size = new Vector3(size.X, 0.1f, size.Z);
        walkable.Center = new Vector3(0f, -0.05f, 0f);
        if (carriesSurface)
        {
            floor.Add<NavSurface>();
            floor.Add<WalkableSurfaceManager>();
        }
        Part(floor, "Tiles", Primitives.Plane(size.X, size.Z), Vector3.Zero, Cream);
        return floor;
    }

    /// <summary>A wide apron of darker ground round the floors, so the edge of the salon never ends in sky.</summary>
    public static void Ground(SceneObject parent, Vector3 centre, Vector2 size) =>
        Part(parent, "Ground", Primitives.Plane(size.X + 30f, size.Y + 30f), centre + new Vector3(0f, -0.02f, 0f), Material.Rgb(214, 178, 184));

    /// <summary>A solid wall: it stops the player and carves the customers' surface.</summary>
    public static SceneObject Wall(SceneObject parent, string name, Vector3 at, Vector3 size, Vector4 color)
    {
        var wall = parent.CreateChild(name);
        wall.LocalPosition = at + new Vector3(0f, size.Y * 0.5f, 0f);
        var box = wall.Add<BoxShape>();
        box.Size = size;
        var renderer = wall.Add<MeshRenderer>();
        renderer.Mesh = Mesh(size);
        renderer.Material.Color = color;
        Box(wall, "Trim", new Vector3(size.X + 0.04f, 0.08f, size.Z + 0.04f), new Vector3(0f, size.Y * 0.5f, 0f), White);
        return wall;
    }

    public static CheckoutSpot Desk(SceneObject parent, LevelEntry entry)
    {
        var obj = parent.CreateChild("Desk");
        obj.Tag = SceneTags.CheckoutSpot;
        var trigger = obj.Add<BoxShape>();
        trigger.Size = new Vector3(3.4f, 2f, 2.6f);
        trigger.Center = new Vector3(0f, 1f, 0.3f);
        trigger.IsTrigger = true;
        var desk = obj.Add<CheckoutSpot>();
        desk.chargePerCustomer = entry.Charge;
        foreach (var slot in entry.PaymentSlots)
            desk.paymentSpots.Add(new CheckoutSpot.PaymentSpot { position = slot });
        int columns = (entry.MoneyPoints + 1) / 2;
        for (int i = 0; i < entry.MoneyPoints; i++)
        {
            int row = i / columns, column = i % columns;
            float x = (column - (columns - 1) * 0.5f) * 0.42f;
            desk.moneyPoints.Add(new CheckoutSpot.MoneyPoint
            {
                localPosition = new Vector3(x, 1.05f + (i / (columns * 2)) * 0.12f, -0.12f + row * 0.32f),
                localRotation = Rotations.FromEuler(0f, (i % 3 - 1) * 8f, 0f),
            });
        }

        var solid = obj.CreateChild("Counter");
        solid.LocalPosition = new Vector3(0f, 0.5f, 0f);
        solid.Add<BoxShape>().Size = new Vector3(2.6f, 1f, 0.9f);
        var model = Group(obj, "Model", Vector3.Zero, shadow: 1.5f);
        Box(model, "Front", new Vector3(2.6f, 0.95f, 0.9f), new Vector3(0f, 0.475f, 0f), Pink);
        Box(model, "Top", new Vector3(2.8f, 0.1f, 1.05f), new Vector3(0f, 1.0f, 0f), Wood);
        Box(model, "Stripe", new Vector3(2.62f, 0.12f, 0.92f), new Vector3(0f, 0.3f, 0f), DeepPink);
        Box(model, "Till", new Vector3(0.45f, 0.3f, 0.35f), new Vector3(1.0f, 1.2f, 0.25f), Steel);

        // The hired cashier stands behind the counter; hidden until hired.
        var cashier = Group(obj, "Cashier", new Vector3(0f, 0f, 1.0f), shadow: 0.5f);
        cashier.LocalRotation = Rotations.FromEuler(0f, 180f, 0f);
        Part(cashier, "Body", Primitives.Capsule(0.33f, 1.05f, 10, 6), new Vector3(0f, 0.85f, 0f), DeepPink);
        Part(cashier, "Head", Primitives.Sphere(0.28f, 10, 7), new Vector3(0f, 1.58f, 0f), Skin);
        var hair = Part(cashier, "Hair", Primitives.Sphere(0.3f, 10, 7), new Vector3(0f, 1.68f, -0.05f), Ink);
        hair.SceneObject.LocalScale = new Vector3(1f, 0.7f, 1f);
        Box(cashier, "Badge", new Vector3(0.16f, 0.1f, 0.04f), new Vector3(0.12f, 1.1f, 0.32f), Gold);
        cashier.SetActive(false);
        desk.cashier = cashier;
        obj.LocalPosition = entry.Position;
        obj.LocalRotation = Rotations.FromEuler(0f, entry.Yaw, 0f);
        return desk;
    }

    /// <summary>A supply shelf: standing in front of it fills the ring, and each full ring hands over one supply.</summary>
    public static StuffCollectSpot CollectPoint(SceneObject parent, LevelEntry entry)
    {
        var obj = parent.CreateChild("Collect." + entry.Id);
        obj.LocalPosition = entry.Position;
        obj.LocalRotation = Rotations.FromEuler(0f, entry.Yaw, 0f);
        var shelf = Group(obj, "Shelf", new Vector3(0f, 0f, 0.9f), shadow: 1.1f);
        Box(shelf, "Body", new Vector3(1.8f, 1.3f, 0.6f), new Vector3(0f, 0.65f, 0f), Mint);
        SolidBox(shelf, new Vector3(1.9f, 1.3f, 0.65f), new Vector3(0f, 0.65f, 0f));
        Box(shelf, "Board", new Vector3(1.9f, 0.08f, 0.65f), new Vector3(0f, 1.32f, 0f), White);
        for (int k = 0; k < 3; k++)
            Supply(shelf, "Box" + k, new Vector3(-0.55f + k * 0.55f, 1.52f, 0f));
        var zone = obj.CreateChild("Zone");
        zone.Tag = SceneTags.StuffCollectSpot;
        var trigger = zone.Add<BoxShape>();
        trigger.Size = new Vector3(1.6f, 2f, 1.3f);
        trigger.Center = new Vector3(0f, 1f, -0.2f);
        trigger.IsTrigger = true;
        var spot = zone.Add<StuffCollectSpot>();
        spot.collectPosition = new Vector3(0f, 1.5f, 0.9f);
        var canvas = FloorCanvas(zone, new Vector3(0f, 0.03f, -0.2f), 1.4f);
        var back = UiBuild.Image(canvas, "RingBack", Vector2.Zero, new Vector2(130f, 130f), new Vector4(1f, 1f, 1f, 0.55f), UiShape.Ring);
        back.Thickness = 16f;
        var fill = UiBuild.Image(canvas, "RingFill", Vector2.Zero, new Vector2(130f, 130f), Teal, UiShape.Ring);
        fill.Thickness = 16f;
        fill.FillMethod = FillMethod.Radial;
        fill.FillOrigin = FillOrigin.Top;
        fill.FillAmount = 0f;
        spot.collectImage = fill;
        return spot;
    }

    /// <summary>
    /// A placeholder: a parent holding the floor marker (first child, with the price and the
    /// ring) and the property it unlocks (second child, built by the caller).
    /// </summary>
    public static (SceneObject Parent, EmptySpot Spot) Placeholder(SceneObject parent, LevelEntry entry)
    {
        var group = parent.CreateChild("Spot." + entry.Id);
        group.LocalPosition = entry.Position;
        group.LocalRotation = Rotations.FromEuler(0f, entry.Yaw, 0f);
        var marker = group.CreateChild("EmptySpot");
        marker.LocalPosition = entry.SpotOffset;
        marker.Tag = SceneTags.EmptySpot;
        var trigger = marker.Add<BoxShape>();
        // Wider than the drawn ring (1.6 m): stopping with any part of the body over it pays.
        trigger.Size = new Vector3(PlaceholderTriggerSize, 2f, PlaceholderTriggerSize);
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.IsTrigger = true;
        var spot = marker.Add<EmptySpot>();
        spot.price = entry.Price;
        spot.prefsKey = entry.Key;
        spot.defaultColor = White;
        spot.triggeredColor = Gold;
        var canvas = FloorCanvas(marker, new Vector3(0f, 0.03f, 0f), 1.6f);
        UiBuild.Image(canvas, "Fill", Vector2.Zero, new Vector2(150f, 150f), new Vector4(0.3f, 0.2f, 0.3f, 0.35f), UiShape.Circle);
        var ring = UiBuild.Image(canvas, "Outline", Vector2.Zero, new Vector2(160f, 160f), White, UiShape.Ring);
        ring.Thickness = 10f;
        spot.outsideImage = ring;
        // The icon and the price are one label of their own, drawn over the scene (the player
        // standing on the spot never covers it) and first in the screen layout (signs and
        // other labels make way for it).
        var label = FloorCanvas(marker, new Vector3(0f, 0.04f, 0f), 1.6f);
        label.Name = "PriceLabel";
        label.Get<Canvas>()!.DepthTest = false;
        label.Add<WorldLabel>().Priority = LabelPriority.Price;
        // A placeholder that unlocks a station shows that station's icon where a room's shows the coin.
        var unlocks = entry.Unlock?.Station?.Kind;
        var price = UiBuild.Text(label, "Price", entry.Price.ToString(CultureInfo.InvariantCulture) + "$", 46f, new Vector2(0f, unlocks is null ? -26f : -44f), new Vector2(150f, 60f));
        price.Bold = true;
        price.Color = White;
        price.OutlineColor = Ink;
        price.OutlineWidth = 3f;
        spot.priceText = price;
        if (unlocks is { } kind)
            StationIcons.Badge(label, kind, new Vector2(0f, 30f), 72f);
        else
            UiBuild.Image(label, "Coin", new Vector2(0f, 32f), new Vector2(52f, 52f), Gold, Icons.Coin);
        PaymentFeedback(marker, canvas, spot);
        return (group, spot);
    }

    /// <summary>The side of a placeholder's pay trigger, in metres.</summary>
    public const float PlaceholderTriggerSize = 2.3f;

    /// <summary>
    /// The ring that fills around the price while the player pays, and the cue over the marker
    /// that tells a walking player to stop.
    /// </summary>
    private static void PaymentFeedback(SceneObject marker, SceneObject canvas, EmptySpot spot)
    {
        var progress = marker.Add<PaymentProgress>();
        progress.spot = spot;
        var fill = UiBuild.Image(canvas, "PaymentFill", Vector2.Zero, new Vector2(160f, 160f), Gold, UiShape.Ring);
        fill.Thickness = 16f;
        fill.FillMethod = FillMethod.Radial;
        fill.FillOrigin = FillOrigin.Top;
        fill.FillAmount = 0f;
        progress.fill = fill;
        progress.cue = Cue(marker, "StandStill", "Stand still to pay", 1.5f);
    }

    /// <summary>A small camera-facing line of text over an object, hidden until something shows it.</summary>
    public static SceneObject Cue(SceneObject parent, string name, string text, float height, int priority = LabelPriority.Hint)
    {
        var obj = parent.CreateChild(name);
        obj.LocalPosition = new Vector3(0f, height, 0f);
        obj.LocalScale = new Vector3(0.01f);
        obj.Add<UiRect>().Size = new Vector2(300f, 60f);
        // Drawn over the scene and laid out with the other labels, so furniture, prices and the HUD never hide it.
        obj.Add(new Canvas { RenderMode = CanvasRenderMode.World, Facing = WorldCanvasFacing.Billboard, SortOrder = 1, DepthTest = false });
        obj.Add<WorldLabel>().Priority = priority;
        var label = UiBuild.Text(obj, "Text", text, 42f, Vector2.Zero, new Vector2(300f, 60f));
        label.Bold = true;
        label.Color = White;
        label.OutlineColor = Ink;
        label.OutlineWidth = 3f;
        obj.SetActive(false);
        return obj;
    }

    /// <summary>A room: a floor patch customers can walk, walls on three sides, open toward -z.</summary>
    public static SceneObject Room(SceneObject parent, string name, RoomSpec layout)
    {
        var obj = parent.CreateChild(name);
        obj.Add<Calendra.Room>();
        var patch = obj.CreateChild("Floor");
        var walkable = patch.Add<NavWalkable>();
        walkable.Size = new Vector3(layout.Size.X, 0.1f, layout.Size.Y);
        walkable.Center = new Vector3(0f, -0.05f, 0f);
        var tiles = Part(patch, "Tiles", Primitives.Plane(layout.Size.X, layout.Size.Y), new Vector3(0f, 0.01f, 0f), Material.Rgb(250, 226, 232));
        _ = tiles;
        float w = layout.Size.X, d = layout.Size.Y, h = layout.WallHeight;
        Wall(obj, "BackWall", new Vector3(0f, 0f, d * 0.5f), new Vector3(w, h, 0.3f), Pink);
        Wall(obj, "LeftWall", new Vector3(-w * 0.5f, 0f, 0f), new Vector3(0.3f, h, d), Shade(Pink, 0.95f));
        Wall(obj, "RightWall", new Vector3(w * 0.5f, 0f, 0f), new Vector3(0.3f, h, d), Shade(Pink, 0.95f));
        return obj;
    }

    /// <summary>An entrance door whose two leaves slide apart for customers.</summary>
    public static SceneObject Door(SceneObject parent, LevelEntry entry)
    {
        var obj = parent.CreateChild("Door");
        obj.LocalPosition = entry.Position;
        obj.LocalRotation = Rotations.FromEuler(0f, entry.Yaw, 0f);
        var trigger = obj.Add<BoxShape>();
        trigger.Size = new Vector3(2.6f, 2f, 3f);
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.IsTrigger = true;
        var door = obj.Add<Calendra.Door>();
        door.speed = 2.5f;
        var left = obj.CreateChild("LeftLeaf");
        left.LocalPosition = new Vector3(-0.6f, 0f, 0f);
        var right = obj.CreateChild("RightLeaf");
        right.LocalPosition = new Vector3(0.6f, 0f, 0f);
        foreach (var leaf in new[] { left, right })
        {
            var pane = Box(leaf, "Pane", new Vector3(1.15f, 1.9f, 0.06f), new Vector3(0f, 0.95f, 0f), Glass);
            pane.Material.Emission = new Vector3(0.1f);
            Box(leaf, "Handle", new Vector3(0.05f, 0.4f, 0.1f), new Vector3(leaf == left ? 0.45f : -0.45f, 1f, 0f), Gold);
        }
        door.left = left;
        door.right = right;
        Box(obj, "Lintel", new Vector3(2.8f, 0.25f, 0.2f), new Vector3(0f, 2.05f, 0f), Teal);
        Box(obj, "PostL", new Vector3(0.15f, 2.1f, 0.2f), new Vector3(-1.3f, 1.05f, 0f), Teal);
        Box(obj, "PostR", new Vector3(0.15f, 2.1f, 0.2f), new Vector3(1.3f, 1.05f, 0f), Teal);
        return obj;
    }

    /// <summary>A tagged floor pad with a label: the upgrade corner or the cashier hire spot.</summary>
    public static SceneObject Pad(SceneObject parent, string name, string tag, Vector3 at, string label, Vector4 color)
    {
        var obj = parent.CreateChild(name);
        obj.LocalPosition = at;
        obj.Tag = tag;
        var trigger = obj.Add<BoxShape>();
        trigger.Size = new Vector3(1.4f, 2f, 1.4f);
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.IsTrigger = true;
        var pad = Part(obj, "Pad", Primitives.Cylinder(0.7f, 0.04f, 20), new Vector3(0f, 0.02f, 0f), color);
        pad.Material.Emission = new Vector3(0.15f);
        Part(obj, "Rim", Primitives.Torus(0.7f, 0.05f, 20, 4), new Vector3(0f, 0.04f, 0f), White);
        var canvas = FloorCanvas(obj, new Vector3(0f, 0.06f, 0f), 1.6f);
        canvas.Get<Canvas>()!.DepthTest = false;
        canvas.Add<WorldLabel>().Priority = LabelPriority.Pad;
        // 42 units is 0.42 m, the smallest that still reads at 12 px in the smallest window.
        // As wide as the bold name runs, so the label layout measures what is drawn.
        var text = UiBuild.Text(canvas, "Label", label, 42f, Vector2.Zero, new Vector2(240f, 60f));
        text.Bold = true;
        text.Color = White;
        text.OutlineColor = Ink;
        text.OutlineWidth = 2f;
        return obj;
    }

    /// <summary>A price under a pad's name, for the pads that are paid into by standing on them.</summary>
    public static UiText PadPrice(SceneObject pad, int price)
    {
        var canvas = pad.GetInChildren<WorldLabel>()!.SceneObject;
        var label = pad.GetInChildren<UiText>()!;
        label.Rect.AnchoredPosition = new Vector2(0f, 24f);
        var text = UiBuild.Text(canvas, "Price", Quillory.Utility.NumberText.Price(price), 46f, new Vector2(0f, -30f), new Vector2(200f, 60f));
        text.Bold = true;
        text.Color = White;
        text.OutlineColor = Ink;
        text.OutlineWidth = 3f;
        return text;
    }

    public static void Decor(SceneObject parent, LevelEntry entry)
    {
        var obj = Group(parent, "Decor." + entry.Look, entry.Position);
        obj.LocalRotation = Rotations.FromEuler(0f, entry.Yaw, 0f);
        var size = entry.Size;
        switch (entry.Look)
        {
            case "plant":
                obj.Add<BlobShadow>().Radius = 0.6f * size.X;
                SolidBox(obj, new Vector3(0.7f * size.X, 1f, 0.7f * size.X), new Vector3(0f, 0.5f, 0f));
                Part(obj, "Pot", Primitives.Cylinder(0.35f * size.X, 0.55f, 10), new Vector3(0f, 0.27f, 0f), DeepPink);
                Part(obj, "Bush", Primitives.Sphere(0.55f * size.X, 10, 7), new Vector3(0f, 0.95f, 0f), Leaf);
                Part(obj, "Top", Primitives.Sphere(0.32f * size.X, 8, 6), new Vector3(0.12f, 1.4f, 0.1f), Shade(Leaf, 1.1f));
                break;
            case "rug":
                Part(obj, "Rug", Primitives.Cylinder(size.X * 0.5f, 0.02f, 24), new Vector3(0f, 0.012f, 0f), entry.Color).SceneObject.LocalScale = new Vector3(1f, 1f, size.Z / size.X);
                break;
            case "sofa":
                obj.Add<BlobShadow>().Radius = 1.1f;
                SolidBox(obj, new Vector3(2.25f, 1f, 0.85f), new Vector3(0f, 0.5f, 0.05f));
                Box(obj, "Seat", new Vector3(2f, 0.4f, 0.8f), new Vector3(0f, 0.3f, 0f), entry.Color);
                Box(obj, "Back", new Vector3(2f, 0.6f, 0.25f), new Vector3(0f, 0.7f, 0.3f), Shade(entry.Color, 0.9f));
                Box(obj, "ArmL", new Vector3(0.25f, 0.55f, 0.8f), new Vector3(-1f, 0.45f, 0f), Shade(entry.Color, 0.9f));
                Box(obj, "ArmR", new Vector3(0.25f, 0.55f, 0.8f), new Vector3(1f, 0.45f, 0f), Shade(entry.Color, 0.9f));
                break;
            case "lamp":
                Part(obj, "Pole", Primitives.Cylinder(0.05f, 1.6f, 6), new Vector3(0f, 0.8f, 0f), Steel);
                var shade = Part(obj, "Shade", Primitives.Cone(0.35f, 0.35f, 10), new Vector3(0f, 1.7f, 0f), Gold);
                shade.Material.Emission = new Vector3(0.3f, 0.25f, 0.1f);
                break;
            default:
                var box = Box(obj, "Box", size, new Vector3(0f, size.Y * 0.5f, 0f), entry.Color);
                // Anything standing taller than a step is furniture the player walks round.
                if (size.Y > 0.1f)
                    SolidBox(obj, size, new Vector3(0f, size.Y * 0.5f, 0f));
                obj.Add<BlobShadow>().Radius = MathF.Max(size.X, size.Z) * 0.6f;
                _ = box;
                break;
        }
    }

    /// <summary>A solid box under a piece of furniture: it stops the player and carves the customers' floor.</summary>
    private static void SolidBox(SceneObject parent, Vector3 size, Vector3 centre)
    {
        var solid = parent.CreateChild("Solid");
        var box = solid.Add<BoxShape>();
        box.Size = size;
        box.Center = centre;
    }

    /// <summary>A supply box with a ribbon, as it sits on the shelf and in the stack.</summary>
    public static SceneObject Supply(SceneObject parent, string name, Vector3 at)
    {
        var obj = Group(parent, name, at);
        Box(obj, "Box", new Vector3(0.4f, 0.28f, 0.4f), Vector3.Zero, Pink);
        Box(obj, "RibbonX", new Vector3(0.42f, 0.29f, 0.08f), Vector3.Zero, White);
        Box(obj, "RibbonZ", new Vector3(0.08f, 0.29f, 0.42f), Vector3.Zero, White);
        return obj;
    }

    /// <summary>A world canvas lying on the floor, 100 units to <paramref name="metres"/> metres.</summary>
    public static SceneObject FloorCanvas(SceneObject parent, Vector3 at, float metres)
    {
        var obj = parent.CreateChild("FloorCanvas");
        obj.LocalPosition = at;
        obj.LocalRotation = Rotations.FromEuler(90f, 0f, 0f);
        obj.LocalScale = new Vector3(metres / 160f);
        obj.Add<UiRect>().Size = new Vector2(160f, 160f);
        obj.Add(new Canvas { RenderMode = CanvasRenderMode.World });
        return obj;
    }
}
