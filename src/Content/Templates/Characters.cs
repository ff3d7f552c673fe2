/*
 * Assembles the salon's figures out of primitive shapes and wires their components. The player and
 * the assistants share one figure builder and one set of animation states, while the customer gets
 * its own states, body variants and hair. Each build method creates the visual children first
 * where a component must refer to them, then hands over the arms, stack, animator or label by
 * field. The arm pair is ordered left then right throughout. Hair meshes are built on first use
 * and kept in a static cache, so customers share them, whereas animator controllers are created
 * anew for each figure.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content.Templates;

/// <summary>The salon's people: the player and the pooled customer, with their animation states.</summary>
public static class Characters
{
    /// <summary>
    /// Read once, when the class initialises. Each pose serves as both a state name and a trigger
    /// name in CustomerController, so a new station kind gets its animation state from here without
    /// further edits.
    /// </summary>
    public static IReadOnlyList<string> StationTriggers { get; } = [.. StationKinds.All.Select(k => k.Pose)];

    /// <summary>Where the stack of supplies starts, just above the carrying hands.</summary>
    public static Vector3 StackAnchor { get; } = new(0f, 1.25f, 0.42f);

    /// <summary>
    /// Walking and carrying sit on separate layers, so a figure can change between Idle and Walk
    /// while Carry is handled on its own. BuildAssistant calls this too, so a change here reaches
    /// both kinds of worker.
    /// </summary>
    public static AnimatorController PlayerController()
    {
        var controller = new AnimatorController("Player");
        controller.Base.AddState("Idle").AddState("Walk", duration: 0.6f)
            .AddTransition(null, "Idle", "Idle", 0.1f)
            .AddTransition(null, "Walk", "Walk", 0.1f);
        controller.AddLayer("Carry").AddState("Carry");
        return controller;
    }

    public static AnimatorController CustomerController()
    {
        var controller = new AnimatorController("Customer");
        var layer = controller.Base;
        // Payment is the one state added with looping off. It pairs with the exit transition to
        // Idle below, which needs no trigger to bring the customer back once the half second has
        // played.
        layer.AddState("Idle").AddState("Walk", duration: 0.6f).AddState("Payment", loop: false, duration: 0.5f);
        foreach (var trigger in StationTriggers)
            layer.AddState(trigger);
        layer.AddTransition(null, "Idle", "Idle", 0.1f)
            .AddTransition(null, "Walk", "Walk", 0.1f)
            .AddTransition(null, "Payment", "Payment", 0.1f)
            .AddExitTransition("Payment", "Idle");
        // A second pass over the same triggers, so that each state already exists by the time a
        // transition names it.
        foreach (var trigger in StationTriggers)
            layer.AddTransition(null, trigger, trigger, 0.1f);
        return controller;
    }

    /// <summary>
    /// The player: a kinematic-free body that slides on the floor (no gravity, height and
    /// tilt frozen), the joystick walk, the idle/walk states, the supply stack and the wallet.
    /// </summary>
    public static SceneObject BuildPlayer(World world, Joystick joystick, UiRect coinTarget)
    {
        var player = world.CreateObject("Player");
        // The player stays inactive while it is put together, and nothing below turns it on.
        // Whoever receives it must activate it once the rest of the scene is ready.
        player.SetActive(false);
        player.Tag = SceneTags.Player;
        var capsule = player.Add<CapsuleShape>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        // Half the height, so the capsule runs from 0 to 1.8 and its bottom rests at the player's
        // origin, where the feet are.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        capsule.Friction = 0f;
        var body = player.Add<PhysicsBody>();
        body.UseGravity = false;
        body.Friction = 0f;
        body.ContinuousCollision = true;
        body.Constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezeRotation;

        var model = player.CreateChild("Model");
        player.Add<BlobShadow>().Radius = 0.55f;
        // The body stands well above the floor in the portrait view; a ring marks where the feet are.
        var feet = Furniture.FloorCanvas(player, new Vector3(0f, 0.02f, 0f), 0.9f);
        feet.Name = "FeetRing";
        // The canvas is 160 units wide and scaled to 0.9 m, so a 160 unit ring measures 0.9 m
        // across and shows round the 0.7 m wide capsule.
        var ring = UiBuild.Image(feet, "Ring", Vector2.Zero, new Vector2(160f, 160f), new Vector4(1f, 1f, 1f, 0.85f), UiShape.Ring);
        ring.Thickness = 14f;
        // The figure must be complete before the loop below, which reaches only renderers that
        // already hang under the model. The feet ring and the shadow belong to the player itself
        // and so keep their normal look.
        var arms = Worker(model, new WorkerLook(1f, Teal, Cream, HairBrown, DeepPink, Bun: true));
        // Behind a mirror or a tall station the player still shows, as a flat shape in the
        // uniform's colour, so it is always clear where the player stands.
        foreach (var part in model.GetAllInChildren<MeshRenderer>(includeInactive: true))
            part.ShowThrough = Teal with { W = 0.55f };

        var stack = player.CreateChild("Stack");
        stack.LocalPosition = StackAnchor;

        var animator = player.Add<Animator>();
        animator.Controller = PlayerController();
        var movement = player.Add<PlayerMovement>();
        movement.joystick = joystick;
        movement.maxSpeed = 4.5f;
        var states = player.Add<PlayerStateController>();
        states.animator = animator;
        var carrier = player.Add<StuffDistributor>();
        carrier.stuffParent = stack;
        // A supply with its ribbon is 0.29 high, so a step of 0.32 leaves a gap of 0.03 between
        // boxes.
        carrier.stackOffset = 0.32f;
        carrier.capacity = 3;
        carrier.collectDuration = 1f;
        carrier.animator = animator;
        player.Add<StackSpring>().carrier = carrier;
        // Taken from the capsule rather than typed again, so the fence and the physics shape keep
        // the same radius.
        player.Add<FurnitureFence>().radius = capsule.Radius;
        var count = player.Add<StackCount>();
        count.carrier = carrier;
        var sign = Furniture.Cue(player, "StackCount", "", count.minimumHeight, LabelPriority.Carried);
        // Cue returns its object hidden. Here the sign is switched on and its text switched off
        // instead, so showing the count only takes activating the label that StackCount holds.
        sign.SetActive(true);
        // The player above the sign is still inactive at this point, so the search has to include
        // inactive objects.
        count.label = sign.GetInChildren<UiText>(includeInactive: true)!;
        count.label.SceneObject.SetActive(false);
        var wallet = player.Add<PlayerEconomy>();
        wallet.moneyTargetPoint = coinTarget;
        wallet.spreadRadius = 60f;
        wallet.spreadDuration = 0.3f;
        wallet.flyDuration = 0.5f;
        var pose = player.Add<CharacterPose>();
        pose.model = model;
        pose.animator = animator;
        pose.leftArm = arms[0];
        pose.rightArm = arms[1];
        return player;
    }

    /// <summary>How a worker of the salon looks: the player in teal, an assistant a little smaller in pinks.</summary>
    private readonly record struct WorkerLook(float Scale, Vector4 Shirt, Vector4 Apron, Vector4 Hair, Vector4 Shoes, bool Bun);

    /// <summary>A worker's figure under <paramref name="model"/>; the arms (left, right) for the pose to raise.</summary>
    private static SceneObject[] Worker(SceneObject model, WorkerLook look)
    {
        // Sizes and offsets are multiplied by this factor while the model's own scale stays
        // untouched. With 0.95 the head centre moves from 1.6 to 1.52. A new part needs the factor
        // on both its size and its position, or it drifts off the smaller figure.
        float k = look.Scale;
        Part(model, "Body", Primitives.Capsule(0.34f * k, 1.05f * k, 10, 6), new Vector3(0f, 0.85f * k, 0f), look.Shirt);
        Box(model, "Apron", new Vector3(0.5f, 0.45f, 0.1f) * k, new Vector3(0f, 0.72f, 0.31f) * k, look.Apron);
        Part(model, "Head", Primitives.Sphere(0.29f * k, 10, 7), new Vector3(0f, 1.6f * k, 0f), Skin);
        var hair = Part(model, "Hair", Primitives.Sphere(0.31f * k, 10, 7), new Vector3(0f, 1.7f, -0.05f) * k, look.Hair);
        // Flattening keeps the hair behind the face. At full size with the bun, the hair reaches
        // about z 0.24 at eye height, while the eyes sit at 0.27.
        hair.SceneObject.LocalScale = new Vector3(1f, look.Bun ? 0.75f : 0.7f, 1f);
        if (look.Bun)
            Part(model, "Bun", Primitives.Sphere(0.14f * k, 8, 5), new Vector3(0f, 1.93f, -0.2f) * k, look.Hair);
        Face(model, 1.62f * k, 0.27f * k);
        var arms = new SceneObject[2];
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "L" : "R";
            Box(model, "Foot" + s, new Vector3(0.18f, 0.12f, 0.3f) * k, new Vector3(side * 0.15f, 0.06f, 0.05f) * k, look.Shoes);
            // The group's origin is the shoulder, and the sleeve and hand hang below it at
            // negative heights, so turning the group swings the whole arm from the shoulder.
            var arm = Group(model, "Arm" + s, new Vector3(side * 0.4f, 1.2f, 0f) * k);
            Part(arm, "Sleeve", Primitives.Capsule(0.09f * k, 0.5f * k, 6, 4), new Vector3(0f, -0.22f * k, 0f), look.Shirt);
            Part(arm, "Hand", Primitives.Sphere(0.1f * k, 6, 4), new Vector3(0f, -0.48f * k, 0f), Skin);
            // Side -1 gives index 0 and side 1 gives index 1, the left and right order the callers
            // rely on when they fill the pose.
            arms[(side + 1) / 2] = arm;
        }
        return arms;
    }

    /// <summary>
    /// A hired assistant, hidden until hired: the salon's pinks where the player wears teal,
    /// walking the customers' floor with an agent of its own and fenced off the furniture
    /// like the player.
    /// </summary>
    public static Assistant BuildAssistant(SceneObject parent, string name, Vector3 at)
    {
        var root = parent.CreateChild(name);
        root.SetActive(false);
        root.LocalPosition = at;
        var agent = root.Add<NavAgent>();
        agent.Acceleration = 10f;
        agent.StoppingDistance = 0.05f;
        agent.Radius = 0.3f;
        root.Add<BlobShadow>().Radius = 0.5f;
        var model = root.CreateChild("Model");
        var arms = Worker(model, new WorkerLook(0.95f, DeepPink, Pink, Ink, Ink, Bun: false));
        var stack = root.CreateChild("Stack");
        stack.LocalPosition = StackAnchor;
        var animator = root.Add<Animator>();
        // The same states as the player, but a controller of its own, since each call creates a
        // new one.
        animator.Controller = PlayerController();
        var assistant = root.Add<Assistant>();
        assistant.stuffParent = stack;
        assistant.stackOffset = 0.3f;
        assistant.collectDuration = 1f;
        assistant.animator = animator;
        // The fence follows the agent's radius, because an assistant has no capsule to take it
        // from.
        root.Add<FurnitureFence>().radius = agent.Radius;
        var pose = root.Add<CharacterPose>();
        pose.model = model;
        pose.animator = animator;
        pose.leftArm = arms[0];
        pose.rightArm = arms[1];
        return assistant;
    }

    /// <summary>The pooled customer: three body variants, one hair per style, dirt, a sparkle when the hair changes.</summary>
    public static void BuildCustomer(SceneObject root)
    {
        root.Tag = SceneTags.Customer;
        root.Layer = Layers.Customer;
        var customer = root.Add<Customer>();
        var agent = root.Add<NavAgent>();
        agent.Speed = 3f;
        agent.Acceleration = 12f;
        agent.StoppingDistance = 0.1f;
        agent.Radius = 0.3f;
        var animator = root.Add<Animator>();
        animator.Controller = CustomerController();
        customer.animator = animator;
        customer.paymentPosition = new Vector3(0f, 1f, 0.4f);
        // A kinematic trigger so doors see customers walk through without anyone being pushed.
        var shape = root.Add<CapsuleShape>();
        shape.Radius = 0.3f;
        shape.Height = 1.6f;
        shape.Center = new Vector3(0f, 0.8f, 0f);
        shape.IsTrigger = true;
        root.Add<PhysicsBody>().IsKinematic = true;
        root.Add<BlobShadow>().Radius = 0.5f;

        var model = root.CreateChild("Model");
        Part(model, "Head", Primitives.Sphere(0.28f, 10, 7), new Vector3(0f, 1.55f, 0f), Skin);
        Face(model, 1.57f, 0.26f);
        var arms = new SceneObject[2];
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "L" : "R";
            Box(model, "Foot" + s, new Vector3(0.17f, 0.12f, 0.28f), new Vector3(side * 0.14f, 0.06f, 0.05f), Ink);
            var arm = Group(model, "Arm" + s, new Vector3(side * 0.38f, 1.15f, 0f));
            Part(arm, "Hand", Primitives.Sphere(0.09f, 6, 4), new Vector3(0f, -0.42f, 0f), Skin);
            arms[(side + 1) / 2] = arm;
        }

        // Indexed by the loop below, so it needs one colour per body. A fourth body also needs a
        // higher loop count and its own switch arms, since any index past 1 falls through to the
        // cone and its height.
        var shirts = new[] { Lilac, Gold, Mint };
        for (int i = 0; i < 3; i++)
        {
            var torso = i switch
            {
                0 => Primitives.Capsule(0.32f, 1.0f, 10, 6),
                1 => Primitives.Cylinder(0.36f, 0.8f, 10),
                _ => Primitives.Cone(0.42f, 0.95f, 10),
            };
            float torsoY = i switch { 0 => 0.82f, 1 => 0.78f, _ => 0.72f };
            // The two small bars sit at x -0.1 and 0.1, straight above the eyes that Face places,
            // and 0.13 higher. Moving the eyes means moving these too.
            var mesh = Merge("CustomerBody" + i,
                (torso, Matrix4x4.CreateTranslation(0f, torsoY, 0f)),
                (Primitives.Box(new Vector3(0.12f, 0.035f, 0.04f)), Matrix4x4.CreateTranslation(-0.1f, 1.7f, 0.25f)),
                (Primitives.Box(new Vector3(0.12f, 0.035f, 0.04f)), Matrix4x4.CreateTranslation(0.1f, 1.7f, 0.25f)));
            var variant = model.CreateChild("Body" + i);
            var renderer = variant.Add<MeshRenderer>();
            renderer.Mesh = mesh;
            // The order matters: slot 0 is the shirt and slot 1 the hair brown that
            // headMaterialIndex points to below.
            renderer.Materials = [new Material(shirts[i]), new Material(HairBrown)];
            variant.Add<Body>().headMaterialIndex = 1;
            // Bodies, hair and dirt all start hidden, leaving only head, face, hands and feet
            // until a variant is switched on.
            variant.SetActive(false);
        }

        foreach (var type in Enum.GetValues<HairType>())
        {
            var hair = model.CreateChild("Hair" + type);
            var renderer = hair.Add<MeshRenderer>();
            renderer.Mesh = HairMesh(type);
            renderer.Material.Color = HairBrown;
            hair.Add<Hair>().type = type;
            hair.SetActive(false);
        }

        var dirt = model.CreateChild("Dirt");
        for (int i = 0; i < 4; i++)
        {
            // Steps of 1.7 radians scatter four smudges round the head, and the height alternates
            // between 1.62 and 1.74. The second one, for example, lands near x 0.22, y 1.74, z
            // -0.03.
            float a = i * 1.7f;
            Part(dirt, "Smudge" + i, Primitives.Sphere(0.07f, 6, 4), new Vector3(MathF.Sin(a) * 0.22f, 1.62f + (i % 2) * 0.12f, MathF.Cos(a) * 0.2f), Material.Rgb(120, 96, 70));
        }
        dirt.SetActive(false);
        customer.dirt = dirt;
        customer.hairChangeFx = Sparkles(root, "HairFx", new Vector3(0f, 1.7f, 0f), new Vector4(1f, 0.9f, 0.5f, 1f), new Vector4(1f, 0.6f, 0.8f, 0f), looping: false);

        var pose = root.Add<CharacterPose>();
        pose.model = model;
        pose.animator = animator;
        pose.leftArm = arms[0];
        pose.rightArm = arms[1];
        // Has to come after the body and hair children are in place; called any earlier, it would
        // run on a customer without them.
        customer.CollectVariants();
    }

    /// <summary>
    /// Callers pass a depth close to the front of their head, for example 0.27 for a radius of
    /// 0.29, so the eyes sit half sunk in the surface. Only the position follows a worker's scale;
    /// eye size, eye spacing and cheeks are the same for everyone.
    /// </summary>
    private static void Face(SceneObject model, float eyeY, float eyeZ)
    {
        for (int side = -1; side <= 1; side += 2)
            Part(model, side < 0 ? "EyeL" : "EyeR", Primitives.Sphere(0.04f, 6, 4), new Vector3(side * 0.1f, eyeY, eyeZ), new Vector4(0.2f, 0.15f, 0.2f, 1f));
        Part(model, "Cheeks", Primitives.Box(new Vector3(0.34f, 0.04f, 0.02f)), new Vector3(0f, eyeY - 0.09f, eyeZ - 0.01f), Material.Rgb(246, 170, 170));
    }

    /// <summary>
    /// Filled by HairMesh and never emptied. Each mesh is shared by all customers with that style,
    /// so changing one in place would change them all; colour belongs on the renderer's material.
    /// </summary>
    private static readonly Dictionary<HairType, Mesh> _hairMeshes = [];

    /// <summary>Each style reads at a glance from above: a cap plus what makes it that style.</summary>
    private static Mesh HairMesh(HairType type)
    {
        // Held across both lookup and build, so two threads asking for the same style cannot build
        // it twice or write to the dictionary at once.
        lock (_hairMeshes)
        {
            if (_hairMeshes.TryGetValue(type, out var cached))
                return cached;
            // In System.Numerics the left matrix applies first, so the sphere is flattened about
            // its own centre and then lifted. The other way round, the height of 1.66 would shrink
            // to about 1.16.
            var cap = (Primitives.Sphere(0.3f, 10, 6), Matrix4x4.CreateScale(1f, 0.7f, 1f) * Matrix4x4.CreateTranslation(0f, 1.66f, -0.04f));
            var parts = new List<(Mesh, Matrix4x4)> { cap };
            // There is no default case, so a style without an entry here gets the bare cap.
            switch (type)
            {
                case HairType.Messy1:
                    for (int i = 0; i < 6; i++)
                    {
                        // About 60 degrees a step, so six tufts go once round the head, at heights
                        // of 1.84, 1.88 and 1.92 in turn.
                        float a = i * 1.05f;
                        parts.Add((Primitives.Sphere(0.1f, 6, 4), Matrix4x4.CreateTranslation(MathF.Sin(a) * 0.2f, 1.84f + (i % 3) * 0.04f, MathF.Cos(a) * 0.18f - 0.04f)));
                    }
                    break;
                case HairType.Messy2:
                    for (int i = 0; i < 5; i++)
                    {
                        float a = i * 1.26f;
                        // Leans each spike outward by 0.6 radians, about 34 degrees. At angle 0 it
                        // tips toward +z, the same way the translation moves it. The tilt comes
                        // before the translation so that the spike turns about its own origin and
                        // not the model's.
                        var tilt = Matrix4x4.CreateRotationX(MathF.Cos(a) * 0.6f) * Matrix4x4.CreateRotationZ(-MathF.Sin(a) * 0.6f);
                        parts.Add((Primitives.Cone(0.08f, 0.22f, 6), tilt * Matrix4x4.CreateTranslation(MathF.Sin(a) * 0.12f, 1.9f, MathF.Cos(a) * 0.12f - 0.04f)));
                    }
                    break;
                case HairType.Straight1:
                    // A flat panel behind the head, reaching from about 1.7 down to 1.15, well
                    // below the cap.
                    parts.Add((Primitives.Box(new Vector3(0.56f, 0.55f, 0.16f)), Matrix4x4.CreateTranslation(0f, 1.42f, -0.24f)));
                    break;
                case HairType.Straight2:
                    parts.Add((Primitives.Cylinder(0.34f, 0.3f, 10), Matrix4x4.CreateTranslation(0f, 1.52f, -0.06f)));
                    break;
                case HairType.Curly:
                    for (int i = 0; i < 8; i++)
                    {
                        // Eight steps of 45 degrees close the ring exactly; the extra sphere after
                        // the loop fills the crown.
                        float a = i * MathF.PI / 4f;
                        parts.Add((Primitives.Sphere(0.11f, 6, 4), Matrix4x4.CreateTranslation(MathF.Sin(a) * 0.29f, 1.62f, MathF.Cos(a) * 0.27f - 0.04f)));
                    }
                    parts.Add((Primitives.Sphere(0.13f, 6, 4), Matrix4x4.CreateTranslation(0f, 1.92f, -0.04f)));
                    break;
                case HairType.Wavy:
                    for (int side = -1; side <= 1; side += 2)
                        parts.Add((Primitives.Sphere(0.15f, 6, 4), Matrix4x4.CreateScale(0.8f, 1.5f, 1f) * Matrix4x4.CreateTranslation(side * 0.28f, 1.45f, -0.06f)));
                    parts.Add((Primitives.Sphere(0.16f, 6, 4), Matrix4x4.CreateScale(1.4f, 1.3f, 0.8f) * Matrix4x4.CreateTranslation(0f, 1.42f, -0.26f)));
                    break;
            }
            var mesh = Merge("Hair" + type, [.. parts]);
            // Stored only after the merge has succeeded, so a failed build leaves no entry and the
            // next call tries again.
            _hairMeshes[type] = mesh;
            return mesh;
        }
    }
}

/// <summary>Physics layers the content uses.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>
    /// BuildCustomer sets this on the customer's root object only, not on the child parts it
    /// creates.
    /// </summary>
    public const int Customer = 8;
}
