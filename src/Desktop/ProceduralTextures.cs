using System.Numerics;
using Calendra.Engine;
using Raylib_cs;

namespace Calendra.Desktop;

/// <summary>
/// The few textures the game needs, drawn from distance functions at start-up (no image
/// files to ship): dashes and chevrons that lines repeat, a soft dot for shadows and
/// particles, and the UI's coin and arrow. All white where tinted, with mipmaps, so they stay
/// smooth when drawn small.
/// </summary>
internal sealed class ProceduralTextures : IDisposable
{
    public ProceduralTextures()
    {
        SoftDot = Make(64, 64, (u, v) =>
        {
            float r = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) * 2f;
            float a = Math.Clamp(1f - r, 0f, 1f);
            return new Vector4(1f, 1f, 1f, a * a * (3f - 2f * a));
        }, repeat: false);
        // Lines repeat their texture once per five world units (the path hint's scale), so
        // one repeat holds eight dashes or chevrons.
        Dashes = Make(512, 32, (u, v) =>
        {
            u = u * 8f % 1f;
            // A rounded dash filling the middle of each repeat, gaps at both ends.
            float dx = MathF.Max(MathF.Abs(u - 0.5f) - 0.22f, 0f);
            float dy = MathF.Max(MathF.Abs(v - 0.5f) - 0.05f, 0f) * 0.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            return new Vector4(1f, 1f, 1f, Edge(d, 0.12f, 0.03f));
        }, repeat: true);
        Arrows = Make(512, 64, (u, v) =>
        {
            u = u * 8f % 1f;
            // A chevron pointing along +u (the direction of the line).
            var p = new Vector2(u, v);
            float d = MathF.Min(Segment(p, new Vector2(0.28f, 0.12f), new Vector2(0.68f, 0.5f)), Segment(p, new Vector2(0.68f, 0.5f), new Vector2(0.28f, 0.88f)));
            return new Vector4(1f, 1f, 1f, Edge(d, 0.1f, 0.03f));
        }, repeat: true);
        Coin = Make(128, 128, CoinPixel, repeat: false);
        Arrow = Make(128, 128, (u, v) =>
        {
            // An arrow pointing up: a triangle head over a rounded shaft.
            var p = new Vector2(u, v);
            float head = Triangle(p, new Vector2(0.5f, 0.08f), new Vector2(0.9f, 0.52f), new Vector2(0.1f, 0.52f));
            float shaft = Segment(p, new Vector2(0.5f, 0.45f), new Vector2(0.5f, 0.86f)) - 0.13f;
            return new Vector4(1f, 1f, 1f, Edge(MathF.Min(head, shaft), 0f, 0.012f));
        }, repeat: false);
    }

    public Texture2D SoftDot { get; }

    public Texture2D Dashes { get; }

    public Texture2D Arrows { get; }

    public Texture2D Coin { get; }

    public Texture2D Arrow { get; }

    public Texture2D For(MaterialTexture texture) => texture switch
    {
        MaterialTexture.Dashes => Dashes,
        MaterialTexture.Arrows => Arrows,
        MaterialTexture.SoftDot => SoftDot,
        _ => new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
    };

    public void Dispose()
    {
        Raylib.UnloadTexture(SoftDot);
        Raylib.UnloadTexture(Dashes);
        Raylib.UnloadTexture(Arrows);
        Raylib.UnloadTexture(Coin);
        Raylib.UnloadTexture(Arrow);
    }

    private static Vector4 CoinPixel(float u, float v)
    {
        var p = new Vector2(u, v) - new Vector2(0.5f);
        float r = p.Length();
        var rim = new Vector4(0.78f, 0.52f, 0.1f, 1f);
        var face = new Vector4(1f, 0.8f, 0.26f, 1f);
        var shine = new Vector4(1f, 0.93f, 0.62f, 1f);
        var c = Vector4.Lerp(rim, face, Edge(r - 0.37f, 0f, 0.01f));
        // A thin engraved ring and a bar in the middle read as a coin at any size.
        float ring = MathF.Abs(r - 0.3f) - 0.018f;
        float bar = MathF.Max(MathF.Abs(p.X) - 0.045f, MathF.Abs(p.Y) - 0.17f);
        c = Vector4.Lerp(c, rim, Edge(MathF.Min(ring, bar), 0f, 0.01f) * 0.85f);
        float highlight = Vector2.Distance(p, new Vector2(-0.14f, -0.16f));
        c = Vector4.Lerp(c, shine, Edge(highlight - 0.07f, 0f, 0.06f) * 0.6f);
        c.W = Edge(r - 0.47f, 0f, 0.012f);
        return c;
    }

    /// <summary>1 inside (d below inset), 0 outside, with a soft edge of the given width.</summary>
    private static float Edge(float d, float inset, float soft) => Math.Clamp((inset - d) / soft + 0.5f, 0f, 1f);

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Signed distance to a triangle (negative inside).</summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float s1 = Side(p, a, b), s2 = Side(p, b, c), s3 = Side(p, c, a);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static Texture2D Make(int width, int height, Func<float, float, Vector4> pixel, bool repeat)
    {
        var image = Raylib.GenImageColor(width, height, new Color(255, 255, 255, 0));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                Raylib.ImageDrawPixel(ref image, x, y, ColorUtil.ToColor(pixel((x + 0.5f) / width, (y + 0.5f) / height)));
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return texture;
    }
}
