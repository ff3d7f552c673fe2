using System.Numerics;
using Calendra.Engine;
using Raylib_cs;

namespace Calendra.Desktop;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}

public enum TextBaseline
{
    Top,
    Middle,
    Bottom,
}

public enum Icon
{
    Coin,
    Arrow,
}

/// <summary>
/// Flat 2D drawing in window pixels (origin top-left, y down), for the HUD and the UI:
/// rectangles, rounded rectangles, circles, rings, ring sectors and pies for radial fills,
/// text with alignment and measuring, and the procedural icons. Colours are the engine's RGBA
/// Vector4s. Angles are degrees clockwise from twelve o'clock, as a radial fill reads.
/// Text takes spans, so formatting into a stack buffer draws a number without allocating.
/// </summary>
public sealed class Canvas2D : IDisposable
{
    /// <summary>The atlas size: crisp from about 18 to 96 px with trilinear mipmaps.</summary>
    public const int AtlasSize = 64;

    private readonly ProceduralTextures _textures;
    private readonly bool _ownsFont;
    private readonly float[] _advance = new float[128];
    private readonly int _segments = 36;

    internal Canvas2D(ProceduralTextures textures, string? fontOverride = null)
    {
        _textures = textures;
        var path = FontLocator.Find(fontOverride);
        if (path is not null)
        {
            // Printable ASCII plus the few accented and currency signs the UI may show.
            int[] codepoints = [.. Enumerable.Range(32, 95), 0xA3, 0xA9, 0xB7, 0xE9, 0xE8, 0xE0, 0xF6, 0xFC, 0x2022, 0x2026, 0x20AC];
            Font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            _ownsFont = Font.Texture.Id != 0 && Font.GlyphCount > 0;
        }
        if (!_ownsFont)
        {
            Font = Raylib.GetFontDefault();
            Log.Warning(path is null
                ? "ui: no TrueType font found (looked for Lato and DejaVu Sans); using raylib's built-in font"
                : $"ui: could not load the font '{path}'; using raylib's built-in font");
        }
        else
        {
            var texture = Font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            var font = Font;
            font.Texture = texture;
            Font = font;
        }
        FontPath = _ownsFont ? path : null;
        for (int c = 0; c < _advance.Length; c++)
            _advance[c] = GlyphAdvance(c);
    }

    public Font Font { get; }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontPath { get; }

    /// <summary>Extra space between letters, as a fraction of the size.</summary>
    public float LetterSpacing { get; set; } = 0.01f;

    public void FillRect(float x, float y, float width, float height, Vector4 color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), ColorUtil.ToColor(color));

    public void StrokeRect(float x, float y, float width, float height, float thickness, Vector4 color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(x, y, width, height), thickness, ColorUtil.ToColor(color));

    /// <summary>A rectangle with corners rounded by a radius in pixels.</summary>
    public void FillRoundedRect(float x, float y, float width, float height, float radius, Vector4 color)
    {
        float shortSide = MathF.Min(width, height);
        if (shortSide <= 0f)
            return;
        float roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, height), roundness, 8, ColorUtil.ToColor(color));
    }

    public void StrokeRoundedRect(float x, float y, float width, float height, float radius, float thickness, Vector4 color)
    {
        float shortSide = MathF.Min(width, height);
        if (shortSide <= 0f)
            return;
        float roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(x, y, width, height), roundness, 8, thickness, ColorUtil.ToColor(color));
    }

    public void FillCircle(Vector2 centre, float radius, Vector4 color) =>
        Raylib.DrawCircleSector(centre, radius, 0f, 360f, _segments, ColorUtil.ToColor(color));

    public void Ring(Vector2 centre, float innerRadius, float outerRadius, Vector4 color) =>
        Raylib.DrawRing(centre, innerRadius, outerRadius, 0f, 360f, _segments, ColorUtil.ToColor(color));

    /// <summary>Part of a ring from one angle to another (degrees clockwise from the top).</summary>
    public void RingSector(Vector2 centre, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Vector4 color)
    {
        if (endDegrees <= startDegrees)
            return;
        int segments = Math.Max(2, (int)(_segments * (endDegrees - startDegrees) / 360f) + 1);
        Raylib.DrawRing(centre, innerRadius, outerRadius, ToRaylibAngle(startDegrees), ToRaylibAngle(endDegrees), segments, ColorUtil.ToColor(color));
    }

    /// <summary>A radial fill: the share 0..1 of a disc, clockwise from startDegrees.</summary>
    public void Pie(Vector2 centre, float radius, float fill, Vector4 color, float startDegrees = 0f)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f)
            return;
        int segments = Math.Max(2, (int)(_segments * fill) + 1);
        Raylib.DrawCircleSector(centre, radius, ToRaylibAngle(startDegrees), ToRaylibAngle(startDegrees + 360f * fill), segments, ColorUtil.ToColor(color));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Vector4 color) =>
        Raylib.DrawLineEx(from, to, thickness, ColorUtil.ToColor(color));

    /// <summary>One of the procedural icons, stretched over the rectangle, tinted, turned by degrees clockwise.</summary>
    public void Image(Icon icon, float x, float y, float width, float height, Vector4 tint, float rotationDegrees = 0f)
    {
        var texture = icon == Icon.Coin ? _textures.Coin : _textures.Arrow;
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var dest = new Rectangle(x + width * 0.5f, y + height * 0.5f, width, height);
        Raylib.DrawTexturePro(texture, source, dest, new Vector2(width * 0.5f, height * 0.5f), rotationDegrees, ColorUtil.ToColor(tint));
    }

    /// <summary>Width and height of a single line of text at a pixel size.</summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size)
    {
        float scale = size / Font.BaseSize;
        float spacing = LetterSpacing * size;
        float width = 0f;
        int glyphs = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length)
                c = char.ConvertToUtf32(text[i], text[++i]);
            width += Advance(c) * scale;
            glyphs++;
        }
        if (glyphs > 1)
            width += spacing * (glyphs - 1);
        return new Vector2(width, size);
    }

    /// <summary>Draws one line of text anchored at a point by its alignment and baseline.</summary>
    public void Text(ReadOnlySpan<char> text, Vector2 at, float size, Vector4 color, HorizontalAlign align = HorizontalAlign.Left, TextBaseline baseline = TextBaseline.Top)
    {
        if (text.IsEmpty || size <= 0f)
            return;
        var extent = MeasureText(text, size);
        float x = align switch
        {
            HorizontalAlign.Center => at.X - extent.X * 0.5f,
            HorizontalAlign.Right => at.X - extent.X,
            _ => at.X,
        };
        float y = baseline switch
        {
            TextBaseline.Middle => at.Y - size * 0.5f,
            TextBaseline.Bottom => at.Y - size,
            _ => at.Y,
        };
        var tint = ColorUtil.ToColor(color);
        float scale = size / Font.BaseSize;
        float spacing = LetterSpacing * size;
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length)
                c = char.ConvertToUtf32(text[i], text[++i]);
            if (c != ' ')
                Raylib.DrawTextCodepoint(Font, c, new Vector2(MathF.Round(x), MathF.Round(y)), size, tint);
            x += Advance(c) * scale + spacing;
        }
    }

    /// <summary>Text with a soft drop shadow under it, for labels over the busy 3D scene.</summary>
    public void TextWithShadow(ReadOnlySpan<char> text, Vector2 at, float size, Vector4 color, Vector4 shadow, HorizontalAlign align = HorizontalAlign.Left, TextBaseline baseline = TextBaseline.Top)
    {
        float offset = MathF.Max(1f, size * 0.06f);
        Text(text, at + new Vector2(0f, offset), size, shadow, align, baseline);
        Text(text, at, size, color, align, baseline);
    }

    public void Dispose()
    {
        if (_ownsFont)
            Raylib.UnloadFont(Font);
    }

    private float Advance(int codepoint) => (uint)codepoint < (uint)_advance.Length ? _advance[codepoint] : GlyphAdvance(codepoint);

    private float GlyphAdvance(int codepoint)
    {
        var glyph = Raylib.GetGlyphInfo(Font, codepoint);
        if (glyph.AdvanceX != 0)
            return glyph.AdvanceX;
        return Raylib.GetGlyphAtlasRec(Font, codepoint).Width;
    }

    // raylib measures angles from +x toward +y (clockwise on screen, starting at three o'clock).
    private static float ToRaylibAngle(float degreesFromTop) => degreesFromTop - 90f;
}
