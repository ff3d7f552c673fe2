using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Settings;
using Quillory.Utility;

namespace Calendra;

/// <summary>The stations' "needs a supply" signs in play in one world, in the order they came into play.</summary>
public sealed class NeedSigns : IPerWorld<NeedSigns>
{
    private readonly List<StationNeedSign> _live = [];

    private NeedSigns()
    {
    }

    public IReadOnlyList<StationNeedSign> Live => _live;

    public static NeedSigns Create(World world) => new();

    internal void Add(StationNeedSign sign) => _live.Add(sign);

    internal void Remove(StationNeedSign sign) => _live.Remove(sign);
}

/// <summary>
/// Over a station that waits for a supply (its drop zone up), a bubble with the supply in it,
/// pulsing gently so it is seen from across the salon: customers only come to filled stations,
/// so an empty one is what keeps the salon quiet. The halo keeps one size while the bubble
/// breathes inside it, so the sign's place in the label layout holds still.
/// </summary>
public sealed class StationNeedSign : Behaviour
{
    public const float PulsePeriod = 1.2f;
    public const float PulseScale = 0.08f;

    /// <summary>The part shown while the station waits.</summary>
    public SceneObject? need;

    /// <summary>The part that breathes.</summary>
    public SceneObject? bubble;

    /// <summary>The ring round it whose strength follows the breath.</summary>
    public UiImage? halo;

    private StuffDeploySpot? _station;
    private Vector4 _haloColor;

    /// <summary>The station the sign stands over.</summary>
    public StuffDeploySpot? Station => _station ??= SceneObject.GetInParent<StuffDeploySpot>(includeInactive: true);

    /// <summary>How high over the station the bubble stands, in metres (where the markers point).</summary>
    public float anchorHeight = 3.4f;

    /// <summary>Whether the station waits for a supply now.</summary>
    public bool IsWaiting => IsActiveAndEnabled && Station is { IsWaiting: true };

    /// <summary>Whether the bubble over the station says so now.</summary>
    public bool IsShowing => need is { ActiveSelf: true } && IsActiveAndEnabled;

    /// <summary>The sign's place in the label layout (null when the sign takes no part in it).</summary>
    public WorldLabel? Label => _label ??= Get<WorldLabel>();

    private WorldLabel? _label;

    /// <summary>Where the bubble belongs in the world (over the station, whatever slide the label layout gives the sign).</summary>
    public Vector3 Anchor => (Station?.SceneObject ?? SceneObject).TransformPoint(new Vector3(0f, anchorHeight, 0f));

    protected override void OnCreated()
    {
        if (halo is not null)
            _haloColor = halo.Color;
    }

    protected override void OnEnabled()
    {
        World.Get<NeedSigns>().Add(this);
        if (halo is not null && _haloColor == default)
            _haloColor = halo.Color;
        Refresh();
    }

    protected override void OnDisabled() => World.Get<NeedSigns>().Remove(this);

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        bool waiting = Station is { IsWaiting: true };
        if (need is not null && need.ActiveSelf != waiting)
            need.SetActive(waiting);
        if (!waiting)
            return;
        float phase = (float)(Clock.FrameTimeAsDouble % PulsePeriod / PulsePeriod);
        float breath = World.Get<UserSettings>().ReducedMotion ? 0.5f : MathF.Sin(phase * MathF.Tau) * 0.5f + 0.5f;
        if (bubble is not null)
            bubble.LocalScale = new Vector3(1f + PulseScale * (World.Get<UserSettings>().ReducedMotion ? 0f : breath));
        if (halo is not null)
            halo.Color = _haloColor with { W = _haloColor.W * (0.45f + 0.55f * breath) };
    }
}

/// <summary>
/// Markers at the window's edge for stations that wait for a supply out of view, whose sign the
/// window cannot show at its edge either: each sits on the edge on the line from the window's
/// middle to the station and turns its point toward it.
/// Placed whenever the world labels are laid out (for a frame that is drawn, or when something
/// asks where a label or a marker is), since they read the signs' places: a headless run that
/// asks nothing lays out neither. From a small fixed set of markers built by the content; no
/// allocation.
/// </summary>
public sealed class StationMarkers : Behaviour
{
    /// <summary>The markers (screen-canvas objects, pixels as world units), each with a child named "Point" turned toward its station.</summary>
    public List<SceneObject> markers = [];

    /// <summary>Pixels kept between a marker's centre and the window's edges (times the canvas's scale).</summary>
    public float inset = 100f;

    public Canvas? canvas;

    /// <summary>A marker's size on screen, in the canvas's units: the box it keeps off prices and the HUD with.</summary>
    public float size = 150f;

    /// <summary>World labels of this priority and above (prices, pads, the carried count) are never covered by a marker.</summary>
    public int keepOffPriority = int.MaxValue;

    private int _shownCount;
    private Action? _place;

    /// <summary>The signs a marker points at now, one per shown marker.</summary>
    public int ShownCount
    {
        get
        {
            World.Labels.LayOut();
            return _shownCount;
        }
    }

    private readonly StationNeedSign?[] _pointing = new StationNeedSign?[16];

    // What the markers keep off, gathered now and then (a walk of the scene) and read every frame.
    private const float GatherSeconds = 0.5f;
    private readonly List<WorldLabel> _labels = [];
    private readonly List<ScreenObstacle> _hud = [];
    private double _gatheredAt = double.NegativeInfinity;

    /// <summary>
    /// The point nearest <paramref name="at"/> along the edge (direction <paramref name="along"/>)
    /// where a marker covers no price, pad or carried count and no piece of the HUD; the point
    /// itself when none is near.
    /// </summary>
    private Vector2 Clear(Vector2 at, Vector2 along, float side, float w, float top, float h, float m)
    {
        Gather();
        // The point itself, or just past any one thing in the way on either side: the nearest clear one.
        var best = at;
        float bestDistance = Covers(Box(at, side)) ? float.MaxValue : 0f;
        if (bestDistance == 0f)
            return at;
        int count = _labels.Count + _hud.Count;
        for (int i = 0; i < count; i++)
        {
            PixelRect r;
            if (i < _labels.Count)
            {
                var label = _labels[i];
                if (!Blocks(label))
                    continue;
                r = label.ScreenRect;
            }
            else
            {
                var obstacle = _hud[i - _labels.Count];
                if (!Blocks(obstacle))
                    continue;
                r = obstacle.Bounds;
            }
            float lo = along.X != 0f ? r.X : r.Y, hi = along.X != 0f ? r.Right : r.Bottom;
            float here = along.X != 0f ? at.X : at.Y;
            foreach (float target in (ReadOnlySpan<float>)[lo - side * 0.5f - 2f, hi + side * 0.5f + 2f])
            {
                var c = at + along * (target - here);
                float distance = MathF.Abs(target - here);
                if (distance >= bestDistance || c.X < m || c.X > w - m || c.Y < top + m || c.Y > top + h - m)
                    continue;
                if (Covers(Box(c, side)))
                    continue;
                best = c;
                bestDistance = distance;
            }
        }
        return best;
    }

    private void Gather()
    {
        if (Clock.UnscaledTimeAsDouble - _gatheredAt <= GatherSeconds)
            return;
        _gatheredAt = Clock.UnscaledTimeAsDouble;
        _labels.Clear();
        _hud.Clear();
        World.FindAll(_labels);
        World.FindAll(_hud);
    }

    private static PixelRect Box(Vector2 c, float side) => new(c.X - side * 0.5f, c.Y - side * 0.5f, side, side);

    private bool Blocks(WorldLabel label) => label.Priority >= keepOffPriority && label.IsActiveAndEnabled && label.IsPlaced && label.TargetAlpha > 0f;

    /// <summary>Whether a point of the window lies under a piece of the HUD (as last gathered).</summary>
    private bool UnderHud(Vector2 at)
    {
        Gather();
        for (int i = 0; i < _hud.Count; i++)
        {
            if (!Blocks(_hud[i]))
                continue;
            var r = _hud[i].Bounds;
            if (at.X >= r.X && at.X <= r.Right && at.Y >= r.Y && at.Y <= r.Bottom)
                return true;
        }
        return false;
    }

    private static bool Blocks(ScreenObstacle obstacle) => obstacle.IsActiveAndEnabled && obstacle.KeepsOutBelow == int.MaxValue;

    private bool Covers(PixelRect box)
    {
        for (int i = 0; i < _labels.Count; i++)
            if (Blocks(_labels[i]) && WorldLabelLayout.Overlaps(box, _labels[i].ScreenRect))
                return true;
        for (int i = 0; i < _hud.Count; i++)
            if (Blocks(_hud[i]) && WorldLabelLayout.Overlaps(box, _hud[i].Bounds))
                return true;
        return false;
    }

    /// <summary>The sign the marker at an index points at, or null.</summary>
    public StationNeedSign? PointingAt(int index)
    {
        World.Labels.LayOut();
        return index < _pointing.Length ? _pointing[index] : null;
    }

    protected override void OnEnabled() => World.Labels.LaidOut += _place ??= Place;

    protected override void OnDisabled() => World.Labels.LaidOut -= _place;

    private void Place()
    {
        var camera = World.Rendering.MainCamera;
        int used = 0;
        if (camera is not null && GameManager.IsPlaying)
        {
            // The band the camera draws into: the window, less a tall window's HUD bars.
            var view = camera.ViewRect;
            float w = view.Width, h = view.Height, top = view.Y;
            float k = canvas?.ScaleFactor ?? 1f;
            float m = MathF.Min(inset * k, MathF.Min(w, h) * 0.25f);
            var centre = new Vector2(w * 0.5f, top + h * 0.5f);
            var signs = World.Get<NeedSigns>().Live;
            for (int i = 0; i < signs.Count && used < markers.Count && used < _pointing.Length; i++)
            {
                var sign = signs[i];
                if (!sign.IsWaiting)
                    continue;
                var p = camera.WorldToScreenPoint(sign.Anchor);
                bool behind = p.Z <= camera.nearPlane;
                var at = new Vector2(p.X, p.Y);
                // In view, the sign over the station says it; out of view, the layout pulls the
                // sign in to the window's edge, where it says it too. Where it had to fade (the
                // station lies under the HUD) or could not be placed at all, the marker does.
                if (!behind && sign.Label is { IsPlaced: true, TargetAlpha: > 0.5f })
                    continue;
                if (!behind && at.X >= 0f && at.X <= w && at.Y >= top && at.Y <= top + h && !UnderHud(at))
                    continue;
                var d = at - centre;
                if (behind)
                    d = -d;
                if (d.LengthSquared() < 1e-6f)
                    d = new Vector2(0f, 1f);
                // Along the line from the middle until it meets the inset edge.
                float sx = MathF.Abs(d.X) > 1e-6f ? (w * 0.5f - m) / MathF.Abs(d.X) : float.MaxValue;
                float sy = MathF.Abs(d.Y) > 1e-6f ? (h * 0.5f - m) / MathF.Abs(d.Y) : float.MaxValue;
                var edge = centre + d * MathF.Min(sx, sy);
                // Along the edge, off whatever must not be covered.
                var along = MathF.Abs(d.X) * (h * 0.5f - m) > MathF.Abs(d.Y) * (w * 0.5f - m) ? new Vector2(0f, 1f) : new Vector2(1f, 0f);
                edge = Clear(edge, along, size * k, w, top, h, m);
                var marker = markers[used];
                if (!marker.ActiveSelf)
                    marker.SetActive(true);
                marker.Position = new Vector3(edge.X, edge.Y, 0f);
                marker.LocalScale = Vector3.One;
                if (marker.FindChild("Point") is { } point)
                {
                    // Screen y runs down; the UI's angles turn counterclockwise as seen, from its right.
                    float degrees = MathF.Atan2(-d.Y, d.X) * 180f / MathF.PI;
                    point.LocalRotation = Rotations.FromEuler(0f, 0f, degrees);
                }
                _pointing[used++] = sign;
            }
        }
        _shownCount = used;
        for (int i = used; i < markers.Count; i++)
        {
            if (markers[i].ActiveSelf)
                markers[i].SetActive(false);
            if (i < _pointing.Length)
                _pointing[i] = null;
        }
    }
}

/// <summary>
/// A short line on the HUD while no customer can come because every station in play waits for
/// a supply: shown once per salon, the first time it runs dry while played, and gone as soon
/// as a station is filled.
/// </summary>
public sealed class DrySalonLine : Behaviour
{
    public const string Text = "No customers: stations need supplies";

    /// <summary>The line's object, shown and hidden.</summary>
    public SceneObject? line;

    /// <summary>Seconds every station must stay empty before the line shows (a customer leaving one as the next is filled is not a dry salon).</summary>
    public float delay = 1f;

    private Quillory.Level? _level;
    private bool _toldThisSalon;
    private double _dryFrom = double.NaN;

    public bool IsShowing => line is { ActiveSelf: true };

    protected override void OnFrame()
    {
        var level = LevelManager.CurrentLevel;
        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            _toldThisSalon = false;
            _dryFrom = double.NaN;
        }
        bool dry = GameManager.IsPlaying && AllWaiting();
        if (!dry)
        {
            _dryFrom = double.NaN;
            Show(false);
            return;
        }
        if (IsShowing || _toldThisSalon)
            return;
        double now = Clock.FrameTimeAsDouble;
        if (double.IsNaN(_dryFrom))
            _dryFrom = now;
        if (now - _dryFrom < delay)
            return;
        _toldThisSalon = true;
        Show(true);
    }

    private void Show(bool shown)
    {
        if (line is not null && line.ActiveSelf != shown)
            line.SetActive(shown);
    }

    private bool AllWaiting()
    {
        var stations = World.Get<SalonFloor>().Stations;
        if (stations.Count == 0)
            return false;
        for (int i = 0; i < stations.Count; i++)
            if (!stations[i].IsWaiting)
                return false;
        return true;
    }
}

/// <summary>
/// The money waiting at the desk, as a price: what the desk holds plus what the customers at
/// its slots will pay when the player comes (they are charged then, unless a cashier is hired).
/// </summary>
public sealed class DeskTakingsText : Behaviour
{
    public UiText? text;

    private int _shown = -1;

    /// <summary>The amount the player would collect at the desk now.</summary>
    public static int Waiting(CheckoutSpot desk)
    {
        long total = desk.TotalMoneyAmount;
        foreach (var slot in desk.paymentSpots)
            if (slot.owner is not null)
                total += desk.chargePerCustomer;
        return (int)Math.Clamp(total, 0, int.MaxValue);
    }

    protected override void OnEnabled() => _shown = -1;

    protected override void OnFrame()
    {
        if (text is null || LevelManager.CurrentLevel?.CheckoutSpot is not { } desk)
            return;
        int amount = Waiting(desk);
        if (amount == _shown)
            return;
        _shown = amount;
        text.Text = NumberText.Price(amount);
    }
}
