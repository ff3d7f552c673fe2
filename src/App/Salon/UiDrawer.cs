/*
 * Paints the UI each frame by turning every element into four screen points and drawing its shape
 * or text inside them. Draw makes two passes over the canvases, and for each graphic Project fills
 * the shared _quad, which Map, PixelScale and the drawing methods then read. Project must
 * therefore succeed before anything is drawn for a graphic, and an instance can work on only one
 * graphic at a time. Shapes are described in 0..1 coordinates of the element, and Map carries them
 * to pixels.
 */
using System.Numerics;
using Calendra.Desktop;
using Calendra.Engine;
using Raylib_cs;

namespace Calendra.App.Salon;

/// <summary>
/// Draws the UI model (see the note at the top of Canvas.cs) with the 2D layer: world canvases
/// first, projected through the main camera onto the screen, then screen canvases. Every
/// element is mapped through its four drawn corners, so the rings and labels lying on the
/// floor keep their perspective. World elements are drawn over the scene without depth.
/// </summary>
public sealed class UiDrawer(World world)
{
    /// <summary>
    /// Steps for a full circle before the extra one Sector adds: 360 degrees gives 33 steps, 90
    /// degrees gives 9.
    /// </summary>
    private const int Segments = 32;
    /// <summary>
    /// This list and the two arrays are reused from graphic to graphic, so drawing does not create
    /// new ones each frame.
    /// </summary>
    private readonly List<UiGraphic> _graphics = new(256);
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Vector2[] _quad = new Vector2[4];

    public void Draw(Canvas2D g)
    {
        var canvases = UiSystem.Of(world).Canvases;
        var camera = Camera.Main;
        for (int pass = 0; pass < 2; pass++)
        {
            bool worldPass = pass == 0;
            for (int c = 0; c < canvases.Count; c++)
            {
                var canvas = canvases[c];
                if (!canvas.IsActiveAndEnabled || (canvas.RenderMode == CanvasRenderMode.World) != worldPass)
                    continue;
                // Without a main camera the world canvases are skipped and the screen canvases are
                // still drawn. Project relies on this when it uses the camera in the world pass.
                if (worldPass && camera is null)
                    continue;
                _graphics.Clear();
                canvas.CollectDrawList(_graphics);
                foreach (var graphic in _graphics)
                {
                    if (!Project(canvas, graphic, camera, worldPass))
                        continue;
                    if (graphic is UiImage image)
                        DrawImage(g, image, !worldPass);
                    else if (graphic is UiText text)
                        DrawText(g, text);
                }
            }
        }
    }

    private bool Project(Canvas canvas, UiGraphic graphic, Camera? camera, bool worldPass)
    {
        canvas.GetDrawCorners(graphic.Rect, camera, _corners);
        for (int i = 0; i < 4; i++)
        {
            var p = _corners[i];
            if (worldPass)
            {
                p = camera!.WorldToScreenPoint(p);
                // One corner this near to the camera, or behind it, drops the whole element;
                // nothing is clipped. _quad may then be only partly rewritten, so it must not be
                // read after a false result.
                if (p.Z <= 0.1f)
                    return false;
            }
            _quad[i] = new Vector2(p.X, p.Y);
        }
        return true;
    }

    /// <summary>A point of the element: u across from the left, v down from the top, both 0..1.</summary>
    private Vector2 Map(float u, float v)
    {
        // _quad runs top left, top right, bottom right, bottom left, hence index 3 before 2 on the
        // bottom edge. With corners (0,0), (100,0), (80,50), (20,50), Map(0.5, 1) gives (50,50).
        var top = Vector2.Lerp(_quad[0], _quad[1], u);
        var bottom = Vector2.Lerp(_quad[3], _quad[2], u);
        return Vector2.Lerp(top, bottom, v);
    }

    /// <summary>Pixels per local unit along the element's height.</summary>
    private float PixelScale(UiGraphic graphic)
    {
        // The floor keeps a rectangle of zero height from dividing by zero. A height of 100 units
        // that covers 250 pixels gives 2.5.
        float local = MathF.Max(graphic.Rect.RectSize.Y, 1e-3f);
        return Vector2.Distance(Map(0.5f, 0f), Map(0.5f, 1f)) / local;
    }

    private void DrawImage(Canvas2D g, UiImage image, bool screen)
    {
        var color = image.DrawColor;
        // Alpha this low becomes 0 once turned into a byte, so nothing would show.
        if (color.W <= 0.003f)
            return;
        var (min, max) = image.Rect.LocalRect;
        var size = max - min;
        // An empty rectangle has nothing to draw, and the divisions by its size below need both
        // sides above zero.
        if (size.X <= 0f || size.Y <= 0f)
            return;
        float scale = PixelScale(image);
        bool radial = image.FillMethod == FillMethod.Radial;
        switch (image.Shape)
        {
            case UiShape.Circle:
            case UiShape.Hand:
                Sector(0f, 1f, radial ? image.RadialStartDegrees : 0f, radial ? image.RadialSweepDegrees : 360f, color);
                return;
            case UiShape.Ring:
            {
                // Inner radius as a share of the outer one, measured on the shorter side: 100 x
                // 100 with thickness 10 gives 0.8. At half the shorter side or more it reaches 0
                // and Sector fills the whole ellipse.
                float inner = Math.Clamp(1f - 2f * image.Thickness / MathF.Min(size.X, size.Y), 0f, 1f);
                Sector(inner, 1f, radial ? image.RadialStartDegrees : 0f, radial ? image.RadialSweepDegrees : 360f, color);
                return;
            }
            case UiShape.Coin:
                if (screen)
                {
                    var tl = _quad[0];
                    g.Image(Icon.Coin, tl.X, tl.Y, _quad[2].X - tl.X, _quad[2].Y - tl.Y, new Vector4(1f, 1f, 1f, color.W));
                }
                else
                {
                    // The darker disc goes first and the face covers its inner 78 percent, leaving
                    // a rim; in the other order the rim colour would hide the face.
                    Sector(0f, 1f, 0f, 360f, new Vector4(color.X * 0.8f, color.Y * 0.7f, color.Z * 0.4f, color.W));
                    Sector(0f, 0.78f, 0f, 360f, color);
                }
                return;
            // The guard applies to all four arrows, so on a world canvas they miss this case and
            // are drawn by the rectangle code below.
            case UiShape.ArrowUp or UiShape.ArrowDown or UiShape.ArrowLeft or UiShape.ArrowRight when screen:
            {
                float angle = image.Shape switch { UiShape.ArrowRight => 90f, UiShape.ArrowDown => 180f, UiShape.ArrowLeft => 270f, _ => 0f };
                var tl = _quad[0];
                g.Image(Icon.Arrow, tl.X, tl.Y, _quad[2].X - tl.X, _quad[2].Y - tl.Y, color, angle);
                return;
            }
        }

        // Rectangles, with a linear fill cut out of them.
        var (fmin, fmax) = image.FillMethod is FillMethod.Horizontal or FillMethod.Vertical ? image.GetFillLocalRect() : (min, max);
        // Local Y grows upward while v grows downward, so the fill's top edge gives v0. For Y from
        // 0 to 100 filled from 0 to 25, v0 is 0.75 and v1 is 1: the bottom quarter.
        float u0 = (fmin.X - min.X) / size.X, u1 = (fmax.X - min.X) / size.X;
        float v0 = (max.Y - fmax.Y) / size.Y, v1 = (max.Y - fmin.Y) / size.Y;
        if (u1 <= u0 || v1 <= v0)
            return;
        if (screen && image.Shape == UiShape.RoundedRectangle)
        {
            var a = Map(u0, v0);
            var b = Map(u1, v1);
            // Capped at half the shorter side of the filled part, so a bar filled to only 10
            // pixels wide gets a radius of at most 5.
            float radius = MathF.Min(image.CornerRadius * scale, MathF.Min(b.X - a.X, b.Y - a.Y) * 0.5f);
            g.FillRoundedRect(a.X, a.Y, b.X - a.X, b.Y - a.Y, radius, color);
            return;
        }
        Quad(Map(u0, v0), Map(u1, v0), Map(u1, v1), Map(u0, v1), color);
    }

    /// <summary>A filled or ring-shaped sector of the inscribed ellipse; degrees in local space, counter-clockwise positive.</summary>
    private void Sector(float inner, float outer, float startDegrees, float sweepDegrees, Vector4 color)
    {
        if (MathF.Abs(sweepDegrees) < 0.01f)
            return;
        // A negative sweep keeps its sign in step and runs clockwise; only the count uses the
        // absolute value. At least two steps are made, however small the sector.
        int steps = Math.Max(2, (int)(Segments * MathF.Abs(sweepDegrees) / 360f) + 1);
        float start = startDegrees * MathF.PI / 180f;
        float step = sweepDegrees * MathF.PI / 180f / steps;
        var c = Map(0.5f, 0.5f);
        for (int i = 0; i < steps; i++)
        {
            float a0 = start + step * i, a1 = a0 + step;
            var o0 = Ellipse(a0, outer);
            var o1 = Ellipse(a1, outer);
            // With no hole each step is one triangle from the centre; otherwise it is a four-sided
            // piece of the band.
            if (inner <= 0f)
            {
                Triangle(c, o0, o1, color);
                continue;
            }
            var i0 = Ellipse(a0, inner);
            var i1 = Ellipse(a1, inner);
            Quad(i0, o0, o1, i1, color);
        }
    }

    /// <summary>
    /// The sine is subtracted because v grows downward: 0 degrees maps to the right edge (1, 0.5)
    /// and 90 degrees to the top (0.5, 0).
    /// </summary>
    private Vector2 Ellipse(float radians, float radius) =>
        Map(0.5f + MathF.Cos(radians) * 0.5f * radius, 0.5f - MathF.Sin(radians) * 0.5f * radius);

    /// <summary>
    /// The corners must follow each other round the outline, since both triangles share the
    /// diagonal from a to c.
    /// </summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector4 color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>Raylib keeps only one winding; projected quads can come either way round.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector4 color)
    {
        var col = new Color((byte)(Math.Clamp(color.X, 0f, 1f) * 255f), (byte)(Math.Clamp(color.Y, 0f, 1f) * 255f), (byte)(Math.Clamp(color.Z, 0f, 1f) * 255f), (byte)(Math.Clamp(color.W, 0f, 1f) * 255f));
        // With Y pointing down, a negative cross product means a, b, c run counter-clockwise on
        // screen, the order Raylib draws; otherwise b and c are swapped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0f)
            Raylib.DrawTriangle(a, b, c, col);
        else
            Raylib.DrawTriangle(a, c, b, col);
    }

    private void DrawText(Canvas2D g, UiText text)
    {
        if (text.Text.Length == 0 || text.DrawColor.W <= 0.003f)
            return;
        float scale = PixelScale(text);
        float size = text.FontSize * scale;
        // Text under 4 pixels is left out: font size 24 at scale 0.15 is 3.6 and is skipped.
        if (size < 4f)
            return;
        var (u, align) = text.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => (0f, HorizontalAlign.Left),
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => (1f, HorizontalAlign.Right),
            _ => (0.5f, HorizontalAlign.Center),
        };
        var (v, baseline) = text.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => (0f, TextBaseline.Top),
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => (1f, TextBaseline.Bottom),
            _ => (0.5f, TextBaseline.Middle),
        };
        // Only this anchor point and the size follow the projection. The anchor and alignment are
        // chosen as a pair, so right-aligned text starts from the right edge and grows inward.
        var at = Map(u, v);
        var span = text.Text.AsSpan();
        // Shadow, then outline, then the text itself, so each covers the one before. The Y offset
        // is negated because positive means up in local units but down on screen.
        if (text.ShadowColor.W > 0f)
            g.Text(span, at + new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y) * scale, size, text.ShadowColor, align, baseline);
        if (text.OutlineWidth > 0f)
        {
            float o = text.OutlineWidth * scale;
            // The outline is eight copies of the text, one every 45 degrees, on a circle as wide
            // as the scaled outline.
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                g.Text(span, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, text.OutlineColor, align, baseline);
            }
        }
        g.Text(span, at, size, text.DrawColor, align, baseline);
    }
}
