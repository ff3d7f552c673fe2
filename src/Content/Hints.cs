using System.Numerics;
using Calendra.Content.Templates;
using Calendra.Engine;
using Quillory;
using Quillory.Manager;
using Quillory.Settings;
using Quillory.UI;
using Quillory.UI.Tutorial;
using Quillory.Utility;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content;

/// <summary>
/// The three first-time hints, in the order the game numbers them: a banner with a dragging
/// hand that sends the player to the shelf (shown whenever a salon opens, until the first
/// pick-up), an arrow over the station to fill (once per installation, with its own camera
/// rig), and a sign over the desk while money waits there.
/// </summary>
public static class Hints
{
    /// <summary>Whether the station arrow has been shown on this installation.</summary>
    public const string StationArrowKey = "salon.hint.stationArrow";

    /// <summary>Where the camera stands, from the arrow, while it shows the arrow.</summary>
    public static Vector3 ArrowCamOffset { get; } = new(0f, 7f, -5.5f);

    /// <summary>The camera looks down at about this angle; upright signs tilt back to face it.</summary>
    private static readonly Quaternion _facingCamera = Rotations.FromEuler(50f, 0f, 0f);

    public static List<Tutorial> Build(World world, SceneObject canvas) =>
        [ShelfBanner(canvas), StationArrow(world), DeskSign(world)];

    private static Tutorial ShelfBanner(SceneObject canvas)
    {
        var bottom = new Vector2(0.5f, 0f);

        // Low in the window, above the pause button, where the player is never kept.
        var banner = UiBuild.Image(canvas, "Hint0", new Vector2(0f, 230f), new Vector2(940f, 110f), new Vector4(1f, 1f, 1f, 0.9f), UiShape.RoundedRectangle, bottom);
        banner.CornerRadius = 55f;
        banner.RaycastTarget = false;
        banner.SceneObject.Add<ScreenObstacle>();
        banner.SceneObject.Add<PopIn>();
        // The text keeps to the right of the hand's resting place, so the longest prompt (the
        // keyboard's) never runs under it.
        var text = UiBuild.Text(banner.SceneObject, "Text", ShelfHint.PointerText, 38f, new Vector2(95f, 0f), new Vector2(730f, 100f));
        text.Color = Ink;
        text.Bold = true;
        // The hint names the controls of the device in use.
        var prompt = text.SceneObject.Add<DevicePrompt>();
        prompt.text = text;
        prompt.pointer = ShelfHint.PointerText;
        prompt.keyboard = ShelfHint.KeyboardText;
        prompt.gamepad = ShelfHint.GamepadText;
        // A hand that drags a short stroke above the banner, the way the player steers.
        var area = UiBuild.Rect(banner.SceneObject, "DragArea", new Vector2(-330f, 0f), new Vector2(10f, 10f));
        var hand = UiBuild.Image(area.SceneObject, "Hand", Vector2.Zero, new Vector2(90f, 90f), DeepPink, Icons.Hand);
        hand.RaycastTarget = false;
        var drag = banner.SceneObject.Add<DragTutorial>();
        drag.hand = hand.Rect;
        drag.duration = 2.4f;
        drag.points =
        [
            UiBuild.Rect(area.SceneObject, "P0", new Vector2(0f, 0f), Vector2.One),
            UiBuild.Rect(area.SceneObject, "P1", new Vector2(-40f, 70f), Vector2.One),
            UiBuild.Rect(area.SceneObject, "P2", new Vector2(-110f, 120f), Vector2.One),
            UiBuild.Rect(area.SceneObject, "P3", new Vector2(0f, 0f), Vector2.One),
        ];
        return banner.SceneObject.Add<ShelfHint>();
    }

    private static Tutorial StationArrow(World world)
    {
        var rigObject = world.CreateObject("StationArrowCam");
        var rig = rigObject.Add<CameraRig>();
        rig.Priority = 20;
        rig.Lens.FieldOfView = 45f;
        rig.Enabled = false;

        var obj = world.CreateObject("StationArrow");
        obj.SetActive(false);
        ArrowModel(obj, DeepPink);
        Sign(obj, "Supplies here", new Vector3(0f, 2.0f, 0f));
        var arrow = obj.Add<Arrow>();
        arrow.prefKey = StationArrowKey;
        arrow.cam = rig;
        var placer = obj.Add<HintPlacer>();
        placer.target = HintPlacer.Target.Station;
        placer.rig = rigObject;
        return arrow;
    }

    private static Tutorial DeskSign(World world)
    {
        var obj = world.CreateObject("DeskSign");
        obj.SetActive(false);
        var bobbing = obj.CreateChild("Bob");
        ArrowModel(bobbing, Gold);
        Sign(bobbing, "Collect money!", new Vector3(0f, 2.0f, 0f));
        bobbing.Add<Bob>();
        obj.Add<HintPlacer>().target = HintPlacer.Target.Desk;
        return obj.Add<Tutorial>();
    }

    /// <summary>A fat arrow pointing down: a cone under a short shaft, with a white rim.</summary>
    private static void ArrowModel(SceneObject parent, Vector4 color)
    {
        // Leaning toward the camera, so the point of the arrow reads from the high view.
        var model = Group(parent, "Model", Vector3.Zero);
        model.LocalRotation = Rotations.FromEuler(40f, 0f, 0f);
        var head = Part(model, "Head", Primitives.Cone(0.5f, 0.7f, 16), new Vector3(0f, 0.35f, 0f), color);
        head.SceneObject.LocalRotation = Rotations.FromEuler(180f, 0f, 0f);
        Part(model, "Shaft", Primitives.Cylinder(0.2f, 0.6f, 12), new Vector3(0f, 1.0f, 0f), color);
        Part(model, "Cap", Primitives.Cylinder(0.22f, 0.06f, 12), new Vector3(0f, 1.31f, 0f), White);
    }

    /// <summary>An upright label facing the game camera.</summary>
    private static void Sign(SceneObject parent, string line, Vector3 at)
    {
        var obj = parent.CreateChild("Sign");
        obj.LocalPosition = at;
        obj.LocalRotation = _facingCamera;
        // Big enough to stay readable (12 px and more) in the smallest window.
        obj.LocalScale = new Vector3(3.2f / 660f);
        obj.Add<UiRect>().Size = new Vector2(660f, 140f);
        obj.Add(new Canvas { RenderMode = CanvasRenderMode.World });
        // A sign names the place it stands over: it keeps inside the window and steps only a
        // little aside (off a price or the HUD), so it still reads as the arrow's; where no
        // place that near is clear, it fades.
        var label = obj.Add<WorldLabel>();
        label.Priority = Templates.LabelPriority.Hint;
        label.MaxShift = 160f;
        var back = UiBuild.Image(obj, "Back", Vector2.Zero, new Vector2(660f, 130f), new Vector4(1f, 1f, 1f, 0.92f), UiShape.RoundedRectangle);
        back.CornerRadius = 65f;
        back.RaycastTarget = false;
        var text = UiBuild.Text(back.SceneObject, "Text", line, 80f, Vector2.Zero, new Vector2(640f, 120f));
        text.Bold = true;
        text.Color = Ink;
    }
}

/// <summary>Moves a world hint over what it points at each time it is shown.</summary>
public sealed class HintPlacer : Behaviour
{
    public enum Target { Station, Desk }

    private static readonly Vector3 _above = new(0f, 0.7f, 0f);
    private static readonly Vector3 _aboveDesk = new(0f, 2.1f, 0f);

    public Target target;

    /// <summary>Stands at the hint plus the arrow camera's offset while the hint is placed.</summary>
    public SceneObject? rig;

    private readonly List<StuffDeploySpot> _stations = [];

    protected override void OnEnabled()
    {
        if (Aim() is not { } at)
            return;
        SceneObject.Position = at;
        if (rig is not null)
            rig.SetPlacement(at + Hints.ArrowCamOffset, Rotations.LookRotation(-Hints.ArrowCamOffset));
    }

    private Vector3? Aim()
    {
        var level = LevelManager.CurrentLevel;
        if (level is null)
            return null;
        if (target == Target.Desk)
            return level.CheckoutSpot is { } desk ? desk.SceneObject.Position + _aboveDesk : null;

        // The empty station nearest the player, else the nearest station at all.
        var player = World.FindFirst<Calendra.Player.PlayerMovement>()?.SceneObject.Position ?? Vector3.Zero;
        _stations.Clear();
        level.SceneObject.GetAllInChildren(_stations);
        Vector3? best = null;
        float bestScore = float.MaxValue;
        foreach (var station in _stations)
        {
            var area = station.deployArea;
            if (area is null)
                continue;
            float score = Vector3.Distance(area.Position, player) + (area.ActiveInHierarchy ? 0f : 1000f);
            if (score < bestScore)
                (best, bestScore) = (area.Position + _above, score);
        }
        return best;
    }
}

/// <summary>Bobs its object up and down in place; still when the player asked for reduced motion.</summary>
public sealed class Bob : Behaviour
{
    public float height = 0.35f;
    public float period = 1.4f;

    protected override void OnFrame()
    {
        // The phase is taken in doubles, so the bob keeps its shape however long the game runs.
        float phase = (float)(Clock.FrameTimeAsDouble % period / period);
        float y = World.Get<UserSettings>().ReducedMotion ? 0f : (MathF.Sin(phase * MathF.Tau) * 0.5f + 0.5f) * height;
        SceneObject.LocalPosition = new Vector3(0f, y, 0f);
    }
}

/// <summary>
/// The first hint, walking to the shelf. Once the player has picked a supply up it has done its
/// work for good: a Retry, the next salon or the next start of the game does not bring it back
/// (the save keeps <see cref="LearnedKey"/>).
/// </summary>
public sealed class ShelfHint : Tutorial
{
    /// <summary>1 once the player has carried a supply on this installation.</summary>
    public const string LearnedKey = "salon.hint.shelfLearned";

    public const string PointerText = "Drag to walk to the shelf";
    public const string KeyboardText = "Drag or use WASD to walk to the shelf";
    public const string GamepadText = "Use the stick to walk to the shelf";

    /// <summary>Whether the player has ever carried a supply.</summary>
    public bool Learned => World.Services.Store.GetInt(LearnedKey) == 1;

    public override void Show()
    {
        // The banner stands in the scene from the start; a salon opening on a save that has
        // learned the way takes it down instead.
        if (Learned)
            base.Hide();
        else
            base.Show();
    }

    public override void Hide()
    {
        // The carrier hides this hint at every pick-up; a level's end hides it too, empty-handed or not.
        if (!Learned && World.FindFirst<Calendra.Player.StuffDistributor>() is { Stuffs.Count: > 0 })
            World.Services.Store.SetInt(LearnedKey, 1);
        base.Hide();
    }
}
