using System.Numerics;
using Calendra.Engine;
using Calendra.Player;
using Quillory.Manager;

namespace Calendra.Content;

/// <summary>
/// The point the game camera follows, and the game rig's framing for the window it is in.
///
/// The rig keeps one angle and one distance whatever the player does, so walking never zooms:
/// it only slides with this point, which eases after the player (the follow point may lead
/// them a little, toward the back of the salon where the stations are). The distance comes from
/// the window: a portrait window keeps the salon's tall look (<see cref="PortraitOffset"/>); a
/// wider one brings the camera closer until the salon's width fills the view, so the floor
/// around the player fills a desktop window instead of a strip of it. The point is then held
/// where the view stays on the salon: at the side and back walls and at the entrance the view
/// stops at the floor (give or take a little slack) instead of showing the empty ground around it.
///
/// A landscape window turns the view a quarter (<see cref="ViewTurn"/>), so the salon's long
/// side runs across it, and frames by what is on the floor: the smaller salons whole, the larger
/// ones by the room the player is in and everything within <see cref="Reach"/> of them. The
/// distance is worked out once for the salon, the window and the HUD (the farthest any room
/// needs), so walking only pans; every shelf, station, placeholder, pad and the desk in the
/// frame is kept inside the window and off the HUD's rectangles (<see cref="ViewFit"/>).
/// </summary>
public sealed class CameraFocus : Behaviour
{
    /// <summary>
    /// Where the portrait camera stands from the point it frames: the salon's tall look, near
    /// enough that the shallowest salon (17 m deep) fills the window's height at its walls.
    /// </summary>
    public static Vector3 PortraitOffset { get; } = new Vector3(0f, 16f, -10f) * 0.9f;

    /// <summary>The angle the game camera looks down at, in degrees.</summary>
    public static float Pitch { get; } = MathF.Atan2(PortraitOffset.Y, -PortraitOffset.Z) * (180f / MathF.PI);

    /// <summary>The portrait distance, the farthest the game camera stands.</summary>
    public static float PortraitDistance { get; } = PortraitOffset.Length();

    /// <summary>The closest the camera comes, however wide the window.</summary>
    public const float MinDistance = 5.5f;

    /// <summary>Metres of ground beyond the outer walls the view may show at its sides and its back.</summary>
    public const float SideSlack = 0.4f;

    public const float BackSlack = 1.2f;

    /// <summary>At the entrance the view may show a strip in front of the salon: the spawner's mat and the door.</summary>
    public const float FrontSlack = 0.6f;

    /// <summary>The height of the view (-1 bottom .. 1 top) whose ground width the salon's width fills in a wide window.</summary>
    public const float FitRow = -0.4f;

    /// <summary>The height of the view whose ground width is held inside the side walls (see <see cref="Frame"/>).</summary>
    public const float SideRow = 0f;

    /// <summary>
    /// The rows of the view (-1 bottom .. 1 top) the player is kept between: in a tall window
    /// below the HUD's top band, in a wide one below the level's name and progress at the top left;
    /// above the prompts at the bottom in both.
    /// </summary>
    public static Vector2 PlayerRows { get; } = new(-0.55f, 0.45f);

    public static Vector2 WidePlayerRows { get; } = new(-0.42f, 0.1f);

    /// <summary>The share of the half-width, either side of the middle, the player is kept within.</summary>
    public const float PlayerColumns = 0.75f;

    /// <summary>Windows up to this aspect (width over height) keep the portrait distance.</summary>
    public const float PortraitUpTo = 0.75f;

    /// <summary>Windows from this aspect on are framed by the salon's width alone.</summary>
    public const float WideFrom = 1.2f;

    /// <summary>How long the point takes to close most of the gap to where it should be (a time constant, seconds).</summary>
    public const float FollowSeconds = 0.15f;

    /// <summary>A jump this large (a level load, a teleport) is taken at once.</summary>
    public const float SnapDistance = 4f;

    private const float RescanSeconds = 0.5f;

    /// <summary>The angle the turned landscape view looks down at, in degrees.</summary>
    public const float LandscapePitch = 62f;

    /// <summary>Salons whose longer side is at most this (metres, walls included) are framed whole in a landscape window.</summary>
    public const float WholeUpTo = 40f;

    /// <summary>In a larger salon the landscape view shows everything within this many metres of the player.</summary>
    public const float Reach = 8f;

    /// <summary>The landscape view's time constant: a change of room pans the view rather than cutting it.</summary>
    public const float LandscapeFollowSeconds = 0.3f;

    /// <summary>Pixels the HUD's rectangles may grow by before the salon is framed again.</summary>
    public const float HudSlack = 12f;

    /// <summary>The nearest and farthest the landscape camera may stand.</summary>
    public const float LandscapeNear = 4f, LandscapeFar = 90f;

    public SceneObject? target;

    /// <summary>The game rig this point frames for; its follow offset and turn are written here.</summary>
    public CameraRig? rig;

    /// <summary>The most the point leads the player toward the back of the salon.</summary>
    public float maxLead = 2.2f;

    /// <summary>The share of the view's depth the point leads the player by, up to <see cref="maxLead"/>.</summary>
    public float leadShare = 0.1f;

    /// <summary>The longest salon (metres) the landscape view frames whole; a longer one is framed by the player's room and its reach.</summary>
    public float wholeUpTo = WholeUpTo;

    private readonly List<NavWalkable> _floors = [];
    private SalonArea _area = SalonArea.None;
    private double _rescanAt;
    private bool _placed;

    private readonly ViewObjects _finder = new();
    private readonly List<ViewObject> _things = [];
    private readonly List<PixelRect> _hud = [];
    private readonly List<PixelRect> _fittedHud = [];
    private readonly List<SalonArea> _rooms = [];
    private readonly ViewFit _fit = new();
    private readonly List<Canvas> _canvases = [];
    private readonly List<(SceneObject Label, SalonArea Ground)> _labelled = [];
    private readonly List<SceneObject> _hiddenLabels = [];
    private int _canvasTurns;
    private double _fitKey = double.NaN;
    private float _landscapeDistance;
    private Vector2 _wholeGround;
    private bool _wasTurned;
    private Vector3 _lastTarget;

    /// <summary>Whether the view is turned for a landscape window.</summary>
    public bool Turned { get; private set; }

    /// <summary>Whether the turned view frames the whole salon (else the player's room and their surroundings).</summary>
    public bool Whole { get; private set; }

    /// <summary>The turned view's framing (its distance is <see cref="LandscapeDistance"/>).</summary>
    public TurnedView Landscape { get; private set; }

    public float LandscapeDistance => _landscapeDistance;

    /// <summary>What the landscape view keeps in sight, as last scanned (a tall view scans only the pads and placeholders).</summary>
    public IReadOnlyList<ViewObject> Things => _things;

    /// <summary>The HUD's rectangles (window pixels) the landscape view keeps the things off, as last scanned while turned.</summary>
    public IReadOnlyList<PixelRect> Hud => _hud;

    /// <summary>The floor the landscape view frames now.</summary>
    public SalonArea Framed { get; private set; }

    /// <summary>The salon as the camera frames it, rescanned twice a second (a bought room widens it).</summary>
    public SalonArea Area => _area;

    /// <summary>The framing of the last frame.</summary>
    public GroundView View { get; private set; }

    /// <summary>Where the point would go now, before easing.</summary>
    public Vector3 Goal { get; private set; }

    /// <summary>The framing for a window: the distance by aspect at the fixed pitch, for the rig's lens.</summary>
    public static GroundView ViewFor(SalonArea area, float fieldOfView, float aspect)
    {
        float distance = PortraitDistance;
        if (!area.IsEmpty)
        {
            float fit = Math.Clamp(GroundView.DistanceForWidth(Pitch, fieldOfView, aspect, FitRow, area.Width + 2f * SideSlack), MinDistance, PortraitDistance);
            // Portrait windows keep the tall look; from square on the width decides, with a
            // smooth passage between so a window dragged wider never jumps.
            float t = Wideness(aspect);
            distance = PortraitDistance + (fit - PortraitDistance) * t;
        }
        return new GroundView(Pitch, distance, fieldOfView, aspect);
    }

    /// <summary>0 for a portrait window, 1 for a wide one, eased between.</summary>
    public static float Wideness(float aspect)
    {
        float t = Math.Clamp((aspect - PortraitUpTo) / (WideFrom - PortraitUpTo), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The followed point for a player position: the lead, then held where the view keeps to the salon.</summary>
    public static Vector3 Frame(Vector3 player, GroundView view, SalonArea area, float maxLead, float leadShare)
    {
        float near = view.Ground(0f, -1f).Y;
        float far = view.Ground(0f, 1f).Y;
        var at = player + new Vector3(0f, 0f, Math.Clamp((far - near) * leadShare, 0f, maxLead));
        at.Y = 0f;
        if (area.IsEmpty)
            return at;
        // The top of the view is its widest row, but holding that inside the walls would pin a
        // portrait view to the middle; a row a little above the middle lets it pan, with the top corners
        // showing a little of the wall tops and what lies beyond them.
        float half = view.WidthAt(SideRow) * 0.5f;
        at.X = Hold(at.X, area.MinX - SideSlack + half, area.MaxX + SideSlack - half);
        at.Z = Hold(at.Z, area.MinZ - FrontSlack - near, area.MaxZ + BackSlack - far);
        // Whatever the walls ask, the player stays well inside the view, clear of the HUD's
        // bands at the top and the bottom.
        var rows = Vector2.Lerp(PlayerRows, WidePlayerRows, Wideness(view.Aspect));
        float playerHalf = view.WidthAt(rows.X) * 0.5f * PlayerColumns;
        at.X = Math.Clamp(at.X, player.X - playerHalf, player.X + playerHalf);
        at.Z = Math.Clamp(at.Z, player.Z - view.Ground(0f, rows.Y).Y, player.Z - view.Ground(0f, rows.X).Y);
        return at;
    }

    private static float Hold(float value, float low, float high) => low > high ? (low + high) * 0.5f : Math.Clamp(value, low, high);

    protected override void OnFrame()
    {
        if (!SceneObject.IsAlive(target))
            return;
        var screen = World.Screen;
        bool turned = screen.Width > screen.Height;
        if (Clock.FrameTimeAsDouble >= _rescanAt)
        {
            _rescanAt = Clock.FrameTimeAsDouble + RescanSeconds;
            _area = SalonArea.OfCurrentLevel(_floors);
            Rescan(turned);
            if (turned || _canvasTurns != 0)
                TurnCanvases(turned ? 1 : 0);
            _canvasTurns = turned ? 1 : 0;
        }
        else if ((turned ? 1 : 0) != _canvasTurns)
        {
            TurnCanvases(turned ? 1 : 0);
            _canvasTurns = turned ? 1 : 0;
        }
        World.Get<ViewTurn>().QuarterTurns = turned ? 1 : 0;
        Turned = turned;
        // The band the camera draws into: a tall window's HUD bars take their share of the height
        // (and of the lens's height, so the salon is drawn the same size, only less of it shows).
        var main = World.Rendering.MainCamera;
        float aspect = main is not null ? main.Aspect : screen.Height > 0 ? (float)screen.Width / screen.Height : 1f;
        float fieldOfView = rig?.Lens.FieldOfView ?? 50f;
        if (main is not null && !turned)
            fieldOfView = main.ViewFieldOfView;
        HideLabelsOutOfView();
        if (turned)
        {
            if (!_wasTurned)
                Rescan(turned: true);
            FrameLandscape(fieldOfView, aspect);
            return;
        }
        _wasTurned = false;
        var view = ViewFor(_area, fieldOfView, aspect);
        View = view;
        if (rig is not null)
        {
            rig.FollowStage.FollowOffset = view.Offset;
            rig.FollowStage.Damping = 0f;
            rig.SceneObject.Rotation = Rotations.LookRotation(view.Forward);
        }

        var goal = Frame(target!.Position, view, _area, maxLead, leadShare);
        Goal = goal;
        var position = SceneObject.Position;
        if (!_placed || Vector3.Distance(position, goal) > SnapDistance)
        {
            _placed = true;
            SceneObject.Position = goal;
            return;
        }
        float k = 1f - MathF.Exp(-Clock.FrameDeltaTime / FollowSeconds);
        SceneObject.Position = position + (goal - position) * k;
    }

    /// <summary>
    /// Turns the world's fixed canvases (prices, pad names, signs, rings) with the view, about
    /// their own places, so they read upright and face the camera however the view is turned.
    /// Canvases made later (a price shown, a sign) are turned at the next scan.
    /// </summary>
    private void TurnCanvases(int quarterTurns)
    {
        World.FindAll(_canvases);
        foreach (var canvas in _canvases)
        {
            if (canvas.RenderMode != CanvasRenderMode.World || canvas.Facing != WorldCanvasFacing.Fixed)
                continue;
            var obj = canvas.SceneObject;
            var turn = obj.Get<CanvasTurn>() ?? obj.Add<CanvasTurn>();
            if (turn.quarterTurns == quarterTurns)
                continue;
            // Yaw -90 per quarter: what faced +z (the tall view's camera) faces +x.
            obj.Rotation = Rotations.FromEuler(0f, -90f * (quarterTurns - turn.quarterTurns), 0f) * obj.Rotation;
            turn.quarterTurns = quarterTurns;
        }
        _canvases.Clear();
    }

    /// <summary>
    /// A pad's name or a placeholder's price whose pad or ring is wholly out of the window is
    /// hidden rather than pulled in at the window's edge, where it would lie on another pad.
    /// Judged on last frame's camera; shown again as soon as any of it comes into view.
    /// </summary>
    private void HideLabelsOutOfView()
    {
        var camera = World.Rendering.MainCamera;
        if (camera is null)
            return;
        var screen = World.Screen;
        for (int i = 0; i < _labelled.Count; i++)
        {
            var (label, ground) = _labelled[i];
            if (!SceneObject.IsAlive(label))
                continue;
            var rect = ViewFigures.RectOf(camera, ground);
            var view = camera.ViewRect;
            bool away = rect.Right < view.X || rect.X > view.Right || rect.Bottom < view.Y || rect.Y > view.Bottom;
            int hidden = _hiddenLabels.IndexOf(label);
            if (away && hidden < 0 && label.ActiveSelf)
            {
                label.SetActive(false);
                _hiddenLabels.Add(label);
            }
            else if (!away && hidden >= 0)
            {
                label.SetActive(true);
                _hiddenLabels.RemoveAt(hidden);
            }
        }
    }

    /// <summary>
    /// What the camera keeps in sight. The tall view frames by the salon's walls alone, so it
    /// needs only the pads and placeholders whose labels it hides out of view; the turned one
    /// needs everything on the floor, the HUD and the rooms (scanned at once when it turns).
    /// </summary>
    private void Rescan(bool turned)
    {
        _finder.Collect(_things, labelledOnly: !turned);
        _labelled.Clear();
        foreach (var thing in _things)
        {
            if (thing.Kind is not (ViewKind.Pad or ViewKind.Placeholder))
                continue;
            // Hidden labels are inactive, so they are looked for among inactive children too.
            var label = thing.Root.GetInChildren<WorldLabel>(includeInactive: true);
            if (label is not null)
                _labelled.Add((label.SceneObject, thing.Ground));
        }
        // A label whose thing has gone (bought, hired) is given back as it was.
        for (int i = _hiddenLabels.Count - 1; i >= 0; i--)
        {
            var hidden = _hiddenLabels[i];
            bool kept = false;
            foreach (var (label, _) in _labelled)
                kept |= label == hidden;
            if (!kept)
            {
                if (SceneObject.IsAlive(hidden))
                    hidden.SetActive(true);
                _hiddenLabels.RemoveAt(i);
            }
        }
        if (!turned)
            return;
        _finder.Hud(World, _hud);
        var level = LevelManager.CurrentLevel;
        if (level is null)
            _rooms.Clear();
        else
            SalonArea.Rooms(level.SceneObject, _floors, _rooms);
    }

    private void FrameLandscape(float fieldOfView, float aspect)
    {
        var view = new TurnedView(1, LandscapePitch, fieldOfView, aspect);
        Landscape = view;
        if (_area.IsEmpty)
            return;
        Whole = MathF.Max(_area.Width, _area.Depth) <= wholeUpTo;
        double key = FitKey(fieldOfView);
        if (key != _fitKey || !HudStillFits())
        {
            _fitKey = key;
            Refit(view);
        }
        var player = target!.Position;
        Vector2 ground;
        if (Whole)
        {
            Framed = _area;
            ground = _wholeGround;
        }
        else
        {
            var box = AroundPlayer(player);
            Framed = box;
            _fit.Frame(box, _things);
            ground = new Vector2(box.Centre.X, box.Centre.Z);
            _fit.Place(_landscapeDistance, ref ground);
            // What the view then shows in part at its edges is taken in whole where it can be.
            if (_fit.AddPartlySeen(_things, ground, _landscapeDistance) > 0)
            {
                var wider = ground;
                if (_fit.Place(_landscapeDistance, ref wider))
                    ground = wider;
            }
        }
        var goal = new Vector3(ground.X, 0f, ground.Y);
        Goal = goal;
        if (rig is not null)
        {
            rig.FollowStage.FollowOffset = -view.Forward * _landscapeDistance;
            rig.FollowStage.Damping = 0f;
            rig.SceneObject.Rotation = Rotations.LookRotation(view.Forward);
        }
        // A level load, a teleport or the window turning cuts to the new view; a walk, even into
        // another room, pans to it.
        bool jump = !_placed || !_wasTurned || Vector3.Distance(player, _lastTarget) > SnapDistance;
        _placed = true;
        _wasTurned = true;
        _lastTarget = player;
        if (jump)
        {
            SceneObject.Position = goal;
            return;
        }
        float k = 1f - MathF.Exp(-Clock.FrameDeltaTime / LandscapeFollowSeconds);
        SceneObject.Position += (goal - SceneObject.Position) * k;
    }

    /// <summary>The room the player is in (the nearest, between floors) and the floor within reach of them.</summary>
    private SalonArea AroundPlayer(Vector3 player)
    {
        var room = SalonArea.None;
        float nearest = float.MaxValue;
        foreach (var r in _rooms)
        {
            float d = r.DistanceTo(player.X, player.Z);
            if (d < nearest)
            {
                nearest = d;
                room = r;
            }
        }
        var reach = new SalonArea(player.X - Reach, player.X + Reach, player.Z - Reach, player.Z + Reach).Intersect(_area);
        return room.Union(reach);
    }

    /// <summary>Works out the landscape distance: the salon whole, or the farthest any room and its reach need.</summary>
    private void Refit(TurnedView view)
    {
        var screen = World.Screen;
        // Framed round the HUD with a little to spare, so a HUD piece that grows a few pixels
        // (a longer coin count) does not frame the salon again; one that shrinks never does.
        _fittedHud.Clear();
        foreach (var r in _hud)
            _fittedHud.Add(new PixelRect(r.X - HudSlack, r.Y - HudSlack, r.Width + 2f * HudSlack, r.Height + 2f * HudSlack));
        _fit.Begin(view, screen.Width, screen.Height, _fittedHud);
        if (Whole)
        {
            _fit.Frame(_area, _things);
            _landscapeDistance = _fit.FitDistance(LandscapeNear, LandscapeFar, out _wholeGround);
            return;
        }
        float farthest = LandscapeNear;
        foreach (var room in _rooms)
        {
            var around = new SalonArea(room.MinX - Reach, room.MaxX + Reach, room.MinZ - Reach, room.MaxZ + Reach).Intersect(_area);
            _fit.Frame(around, _things);
            farthest = MathF.Max(farthest, _fit.FitDistance(LandscapeNear, LandscapeFar, out _));
        }
        _landscapeDistance = farthest;
    }

    /// <summary>A number that changes when anything the landscape distance depends on does but the HUD: the window, the lens, the salon, its things.</summary>
    private double FitKey(float fieldOfView)
    {
        var screen = World.Screen;
        double key = screen.Width * 7919.0 + screen.Height * 104729.0 + fieldOfView * 31.0;
        key = key * 1.000001 + _area.MinX + _area.MaxX * 3.0 + _area.MinZ * 5.0 + _area.MaxZ * 7.0;
        foreach (var thing in _things)
            key = key * 1.0000003 + thing.Ground.MinX * 11.0 + thing.Ground.MaxZ * 13.0 + (int)thing.Kind;
        return key + _things.Count * 37.0 + _rooms.Count * 43.0;
    }

    /// <summary>Whether every HUD rectangle shown now lies within one the distance was worked out for.</summary>
    private bool HudStillFits()
    {
        foreach (var r in _hud)
        {
            bool inside = false;
            foreach (var f in _fittedHud)
                inside |= r.X >= f.X && r.Y >= f.Y && r.Right <= f.Right && r.Bottom <= f.Bottom;
            if (!inside)
                return false;
        }
        return true;
    }
}

/// <summary>How far a world canvas has been turned with the view (quarter turns).</summary>
public sealed class CanvasTurn : Behaviour
{
    public int quarterTurns;
}

/// <summary>
/// A result rig's framing: along its own direction, as far back as the whole salon (walls
/// included) needs to fit the window, whatever its aspect, so the salon the player built is
/// in view above the result card.
/// </summary>
public sealed class OverviewFraming : Behaviour
{
    /// <summary>How much of the view (-1 .. 1 across, bottom to top) the salon may take; the card sits low.</summary>
    public static Vector4 Bounds { get; } = new(-0.9f, 0.9f, -0.75f, 0.85f);

    public const float WallHeight = 1.6f;

    private readonly List<NavWalkable> _floors = [];
    private CameraRig? _rig;
    private Vector3 _direction;

    protected override void OnCreated()
    {
        _rig = Get<CameraRig>();
        if (_rig is not null)
            _direction = Vector3.Normalize(_rig.FollowStage.FollowOffset);
    }

    protected override void OnFrame()
    {
        if (_rig is null || !_rig.Enabled || !SceneObject.IsAlive(_rig.Follow))
            return;
        var area = SalonArea.OfCurrentLevel(_floors);
        if (area.IsEmpty)
            return;
        var screen = World.Screen;
        float aspect = screen.Height > 0 ? (float)screen.Width / screen.Height : 1f;
        // A turned game view is followed by a result view turned the same way, so the salon
        // and its signs are seen from the side the player played it from.
        var direction = World.Get<ViewTurn>().QuarterTurns == 1 ? new Vector3(-_direction.Z, _direction.Y, _direction.X) : _direction;
        _rig.FollowStage.FollowOffset = direction * DistanceToFit(area, _rig.Follow!.Position, -direction, _rig.Lens.FieldOfView, aspect);
    }

    /// <summary>The least distance from <paramref name="centre"/> along -<paramref name="forward"/> at which every corner of the salon's box is inside <see cref="Bounds"/>.</summary>
    public static float DistanceToFit(SalonArea area, Vector3 centre, Vector3 forward, float fieldOfView, float aspect)
    {
        var rotation = Rotations.LookRotation(forward);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float tanV = MathF.Tan(fieldOfView * 0.5f * (MathF.PI / 180f));
        float tanH = tanV * aspect;
        float needed = 1f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? area.MinX : area.MaxX, (i & 4) == 0 ? 0f : WallHeight, (i & 2) == 0 ? area.MinZ : area.MaxZ) - centre;
            float x = Vector3.Dot(corner, right), y = Vector3.Dot(corner, up), z = Vector3.Dot(corner, forward);
            // In view when x / (z + d) / tanH lies within the bounds; solve each side for d.
            float limitX = x >= 0f ? Bounds.Y : -Bounds.X;
            float limitY = y >= 0f ? Bounds.W : -Bounds.Z;
            needed = MathF.Max(needed, MathF.Abs(x) / (limitX * tanH) - z);
            needed = MathF.Max(needed, MathF.Abs(y) / (limitY * tanV) - z);
        }
        return needed;
    }
}
