/*
 * Checks the UI drawer by giving it a surface that records polygons, text, colours and depth
 * planes instead of painting them. A test builds canvases in a headless world, steps the host
 * where layout or input must settle, draws once, and compares the record with pixel positions
 * worked out by hand. Screen canvases use pixels with y down, while UI units have y up, so many
 * expected values are flipped. World canvases also need a camera, and their depth is checked
 * against the matrices used for GL. A second surface that merely counts calls serves the
 * allocation test.
 */
using System.Numerics;
using Calendra.Desktop;
using Calendra.Engine;

namespace Calendra.Desktop.Tests;

/// <summary>Writes down what the drawer asks for; text is measured as 0.5 em per character.</summary>
internal sealed class RecordingSurface : IUiSurface
{
    /// <summary>
    /// Outer[i] belongs to the edge from Points[i] to the next point, wrapping at the end; false
    /// marks a seam between pieces rather than a visible border.
    /// </summary>
    public readonly List<(Vector2[] Points, bool[] Outer, Vector4 Color)> polygons = [];
    public readonly List<(string Text, Vector2 Origin, Vector2 AxisX, float Size, Vector4 Color, bool Bold)> texts = [];
    /// <summary>
    /// Polygons and text go to separate lists, so this is the one record of how they interleave.
    /// </summary>
    public readonly List<string> order = [];
    /// <summary>
    /// Kept in step with polygons and texts: entry i is the depth plane in force when item i was
    /// drawn, or null for no depth test.
    /// </summary>
    public readonly List<Vector3?> polygonDepths = [], textDepths = [];
    /// <summary>
    /// Stays in force for later draws until SetDepth is called again, so a drawer that forgets to
    /// clear it would show up as a non-null depth on a screen canvas.
    /// </summary>
    private Vector3? _depth;

    public void SetDepth(Vector3? plane) => _depth = plane;

    public void FillPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<bool> outerEdges, Vector4 color)
    {
        // Spans can't be stored in a list, and the copy also keeps the record intact if the caller
        // reuses its buffer for the next polygon.
        polygons.Add((points.ToArray(), outerEdges.ToArray(), color));
        polygonDepths.Add(_depth);
        order.Add("poly");
    }

    /// <summary>
    /// A fixed width per character makes layout predictable without a font: "abcd" at 40 px
    /// measures 4 * 40 * 0.5 = 80 px wide and 40 px high.
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> line, float pixelSize, bool bold) => new(line.Length * pixelSize * 0.5f, pixelSize);

    public void DrawText(ReadOnlySpan<char> line, Vector2 origin, Vector2 axisX, Vector2 axisY, float pixelSize, Vector4 color, bool bold)
    {
        texts.Add((line.ToString(), origin, axisX, pixelSize, color, bold));
        textDepths.Add(_depth);
        order.Add("text:" + line.ToString());
    }

    /// <summary>
    /// Covers polygons and leaves text out. With no polygons the result is inverted, min at
    /// float.MaxValue and max at float.MinValue, so check that something was drawn first.
    /// </summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (points, _, _) in polygons)
            foreach (var p in points)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        return (min, max);
    }

    /// <summary>
    /// Adds up the shoelace area of the polygons. Taking the absolute value per polygon means
    /// opposite windings don't cancel, and overlapping pieces are counted twice, so a matching
    /// total also speaks against overlap.
    /// </summary>
    public float Area()
    {
        float total = 0f;
        foreach (var (p, _, _) in polygons)
        {
            float a = 0f;
            // The modulo joins the last point back to the first, closing the outline.
            for (int i = 0; i < p.Length; i++)
                a += p[i].X * p[(i + 1) % p.Length].Y - p[(i + 1) % p.Length].X * p[i].Y;
            total += MathF.Abs(a) * 0.5f;
        }
        return total;
    }
}

public class UiDrawerTests
{
    // At 1080 x 1920 the canvas scale is 1: reference units are pixels (y flipped).
    private static (HeadlessHost Host, SceneObject Canvas) Screen()
    {
        // The caller owns the returned host and must dispose it, which the tests do with "using
        // var _ = host".
        var host = new HeadlessHost(screenWidth: 1080, screenHeight: 1920);
        var canvas = UiBuild.Canvas(host.World).SceneObject;
        // Runs one frame with the canvas still empty. Elements that tests add afterwards are drawn
        // without a further step.
        host.Step(0.02f);
        return (host, canvas);
    }

    /// <summary>
    /// A new drawer and a new surface per call keep results apart, so a test can change an element
    /// and draw again. Without a camera, world canvases are left out.
    /// </summary>
    private static RecordingSurface Draw(World world, Camera? camera = null)
    {
        var surface = new RecordingSurface();
        new UiDrawer().Draw(world, camera, surface);
        return surface;
    }

    [Theory]
    // A 400 x 200 box centred on the screen (340..740, 860..1060 px); a quarter is kept.
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 340f, 860f, 440f, 1060f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 640f, 860f, 740f, 1060f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 340f, 1010f, 740f, 1060f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 340f, 860f, 740f, 910f)]
    public void LinearFill_KeepsTheFilledPartOfTheBox_OnTheRightSideOfTheScreen(FillMethod method, FillOrigin origin, float x0, float y0, float x1, float y1)
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var image = UiBuild.Image(canvas, "bar", Vector2.Zero, new Vector2(400f, 200f), Vector4.One);
        image.FillMethod = method;
        image.FillOrigin = origin;
        // A quarter of 400 px is 100 px, so a left fill ends at 440; a quarter of 200 px is 50 px,
        // so a bottom fill starts at 1060 - 50 = 1010.
        image.FillAmount = 0.25f;

        var surface = Draw(host.World);
        var (min, max) = surface.Bounds();
        Assert.Equal(x0, min.X, 2);
        Assert.Equal(y0, min.Y, 2);
        Assert.Equal(x1, max.X, 2);
        Assert.Equal(y1, max.Y, 2);
        // The cut is a visible border: every edge of a clipped rectangle stays outer.
        Assert.All(surface.polygons, p => Assert.All(p.Outer, Assert.True));
    }

    [Fact]
    public void LinearFill_ClipsARoundedShapeAndAnEmptyFillDrawsNothing()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var image = UiBuild.Image(canvas, "pill", Vector2.Zero, new Vector2(400f, 100f), Vector4.One, UiShape.RoundedRectangle);
        // A radius of half the height turns the ends into half discs, so the clip has to cut a
        // curved outline and not just move the sides of a box.
        image.CornerRadius = 50f;
        image.FillAmount = 0.5f;
        var half = Draw(host.World);
        // The pill spans 340..740 px, so filling half from the left cuts it at 540.
        Assert.Equal(540f, half.Bounds().Max.X, 2);
        // Half a pill: a 150 x 100 box plus half a disc of radius 50.
        Assert.Equal(150f * 100f + MathF.PI * 2500f / 2f, half.Area(), 0.01f * 20000f);

        // Zero must give no polygon at all, not one of zero width.
        image.FillAmount = 0f;
        Assert.Empty(Draw(host.World).polygons);
    }

    [Fact]
    public void Icon_DrawsItsPiecesInOrder_InTheImagesBox_TintedByBoth()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        // A 200 x 100 image centred on the screen covers 440..640 x 910..1010 px.
        var icon = new UiIcon("test",
            UiIconPiece.Rounded(Vector2.Zero, new Vector2(0.5f, 1f), 0f, new Vector4(1f, 0.5f, 1f, 1f)),
            UiIconPiece.Ellipse(new Vector2(0.75f, 0.75f), new Vector2(0.25f), new Vector4(0.5f, 1f, 1f, 1f)));
        // The ring shape is set on purpose: the two polygons counted below show that the icon's
        // pieces replace the image's own shape.
        UiBuild.Image(canvas, "icon", Vector2.Zero, new Vector2(200f, 100f), new Vector4(1f, 1f, 0.5f, 1f), icon, null).Shape = UiShape.Ring;

        var surface = Draw(host.World);
        Assert.Equal(2, surface.polygons.Count);
        var (box, _, boxColor) = surface.polygons[0];
        // The piece takes half the width and the full height: 440 + 0.5 * 200 = 540 px across,
        // 910..1010 px down.
        Assert.Equal(new Vector2(440f, 910f), box.Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(540f, 1010f), box.Aggregate(Vector2.Max));
        // Piece colour and image colour multiply per channel: green is 0.5 * 1 and blue is 1 *
        // 0.5.
        Assert.Equal(new Vector4(1f, 0.5f, 0.5f, 1f), boxColor);
        // The ellipse keeps the image's proportions (50 x 25 px radii) centred three quarters across and three quarters up, y down.
        var (dot, _, dotColor) = surface.polygons[1];
        // The centre is at 440 + 150 = 590 across and 1010 - 75 = 935 down, so radii of 50 and 25
        // give 540..640 by 910..960.
        Assert.Equal(540f, dot.Aggregate(Vector2.Min).X, 2);
        Assert.Equal(640f, dot.Aggregate(Vector2.Max).X, 2);
        Assert.Equal(910f, dot.Aggregate(Vector2.Min).Y, 2);
        Assert.Equal(960f, dot.Aggregate(Vector2.Max).Y, 2);
        Assert.Equal(new Vector4(0.5f, 1f, 0.5f, 1f), dotColor);
    }

    [Theory]
    // Clockwise from the top a quarter covers the top-right; counter-clockwise the top-left.
    [InlineData(FillOrigin.Top, true, 0.25f, 1, -1)]
    [InlineData(FillOrigin.Top, false, 0.25f, -1, -1)]
    // From the right, clockwise on the screen goes down: the bottom-right quarter.
    [InlineData(FillOrigin.Right, true, 0.25f, 1, 1)]
    [InlineData(FillOrigin.Bottom, false, 0.25f, 1, 1)]
    public void RadialFill_SweepsTheNamedQuarterOfTheDisc(FillOrigin origin, bool clockwise, float amount, int sideX, int sideY)
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var image = UiBuild.Image(canvas, "dial", Vector2.Zero, new Vector2(200f, 200f), Vector4.One, UiShape.Circle);
        image.FillMethod = FillMethod.Radial;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;

        var surface = Draw(host.World);
        var centre = new Vector2(540f, 960f);
        foreach (var (points, _, _) in surface.polygons)
            foreach (var p in points)
            {
                // sideX and sideY are signs in pixel space, so sideY = -1 means the upper half.
                // The product is positive on the named side and 0 at the centre; the small slack
                // absorbs rounding on the cut lines.
                Assert.True((p.X - centre.X) * sideX >= -0.01f, $"{p} is on the wrong side in x");
                Assert.True((p.Y - centre.Y) * sideY >= -0.01f, $"{p} is on the wrong side in y");
            }
        float disc = MathF.PI * 100f * 100f;
        // The side checks would pass with nothing drawn, so the area has to confirm that the whole
        // quarter, about 7854 square px, is there.
        Assert.Equal(disc * amount, surface.Area(), disc * 0.01f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void RadialFill_OfARing_CoversItsShareAndShowsOnlyTheEndsAsBorders(float amount)
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var ring = UiBuild.Image(canvas, "ring", Vector2.Zero, new Vector2(200f, 200f), Vector4.One, UiShape.Ring);
        // The outer radius is 100 and the band is 20 wide, which puts the inner radius at 80. The
        // three amounts try a sweep below, at and above half a turn.
        ring.Thickness = 20f;
        ring.FillMethod = FillMethod.Radial;
        ring.FillOrigin = FillOrigin.Top;
        ring.FillAmount = amount;

        var surface = Draw(host.World);
        float full = MathF.PI * (100f * 100f - 80f * 80f);
        Assert.Equal(full * amount, surface.Area(), full * 0.01f);
        // Radial edges marked visible: the rim pieces' inner joints are seams, and the wedge
        // cuts inside the sweep are seams; only the start and the end of the fill are borders.
        var centre = new Vector2(540f, 960f);
        int radialBorders = 0;
        foreach (var (p, outer, _) in surface.polygons)
            for (int i = 0; i < p.Length; i++)
            {
                // Seams don't count as borders, whichever way they run.
                if (!outer[i])
                    continue;
                var a = p[i] - centre;
                var b = p[(i + 1) % p.Length] - centre;
                // An edge along a rim has both ends at nearly the same radius, while one across
                // the ring differs by about 20 px, so 5 px tells them apart.
                if (MathF.Abs(a.Length() - b.Length()) > 5f) // runs across the ring
                    radialBorders++;
            }
        // One border where the fill starts and one where it ends. More would show as lines inside
        // the ring, fewer would leave an end without its edge.
        Assert.Equal(2, radialBorders);
    }

    [Theory]
    // 300 x 100 box centred (390..690, 910..1010 px); "abcd" at 40 px is 80 px wide.
    [InlineData(TextAlign.UpperLeft, 390f, 914f)]
    [InlineData(TextAlign.MiddleCenter, 500f, 940f)]
    [InlineData(TextAlign.LowerRight, 610f, 966f)]
    public void Text_IsPlacedByItsAlignment(TextAlign align, float x, float y)
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var text = UiBuild.Text(canvas, "t", "abcd", 40f, Vector2.Zero, new Vector2(300f, 100f));
        text.Alignment = align;

        var drawn = Assert.Single(Draw(host.World).texts);
        // Left is the box edge at 390, centre is 390 + (300 - 80) / 2 = 500, and right is 690 - 80
        // = 610.
        Assert.Equal(x, drawn.Origin.X, 2);
        // A line takes 1.2 times the font size, here 48 px, with the 40 px text centred in it.
        // That leaves 4 px above: 910 + 4 = 914 at the top, 960 - 24 + 4 = 940 in the middle, 1010
        // - 48 + 4 = 966 at the bottom.
        Assert.Equal(y, drawn.Origin.Y, 2);
        Assert.Equal(40f, drawn.Size, 3);
        // An unrotated canvas runs text straight along x with a unit axis; the size is carried
        // separately and not in the axis length.
        Assert.Equal(Vector2.UnitX, drawn.AxisX);
    }

    [Fact]
    public void Text_LinesStackCentredAndSizesFollowTheCanvasScale()
    {
        // 540 x 960: half scale, so a 40-unit font is 20 px and lines are 24 px apart.
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var canvas = UiBuild.Canvas(host.World).SceneObject;
        var text = UiBuild.Text(canvas, "t", "ab\nabcd", 40f, Vector2.Zero, new Vector2(300f, 200f));
        text.Bold = true;
        host.Step(0.02f);

        var lines = Draw(host.World).texts;
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(20f, l.Size, 3));
        Assert.All(lines, l => Assert.True(l.Bold));
        // The line step is 1.2 * 20 px = 24 px, scaled along with the font.
        Assert.Equal(24f, lines[1].Origin.Y - lines[0].Origin.Y, 2);
        // Each line centred on its own: the short one starts further right by half the difference.
        Assert.Equal(10f, lines[0].Origin.X - lines[1].Origin.X, 2);
        // The block is centred on the screen's middle row.
        Assert.Equal(480f, (lines[0].Origin.Y + lines[1].Origin.Y + 20f) * 0.5f, 2);
    }

    [Fact]
    public void Text_DrawsShadowThenOutlineThenFace_WithTheShadowOffsetYUp()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var text = UiBuild.Text(canvas, "t", "hi", 40f, Vector2.Zero, new Vector2(300f, 100f));
        text.Color = new Vector4(1f, 0f, 0f, 1f);
        text.ShadowColor = new Vector4(0f, 0f, 0f, 0.5f);
        text.ShadowOffset = new Vector2(4f, -6f);
        text.OutlineWidth = 3f;
        text.OutlineColor = new Vector4(0f, 0f, 1f, 1f);

        var texts = Draw(host.World).texts;
        Assert.Equal(10, texts.Count); // shadow, eight outline copies, the face
        // The face must come last, since later draws cover earlier ones and the outline copies
        // overlap it.
        var face = texts[^1];
        Assert.Equal(text.Color, face.Color);
        Assert.Equal(text.ShadowColor, texts[0].Color);
        Assert.Equal(face.Origin + new Vector2(4f, 6f), texts[0].Origin); // y up in local units is down on screen
        // Entries 1 to 8 are the outline copies. Their distance from the face is the full width in
        // whatever direction they lie, so diagonal copies mustn't end up further out than straight
        // ones.
        for (int i = 1; i < 9; i++)
        {
            Assert.Equal(text.OutlineColor, texts[i].Color);
            Assert.Equal(3f, Vector2.Distance(texts[i].Origin, face.Origin), 3);
        }
    }

    [Fact]
    public void Order_WorldCanvasesFirst_ThenScreenCanvasesBySortOrder_ThenHierarchy_WithButtonTints()
    {
        using var host = new HeadlessHost(screenWidth: 1080, screenHeight: 1920);
        var world = host.World;
        var input = new ScriptedInput(world);
        var cameraObject = world.CreateObject("cam");
        cameraObject.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.Add<Camera>();

        // Made first but with the higher sort order, so creation order alone would put it before
        // the bottom canvas and fail the test.
        var top = UiBuild.Canvas(world, "top", sortOrder: 5).SceneObject;
        UiBuild.Text(top, "t", "top", 40f, Vector2.Zero, new Vector2(300f, 100f));
        var bottom = UiBuild.Canvas(world, "bottom", sortOrder: 0).SceneObject;
        var parent = UiBuild.Text(bottom, "p", "parent", 40f, new Vector2(0f, 500f), new Vector2(300f, 100f));
        // A child of the other text, so it must follow its parent and still come before the
        // button, the parent's later sibling.
        UiBuild.Text(parent.SceneObject, "c", "child", 40f, Vector2.Zero, new Vector2(300f, 100f));
        var button = UiBuild.Button(bottom, "b", new Vector2(0f, -500f), new Vector2(300f, 100f), new Vector4(1f, 0.5f, 0.5f, 1f));
        button.HoverTint = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        // Has the highest sort order of the three canvases and is still expected first, because
        // sort order doesn't lift a world canvas above the screen ones.
        var worldCanvas = UiBuild.Canvas(world, "label", sortOrder: 9);
        worldCanvas.RenderMode = CanvasRenderMode.World;
        // One unit becomes 0.01 world units, so the 300-unit text box is 3 wide in front of the
        // camera.
        worldCanvas.SceneObject.LocalScale = new Vector3(0.01f);
        UiBuild.Text(worldCanvas.SceneObject, "w", "world", 40f, Vector2.Zero, new Vector2(300f, 100f));

        input.MovePointer(new Vector2(540f, 960f + 500f)); // over the button
        // The step comes after the pointer move, so that the button has seen the hover before the
        // drawing reads its tint.
        host.Step(0.02f);
        var surface = Draw(world, camera);

        // "poly" is the button's background, the one polygon in this scene.
        Assert.Equal(["text:world", "text:parent", "text:child", "poly", "text:top"], surface.order);
        // The hover tint multiplies the button's colour: (1, 0.5, 0.5) * 0.5 = (0.5, 0.25, 0.25).
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.25f, 1f), surface.polygons[0].Color);
    }

    [Fact]
    public void WorldCanvas_DrawsAtTheCameraProjection_AndSkipsWhatIsBehindIt()
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var world = host.World;
        var cameraObject = world.CreateObject("cam");
        cameraObject.Position = new Vector3(0f, 8f, -6f);
        cameraObject.LookAt(Vector3.Zero);
        var camera = cameraObject.Add<Camera>();

        var floor = UiBuild.Canvas(world, "floor");
        floor.RenderMode = CanvasRenderMode.World;
        floor.SceneObject.Position = new Vector3(1f, 0f, 0.5f);
        // A quarter turn about x lays the canvas flat, with its local up pointing along world +z.
        floor.SceneObject.Rotation = Rotations.FromEuler(90f, 0f, 0f);
        floor.SceneObject.LocalScale = new Vector3(0.01f);
        var spot = UiBuild.Image(floor.SceneObject, "spot", Vector2.Zero, new Vector2(200f, 100f), Vector4.One);
        // -2000 units at scale 0.01 is 20 back, at z = -19.5. Along the view direction (0, -0.8,
        // 0.6) that is 6.4 - 8.1 = -1.7, behind the eye, where dividing by depth would mirror the
        // shape.
        var behind = UiBuild.Image(floor.SceneObject, "behind", new Vector2(0f, -2000f), new Vector2(100f, 100f), Vector4.One);
        host.Step(0.02f);

        var drawer = new UiDrawer();
        var surface = new RecordingSurface();
        drawer.Draw(world, camera, surface);

        // The count covers the last Draw call; here it is the image behind the camera, which also
        // leaves a single polygon below.
        Assert.Equal(1, drawer.CulledLastFrame);
        var quad = Assert.Single(surface.polygons).Points;
        Span<Vector3> corners = stackalloc Vector3[4];
        // Corners 0 and 1 are the ends of the top edge, 2 and 3 those of the bottom edge, with 3
        // below 0. The edge lengths and the centre taken from them here and in the depth test rely
        // on this order.
        floor.GetDrawCorners(spot.Rect, camera, corners);
        // Lying flat with its top toward +z: the far corners are higher on the screen, and
        // each drawn corner is the camera's projection of a world corner.
        Assert.True(corners[0].Z > corners[3].Z);
        foreach (var c in corners)
        {
            var expected = camera.WorldToScreenPoint(c);
            // Compares positions alone, so the drawer is free to start the quad at another corner
            // or wind it the other way.
            Assert.Contains(quad, p => Vector2.Distance(p, new Vector2(expected.X, expected.Y)) < 0.01f);
        }
        // A perspective trapezoid: the far edge is shorter than the near one.
        var far = camera.WorldToScreenPoint(corners[1]) - camera.WorldToScreenPoint(corners[0]);
        var near = camera.WorldToScreenPoint(corners[2]) - camera.WorldToScreenPoint(corners[3]);
        Assert.True(new Vector2(far.X, far.Y).Length() < new Vector2(near.X, near.Y).Length());

        // Without a camera a world canvas cannot be placed and is left out.
        Assert.Empty(Draw(world, null).polygons);
    }

    [Fact]
    public void WorldElements_CarryTheSceneDepthJustInFrontOfTheirPlane_ScreenCanvasesNone()
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var world = host.World;
        var cameraObject = world.CreateObject("cam");
        cameraObject.Position = new Vector3(0f, 8f, -6f);
        cameraObject.LookAt(Vector3.Zero);
        var camera = cameraObject.Add<Camera>();

        var floor = UiBuild.Canvas(world, "floor");
        floor.RenderMode = CanvasRenderMode.World;
        floor.SceneObject.Position = new Vector3(1f, 0f, 0.5f);
        floor.SceneObject.Rotation = Rotations.FromEuler(90f, 0f, 0f);
        floor.SceneObject.LocalScale = new Vector3(0.01f);
        var ring = UiBuild.Image(floor.SceneObject, "ring", Vector2.Zero, new Vector2(200f, 200f), Vector4.One);
        ring.Shape = UiShape.Ring;
        ring.Thickness = 30f;
        UiBuild.Text(floor.SceneObject, "price", "20", 60f, Vector2.Zero, new Vector2(200f, 100f));
        // Keeps the default render mode, which makes it a screen canvas beside the world one.
        var hud = UiBuild.Canvas(world, "hud");
        UiBuild.Image(hud.SceneObject, "panel", Vector2.Zero, new Vector2(100f, 100f), Vector4.One);
        host.Step(0.02f);

        var surface = new RecordingSurface();
        new UiDrawer().Draw(world, camera, surface);

        // The HUD comes last and untested; every floor piece and the price carry a plane.
        Assert.Null(surface.polygonDepths[^1]);
        // The ring is drawn in several pieces, so everything but the last polygon, the HUD panel,
        // belongs to the floor.
        Assert.All(surface.polygonDepths.Take(surface.polygons.Count - 1), d => Assert.NotNull(d));
        Assert.All(surface.textDepths, d => Assert.NotNull(d));

        // Depth at a pixel is X * px + Y * py + Z. Three numbers are enough because the depth of a
        // flat surface is linear across the screen, even in perspective.
        var plane = surface.polygonDepths[0]!.Value;
        var clip = GlMatrices.ClipFromWorld(camera);
        Span<Vector3> corners = stackalloc Vector3[4];
        floor.GetDrawCorners(ring.Rect, camera, corners);
        var eye = cameraObject.Position;
        // Corners 0 and 2 are opposite, so their mean is the middle of the box.
        var centre = (corners[0] + corners[2]) * 0.5f;
        foreach (var point in new[] { corners[0], corners[1], corners[2], corners[3], centre })
        {
            // GL's own depth of the floor at that pixel, and of the point pulled 3 cm toward the eye.
            var onFloor = GlMatrices.ProjectToPixels(clip, point, 540, 960);
            // Moving a point straight toward the eye keeps it on the same pixel, so lifted and
            // onFloor differ in depth alone.
            var lifted = GlMatrices.ProjectToPixels(clip, point + Vector3.Normalize(eye - point) * UiDrawer.WorldLift, 540, 960);
            float drawn = plane.X * onFloor.X + plane.Y * onFloor.Y + plane.Z;
            // Points pulled the same distance along different rays don't lie exactly on one plane,
            // so a small tolerance is needed.
            Assert.Equal(lifted.Z, drawn, 5e-6f);
            // Without the lift the two depths would be equal, and rounding would decide pixel by
            // pixel which surface shows.
            Assert.True(drawn < onFloor.Z, "the ring must win over the floor under it");
            // A shin 10 cm up, standing on the ring's near side, is nearer on that pixel and hides it.
            var shin = point + new Vector3(0f, 0.1f, 0f);
            var shinPixel = GlMatrices.ProjectToPixels(clip, shin, 540, 960);
            // Raising the point moves it to another pixel, so the plane has to be evaluated there
            // and not at the floor point. This puts an upper limit on the lift.
            var ringAtShin = plane.X * shinPixel.X + plane.Y * shinPixel.Y + plane.Z;
            Assert.True(shinPixel.Z < ringAtShin, "a leg in front of the ring must cover it");
        }
    }

    /// <summary>A label drawn over the scene comes after the depth-tested world canvases, with no depth; a canvas's alpha fades all it draws.</summary>
    [Fact]
    public void WorldCanvases_OverTheScene_ComeAfterTheDepthTestedOnes_AndCanvasAlphaFades()
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var world = host.World;
        var cameraObject = world.CreateObject("cam");
        cameraObject.Position = new Vector3(0f, 8f, -6f);
        cameraObject.LookAt(Vector3.Zero);
        var camera = cameraObject.Add<Camera>();
        // Canvases made here share position, rotation and size, so their order on screen depends
        // on the depth flag and creation order, not on where they stand.
        Canvas Floor(string name, Vector4 color, bool depthTest)
        {
            var canvas = UiBuild.Canvas(world, name);
            canvas.RenderMode = CanvasRenderMode.World;
            canvas.DepthTest = depthTest;
            canvas.SceneObject.Position = Vector3.Zero;
            canvas.SceneObject.Rotation = Rotations.FromEuler(90f, 0f, 0f);
            canvas.SceneObject.LocalScale = new Vector3(0.01f);
            UiBuild.Image(canvas.SceneObject, "box", Vector2.Zero, new Vector2(100f, 100f), color);
            return canvas;
        }
        // The label that must stay readable is made first, so canvas order alone would draw it first.
        var price = Floor("price", new Vector4(1f, 0f, 0f, 1f), depthTest: false);
        Floor("ring", new Vector4(0f, 1f, 0f, 1f), depthTest: true);
        host.Step(0.02f);

        var surface = new RecordingSurface();
        new UiDrawer().Draw(world, camera, surface);
        Assert.Equal(new Vector4(0f, 1f, 0f, 1f), surface.polygons[0].Color);
        Assert.NotNull(surface.polygonDepths[0]);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), surface.polygons[^1].Color);
        // Null keeps the scene from hiding the label, whatever stands in front of it.
        Assert.Null(surface.polygonDepths[^1]);

        price.Alpha = 0.25f;
        // Canvas alpha multiplies the element's own: 0.25 * 1 = 0.25.
        Assert.Equal(0.25f, Draw(world, camera).polygons[^1].Color.W, 4);
        price.Alpha = 0f;
        // Red is 1 in the price label and 0 in the ring, so this finds the label. Fully faded, it
        // must not be submitted at all.
        Assert.DoesNotContain(Draw(world, camera).polygons, p => p.Color.X == 1f);
    }

    [Fact]
    public void SteadyFrames_AllocateNothing()
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var world = host.World;
        var cameraObject = world.CreateObject("cam");
        cameraObject.Position = new Vector3(0f, 8f, -6f);
        cameraObject.LookAt(Vector3.Zero);
        var camera = cameraObject.Add<Camera>();
        var canvas = UiBuild.Canvas(world).SceneObject;
        for (int i = 0; i < 12; i++)
        {
            // Twelve images step through shape values 0 to 9 and fill methods 0 to 2, so that many
            // drawing paths run inside the measured loop.
            var shape = (UiShape)(i % 10);
            var image = UiBuild.Image(canvas, "i" + i, new Vector2(i * 20f, 0f), new Vector2(120f, 90f), Vector4.One, shape);
            image.FillMethod = (FillMethod)(i % 3);
            image.FillAmount = 0.6f;
            var text = UiBuild.Text(canvas, "t" + i, "line\nline two", 40f, new Vector2(0f, i * 30f), new Vector2(300f, 100f));
            // Outline and shadow multiply the text draws, and the two-line string makes the drawer
            // split text, a likely place for hidden string allocations.
            text.OutlineWidth = 2f;
            text.ShadowColor = new Vector4(0f, 0f, 0f, 0.4f);
        }
        var floor = UiBuild.Canvas(world, "floor");
        floor.RenderMode = CanvasRenderMode.World;
        // A billboard takes its orientation from the camera, which adds that path to the measured
        // frames.
        floor.Facing = WorldCanvasFacing.Billboard;
        floor.SceneObject.LocalScale = new Vector3(0.01f);
        UiBuild.Image(floor.SceneObject, "ring", Vector2.Zero, new Vector2(100f), Vector4.One, UiShape.Ring);
        host.Step(0.02f);

        var drawer = new UiDrawer();
        var surface = new CountingSurface();
        // A first draw outside the measurement lets the drawer do its one-time work, such as
        // growing buffers; the same drawer must then be reused.
        drawer.Draw(world, camera, surface);
        // Counts this thread's allocations, so tests running in parallel on other threads don't
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
            drawer.Draw(world, camera, surface);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty success: a drawer that drew nothing would allocate nothing too.
        Assert.True(surface.polygons > 0 && surface.lines > 0);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Counts instead of storing, since the lists and array copies of RecordingSurface would
    /// allocate and spoil the measurement. SetDepth is left to the interface's default.
    /// </summary>
    private sealed class CountingSurface : IUiSurface
    {
        public int polygons, lines;

        public void FillPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<bool> outerEdges, Vector4 color) => polygons++;

        /// <summary>
        /// Has to return believable sizes, because the drawer positions its lines from them.
        /// </summary>
        public Vector2 MeasureText(ReadOnlySpan<char> line, float pixelSize, bool bold) => new(line.Length * pixelSize * 0.5f, pixelSize);

        public void DrawText(ReadOnlySpan<char> line, Vector2 origin, Vector2 axisX, Vector2 axisY, float pixelSize, Vector4 color, bool bold) => lines++;
    }
}
