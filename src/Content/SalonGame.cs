using System.Numerics;
using Calendra.Content.Templates;
using Calendra.Engine;
using Calendra.Player;
using Quillory;
using Quillory.Manager;
using Quillory.Settings;
using Quillory.UI;
using Quillory.Utility;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content;

/// <summary>
/// The whole salon scene: the managers with their pools, panels, hints and camera rigs, the
/// rendering camera and light, and the player. Levels come from the level files; the level
/// manager copies the current one at its first frame.
/// </summary>
public static class SalonGame
{
    public sealed record Handles(SceneObject Player, Camera Camera, Canvas Canvas, IReadOnlyList<LevelData> Levels);

    public static Vector3 GameCamOffset => CameraFocus.PortraitOffset;

    /// <summary>Builds from the level files beside the program; a broken file stops the build with its one-line message.</summary>
    public static Handles Build(World world) => Build(world, LevelFile.LoadAll(LevelFile.DefaultFolder));

    public static Handles Build(World world, IReadOnlyList<LevelData> levels)
    {
        // Whatever the scene subscribes to while it is put together goes to this world's session.
        using var current = world.MakeCurrent();
        world.Get<UserSettings>().Load();
        LevelProgress.HealFinishedLevel(world.Services.Store, levels);
        var light = world.CreateObject("Sun");
        light.Rotation = Rotations.LookRotation(new Vector3(0.45f, -1f, 0.6f));
        var sun = light.Add<Light>();
        sun.Color = new Vector3(0.56f, 0.52f, 0.48f);
        sun.AmbientSky = new Vector3(0.6f, 0.58f, 0.62f);
        sun.AmbientGround = new Vector3(0.42f, 0.35f, 0.36f);

        // Rendered once per process here rather than at the first pick-up in play; the device
        // (when there is one) uploads them now too.
        foreach (var clip in SalonSounds.Shared.All)
            world.Services.Audio.Prepare(clip);

        var managers = world.CreateObject("Managers");
        managers.SetActive(false);
        managers.CreateChild("Prefs").Add<PrefsManager>();
        managers.CreateChild("Audio").Add<SalonAudio>();
        managers.CreateChild("Window").Add<WindowMemory>();
        var settings = new GameSettings();
        settings.hairColors.AddRange([Material.Rgb(110, 66, 52), Material.Rgb(236, 180, 90), Material.Rgb(60, 40, 46), Material.Rgb(214, 90, 70), Material.Rgb(180, 120, 200)]);
        settings.emptyAreaActivateFx.fx = new Template("UnlockFx", r =>
        {
            var fx = Sparkles(r, "Burst", Vector3.Zero, new Vector4(1f, 0.9f, 0.45f, 1f), new Vector4(1f, 0.55f, 0.75f, 0f), looping: false);
            fx.BurstCount = 40;
            fx.StartSpeed = 3f;
            fx.PlayOnEnable = true;
            r.Add<SelfDestruct>().seconds = 2f;
        });
        managers.CreateChild("Game").Add<GameManager>().gameSettings = settings;

        int slots = levels.Max(l => l.Entries.First(e => e.Kind == EntryKind.Desk).PaymentSlots.Count);
        int piles = levels.Max(l => l.Entries.First(e => e.Kind == EntryKind.Desk).MoneyPoints) + CheckoutSpot.PilesPerCustomer * slots;
        // About twice the tweens and sequences a busy hour of the largest salon makes (see
        // docs/measuring.md, "Allocations"): coins, piles and pops in play find theirs made.
        world.Tweens.Reserve(tweens: 160, sequences: 48);
        var pooler = managers.CreateChild("Pools").Add<ObjectPooler>();
        // A pool hands its copies out in a ring whether they are in use or not, so each is sized
        // well above the most that can be out at once.
        pooler.pools.Add(new ObjectPooler.Pool { tag = PoolTags.Stuff, size = 64, poolObject = Pools.Stuff });
        pooler.pools.Add(new ObjectPooler.Pool { tag = PoolTags.Money, size = piles * 2, poolObject = Pools.Money });
        pooler.pools.Add(new ObjectPooler.Pool { tag = PoolTags.MoneyUI, size = piles * 2, poolObject = Pools.CoinIcon });
        pooler.pools.Add(new ObjectPooler.Pool { tag = PoolTags.Customer, size = slots * 2 + 4, poolObject = Pools.Customer });

        var canvas = UiBuild.Canvas(world, "HUD");
        // Controls wake once their fields are set, as the whole scene does.
        canvas.SceneObject.SetActive(false);
        var joystick = Panels.Joystick(canvas.SceneObject);
        var ui = managers.CreateChild("UI").Add<UIManager>();
        var upgrades = managers.CreateChild("Upgrades").Add<UpgradeManager>();
        var levelManager = managers.CreateChild("Levels").Add<LevelManager>();
        // The hints' layer comes before the panels in the HUD, so a dialog opened while the
        // shelf banner shows covers it instead of the banner lying over the dialog's rows.
        var hintLayer = UiBuild.Rect(canvas.SceneObject, "Hints", Vector2.Zero, Vector2.Zero);
        hintLayer.Stretch();
        var panels = Panels.Build(canvas, ui, upgrades, LevelFile.CashierPrice(levels));
        SettingsPanels.Build(world, canvas, managers, ui);
        DebugHud.Build(world, managers);
        upgrades.cashierHireUI = ui.cashierHireUI;

        var hints = managers.CreateChild("Tutorials").Add<TutorialManager>();
        foreach (var hint in Hints.Build(world, hintLayer.SceneObject))
            hints.tutorials.Add(hint);
        // Over the hints: a hint's bubble must not cover the away panel's button.
        LedgerPanels.Build(canvas, managers).Earnings.maxRatePerHour = LevelFile.MaxRatePerHour(levels);
        Panels.SaveNotice(canvas.SceneObject);

        var cameraObject = managers.CreateChild("Cameras");
        cameraObject.Add<CameraManager>();
        // The game rig keeps its turn and its distance; the focus eases, so walking never zooms.
        var gameRig = Rig<GameCam>(cameraObject, "GameCam", GameCamOffset, 50f, 0f);
        gameRig.SceneObject.Rotation = Rotations.LookRotation(-GameCamOffset);
        Rig<SuccessCam>(cameraObject, "SuccessCam", new Vector3(0f, 21f, -13f), 50f, 0f).SceneObject.Add<OverviewFraming>();
        Rig<FailureCam>(cameraObject, "FailureCam", new Vector3(0f, 26f, -7f), 45f, 0f).SceneObject.Add<OverviewFraming>();

        foreach (var level in levels)
            levelManager.levelTemplates.Add(LevelBuilder.Template(level, levels));

        canvas.SceneObject.SetActive(true);
        managers.SetActive(true);

        var main = world.CreateObject("Main Camera");
        main.SetPlacement(GameCamOffset, Rotations.LookRotation(-GameCamOffset));
        var camera = main.Add<Camera>();
        camera.fieldOfView = 42f;
        camera.backgroundColor = Material.Rgb(250, 222, 226);
        main.Add<CameraBrain>();
        main.Add<AspectRatioFitterRigs>();
        Hints.Clearance(main);
        // After the brain on the same object, so labels are laid out for this frame's camera.
        main.Add<WorldLabelLayout>();
        Hints.Signals(main, hintLayer.SceneObject, canvas);

        var player = Characters.BuildPlayer(world, joystick, panels.CoinTarget);
        var focus = world.CreateObject("CameraFocus").Add<CameraFocus>();
        focus.target = player;
        focus.rig = gameRig;
        var actions = player.Add<LevelActionsHelper>();
        var movement = player.Get<PlayerMovement>()!;
        actions.onLevelLoaded.Add(movement.OnLevelLoaded);
        actions.onLevelLoaded.Add(() =>
        {
            UIManager.UpgradeUI.Hide();
            UIManager.CashierHireUI.Hide();
            // Each salon opens with the shelf hint; the others wait for their moments.
            var hints = TutorialManager.Required;
            hints.ShowTutorial(HintNumbers.Shelf);
            hints.HideTutorial(HintNumbers.StationArrow);
            hints.HideTutorial(HintNumbers.Desk);
        });
        actions.onLevelSucceed.Add(() => movement.OnLevelStopped(true));
        actions.onLevelSucceed.Add(HideHints);
        actions.onLevelFailed.Add(HideHints);
        var confetti = Confetti(world);
        actions.onLevelSucceed.Add(() =>
        {
            confetti.SceneObject.Position = player.Position;
            foreach (var burst in confetti.SceneObject.GetAllInChildren<ParticleEffect>())
                burst.Play();
        });
        actions.onLevelFailed.Add(() => movement.OnLevelStopped(false));
        player.SetActive(true);
        SalonWiring.Require(world);
        return new Handles(player, camera, canvas, levels);
    }

    /// <summary>A finished or abandoned salon teaches nothing more; the next load brings the first hint back.</summary>
    private static void HideHints()
    {
        var hints = TutorialManager.Required;
        for (int i = 0; i < hints.tutorials.Count; i++)
            hints.HideTutorial(i);
    }

    /// <summary>Three bursts of paper in the salon's colours, thrown up around the player when a salon is complete.</summary>
    private static ParticleEffect Confetti(World world)
    {
        var root = world.CreateObject("Confetti");
        ParticleEffect? first = null;
        foreach (var (name, color) in new[] { ("Pink", DeepPink), ("Gold", Gold), ("Teal", Mint) })
        {
            var fx = Sparkles(root, name, new Vector3(0f, 1.2f, 0f), color, new Vector4(color.X, color.Y, color.Z, 0f), looping: false);
            fx.Capacity = 40;
            fx.BurstCount = 40;
            fx.Shape = EmitShape.Cone;
            fx.Spread = 55f;
            fx.StartSpeed = 7f;
            fx.SpeedVariation = 0.4f;
            fx.Gravity = new Vector3(0f, -7f, 0f);
            fx.Drag = 1.2f;
            fx.Lifetime = 2.2f;
            fx.StartSize = 0.22f;
            fx.EndSize = 0.12f;
            first ??= fx;
        }
        return first!;
    }

    private static CameraRig Rig<T>(SceneObject parent, string name, Vector3 offset, float fieldOfView, float damping) where T : VirtualCamera, new()
    {
        var obj = parent.CreateChild(name);
        var rig = obj.Add<CameraRig>();
        rig.FollowStage.FollowOffset = offset;
        rig.FollowStage.Damping = damping;
        rig.Lens.FieldOfView = fieldOfView;
        rig.Enabled = false;
        obj.Add<T>();
        return rig;
    }
}

/// <summary>Destroys its object after a while: one-shot effects.</summary>
public sealed class SelfDestruct : Behaviour
{
    public float seconds = 1f;

    protected override void OnFirstFrame() => StartRoutine(Run());

    private IEnumerator<Wait> Run()
    {
        yield return Wait.For(seconds);
        SceneObject.Destroy();
    }
}
