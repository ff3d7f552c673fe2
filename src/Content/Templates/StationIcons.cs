using System.Numerics;
using Calendra.Engine;
using static Calendra.Content.Templates.Art;

namespace Calendra.Content.Templates;

/// <summary>
/// One shape of a station icon, in a 100 x 100 box centred on the origin (y up): where it sits,
/// its size, its turn in degrees (counterclockwise as seen), a ring's thickness and how much of
/// a ring is kept (a radial fill from the left, counterclockwise, so 0.5 is its lower half).
/// A light piece is drawn in the badge's background colour, cutting into what lies under it.
/// </summary>
public readonly record struct IconPiece(UiShape Shape, Vector2 At, Vector2 Size, float Degrees = 0f, float Thickness = 0f, float Fill = 1f, bool Light = false);

/// <summary>
/// The icons that tell the six kinds of station apart by shape as well as by colour: scissors
/// for the haircut, a droplet for washing, a sparkle for highlights, a polish bottle for the
/// manicure, a footprint for the pedicure and a smiling face for skincare. Each is drawn from
/// the UI toolkit's shapes on a round badge: above a station on a sign that faces the camera,
/// and on the floor marker of a placeholder that unlocks one.
/// </summary>
public static class StationIcons
{
    /// <summary>The icon's strokes and fills.</summary>
    public static Vector4 InkColor { get; } = Ink;

    /// <summary>The badge behind an icon.</summary>
    public static Vector4 BadgeColor { get; } = White;

    /// <summary>How high above a station its sign floats, in metres.</summary>
    public const float SignHeight = 2.4f;

    /// <summary>The sign's width, in metres.</summary>
    public const float SignSize = 0.8f;

    /// <summary>How far over the badge's centre the "needs a supply" bubble stands, in the sign's units.</summary>
    private const float NeedRise = 115f;

    /// <summary>How much of the badge's width the icon takes, inside the rim.</summary>
    public const float IconShare = 0.72f;

    private static readonly float _half = MathF.Sqrt(0.5f);

    internal static IconPiece[] Scissors { get; } =
    [
        new(UiShape.RoundedRectangle, new Vector2(0f, 12f), new Vector2(13f, 66f), -24f),
        new(UiShape.RoundedRectangle, new Vector2(0f, 12f), new Vector2(13f, 66f), 24f),
        new(UiShape.Ring, new Vector2(-20f, -30f), new Vector2(30f, 30f), Thickness: 10f),
        new(UiShape.Ring, new Vector2(20f, -30f), new Vector2(30f, 30f), Thickness: 10f),
    ];

    // A circle with a square on its top, turned 45 degrees with a corner on the circle's
    // centre: the square's upper sides are tangent to the circle, a teardrop.
    internal static IconPiece[] Droplet { get; } =
    [
        new(UiShape.Circle, new Vector2(0f, -14f), new Vector2(56f, 56f)),
        new(UiShape.Rectangle, new Vector2(0f, -14f + 28f * _half), new Vector2(28f, 28f), 45f),
        new(UiShape.Circle, new Vector2(-11f, -20f), new Vector2(10f, 16f), -20f, Light: true),
    ];

    internal static IconPiece[] Sparkle { get; } =
    [
        new(UiShape.Rectangle, new Vector2(-6f, -6f), new Vector2(46f, 46f)),
        new(UiShape.Rectangle, new Vector2(-6f, -6f), new Vector2(46f, 46f), 45f),
        new(UiShape.Rectangle, new Vector2(26f, 28f), new Vector2(18f, 18f)),
        new(UiShape.Rectangle, new Vector2(26f, 28f), new Vector2(18f, 18f), 45f),
    ];

    // A polish bottle, tipped over to the right as if in use, with a drop on the brush.
    internal static IconPiece[] Bottle { get; } = Tipped(-35f, new Vector2(-6f, -4f),
    [
        new(UiShape.RoundedRectangle, new Vector2(0f, -20f), new Vector2(48f, 44f)),
        new(UiShape.Rectangle, new Vector2(0f, 7f), new Vector2(20f, 12f)),
        new(UiShape.RoundedRectangle, new Vector2(0f, 28f), new Vector2(22f, 32f)),
        new(UiShape.RoundedRectangle, new Vector2(-11f, -20f), new Vector2(8f, 26f), Light: true),
        new(UiShape.Circle, new Vector2(0f, 52f), new Vector2(12f, 12f)),
    ]);

    internal static IconPiece[] Footprint { get; } =
    [
        new(UiShape.Circle, new Vector2(2f, -14f), new Vector2(40f, 60f), 12f),
        new(UiShape.Circle, new Vector2(-14f, 26f), new Vector2(17f, 17f)),
        new(UiShape.Circle, new Vector2(1f, 32f), new Vector2(13f, 13f)),
        new(UiShape.Circle, new Vector2(13f, 30f), new Vector2(11f, 11f)),
        new(UiShape.Circle, new Vector2(23f, 24f), new Vector2(10f, 10f)),
        new(UiShape.Circle, new Vector2(30f, 15f), new Vector2(9f, 9f)),
    ];

    internal static IconPiece[] Face { get; } =
    [
        new(UiShape.Ring, Vector2.Zero, new Vector2(76f, 76f), Thickness: 10f),
        new(UiShape.Circle, new Vector2(-13f, 10f), new Vector2(11f, 13f)),
        new(UiShape.Circle, new Vector2(13f, 10f), new Vector2(11f, 13f)),
        new(UiShape.Ring, new Vector2(0f, -2f), new Vector2(40f, 36f), Thickness: 8f, Fill: 0.5f),
    ];

    // The supply every station takes: a box tied with a ribbon and a bow, as the stack carries it.
    private static readonly IconPiece[] _supply =
    [
        new(UiShape.RoundedRectangle, new Vector2(0f, -10f), new Vector2(70f, 56f)),
        new(UiShape.Rectangle, new Vector2(0f, -10f), new Vector2(12f, 56f), Light: true),
        new(UiShape.Rectangle, new Vector2(0f, -6f), new Vector2(70f, 10f), Light: true),
        new(UiShape.Ring, new Vector2(-12f, 28f), new Vector2(26f, 20f), Thickness: 8f),
        new(UiShape.Ring, new Vector2(12f, 28f), new Vector2(26f, 20f), Thickness: 8f),
    ];

    /// <summary>The supply's icon, in drawing order.</summary>
    public static ReadOnlySpan<IconPiece> SupplyPieces => _supply;

    /// <summary>The colour a station that needs a supply calls with.</summary>
    public static Vector4 NeedColor { get; } = DeepPink;

    /// <summary>A round badge with the supply in it, <paramref name="size"/> units across: what a waiting station asks for.</summary>
    public static SceneObject SupplyBadge(SceneObject parent, string name, Vector2 at, float size)
    {
        var root = UiBuild.Rect(parent, name, at, new Vector2(size, size)).SceneObject;
        float k = size / 100f;
        Shape(root, "Badge", new IconPiece(UiShape.Circle, Vector2.Zero, new Vector2(100f, 100f)), BadgeColor, k);
        Shape(root, "Rim", new IconPiece(UiShape.Ring, Vector2.Zero, new Vector2(100f, 100f), Thickness: 10f), NeedColor, k);
        foreach (var piece in _supply)
            Shape(root, piece.Shape.ToString(), piece, piece.Light ? BadgeColor : NeedColor, k * IconShare);
        return root;
    }

    /// <summary>The shapes of one kind's icon, in drawing order.</summary>
    public static ReadOnlySpan<IconPiece> Pieces(StationKind kind) => StationKinds.Of(kind).Icon;

    /// <summary>The kind's colour, the badge's rim: a second cue, never the only one.</summary>
    public static Vector4 ColorOf(StationKind kind) => StationKinds.Of(kind).Color;

    /// <summary>A round badge with the kind's icon, <paramref name="size"/> units across, under a UI parent.</summary>
    public static StationIcon Badge(SceneObject parent, StationKind kind, Vector2 at, float size)
    {
        var rect = UiBuild.Rect(parent, "Icon." + kind, at, new Vector2(size, size));
        var root = rect.SceneObject;
        var icon = root.Add<StationIcon>();
        icon.kind = kind;
        float k = size / 100f;
        Shape(root, "Badge", new IconPiece(UiShape.Circle, Vector2.Zero, new Vector2(100f, 100f)), BadgeColor, k);
        Shape(root, "Rim", new IconPiece(UiShape.Ring, Vector2.Zero, new Vector2(100f, 100f), Thickness: 9f), ColorOf(kind), k);
        // The icon sits inside the rim at three quarters of the badge.
        foreach (var piece in Pieces(kind))
            Shape(root, piece.Shape.ToString(), piece, piece.Light ? BadgeColor : InkColor, k * IconShare);
        return icon;
    }

    /// <summary>What the README and the player call each kind.</summary>
    public static string NameOf(StationKind kind) => StationKinds.Of(kind).Name;

    /// <summary>
    /// A sign floating above a station that turns to face the camera, with the kind's badge and,
    /// while the player is near, the kind's name under it. It takes part in the label layout
    /// below the prices, so it slides aside rather than cover one.
    /// </summary>
    public static StationIcon Sign(SceneObject station, StationKind kind)
    {
        var obj = station.CreateChild("Sign");
        obj.LocalPosition = new Vector3(0f, SignHeight, 0f);
        obj.LocalScale = new Vector3(SignSize / 100f);
        obj.Add<UiRect>().Size = new Vector2(100f, 100f);
        // World canvases blend in canvas order, not by depth: the signs stand above the floor,
        // so they go after the floor's rings and labels and cover what lies behind them.
        // Drawn over the scene, so a tall station in front never cuts it: the label layout keeps
        // it off the other labels instead.
        obj.Add(new Canvas { RenderMode = CanvasRenderMode.World, Facing = WorldCanvasFacing.Billboard, SortOrder = 1, DepthTest = false });
        obj.Add<WorldLabel>().Priority = LabelPriority.Sign;
        var icon = Badge(obj, kind, Vector2.Zero, 100f);
        // 40 units of a 0.8 m sign still read at 12 px in the smallest window.
        var plate = UiBuild.Image(obj, "NamePlate", new Vector2(0f, -84f), new Vector2(340f, 58f), new Vector4(1f, 1f, 1f, 0.94f), UiShape.RoundedRectangle);
        plate.CornerRadius = 29f;
        plate.RaycastTarget = false;
        var name = UiBuild.Text(plate.SceneObject, "Name", NameOf(kind), 40f, Vector2.Zero, new Vector2(330f, 54f));
        name.Bold = true;
        name.Color = Ink;
        var near = obj.Add<ShowWhenPlayerNear>();
        near.shown = plate.SceneObject;
        plate.SceneObject.SetActive(false);

        // Over the badge while the station waits for a supply: the supply it takes, in a
        // bubble big enough to see across the salon (a metre), breathing inside a still halo.
        var need = UiBuild.Rect(obj, "Need", new Vector2(0f, NeedRise), new Vector2(124f, 124f)).SceneObject;
        var halo = UiBuild.Image(need, "Halo", Vector2.Zero, new Vector2(124f, 124f), NeedColor with { W = 0.55f }, UiShape.Ring);
        halo.Thickness = 11f;
        halo.RaycastTarget = false;
        var bubble = SupplyBadge(need, "Bubble", Vector2.Zero, 98f);
        var sign = obj.Add<StationNeedSign>();
        sign.anchorHeight = SignHeight + NeedRise * SignSize / 100f;
        sign.need = need;
        sign.bubble = bubble;
        sign.halo = halo;
        need.SetActive(false);
        return icon;
    }

    /// <summary>Pieces turned together about the origin by degrees, then moved by an offset.</summary>
    private static IconPiece[] Tipped(float degrees, Vector2 offset, IconPiece[] pieces)
    {
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var turned = new IconPiece[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            var at = new Vector2(p.At.X * c - p.At.Y * s, p.At.X * s + p.At.Y * c) + offset;
            turned[i] = p with { At = at, Degrees = p.Degrees + degrees };
        }
        return turned;
    }

    private static void Shape(SceneObject parent, string name, IconPiece piece, Vector4 color, float scale)
    {
        var image = UiBuild.Image(parent, name, piece.At * scale, piece.Size * scale, color, piece.Shape);
        image.RaycastTarget = false;
        image.Thickness = piece.Thickness * scale;
        if (piece.Shape == UiShape.RoundedRectangle)
            image.CornerRadius = MathF.Min(piece.Size.X, piece.Size.Y) * scale * 0.35f;
        if (piece.Fill < 1f)
        {
            image.FillMethod = FillMethod.Radial;
            image.FillOrigin = FillOrigin.Left;
            image.FillClockwise = false;
            image.FillAmount = piece.Fill;
        }
        if (piece.Degrees != 0f)
            image.SceneObject.LocalRotation = Rotations.FromEuler(0f, 0f, piece.Degrees);
    }
}

/// <summary>The order world labels are laid out in: a higher one never gives way to a lower one.</summary>
public static class LabelPriority
{
    /// <summary>A placeholder's price and icon: never covered.</summary>
    public const int Price = 100;

    /// <summary>The count over the player's stack: what the player carries, read at a glance next to the player.</summary>
    public const int Carried = 80;

    /// <summary>The Upgrades and Cashier pads' names.</summary>
    public const int Pad = 60;

    /// <summary>A hint's sign (the desk's "Collect", the station arrow's "Supplies here").</summary>
    public const int Hint = 40;

    /// <summary>A station's sign.</summary>
    public const int Sign = 20;
}

/// <summary>Shows an object while the player stands within <see cref="radius"/> metres (on the floor) of this one.</summary>
public sealed class ShowWhenPlayerNear : Behaviour
{
    public SceneObject? shown;
    public float radius = 2.6f;

    private SceneObject? _player;

    protected override void OnFrame()
    {
        if (shown is null)
            return;
        if (!SceneObject.IsAlive(_player))
            _player = World.FindFirst<Calendra.Player.PlayerMovement>()?.SceneObject;
        bool near = false;
        if (_player is not null)
        {
            var d = _player.Position - SceneObject.Position;
            near = d.X * d.X + d.Z * d.Z <= radius * radius;
        }
        if (shown.ActiveSelf != near)
            shown.SetActive(near);
    }
}

/// <summary>Marks a station icon's badge with the kind it shows.</summary>
public sealed class StationIcon : Behaviour
{
    public StationKind kind;

    public StationKind Kind => kind;
}
