using System.Numerics;
using Calendra.Content.Templates;
using Calendra.Engine;
using Quillory;
using Quillory.Manager;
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

    /// <summary>
    /// A compact sign beside the desk while money waits there: the coin, "Collect" and how much.
    /// It keeps off the player and the desk's collect spot (<see cref="HintClearance"/>), so
    /// the player at the counter is never under it.
    /// </summary>
    private static Tutorial DeskSign(World world)
    {
        var obj = world.CreateObject("DeskSign");
        obj.SetActive(false);
        var sign = obj.CreateChild("Sign");
        sign.LocalRotation = _facingCamera;
        sign.LocalScale = new Vector3(DeskSignUnit);
        sign.Add<UiRect>().Size = new Vector2(330f, 150f);
        sign.Add(new Canvas { RenderMode = CanvasRenderMode.World });
        var label = sign.Add<WorldLabel>();
        label.Priority = Templates.LabelPriority.Hint;
        label.MaxShift = 200f;
        // Gold like the coins, so it reads as money from across the salon.
        var back = UiBuild.Image(sign, "Back", Vector2.Zero, new Vector2(330f, 150f), Gold, UiShape.RoundedRectangle);
        back.CornerRadius = 60f;
        back.RaycastTarget = false;
        var coin = UiBuild.Image(sign, "Coin", new Vector2(-100f, 0f), new Vector2(96f, 96f), Vector4.One, Icons.Coin);
        coin.RaycastTarget = false;
        // Text of 50 units at this scale is about as tall as a station sign's name: 12 px and
        // more in the smallest window.
        var collect = UiBuild.Text(sign, "Collect", "Collect", 50f, new Vector2(50f, 30f), new Vector2(210f, 60f));
        collect.Bold = true;
        collect.Color = Ink;
        var amount = UiBuild.Text(sign, "Amount", NumberText.Price(0), 64f, new Vector2(50f, -32f), new Vector2(210f, 70f));
        amount.Bold = true;
        amount.Color = Ink;
        sign.Add<DeskTakingsText>().text = amount;
        obj.Add<HintPlacer>().target = HintPlacer.Target.Desk;
        return obj.Add<Tutorial>();
    }

    /// <summary>Metres per unit of the desk sign (330 units: 2 m across).</summary>
    private const float DeskSignUnit = 0.0062f;

    /// <summary>
    /// Keeps the hints and the station signs off the player, and a hint off the spot it sends
    /// the player to: added to the rendering camera after the camera's brain and before the
    /// label layout.
    /// </summary>
    public static void Clearance(SceneObject camera) => camera.Add<HintClearance>();

    /// <summary>
    /// The markers at the window's edge for waiting stations out of view, and the line that says
    /// why no customer comes, under the hints' layer; their behaviours go on the rendering
    /// camera after the label layout.
    /// </summary>
    public static void Signals(SceneObject camera, SceneObject layer, Canvas canvas)
    {
        var markers = camera.Add<StationMarkers>();
        markers.canvas = canvas;
        markers.keepOffPriority = Templates.LabelPriority.Pad;
        for (int i = 0; i < 8; i++)
        {
            var marker = UiBuild.Rect(layer, "StationMarker" + i, Vector2.Zero, new Vector2(112f, 112f)).SceneObject;
            var point = UiBuild.Rect(marker, "Point", Vector2.Zero, new Vector2(10f, 10f)).SceneObject;
            // An arrowhead just outside the badge, turned toward the station.
            var tip = UiBuild.Image(point, "Tip", new Vector2(70f, 0f), new Vector2(46f, 52f), StationIcons.NeedColor, UiShape.ArrowRight);
            tip.RaycastTarget = false;
            StationIcons.SupplyBadge(marker, "Badge", Vector2.Zero, 100f);
            marker.SetActive(false);
            markers.markers.Add(marker);
        }

        var line = UiBuild.Image(layer, "DryLine", new Vector2(0f, -250f), new Vector2(860f, 84f), new Vector4(1f, 1f, 1f, 0.94f), UiShape.RoundedRectangle, new Vector2(0.5f, 1f));
        line.CornerRadius = 42f;
        line.RaycastTarget = false;
        line.SceneObject.Add<ScreenObstacle>();
        line.SceneObject.Add<BelowTopBar>();
        var text = UiBuild.Text(line.SceneObject, "Text", DrySalonLine.Text, 40f, Vector2.Zero, new Vector2(840f, 78f));
        text.Bold = true;
        text.Color = Ink;
        line.SceneObject.SetActive(false);
        camera.Add<DrySalonLine>().line = line.SceneObject;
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
        // Big enough to stay readable (12 px and more) in the smallest window, and no bigger.
        obj.LocalScale = new Vector3(2.6f / 660f);
        obj.Add<UiRect>().Size = new Vector2(660f, 140f);
        obj.Add(new Canvas { RenderMode = CanvasRenderMode.World });
        // A sign names the place it stands over: it keeps inside the window and steps only a
        // little aside (off a price or the HUD), so it still reads as the arrow's; where no
        // place that near is clear, it fades.
        var label = obj.Add<WorldLabel>();
        label.Priority = Templates.LabelPriority.Hint;
        label.MaxShift = 340f;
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
    private static readonly Vector3 _aboveDesk = new(0f, 1.7f, 0f);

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
        {
            // A turned (landscape) view is shown the arrow from the same side as the game view.
            var offset = Hints.ArrowCamOffset;
            if (World.Get<Calendra.Player.ViewTurn>().QuarterTurns == 1)
                offset = new Vector3(-offset.Z, offset.Y, offset.X);
            rig.SetPlacement(at + offset, Rotations.LookRotation(-offset));
        }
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

/// <summary>
/// Two screen rectangles the hints and the station signs keep out of, placed for each frame
/// that is drawn or asked about: the player (the body and the ring at the feet), and the spot
/// the desk's hint sends the player to (the desk's collect zone). The station arrow's sign
/// stands over its arrow, which points at the drop zone from above, so it needs no such
/// rectangle. Prices, pads and the carried count stand above them in the layout and stay where
/// they belong. The late frame notes where the player and the spot are; the rectangles are
/// projected through the camera just before the world labels are laid out (or when one is
/// read), so a headless frame nobody draws projects nothing.
/// </summary>
public sealed class HintClearance : Behaviour
{
    /// <summary>The player's box on the floor (half width) and its height, in metres.</summary>
    public const float PlayerHalfWidth = 0.6f;
    public const float PlayerHeight = 2.0f;

    private readonly Vector3[] _corners = new Vector3[8];
    private SceneObject? _playerRect, _spotRect;
    private SceneObject? _player;
    private Action? _placeNow;
    // What the last late frame saw, for the rectangles still to be placed.
    private bool _pending;
    private Camera? _camera;
    private Vector3? _playerAt, _spotAt;
    private Vector2 _spotHalf;
    private PixelRect _playerRectNow, _spotRectNow;

    /// <summary>The player's rectangle at the last frame (pixels); empty when not on screen.</summary>
    public PixelRect PlayerRect
    {
        get
        {
            PlaceNow();
            return _playerRectNow;
        }
    }

    /// <summary>The hinted spot's rectangle at the last frame; empty when none.</summary>
    public PixelRect SpotRect
    {
        get
        {
            PlaceNow();
            return _spotRectNow;
        }
    }

    protected override void OnCreated()
    {
        _playerRect = Obstacle("PlayerClearance");
        _spotRect = Obstacle("HintSpotClearance");
    }

    protected override void OnEnabled() => World.Labels.LayingOut += _placeNow ??= PlaceNow;

    protected override void OnDisabled() => World.Labels.LayingOut -= _placeNow;

    private SceneObject Obstacle(string name)
    {
        var obj = World.CreateObject(name);
        obj.Add<UiRect>();
        var obstacle = obj.Add<ScreenObstacle>();
        obstacle.Margin = 4f;
        obstacle.KeepsOutBelow = Templates.LabelPriority.Hint + 1;
        obj.SetActive(false);
        return obj;
    }

    protected override void OnLateFrame()
    {
        var camera = World.Rendering.MainCamera;
        if (!SceneObject.IsAlive(_player))
            _player = World.FindFirst<Calendra.Player.PlayerMovement>()?.SceneObject;
        _pending = false;
        _playerRectNow = default;
        _spotRectNow = default;
        if (camera is null)
            return;
        _pending = true;
        _camera = camera;
        _playerAt = _player is not null && _player.ActiveInHierarchy ? _player.Position : null;

        Vector3? spot = null;
        Vector2 half = default;
        var hints = TutorialManager.Instance;
        var level = LevelManager.CurrentLevel;
        if (hints is not null && level is not null && hints.tutorials.Count > HintNumbers.Desk)
        {
            if (hints.tutorials[HintNumbers.Desk].SceneObject.ActiveSelf && level.CheckoutSpot is { } desk)
            {
                _boxes.Clear();
                desk.SceneObject.GetAllInChildren(_boxes);
                foreach (var box in _boxes)
                {
                    if (!box.IsTrigger)
                        continue;
                    var size = Vector3.Abs(Vector3.Transform(box.Size, box.SceneObject.Rotation)) * box.SceneObject.LossyScale;
                    spot = box.SceneObject.TransformPoint(box.Center) with { Y = 0f };
                    half = new Vector2(size.X * 0.5f, size.Z * 0.5f);
                    break;
                }
            }
        }
        _spotAt = spot;
        _spotHalf = half;
    }

    /// <summary>Projects the rectangles the last late frame noted, once (the layout and a read both call it).</summary>
    private void PlaceNow()
    {
        if (!_pending)
            return;
        _pending = false;
        if (!Behaviour.IsAlive(_camera))
            return;
        var camera = _camera!;
        if (_playerAt is { } player)
            _playerRectNow = Place(_playerRect, camera, player, PlayerHalfWidth, PlayerHalfWidth, PlayerHeight);
        else
            _playerRect?.SetActive(false);
        if (_spotAt is { } at)
            _spotRectNow = Place(_spotRect, camera, at, _spotHalf.X, _spotHalf.Y, 0.1f);
        else
            _spotRect?.SetActive(false);
    }

    private readonly List<BoxShape> _boxes = [];

    private PixelRect Place(SceneObject? obj, Camera camera, Vector3 foot, float halfX, float halfZ, float height)
    {
        if (obj is null)
            return default;
        int n = 0;
        for (int y = 0; y < 2; y++)
            for (int x = -1; x <= 1; x += 2)
                for (int z = -1; z <= 1; z += 2)
                    _corners[n++] = foot + new Vector3(x * halfX, y * height, z * halfZ);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in _corners)
        {
            var p = camera.WorldToScreenPoint(corner);
            if (p.Z <= camera.nearPlane)
            {
                obj.SetActive(false);
                return default;
            }
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        var rect = new PixelRect(minX, minY, maxX - minX, maxY - minY);
        obj.Position = new Vector3(rect.Center.X, rect.Center.Y, 0f);
        obj.Get<UiRect>()!.Size = new Vector2(rect.Width, rect.Height);
        if (!obj.ActiveSelf)
            obj.SetActive(true);
        return rect;
    }
}
