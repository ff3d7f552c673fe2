using System.Numerics;
using Calendra.Engine;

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

    public SceneObject? target;

    /// <summary>The game rig this point frames for; its follow offset and turn are written here.</summary>
    public CameraRig? rig;

    /// <summary>The most the point leads the player toward the back of the salon.</summary>
    public float maxLead = 2.2f;

    /// <summary>The share of the view's depth the point leads the player by, up to <see cref="maxLead"/>.</summary>
    public float leadShare = 0.1f;

    private readonly List<NavWalkable> _floors = [];
    private SalonArea _area = SalonArea.None;
    private double _rescanAt;
    private bool _placed;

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
        if (Clock.FrameTimeAsDouble >= _rescanAt)
        {
            _rescanAt = Clock.FrameTimeAsDouble + RescanSeconds;
            _area = SalonArea.OfCurrentLevel(_floors);
        }
        var screen = World.Screen;
        float aspect = screen.Height > 0 ? (float)screen.Width / screen.Height : 1f;
        float fieldOfView = rig?.Lens.FieldOfView ?? 50f;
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
        _rig.FollowStage.FollowOffset = _direction * DistanceToFit(area, _rig.Follow!.Position, -_direction, _rig.Lens.FieldOfView, aspect);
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
