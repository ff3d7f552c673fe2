using System.Numerics;
using Calendra.Engine;
using Raylib_cs;

namespace Calendra.Desktop;

/// <summary>
/// Draws the engine's UI each frame after the 3D scene: the <see cref="UiDrawer"/> builds the
/// shapes and lines, <see cref="RaylibUiSurface"/> puts them on the window. Owned by the host;
/// its <see cref="MeasureText"/> is what the host gives the world's screen, so layout code
/// measures with the real font.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly RaylibUiSurface _surface;

    internal UiRenderer(string? fontOverride = null)
    {
        _surface = new RaylibUiSurface(fontOverride);
        MeasureText = _surface.MeasureForLayout;
    }

    /// <summary>A text's size at a font size, with the font the UI is drawn in.</summary>
    public Func<string, float, Vector2> MeasureText { get; }

    public UiDrawer Drawer { get; } = new();

    /// <summary>The regular face's file, or null for raylib's built-in font.</summary>
    public string? FontPath => _surface.FontPath;

    /// <summary>Softened polygon borders (a one-pixel fade), so shapes look smooth without multisampling.</summary>
    public bool SoftEdges
    {
        get => _surface.SoftEdges;
        set => _surface.SoftEdges = value;
    }

    /// <summary>GL draws the UI took in the last frame (one per run of a font atlas, and one at a switch between world and screen canvases).</summary>
    public int LastDrawCalls { get; private set; }

    public void Draw(World world)
    {
        _surface.DrawCalls = 0;
        // The UI goes up as a few meshes of its own (one per font atlas used in a row) drawn
        // through the 2D projection; a y-down window turns every winding over, so no culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Drawer.Draw(world, world.Rendering.MainCamera, _surface);
        _surface.Flush();
        _surface.SetDepth(null);
        Rlgl.EnableBackfaceCulling();
        LastDrawCalls = _surface.DrawCalls;
    }

    public void Dispose()
    {
        _surface.Dispose();
    }
}

/// <summary>
/// Polygons (a triangle fan plus a one-pixel fade along the visible borders) and text, filled
/// into a <see cref="DynamicBatch"/> rather than through rlgl's call-per-vertex path, from
/// font atlases baked at a few sizes, so each size is drawn from an atlas at most about 1.7x
/// larger and small labels stay sharp. Bold uses the heavier face of the family when there
/// is one, else the regular face drawn twice a hair apart.
/// </summary>
internal sealed class RaylibUiSurface : IUiSurface, IDisposable
{
    private static readonly int[] _atlasSizes = [16, 28, 48, 84];

    private readonly FontFace[] _regular;
    private readonly FontFace[]? _heavy;
    private readonly Vector2[] _miter = new Vector2[256];
    private readonly LineWidth _layoutWidth;
    private readonly DynamicBatch _batch = new();
    private readonly Texture2D _defaultTexture = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    private Raylib_cs.Material _material = Raylib.LoadMaterialDefault();
    private Texture2D _batchTexture;
    private FontFace? _lastFace;
    private Vector3 _depthPlane;
    private bool _depthTested;

    public RaylibUiSurface(string? fontOverride)
    {
        var path = FontLocator.Find(fontOverride);
        _regular = LoadFaces(path);
        FontPath = _regular[0].Owned ? path : null;
        var heavyPath = FontLocator.HeavierSibling(FontPath);
        if (heavyPath is not null)
        {
            _heavy = LoadFaces(heavyPath);
            if (!_heavy[0].Owned)
            {
                Dispose(_heavy);
                _heavy = null;
            }
        }
        _lastFace = _regular[0];
        _layoutWidth = (line, size) => _regular[^1].Width(line, size);
        MeasureForLayout = (text, size) => UiDrawer.MeasureBlock(text, size, _layoutWidth);
    }

    public string? FontPath { get; }

    public bool SoftEdges { get; set; } = true;

    public Func<string, float, Vector2> MeasureForLayout { get; }

    public void FillPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<bool> outerEdges, Vector4 color)
    {
        int n = points.Length;
        if (n < 3 || n > _miter.Length)
            return;
        var c = ColorUtil.ToColor(color);
        bool soft = SoftEdges;
        // Shapes sample the white corner of the atlas the last text used, so shapes and text
        // share one draw: on software GL the draws and the calls cost more than the pixels.
        var face = _lastFace is { HasWhiteTexel: true } f ? f : null;
        var uv = face?.WhiteTexel ?? Vector2.Zero;
        var batch = Use(face?.Texture ?? _defaultTexture, soft ? 2 * n : n, (n - 2) * 3 + (soft ? 6 * n : 0));
        int b = batch.VertexCount;
        for (int i = 0; i < n; i++)
            Vertex(batch, b + i, points[i], uv, c);
        int k = batch.IndexCount;
        var idx = batch.Indices;
        for (int i = 1; i < n - 1; i++)
        {
            idx[k++] = (ushort)b;
            idx[k++] = (ushort)(b + i);
            idx[k++] = (ushort)(b + i + 1);
        }
        if (soft)
        {
            Miters(points, outerEdges);
            var clear = new Color(c.R, c.G, c.B, (byte)0);
            for (int i = 0; i < n; i++)
                Vertex(batch, b + n + i, points[i] + _miter[i], uv, clear);
            for (int i = 0; i < n; i++)
            {
                if (!outerEdges[i])
                    continue;
                int j = (i + 1) % n;
                idx[k++] = (ushort)(b + i);
                idx[k++] = (ushort)(b + j);
                idx[k++] = (ushort)(b + n + j);
                idx[k++] = (ushort)(b + i);
                idx[k++] = (ushort)(b + n + j);
                idx[k++] = (ushort)(b + n + i);
            }
            batch.VertexCount = b + 2 * n;
        }
        else
        {
            batch.VertexCount = b + n;
        }
        batch.IndexCount = k;
    }

    /// <summary>
    /// World elements are tested against the scene's depth buffer but leave it alone (they
    /// are flat decals and labels, drawn after every mesh); screen canvases go over everything.
    /// Only switching between the two costs a draw.
    /// </summary>
    public void SetDepth(Vector3? plane)
    {
        bool tested = plane.HasValue;
        if (tested != _depthTested)
        {
            Flush();
            if (tested)
            {
                Rlgl.EnableDepthTest();
                Rlgl.DisableDepthMask();
            }
            else
            {
                Rlgl.DisableDepthTest();
                Rlgl.EnableDepthMask();
            }
            _depthTested = tested;
        }
        _depthPlane = plane.GetValueOrDefault();
    }

    /// <summary>Draws what was appended since the last flush, in one call.</summary>
    public void Flush()
    {
        if (_batch.IsEmpty)
        {
            _batch.Reset();
            return;
        }
        Raylib.SetMaterialTexture(ref _material, MaterialMapIndex.Albedo, _batchTexture);
        DrawCalls += _batch.Flush(_material);
    }

    /// <summary>Draws of the UI since the count was last cleared.</summary>
    public int DrawCalls { get; set; }

    /// <summary>The batch, flushed first when it holds another texture or has no room.</summary>
    internal DynamicBatch Use(Texture2D texture, int vertices, int indices)
    {
        if (!_batch.IsEmpty && (texture.Id != _batchTexture.Id || !_batch.Fits(vertices, indices)))
            Flush();
        _batchTexture = texture;
        return _batch;
    }

    internal void Vertex(DynamicBatch batch, int at, Vector2 p, Vector2 uv, Color c)
    {
        // raylib's 2D projection is an ortho with near 0 and far 1 looking down -z, so a vertex
        // at z = -d lands at window depth d: the same depth the scene pass gave that pixel.
        float z = _depthTested ? -(_depthPlane.X * p.X + _depthPlane.Y * p.Y + _depthPlane.Z) : 0f;
        batch.Positions[at] = new Vector3(p, z);
        batch.TexCoords[at] = uv;
        batch.Colors[at] = c;
    }

    public Vector2 MeasureText(ReadOnlySpan<char> line, float pixelSize, bool bold) =>
        new(Face(pixelSize, bold).Width(line, pixelSize), pixelSize);

    public void DrawText(ReadOnlySpan<char> line, Vector2 origin, Vector2 axisX, Vector2 axisY, float pixelSize, Vector4 color, bool bold)
    {
        var face = Face(pixelSize, bold);
        _lastFace = face;
        bool upright = axisX == Vector2.UnitX && axisY == Vector2.UnitY;
        if (upright)
            origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        face.Draw(this, line, origin, axisX, axisY, pixelSize, ColorUtil.ToColor(color), upright);
        if (bold && _heavy is null)
            face.Draw(this, line, origin + axisX * MathF.Max(0.6f, pixelSize * 0.035f), axisX, axisY, pixelSize, ColorUtil.ToColor(color), false);
    }

    public void Dispose()
    {
        // The material must not take the atlas down with it.
        Raylib.SetMaterialTexture(ref _material, MaterialMapIndex.Albedo, _defaultTexture);
        Raylib.UnloadMaterial(_material);
        _batch.Dispose();
        Dispose(_regular);
        if (_heavy is not null)
            Dispose(_heavy);
    }

    private FontFace Face(float pixelSize, bool bold)
    {
        var faces = bold && _heavy is not null ? _heavy : _regular;
        for (int i = 0; i < faces.Length; i++)
            if (faces[i].BaseSize >= pixelSize * 0.97f)
                return faces[i];
        return faces[^1];
    }

    // A one-pixel ramp from the colour to clear outside every visible border; the corners take
    // the mitred normal of their two borders so the ramp has no gaps.
    private void Miters(ReadOnlySpan<Vector2> p, ReadOnlySpan<bool> outer)
    {
        int n = p.Length;
        var centre = Vector2.Zero;
        for (int i = 0; i < n; i++)
            centre += p[i];
        centre /= n;
        for (int i = 0; i < n; i++)
        {
            var prev = EdgeNormal(p[(i + n - 1) % n], p[i], centre);
            var next = EdgeNormal(p[i], p[(i + 1) % n], centre);
            bool prevOuter = outer[(i + n - 1) % n], nextOuter = outer[i];
            Vector2 m;
            if (prevOuter && nextOuter)
            {
                m = prev + next;
                float len = m.Length();
                m = len < 1e-4f ? next : m / len / MathF.Max(0.5f, Vector2.Dot(m / len, next));
            }
            else
            {
                m = nextOuter ? next : prev;
            }
            _miter[i] = m;
        }
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, Vector2 centre)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f)
            return Vector2.Zero;
        var normal = new Vector2(d.Y, -d.X) / len;
        return Vector2.Dot(normal, (a + b) * 0.5f - centre) < 0f ? -normal : normal;
    }

    private static FontFace[] LoadFaces(string? path)
    {
        var faces = new FontFace[_atlasSizes.Length];
        for (int i = 0; i < faces.Length; i++)
            faces[i] = new FontFace(path, _atlasSizes[i]);
        return faces;
    }

    private static void Dispose(FontFace[] faces)
    {
        foreach (var face in faces)
            face.Dispose();
    }
}

/// <summary>One font baked at one size, with the metrics of the printable ASCII glyphs kept at hand.</summary>
internal sealed class FontFace : IDisposable
{
    private const float LetterSpacing = 0.01f;

    private readonly Font _font;
    private readonly float[] _advance = new float[128];
    private readonly Rectangle[] _source = new Rectangle[128];
    private readonly Vector2[] _offset = new Vector2[128];

    public FontFace(string? path, int size)
    {
        if (path is not null)
        {
            int[] codepoints = [.. Enumerable.Range(32, 95), 0xA3, 0xA9, 0xB7, 0xE9, 0xE8, 0xE0, 0xF6, 0xFC, 0x2022, 0x2026, 0x20AC];
            _font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            Owned = _font.Texture.Id != 0 && _font.GlyphCount > 0;
        }
        if (!Owned)
            _font = Raylib.GetFontDefault();
        else
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        BaseSize = _font.BaseSize;
        for (int c = 32; c < 128; c++)
            (_advance[c], _source[c], _offset[c]) = Metrics(c);
    }

    public bool Owned { get; }

    public Texture2D Texture => _font.Texture;

    /// <summary>raylib bakes a 3 x 3 white block into the bottom-right corner of its atlases for drawing shapes.</summary>
    public bool HasWhiteTexel => Owned;

    /// <summary>The middle of that block, as texture coordinates.</summary>
    public Vector2 WhiteTexel => new((_font.Texture.Width - 1.5f) / _font.Texture.Width, (_font.Texture.Height - 1.5f) / _font.Texture.Height);

    public int BaseSize { get; }

    public float Width(ReadOnlySpan<char> line, float size)
    {
        float scale = size / BaseSize, width = 0f;
        int glyphs = 0;
        for (int i = 0; i < line.Length; i++)
        {
            width += Glyph(line, ref i).Advance * scale;
            glyphs++;
        }
        return glyphs > 1 ? width + LetterSpacing * size * (glyphs - 1) : width;
    }

    public void Draw(RaylibUiSurface surface, ReadOnlySpan<char> line, Vector2 origin, Vector2 axisX, Vector2 axisY, float size, Color color, bool snap)
    {
        float scale = size / BaseSize, pad = _font.GlyphPadding;
        var texture = _font.Texture;
        var batch = surface.Use(texture, 4 * line.Length, 6 * line.Length);
        int v = batch.VertexCount, k = batch.IndexCount;
        var idx = batch.Indices;
        float x = 0f;
        for (int i = 0; i < line.Length; i++)
        {
            var g = Glyph(line, ref i);
            if (g.Source.Width > 0f && line[i] != ' ')
            {
                float gx = x + (g.Offset.X - pad) * scale, gy = (g.Offset.Y - pad) * scale;
                if (snap)
                    gx = MathF.Round(origin.X + gx) - origin.X;
                float w = (g.Source.Width + 2f * pad) * scale, h = (g.Source.Height + 2f * pad) * scale;
                float u0 = (g.Source.X - pad) / texture.Width, v0 = (g.Source.Y - pad) / texture.Height;
                float u1 = (g.Source.X + g.Source.Width + pad) / texture.Width, v1 = (g.Source.Y + g.Source.Height + pad) / texture.Height;
                var tl = origin + axisX * gx + axisY * gy;
                var tr = tl + axisX * w;
                surface.Vertex(batch, v, tl, new Vector2(u0, v0), color);
                surface.Vertex(batch, v + 1, tr, new Vector2(u1, v0), color);
                surface.Vertex(batch, v + 2, tr + axisY * h, new Vector2(u1, v1), color);
                surface.Vertex(batch, v + 3, tl + axisY * h, new Vector2(u0, v1), color);
                idx[k++] = (ushort)v;
                idx[k++] = (ushort)(v + 1);
                idx[k++] = (ushort)(v + 2);
                idx[k++] = (ushort)v;
                idx[k++] = (ushort)(v + 2);
                idx[k++] = (ushort)(v + 3);
                v += 4;
            }
            x += g.Advance * scale + LetterSpacing * size;
        }
        batch.VertexCount = v;
        batch.IndexCount = k;
    }

    public void Dispose()
    {
        if (Owned)
            Raylib.UnloadFont(_font);
    }

    private (float Advance, Rectangle Source, Vector2 Offset) Glyph(ReadOnlySpan<char> line, ref int i)
    {
        int c = line[i];
        if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length)
            c = char.ConvertToUtf32(line[i], line[++i]);
        if (c >= 32 && c < 128)
            return (_advance[c], _source[c], _offset[c]);
        return Metrics(c);
    }

    private (float, Rectangle, Vector2) Metrics(int codepoint)
    {
        var info = Raylib.GetGlyphInfo(_font, codepoint);
        var source = Raylib.GetGlyphAtlasRec(_font, codepoint);
        float advance = info.AdvanceX != 0 ? info.AdvanceX : source.Width;
        return (advance, source, new Vector2(info.OffsetX, info.OffsetY));
    }
}
