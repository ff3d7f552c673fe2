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

    /// <summary>Whether the bubble over the station says so now (not while a marker at the window's edge stands for it).</summary>
    public bool IsShowing => need is { ActiveSelf: true } && IsActiveAndEnabled;

    /// <summary>Set by the markers: a marker at the window's edge points at this station now.</summary>
    public bool MarkedAtEdge { get; internal set; }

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
        if (!waiting)
            MarkedAtEdge = false;
        bool shown = waiting && !MarkedAtEdge;
        if (need is not null && need.ActiveSelf != shown)
            need.SetActive(shown);
        if (!shown)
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
/// Markers at the window's edge for stations that wait for a supply out of view: each sits on
/// the edge on the line from the window's middle to the station and turns its point toward it.
/// Runs once the camera has moved (a late hook after the camera's), from a small fixed set of
/// markers built by the content, and allocates nothing.
/// </summary>
public sealed class StationMarkers : Behaviour
{
    /// <summary>The markers (screen-canvas objects, pixels as world units), each with a child named "Point" turned toward its station.</summary>
    public List<SceneObject> markers = [];

    /// <summary>Pixels kept between a marker's centre and the window's edges (times the canvas's scale).</summary>
    public float inset = 100f;

    public Canvas? canvas;

    /// <summary>The signs a marker points at now, one per shown marker.</summary>
    public int ShownCount { get; private set; }

    private readonly StationNeedSign?[] _pointing = new StationNeedSign?[16];

    private bool IsPointedAt(StationNeedSign sign)
    {
        for (int i = 0; i < ShownCount; i++)
            if (ReferenceEquals(_pointing[i], sign))
                return true;
        return false;
    }

    /// <summary>The sign the marker at an index points at, or null.</summary>
    public StationNeedSign? PointingAt(int index) => index < _pointing.Length ? _pointing[index] : null;

    protected override void OnLateFrame()
    {
        var camera = World.Rendering.MainCamera;
        int used = 0;
        if (camera is not null && GameManager.IsPlaying)
        {
            var screen = World.Screen;
            float w = screen.Width, h = screen.Height;
            float k = canvas?.ScaleFactor ?? 1f;
            float m = MathF.Min(inset * k, MathF.Min(w, h) * 0.25f);
            var centre = new Vector2(w * 0.5f, h * 0.5f);
            var signs = World.Get<NeedSigns>().Live;
            for (int i = 0; i < signs.Count && used < markers.Count && used < _pointing.Length; i++)
            {
                var sign = signs[i];
                if (!sign.IsWaiting)
                    continue;
                var p = camera.WorldToScreenPoint(sign.Anchor);
                bool behind = p.Z <= camera.nearPlane;
                var at = new Vector2(p.X, p.Y);
                // In view, the sign over the station says it; out of view, the marker does.
                if (!behind && at.X >= 0f && at.X <= w && at.Y >= 0f && at.Y <= h)
                {
                    sign.MarkedAtEdge = false;
                    continue;
                }
                sign.MarkedAtEdge = true;
                var d = at - centre;
                if (behind)
                    d = -d;
                if (d.LengthSquared() < 1e-6f)
                    d = new Vector2(0f, 1f);
                // Along the line from the middle until it meets the inset edge.
                float sx = MathF.Abs(d.X) > 1e-6f ? (w * 0.5f - m) / MathF.Abs(d.X) : float.MaxValue;
                float sy = MathF.Abs(d.Y) > 1e-6f ? (h * 0.5f - m) / MathF.Abs(d.Y) : float.MaxValue;
                var edge = centre + d * MathF.Min(sx, sy);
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
        ShownCount = used;
        // A sign no marker stands for shows over its station.
        var live = World.Get<NeedSigns>().Live;
        for (int i = 0; i < live.Count; i++)
            if (live[i].MarkedAtEdge && !IsPointedAt(live[i]))
                live[i].MarkedAtEdge = false;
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
