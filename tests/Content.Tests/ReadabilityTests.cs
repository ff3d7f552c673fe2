/*
 * Guards legibility in two ways: it redraws the station icons in plain arithmetic to compare their
 * shapes, and it plays real levels to measure what the screen shows. Raster samples an icon's
 * pieces cell by cell, asking Inside and Ellipse whether a point is covered, and the resulting
 * masks are compared in pairs. The sign test builds each level in its own host and uses KindOf as
 * its independent answer for which icon belongs to a station. The text and floating number tests
 * drive a SalonRun, where the click on the home button has to come before anything in play is
 * measured.
 */
using System.Numerics;
using Calendra.Content.Templates;
using Calendra.Engine;
using Quillory.Manager;
using Quillory.UI;

namespace Calendra.Content.Tests;

/// <summary>What lets a player read the salon: station kinds told apart by shape, and text large enough in the smallest window.</summary>
public class ReadabilityTests
{
    /// <summary>
    /// Cells per side, which gives 1600 cells of 2.5 units each over the 100 unit box; the ink
    /// limits below scale with it.
    /// </summary>
    private const int Grid = 40;

    /// <summary>The icon drawn into a grid over its 100 x 100 box: true where ink is.</summary>
    private static bool[] Raster(StationKind kind)
    {
        var mask = new bool[Grid * Grid];
        var pieces = StationIcons.Pieces(kind).ToArray();
        for (int row = 0; row < Grid; row++)
        {
            for (int column = 0; column < Grid; column++)
            {
                // Samples the middle of the cell, with the origin at the centre of the box and Y
                // pointing up, so row 0 is the top. Row 0, column 0 gives (-48.75, 48.75).
                var p = new Vector2((column + 0.5f) / Grid * 100f - 50f, 50f - (row + 0.5f) / Grid * 100f);
                bool ink = false;
                // The pieces are painted in order and the last one covering the point decides, so
                // a light piece cuts a hole in the ink beneath it and a later dark piece can fill
                // it again.
                foreach (var piece in pieces)
                    if (Inside(piece, p))
                        ink = !piece.Light;
                mask[row * Grid + column] = ink;
            }
        }
        return mask;
    }

    /// <summary>
    /// Turns the point back by the piece's angle around the piece's centre, rather than turning the
    /// piece, so each shape can be tested as if it were upright at the origin.
    /// </summary>
    private static bool Inside(IconPiece piece, Vector2 point)
    {
        float a = -piece.Degrees * MathF.PI / 180f;
        var d = point - piece.At;
        var q = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        var half = piece.Size * 0.5f;
        switch (piece.Shape)
        {
            case UiShape.Circle:
                return Ellipse(q, half);
            case UiShape.Ring:
                // A ring is the outer ellipse without the inner one. When the thickness uses up
                // the half size, the inner ellipse contains nothing and the ring counts as a full
                // disc.
                if (!Ellipse(q, half) || Ellipse(q, half - new Vector2(piece.Thickness)))
                    return false;
                // A part ring keeps the sweep from the left, counterclockwise.
                float angle = MathF.Atan2(q.Y, q.X) * 180f / MathF.PI;
                // Turns the angle into degrees travelled from the left: left gives 0, bottom (-90)
                // gives 90, right gives 180 and top gives 270, so a fill of 0.5 keeps the lower
                // half. Adding 720 keeps the left operand positive, because % keeps its sign.
                float from = (angle - 180f + 720f) % 360f;
                return from <= piece.Fill * 360f;
            default:
                return MathF.Abs(q.X) <= half.X && MathF.Abs(q.Y) <= half.Y;
        }
    }

    /// <summary>
    /// A half size of zero or less contains no point; without that guard a zero would divide and a
    /// negative size would square into a valid looking ellipse.
    /// </summary>
    private static bool Ellipse(Vector2 q, Vector2 half) =>
        half.X > 0f && half.Y > 0f && (q.X / half.X) * (q.X / half.X) + (q.Y / half.Y) * (q.Y / half.Y) <= 1f;

    [Fact]
    public void Every_station_kind_has_an_icon_whose_shape_differs_from_every_other()
    {
        var kinds = Enum.GetValues<StationKind>();
        var masks = kinds.ToDictionary(k => k, Raster);
        foreach (var kind in kinds)
        {
            int inked = masks[kind].Count(b => b);
            // Between 133 and 800 of the 1600 cells must be inked, so an empty or nearly solid
            // icon fails here, and the union below cannot be zero.
            Assert.InRange(inked, Grid * Grid / 12, Grid * Grid / 2);
        }
        foreach (var a in kinds)
        {
            // Comparing the enum values visits each pair once and leaves out a kind against
            // itself.
            foreach (var b in kinds.Where(b => b > a))
            {
                int differ = 0, union = 0;
                for (int i = 0; i < masks[a].Length; i++)
                {
                    if (masks[a][i] != masks[b][i])
                        differ++;
                    if (masks[a][i] || masks[b][i])
                        union++;
                }
                // Cells blank in both icons are not counted, so the empty margin cannot make two
                // icons look alike or different. With 400 cells inked in either icon, more than
                // 160 must differ.
                Assert.True(differ > union * 0.4f, $"{a} and {b} share too much of their shape: {differ} of {union} cells differ");
            }
        }
        Assert.Equal(kinds.Length, kinds.Select(StationIcons.ColorOf).Distinct().Count());
    }

    [Fact]
    public void Each_station_shows_its_own_kinds_icon_and_so_does_the_placeholder_that_unlocks_it()
    {
        foreach (var level in LevelFile.LoadAll(LevelFile.DefaultFolder))
        {
            using var host = new HeadlessHost();
            var root = host.World.Instantiate(LevelBuilder.Template(level));
            var stations = root.GetAllInChildren<StuffDeploySpot>(includeInactive: true);
            Assert.NotEmpty(stations);
            foreach (var station in stations)
            {
                var icon = station.SceneObject.FindChild("Sign")?.GetInChildren<StationIcon>(includeInactive: true);
                Assert.NotNull(icon);
                Assert.Equal(KindOf(station), icon.Kind);
                // The icon carries two images besides one for each piece, so five pieces mean
                // seven images.
                Assert.Equal(StationIcons.Pieces(icon.Kind).Length + 2, icon.SceneObject.GetAllInChildren<UiImage>(includeInactive: true).Count);
            }
            foreach (var spot in root.GetAllInChildren<EmptySpot>(includeInactive: true))
            {
                // The thing a placeholder unlocks is its parent's child at index 1, so this check
                // depends on the order in which the level builder adds children.
                var property = spot.SceneObject.Parent!.GetChild(1);
                var badge = spot.SceneObject.GetInChildren<StationIcon>(includeInactive: true);
                if (property.Get<StuffDeploySpot>() is { } unlocked)
                    Assert.Equal(KindOf(unlocked), badge?.Kind);
                else
                    Assert.Null(badge);
            }
        }
    }

    /// <summary>
    /// A station type without an arm of its own counts as Skincare, so a new kind needs an arm here
    /// before its sign can be checked.
    /// </summary>
    private static StationKind KindOf(StuffDeploySpot station) => station switch
    {
        HairCutSet => StationKind.HairCut,
        HairWashingSet => StationKind.HairWashing,
        HairHighlighterSet => StationKind.Highlighter,
        ManicureSet => StationKind.Manicure,
        PedicureSet => StationKind.Pedicure,
        _ => StationKind.Skincare,
    };

    /// <summary>
    /// Every text of the salon, panels and floor labels alike, is at least 12 px tall in the
    /// smallest window (360 x 640). A floor label is measured as the game camera sees it when
    /// the label is at the middle of the screen, where the player walks up to it.
    /// </summary>
    [Fact]
    public void Every_text_is_at_least_twelve_pixels_in_the_smallest_window()
    {
        for (int levelIndex = 0; levelIndex < FramingTests.LevelCount; levelIndex++)
        {
            using var run = new SalonRun(levelIndex: levelIndex);
            run.World.Screen.Resize(360, 640);
            UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
            run.Seconds(2f);
            var camera = run.World.Rendering.MainCamera!;
            var cameraObject = camera.SceneObject;
            // Taken before the loop moves the camera; adding it to a label's centre later puts the
            // label where the camera's focus was.
            var offset = cameraObject.Position - run.World.FindFirst<CameraFocus>()!.SceneObject.Position;
            var texts = run.World.FindAll<UiText>(includeInactive: true);
            // Keeps the test from passing because hardly any text was found.
            Assert.True(texts.Count > 20);
            var corners = new Vector3[4];
            var small = new List<string>();
            foreach (var text in texts)
            {
                var canvas = text.Rect.Canvas!;
                float height = text.Rect.RectSize.Y;
                float pixels;
                if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
                {
                    pixels = text.DrawFontSize;
                }
                else
                {
                    canvas.GetDrawCorners(text.Rect, camera, corners);
                    var centre = (corners[0] + corners[1] + corners[2] + corners[3]) * 0.25f;
                    // The label's vertical edge, scaled to one line of type: a font size of 30 in
                    // a rectangle 60 high gives half the edge.
                    var em = (corners[0] - corners[3]) * (text.FontSize / height);
                    // The camera is not put back, since each floor label sets its own position
                    // from the saved offset.
                    cameraObject.Position = centre + offset;
                    pixels = Vector3.Distance(camera.WorldToScreenPoint(centre + em * 0.5f), camera.WorldToScreenPoint(centre - em * 0.5f));
                }
                if (pixels < 12f)
                    small.Add($"{text.SceneObject.Name} '{text.Text}' {pixels:0.0} px");
            }
            Assert.Empty(small);
        }
    }

    [Fact]
    public void Paying_into_a_placeholder_and_collecting_at_the_desk_float_their_amounts()
    {
        // The wallet holds 12 in all, which is why the number that floats up must read -12.
        using var run = new SalonRun(money: 12);
        UIManager.HomeUI!.SceneObject.Get<UiButton>()!.Click();
        var level = LevelManager.CurrentLevel!;
        var spot = level.SceneObject.GetAllInChildren<EmptySpot>().First(s => s.prefsKey == "salon.l1.cut.2");
        Assert.True(run.WalkTo(new Vector3(-1f, 0f, 9f), reach: 0.3f));
        Assert.True(run.WalkTo(spot.SceneObject.Position, reach: 0.3f));
        run.Seconds(0.5f);
        var numbers = FloatingNumbers.Instance!;
        Assert.Equal(1, numbers.AliveCount);
        var shown = numbers.texts.Single(t => t.SceneObject.ActiveSelf);
        Assert.Equal("-12", shown.Text);
        run.Seconds(1.2f);
        Assert.Equal(0, numbers.AliveCount);
    }
}
