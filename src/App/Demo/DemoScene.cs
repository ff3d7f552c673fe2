/*
 * Builds the demo room in a single pass and hands back the objects the program reads or drives
 * later. Build creates the light, furniture and marker first, then the character, because the
 * arrow path, the camera rigs and the HUD each need a reference to it. Movement, bobbing, path
 * drawing and camera switching happen afterwards in the behaviours attached here, which read the
 * references assigned to their fields. Sizes are written as literals, so parts that rest on or
 * face one another agree only through their numbers.
 */
using System.Numerics;
using Calendra.Content.Templates;
using Calendra.Engine;
using static Calendra.Content.Templates.Art;

namespace Calendra.App.Demo;

/// <summary>
/// A small salon corner built from engine pieces only: a cream floor with a rug, low walls,
/// a round table with chairs, shelves, plants, a walking character, sparkles, and an arrow
/// path to a marker. It shows off the renderer until the real levels arrive.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Cameras and Hud may be null: the salon scene fills in the player and camera alone, so a
    /// reader of these handles must check the other two.
    /// </summary>
    public sealed record Handles(SceneObject Player, Camera Camera, DemoCameras? Cameras = null, DemoHud.Parts? Hud = null);

    public static Handles Build(World world)
    {
        var lightObject = world.CreateObject("Sun");
        lightObject.Rotation = Rotations.LookRotation(new Vector3(0.45f, -1f, 0.6f));
        var light = lightObject.Add<Light>();
        light.Color = new Vector3(0.56f, 0.52f, 0.48f);
        light.AmbientSky = new Vector3(0.58f, 0.56f, 0.6f);
        light.AmbientGround = new Vector3(0.4f, 0.33f, 0.34f);

        var root = world.CreateObject("Salon");
        // The floor spans x from -7 to 7 and z from -11 to 11. DemoPlayer clamps walking to its
        // own floorHalfSize of 6.2 by 10.2, which keeps the character 0.8 inside the edge, so
        // resizing the floor means changing that field too.
        Part(root, "Floor", Primitives.Plane(14f, 22f), Vector3.Zero, Cream);
        Part(root, "Rug", Primitives.Cylinder(2.6f, 0.02f, 24), new Vector3(0f, 0.01f, 1.5f), Pink);
        Part(root, "BackWall", Primitives.Box(new Vector3(14f, 1.6f, 0.4f)), new Vector3(0f, 0.8f, 10.8f), Pink);
        Part(root, "LeftWall", Primitives.Box(new Vector3(0.4f, 1.6f, 22f)), new Vector3(-6.8f, 0.8f, 0f), Material.Rgb(240, 160, 184));
        // At 0.45 deep around z 10.6 it reaches forward to 10.375, while the wall's face is at
        // 10.6, so the strip stands out from the wall instead of sharing its surface.
        Part(root, "Skirting", Primitives.Box(new Vector3(14f, 0.2f, 0.45f)), new Vector3(0f, 0.1f, 10.6f), Cream);

        // The round table and its chairs.
        var table = Group(root, "Table", new Vector3(0f, 0f, 1.5f), shadow: 1.2f);
        // Positions are relative to the table group. The leg spans heights 0 to 0.8 and the top
        // 0.75 to 0.85, so they overlap without a gap, and the vase (centre 1.0, height 0.3)
        // starts exactly at 0.85.
        Part(table, "Top", Primitives.Cylinder(1.0f, 0.1f, 20), new Vector3(0f, 0.8f, 0f), Wood);
        Part(table, "Leg", Primitives.Cylinder(0.12f, 0.8f, 8), new Vector3(0f, 0.4f, 0f), Shade(Wood, 0.8f));
        Part(table, "Foot", Primitives.Cylinder(0.5f, 0.06f, 12), new Vector3(0f, 0.03f, 0f), Shade(Wood, 0.8f));
        Part(table, "Vase", Primitives.Cylinder(0.14f, 0.3f, 10), new Vector3(0.2f, 1.0f, 0.1f), Mint);
        Part(table, "Flower", Primitives.Sphere(0.16f, 8, 6), new Vector3(0.2f, 1.25f, 0.1f), DeepPink);
        for (int i = 0; i < 4; i++)
        {
            // The quarter turns start at 45 degrees, giving 45, 135, 225 and 315. Chair 0 lands at
            // about (1.13, 0, 1.13) from the table's centre.
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            var at = new Vector3(MathF.Sin(a) * 1.6f, 0f, MathF.Cos(a) * 1.6f);
            var chair = Group(table, "Chair" + i, at, shadow: 0.55f);
            // The chair's back is on its local -Z side, so the extra 180 degrees turns the open
            // side to the table. Chair 0 gets a yaw of 225. FromEuler takes degrees, hence the
            // conversion from radians.
            chair.LocalRotation = Rotations.FromEuler(0f, a * Rotations.Rad2Deg + 180f, 0f);
            Part(chair, "Seat", Primitives.Box(new Vector3(0.7f, 0.12f, 0.7f)), new Vector3(0f, 0.5f, 0f), Mint);
            Part(chair, "Back", Primitives.Box(new Vector3(0.7f, 0.7f, 0.12f)), new Vector3(0f, 0.9f, -0.3f), Mint);
            Part(chair, "Post", Primitives.Cylinder(0.06f, 0.5f, 6), new Vector3(0f, 0.25f, 0f), Shade(Cream, 0.85f));
        }

        // Shelves of supplies along the back wall.
        for (int s = 0; s < 3; s++)
        {
            // The three shelves stand at x -4, 0 and 4.
            var shelf = Group(root, "Shelf" + s, new Vector3(-4f + s * 4f, 0f, 9.6f), shadow: 1.1f);
            Part(shelf, "Body", Primitives.Box(new Vector3(2.2f, 1.5f, 0.8f)), new Vector3(0f, 0.75f, 0f), s == 1 ? Mint : Cream);
            for (int k = 0; k < 3; k++)
            {
                var colour = k switch { 0 => DeepPink, 1 => Teal, _ => Gold };
                // The body is 1.5 high and a bottle 0.5, so a centre at 1.75 stands the bottle on
                // top. They sit at x -0.6, 0 and 0.6.
                Part(shelf, "Bottle" + k, Primitives.Cylinder(0.16f, 0.5f, 8), new Vector3(-0.6f + k * 0.6f, 1.75f, 0f), colour);
            }
        }

        // Plants in the corners.
        foreach (var at in new[] { new Vector3(-5.6f, 0f, 9.4f), new Vector3(5.6f, 0f, 9.4f), new Vector3(-5.6f, 0f, -4f) })
        {
            var plant = Group(root, "Plant", at, shadow: 0.6f);
            Part(plant, "Pot", Primitives.Cylinder(0.4f, 0.6f, 10), new Vector3(0f, 0.3f, 0f), DeepPink);
            Part(plant, "Bush", Primitives.Sphere(0.6f, 10, 7), new Vector3(0f, 1.05f, 0f), Leaf);
            Part(plant, "Top", Primitives.Sphere(0.35f, 8, 6), new Vector3(0.15f, 1.55f, 0.1f), Shade(Leaf, 1.1f));
        }

        // A few loose boxes and a see-through glass screen.
        Part(root, "Crate", Primitives.Box(new Vector3(0.8f, 0.8f, 0.8f)), new Vector3(4.6f, 0.4f, 4f), Wood).SceneObject.Add<BlobShadow>().Radius = 0.7f;
        // Rests on the crate below: that one's top is at 0.8, and this box is 0.6 high around 1.1,
        // so it begins at 0.8. Moving or resizing the lower crate means adjusting this height.
        Part(root, "Crate2", Primitives.Box(new Vector3(0.6f, 0.6f, 0.6f)), new Vector3(4.4f, 1.1f, 4.1f), Gold);
        var glass = Part(root, "Screen", Primitives.Box(new Vector3(2.4f, 1.8f, 0.08f)), new Vector3(3.2f, 0.9f, -2f), new Vector4(0.7f, 0.9f, 0.95f, 0.35f));
        glass.SceneObject.LocalRotation = Rotations.FromEuler(0f, 30f, 0f);

        // The spot the arrows lead to, with sparkles over it.
        var marker = world.CreateObject("Marker");
        marker.Position = new Vector3(-3.2f, 0f, 5.5f);
        var ring = marker.Add<MeshRenderer>();
        ring.Mesh = Primitives.Torus(0.7f, 0.08f, 24, 6);
        ring.Material.Color = Teal;
        ring.Material.Emission = new Vector3(0.3f);
        var disc = Part(marker, "Disc", Primitives.Cylinder(0.6f, 0.02f, 24), new Vector3(0f, 0.02f, 0f), new Vector4(0.6f, 0.9f, 0.82f, 0.7f));
        disc.Material.Unlit = true;
        var sparkles = marker.Add<ParticleEffect>();
        // At 40 sparkles a second living about 1.4 s, some 56 are alive at once. The capacity
        // leaves room for the varied lifetimes; raise it along with the rate or the lifetime.
        sparkles.Capacity = 120;
        sparkles.BurstCount = 0;
        sparkles.EmissionRate = 40f;
        sparkles.Looping = true;
        sparkles.Lifetime = 1.4f;
        sparkles.LifetimeVariation = 0.4f;
        sparkles.StartSpeed = 2.2f;
        sparkles.SpeedVariation = 0.5f;
        sparkles.Spread = 28f;
        sparkles.ShapeRadius = 0.5f;
        // A sparkle shot straight up at 2.2 slows to 2.2 - 1.5 * 1.4 = 0.1 by the end of its life,
        // so it fades near the top of its rise instead of falling back.
        sparkles.Gravity = new Vector3(0f, -1.5f, 0f);
        sparkles.StartColor = new Vector4(1f, 0.85f, 0.4f, 1f);
        // Alpha ends at 0, so a sparkle fades out rather than vanishing abruptly.
        sparkles.EndColor = new Vector4(1f, 0.55f, 0.75f, 0f);
        sparkles.StartSize = 0.22f;
        sparkles.EndSize = 0.05f;
        sparkles.PlayOnEnable = true;
        // PlayOnEnable is set after the component was added, so the explicit call starts the
        // effect without depending on when it was enabled.
        sparkles.Play();

        var player = BuildCharacter(world);
        player.Position = new Vector3(0.5f, 0f, -3.5f);

        var pathObject = world.CreateObject("Path");
        var path = pathObject.Add<LineRenderer>();
        path.Width = 0.55f;
        // The alpha is only a starting value: PathHint rewrites it every late frame from the
        // distance, from 0.9 at 2.8 or farther down to 0 at 1 or nearer.
        path.Color = new Vector4(1f, 1f, 1f, 0.9f);
        path.Material.Texture = MaterialTexture.Arrows;
        // Must share the object with the LineRenderer, because PathHint fetches it from its own
        // object and draws nothing when it finds none.
        var hint = pathObject.Add<PathHint>();
        hint.from = player;
        hint.to = marker;

        var cameraObject = world.CreateObject("Main Camera");
        var camera = cameraObject.Add<Camera>();
        camera.fieldOfView = 50f;
        camera.backgroundColor = Material.Rgb(250, 222, 226);
        cameraObject.Add<CameraBrain>();
        var cameras = BuildRigs(world, player);

        BuildFloorPrice(world, new Vector3(2.9f, 0.03f, -2.2f), 25);
        // The tag takes the marker's position once, so it stays put if the marker is moved later.
        BuildBillboard(world, marker.Position + new Vector3(0f, 2.3f, 0f), "Wash station");

        // The HUD needs the DemoPlayer and the DemoPlayer needs the HUD's joystick, so the
        // joystick is assigned last; until then the steering is zero. The lookups rely on
        // BuildCharacter having added the component.
        var hud = DemoHud.Build(world, player.Get<DemoPlayer>()!, cameras);
        player.Get<DemoPlayer>()!.joystick = hud.Joystick;
        return new Handles(player, camera, cameras, hud);
    }

    /// <summary>The follow rig above and behind the character, and the wide overview above the room.</summary>
    private static DemoCameras BuildRigs(World world, SceneObject player)
    {
        var follow = world.CreateObject("FollowRig").Add<CameraRig>();
        follow.Follow = player;
        follow.LookAt = player;
        follow.FollowStage.FollowOffset = new Vector3(0f, 10.5f, -8f);
        follow.FollowStage.Damping = 0.16f;
        follow.Lens.FieldOfView = 50f;

        var overviewObject = world.CreateObject("OverviewRig");
        overviewObject.Position = new Vector3(0f, 25f, -13f);
        // Aiming comes after placing, since the direction is worked out from the current position:
        // 25 down and 15.5 forward.
        overviewObject.LookAt(new Vector3(0f, 0f, 2.5f));
        var overview = overviewObject.Add<CameraRig>();
        overview.Priority = 20;
        overview.Lens.FieldOfView = 52f;
        // Starts off, so the follow rig has the view first. DemoCameras.Toggle flips only this
        // flag; the follow rig stays enabled, and the priority decides while both are on.
        overview.Enabled = false;

        var cameras = world.CreateObject("Cameras").Add<DemoCameras>();
        cameras.follow = follow;
        cameras.overview = overview;
        return cameras;
    }

    /// <summary>A buy spot lying on the floor: a ring with a price inside, a world canvas in true perspective.</summary>
    private static void BuildFloorPrice(World world, Vector3 at, int price)
    {
        var canvas = UiBuild.Canvas(world, "FloorPrice");
        canvas.RenderMode = CanvasRenderMode.World;
        var obj = canvas.SceneObject;
        obj.Position = at;
        // Tips the upright canvas by a quarter turn so that it lies flat. The caller's height of
        // 0.03 keeps it clear of the floor's surface.
        obj.Rotation = Rotations.FromEuler(90f, 0f, 0f);
        obj.LocalScale = new Vector3(0.01f); // 100 units to the metre
        canvas.Rect.Size = new Vector2(200f);
        UiBuild.Image(obj, "Spot", Vector2.Zero, new Vector2(190f), new Vector4(1f, 1f, 1f, 0.55f), UiShape.Circle);
        UiBuild.Image(obj, "Ring", Vector2.Zero, new Vector2(200f), Teal, UiShape.Ring).Thickness = 14f;
        // Coin and price share the ring's inside: the coin covers x -62 to -6 and the price box
        // -12 to 68, within the ring's radius of 100. A longer price needs a wider box or smaller
        // type.
        UiBuild.Image(obj, "Coin", new Vector2(-34f, 0f), new Vector2(56f), Vector4.One, Icons.Coin);
        var label = UiBuild.Text(obj, "Price", price.ToString(System.Globalization.CultureInfo.InvariantCulture), 56f, new Vector2(28f, 0f), new Vector2(80f, 70f));
        label.Color = new Vector4(0.2f, 0.42f, 0.42f, 1f);
        label.Bold = true;
    }

    /// <summary>A name tag floating over a spot, turned to the camera.</summary>
    private static void BuildBillboard(World world, Vector3 at, string text)
    {
        var canvas = UiBuild.Canvas(world, "Tag");
        canvas.RenderMode = CanvasRenderMode.World;
        canvas.Facing = WorldCanvasFacing.Billboard;
        var obj = canvas.SceneObject;
        obj.Position = at;
        obj.LocalScale = new Vector3(0.014f);
        canvas.Rect.Size = new Vector2(300f, 80f);
        var pill = UiBuild.Image(obj, "Pill", Vector2.Zero, new Vector2(300f, 76f), new Vector4(1f, 1f, 1f, 0.9f), UiShape.RoundedRectangle);
        // Half the pill's height of 76, which makes its ends full half circles; change the two
        // together.
        pill.CornerRadius = 38f;
        var label = UiBuild.Text(pill.SceneObject, "Text", text, 40f, Vector2.Zero, Vector2.Zero);
        // The label is created with no size and takes the pill's instead, so it follows when the
        // pill is resized.
        label.Rect.Stretch();
        label.Color = DemoHud.Ink;
        label.Bold = true;
    }

    /// <summary>A low-poly person: capsule body in a teal shirt, a head with hair, feet and hands.</summary>
    public static SceneObject BuildCharacter(World world)
    {
        var player = world.CreateObject("Player");
        player.Tag = SceneTags.Player;
        player.Add<BlobShadow>().Radius = 0.55f;
        // DemoPlayer moves and turns the root but overwrites this child's local position every
        // frame for the bob. The shadow therefore stays on the floor, and an offset set on the
        // model itself would be lost.
        var model = player.CreateChild("Model");
        Part(model, "Body", Primitives.Capsule(0.36f, 1.1f, 12, 8), new Vector3(0f, 0.85f, 0f), Teal);
        // The apron, nose and eyes lie on +Z, the side DemoPlayer turns towards the walking
        // direction.
        Part(model, "Apron", Primitives.Box(new Vector3(0.5f, 0.45f, 0.1f)), new Vector3(0f, 0.72f, 0.33f), Cream);
        Part(model, "Head", Primitives.Sphere(0.3f, 12, 8), new Vector3(0f, 1.62f, 0f), Skin);
        var hair = Part(model, "Hair", Primitives.Sphere(0.32f, 12, 8), new Vector3(0f, 1.72f, -0.05f), HairBrown);
        // Flattened to a half height of 0.24, the hair tops out at 1.96, just over the head's
        // 1.92, and its backward shift leaves the face showing.
        hair.SceneObject.LocalScale = new Vector3(1f, 0.75f, 1f);
        Part(model, "Bun", Primitives.Sphere(0.14f, 8, 6), new Vector3(0f, 1.95f, -0.2f), HairBrown);
        Part(model, "Nose", Primitives.Sphere(0.05f, 6, 4), new Vector3(0f, 1.6f, 0.29f), Shade(Skin, 0.95f));
        // Runs twice, with side -1 and then 1, mirroring each part across x: the feet land at
        // -0.15 and 0.15.
        for (int side = -1; side <= 1; side += 2)
        {
            Part(model, side < 0 ? "FootL" : "FootR", Primitives.Box(new Vector3(0.18f, 0.12f, 0.3f)), new Vector3(side * 0.15f, 0.06f, 0.05f), DeepPink);
            Part(model, side < 0 ? "HandL" : "HandR", Primitives.Sphere(0.1f, 8, 6), new Vector3(side * 0.43f, 0.85f, 0.05f), Skin);
            Part(model, side < 0 ? "EyeL" : "EyeR", Primitives.Sphere(0.04f, 6, 4), new Vector3(side * 0.1f, 1.66f, 0.27f), new Vector4(0.2f, 0.15f, 0.2f, 1f));
        }
        // Without the model the character would still walk but not bob. The joystick stays null
        // here, so a caller must supply one for it to move.
        player.Add<DemoPlayer>().model = model;
        return player;
    }

}
