/*
 * Assembles the arena in code and wires its behaviours together, after which they run on their
 * own. Build makes the player, target and dummy first, because the throw path and the key handler
 * take direct references to them; the HUD instead finds its sources by type while running. The
 * layer numbers tie the parts together: they decide what the vision cone ignores, what the pointer
 * ray hits and which bodies skip each other. Figure and Paint supply the visible meshes, while
 * physics shapes are added separately by the builders that need them.
 */
using System.Numerics;
using Calendra.App.Demo;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra.App.KitDemo;

/// <summary>
/// A small arena that shows the gameplay kit at work, for engineers (`--scene kit`): a
/// patrolling guard whose vision cone turns red when it sees the player (WASD), a target
/// healed with H and hurt with J that shows the spawned effects and a health bar, a dummy
/// that R drops as a ragdoll (R again stands it up), and a throw path from the player to the
/// floor point under the pointer.
/// </summary>
public static class KitScene
{
    /// <summary>
    /// The two keys are used both to register the effect templates and to build the spawner's
    /// references, so each pair must stay the same string.
    /// </summary>
    public const string HealKey = "kit.heal";
    public const string HurtKey = "kit.hurt";
    /// <summary>
    /// Layers are indices, not masks. Code that wants a mask shifts them, so FloorLayer 1 becomes 1
    /// &lt;&lt; 1 = 2 and RagdollLayer 3 becomes 8.
    /// </summary>
    public const int FloorLayer = 1;
    public const int PlayerLayer = 2;
    public const int RagdollLayer = 3;

    private static readonly Vector4 _floor = Material.Rgb(238, 230, 218);
    private static readonly Vector4 _border = Material.Rgb(196, 206, 214);
    private static readonly Vector4 _crate = Material.Rgb(206, 160, 118);
    private static readonly Vector4 _player = Material.Rgb(44, 150, 150);
    private static readonly Vector4 _guard = Material.Rgb(92, 92, 140);
    private static readonly Vector4 _target = Material.Rgb(236, 150, 70);
    private static readonly Vector4 _dummy = Material.Rgb(170, 130, 200);
    private static readonly Vector4 _skin = Material.Rgb(246, 206, 178);
    private static readonly Vector4 _dark = Material.Rgb(60, 50, 60);

    public static DemoScene.Handles Build(World world)
    {
        GameManager.IsPlaying = true; // the cone only looks while a level is played
        var physics = world.Physics;
        // The loose ragdoll parts start touching or close together and tumble as separate bodies.
        // With this pair off they pass through each other instead of pushing each other apart.
        physics.SetLayerCollision(RagdollLayer, RagdollLayer, false);

        var sun = world.CreateObject("Sun");
        sun.Rotation = Rotations.LookRotation(new Vector3(0.4f, -1f, 0.5f));
        var light = sun.Add<Light>();
        light.Color = new Vector3(0.6f, 0.57f, 0.52f);
        light.AmbientSky = new Vector3(0.56f, 0.56f, 0.6f);
        light.AmbientGround = new Vector3(0.38f, 0.34f, 0.34f);

        BuildArena(world);
        var player = BuildPlayer(world);
        BuildGuard(world);
        var target = BuildTarget(world);
        var ragdoll = BuildDummy(world);
        BuildThrowPath(world, player);

        var keys = world.CreateObject("Keys").Add<KitKeys>();
        keys.target = target;
        keys.ragdoll = ragdoll;

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Position = new Vector3(0f, 15.5f, -9.5f);
        // Aimed after the position is set, since the direction depends on where the camera stands.
        cameraObject.LookAt(new Vector3(0f, 0f, 0.6f));
        var camera = cameraObject.Add<Camera>();
        camera.fieldOfView = 52f;
        camera.backgroundColor = Material.Rgb(214, 226, 236);
        KitHud.Build(world);
        return new DemoScene.Handles(player, camera);
    }

    private static void BuildArena(World world)
    {
        var floor = world.CreateObject("Floor");
        floor.Layer = FloorLayer;
        // Half the 0.2 thickness below zero puts the top of the floor at y = 0, the height at
        // which figures, crates and the patrol points are placed.
        floor.Position = new Vector3(0f, -0.1f, 0f);
        Paint(floor, Primitives.Box(new Vector3(10f, 0.2f, 16f)), _floor);
        floor.Add<BoxShape>().Size = new Vector3(10f, 0.2f, 16f);
        // The edges sit just outside the floor: half of 16 plus half the 0.2 thickness gives 8.1,
        // and half of 10 gives 5.1 the same way. The 10.4 length covers the corners. They get no
        // shape, so it is the halfSize clamp in KitWalker that keeps the player inside; resize
        // both together.
        foreach (var (at, size) in new[]
        {
            (new Vector3(0f, 0.2f, 8.1f), new Vector3(10.4f, 0.4f, 0.2f)),
            (new Vector3(0f, 0.2f, -8.1f), new Vector3(10.4f, 0.4f, 0.2f)),
            (new Vector3(5.1f, 0.2f, 0f), new Vector3(0.2f, 0.4f, 16f)),
            (new Vector3(-5.1f, 0.2f, 0f), new Vector3(0.2f, 0.4f, 16f)),
        })
        {
            var edge = world.CreateObject("Edge");
            edge.Position = at;
            edge.Layer = FloorLayer;
            Paint(edge, Primitives.Box(size), _border);
        }

        // Crates in the guard's way, so the cone shows their shadows.
        foreach (var at in new[] { new Vector3(3.2f, 0.45f, 1.6f), new Vector3(-0.6f, 0.45f, 3.4f), new Vector3(1.2f, 0.45f, -0.6f) })
        {
            var crate = world.CreateObject("Crate");
            crate.Position = at;
            Paint(crate, Primitives.Box(new Vector3(0.9f)), _crate);
            // The shape repeats the mesh size, as the mesh alone is only drawn. The centre height
            // of 0.45 is half of 0.9, which rests the crate on the floor.
            crate.Add<BoxShape>().Size = new Vector3(0.9f);
            crate.Add<BlobShadow>().Radius = 0.7f;
        }
    }

    private static SceneObject BuildPlayer(World world)
    {
        var player = world.CreateObject("Player");
        player.Tag = SceneTags.Player;
        player.Layer = PlayerLayer;
        player.Position = new Vector3(-2.2f, 0f, -3.8f);
        Figure(player, _player);
        var shape = player.Add<CapsuleShape>();
        shape.Radius = 0.35f;
        shape.Height = 1.6f;
        // A height of 1.6 centred at 0.8 runs from 0 to 1.6, so the player's origin stays at its
        // feet.
        shape.Center = new Vector3(0f, 0.8f, 0f);
        player.Add<KitWalker>();
        return player;
    }

    private static void BuildGuard(World world)
    {
        var guard = world.CreateObject("Guard");
        guard.Position = new Vector3(-3.8f, 0f, 1.6f);
        Figure(guard, _guard);
        var patrol = guard.Add<KitPatrol>();
        // Starts at the guard's own position, so the first leg is a full one: 5.6 units at the
        // default speed of 1.4 take 4 seconds. KitPatrol sets positions without testing for
        // obstacles, so the line must be kept clear of the crates; the nearest on it begins at x =
        // 2.75, beyond the turn at 1.8.
        patrol.from = new Vector3(-3.8f, 0f, 1.6f);
        patrol.to = new Vector3(1.8f, 0f, 1.6f);

        // The cone looks along its local +x, so it is turned to look where the guard walks.
        var coneObject = guard.CreateChild("Vision");
        coneObject.LocalPosition = new Vector3(0f, 0.5f, 0f);
        coneObject.LocalRotation = Rotations.FromEuler(0f, -90f, 0f);
        coneObject.Add<MeshRenderer>();
        var cone = coneObject.Add<FieldOfView>();
        cone.viewAngle = 70f;
        cone.viewDistance = 4.5f;
        cone.rayCount = 60;
        // The mask is 2 | 8 = 10. The player's layer and the crates' layer stay out of it, so the
        // player can be seen and the crates can block the view.
        cone.ignoreLayer = (1 << FloorLayer) | (1 << RagdollLayer);
        cone.defaultMaterial = ConeMaterial(new Vector4(1f, 0.86f, 0.3f, 0.45f));
        cone.detectedMaterial = ConeMaterial(new Vector4(0.95f, 0.2f, 0.2f, 0.55f));
        // The watch listens to a static event of FieldOfView, so it needs no reference to the
        // cone.
        guard.Add<KitSightWatch>();
    }

    private static PlayersHealthController BuildTarget(World world)
    {
        var loader = world.Assets;
        loader.Register(HealKey, EffectTemplate("Heal effect", new Vector4(0.45f, 1f, 0.55f, 1f)));
        loader.Register(HurtKey, EffectTemplate("Hurt effect", new Vector4(1f, 0.3f, 0.3f, 1f)));
        var spawner = world.CreateObject("Spawner").Add<Spawner>();
        spawner.assetReferences.Add(new AssetReference(HealKey));
        spawner.assetReferences.Add(new AssetReference(HurtKey));

        var target = world.CreateObject("Target");
        target.Position = new Vector3(2.8f, 0f, -3.6f);
        target.Rotation = Rotations.FromEuler(0f, 200f, 0f);
        Figure(target, _target);
        var health = target.Add<PlayersHealthController>();

        var bar = target.CreateChild("Bar");
        bar.LocalPosition = new Vector3(0f, 2.55f, 0f);
        // Sets the world rotation after the target was turned by 200 degrees, which cancels that
        // turn for the bar. Its -z side then faces the camera, which the offset of the fill relies
        // on.
        bar.Rotation = Quaternion.Identity;
        var back = bar.CreateChild("Back");
        Paint(back, Primitives.Box(new Vector3(1.5f, 0.18f, 0.06f)), _dark).Material.Unlit = true;
        // KitHealthBar overwrites the scale and position of Fill, so the mesh hangs on a child
        // that can keep its own offset. The 1.4 mesh width must match KitHealthBar.width: at share
        // 0.5 the bar is 0.7 wide and moved by -0.35, which leaves its left end at -0.7.
        var fill = bar.CreateChild("Fill");
        var fillRenderer = Paint(fill.CreateChild("Mesh"), Primitives.Box(new Vector3(1.4f, 0.12f, 0.08f)), new Vector4(0.35f, 0.9f, 0.45f, 1f));
        fillRenderer.Material.Unlit = true;
        // Brings the front of the fill to z = -0.06, ahead of the back plate's -0.03, so the plate
        // does not hide it.
        fillRenderer.SceneObject.LocalPosition = new Vector3(0f, 0f, -0.02f);
        var barLogic = target.Add<KitHealthBar>();
        barLogic.health = health;
        barLogic.fill = fill;
        return health;
    }

    private static RagdollSwitcher BuildDummy(World world)
    {
        var dummy = world.CreateObject("Dummy");
        dummy.Position = new Vector3(-2.6f, 0f, 5.4f);
        var animated = dummy.CreateChild("Animated");
        var ragdoll = dummy.CreateChild("Ragdoll");
        // Both bodies come from the same part list, because KitKeys copies the animated body's
        // local transforms onto the ragdoll to stand it up again. A part added to just one of them
        // would break that match.
        DummyParts(animated, physics: false);
        DummyParts(ragdoll, physics: true);
        // Hidden until the switcher drops the dummy; until then the capsule below, on the parent,
        // is the dummy's shape.
        ragdoll.SetActive(false);
        var stand = dummy.Add<CapsuleShape>();
        stand.Radius = 0.4f;
        stand.Height = 1.8f;
        stand.Center = new Vector3(0f, 0.9f, 0f);
        var switcher = dummy.Add<RagdollSwitcher>();
        switcher.animatedBody = animated;
        switcher.ragdollBody = ragdoll;
        switcher.forceMin = new Int3(-120, 260, 80);
        switcher.forceMax = new Int3(120, 420, 240);
        return switcher;
    }

    private static void DummyParts(SceneObject root, bool physics)
    {
        (string Name, Vector3 At, Vector3 Size, Vector4 Color)[] parts =
        [
            ("Torso", new Vector3(0f, 1.05f, 0f), new Vector3(0.6f, 0.7f, 0.34f), _dummy),
            ("Head", new Vector3(0f, 1.65f, 0f), new Vector3(0.38f, 0.38f, 0.38f), _skin),
            ("ArmL", new Vector3(-0.45f, 1.05f, 0f), new Vector3(0.18f, 0.62f, 0.18f), _dummy),
            ("ArmR", new Vector3(0.45f, 1.05f, 0f), new Vector3(0.18f, 0.62f, 0.18f), _dummy),
            ("LegL", new Vector3(-0.16f, 0.36f, 0f), new Vector3(0.22f, 0.68f, 0.22f), _dark),
            ("LegR", new Vector3(0.16f, 0.36f, 0f), new Vector3(0.22f, 0.68f, 0.22f), _dark),
        ];
        foreach (var (name, at, size, color) in parts)
        {
            var part = root.CreateChild(name);
            part.LocalPosition = at;
            Paint(part, Primitives.Box(size), color);
            // The standing copy is only drawn; the ragdoll copy also gets a body and a shape per
            // part.
            if (!physics)
                continue;
            part.Layer = RagdollLayer;
            part.Add<PhysicsBody>().Mass = 1f;
            part.Add<BoxShape>().Size = size;
        }
    }

    private static void BuildThrowPath(World world, SceneObject player)
    {
        var pathObject = world.CreateObject("Throw path");
        var line = pathObject.Add<LineRenderer>();
        line.Width = 0.32f;
        line.Color = new Vector4(1f, 0.45f, 0.6f, 0.95f);
        line.Material.Texture = MaterialTexture.Arrows;
        var drawer = pathObject.Add<TrajectoryDrawer>();
        drawer.lineRenderer = line;
        drawer.lineSegmentCount = 24;
        // KitAim fetches the TrajectoryDrawer from its own object, so both must stay on this one.
        var aim = pathObject.Add<KitAim>();
        aim.thrower = player;
        // Only the floor is in the mask, so a pointer over a crate aims at the floor behind it.
        aim.floorMask = 1 << FloorLayer;
    }

    private static Template EffectTemplate(string name, Vector4 color) => new(name, root =>
    {
        var burst = root.Add<ParticleEffect>();
        burst.BurstCount = 36;
        burst.Lifetime = 0.9f;
        burst.LifetimeVariation = 0.3f;
        burst.StartSpeed = 3.2f;
        burst.SpeedVariation = 0.8f;
        burst.Spread = 35f;
        burst.ShapeRadius = 0.4f;
        burst.Gravity = new Vector3(0f, -3f, 0f);
        burst.StartColor = color;
        // Same colour with zero alpha, so particles fade out without changing hue.
        burst.EndColor = new Vector4(color.X, color.Y, color.Z, 0f);
        burst.StartSize = 0.24f;
        burst.EndSize = 0.06f;
        burst.PlayOnEnable = true;
        // Its timer starts on enable, as the burst does. A lifetime of 0.9 with a variation of 0.3
        // ends within its default 1.2 seconds; longer particles would be cut off unless that is
        // raised too.
        root.Add<KitSelfDestruct>();
    });

    private static Material ConeMaterial(Vector4 color) => new(color, "Vision") { Unlit = true, DoubleSided = true, Transparent = true };

    /// <summary>A capsule person with a head and a nose that shows which way it faces.</summary>
    private static void Figure(SceneObject owner, Vector4 body)
    {
        // Parts hang under a Model child with the feet at the owner's origin. The nose sits at +z,
        // the direction LookRotation turns towards the walk.
        var model = owner.CreateChild("Model");
        Paint(model.CreateChild("Body"), Primitives.Capsule(0.34f, 1.1f, 12, 8), body).SceneObject.LocalPosition = new Vector3(0f, 0.8f, 0f);
        Paint(model.CreateChild("Head"), Primitives.Sphere(0.28f, 12, 8), _skin).SceneObject.LocalPosition = new Vector3(0f, 1.55f, 0f);
        Paint(model.CreateChild("Nose"), Primitives.Sphere(0.08f, 6, 4), _skin).SceneObject.LocalPosition = new Vector3(0f, 1.52f, 0.28f);
        owner.Add<BlobShadow>().Radius = 0.55f;
    }

    /// <summary>
    /// Adds a new renderer on each call, so call it once per object. The renderer is returned so
    /// that callers can go on to set its material or move its object.
    /// </summary>
    private static MeshRenderer Paint(SceneObject obj, Mesh mesh, Vector4 color)
    {
        var renderer = obj.Add<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material.Color = color;
        return renderer;
    }
}
