using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Calendra.App;

/// <summary>
/// The game's icon, drawn in code at any size: a pair of white salon scissors, open, on a
/// rounded rose tile with the title's deep pink round its edge. Each pixel is the coverage of
/// 4 x 4 samples, so the small sizes stay smooth. The window gets it as a PNG; the package
/// carries it at the usual sizes.
/// </summary>
public static class SalonIcon
{
    /// <summary>The sizes a desktop looks for (hicolor NxN).</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 24, 32, 48, 64, 128, 256];

    private static readonly Vector4 _tileTop = new(250, 222, 226, 255);
    private static readonly Vector4 _tileBottom = new(236, 150, 178, 255);
    private static readonly Vector4 _edge = new(226, 112, 150, 255);
    private static readonly Vector4 _steel = new(255, 255, 255, 255);
    private static readonly Vector4 _pivot = new(82, 40, 62, 255);

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public static byte[] Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var pixels = new byte[size * size * 4];
        const int samples = 4;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size);
                        var c = Shade(p);
                        // Premultiplied, so edges blend towards nothing rather than black.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }
                sum /= samples * samples;
                int i = (y * size + x) * 4;
                float a = sum.W;
                pixels[i + 0] = (byte)(a > 0 ? Math.Clamp(sum.X / a, 0, 255) : 0);
                pixels[i + 1] = (byte)(a > 0 ? Math.Clamp(sum.Y / a, 0, 255) : 0);
                pixels[i + 2] = (byte)(a > 0 ? Math.Clamp(sum.Z / a, 0, 255) : 0);
                pixels[i + 3] = (byte)Math.Clamp(a, 0, 255);
            }
        }
        return pixels;
    }

    /// <summary>The colour at a point of the unit square (0,0 top left), alpha 0-255.</summary>
    private static Vector4 Shade(Vector2 p)
    {
        float tile = RoundedBox(p - new Vector2(0.5f), new Vector2(0.46f), 0.16f);
        if (tile > 0)
            return Vector4.Zero;
        var colour = Vector4.Lerp(_tileTop, _tileBottom, p.Y);
        if (tile > -0.035f)
            colour = _edge;
        // Two blades crossing at the pivot, each from a ring handle below to a point above.
        var pivot = new Vector2(0.5f, 0.47f);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var handle = new Vector2(0.5f + side * 0.15f, 0.72f);
            var tip = new Vector2(0.5f - side * 0.2f, 0.16f);
            float ring = MathF.Abs(Vector2.Distance(p, handle) - 0.085f) - 0.03f;
            float blade = Segment(p, handle + new Vector2(-side * 0.04f, -0.08f), tip, 0.045f, 0.012f);
            if (ring < 0 || blade < 0)
                colour = _steel;
        }
        if (Vector2.Distance(p, pivot) < 0.028f)
            colour = _pivot;
        return colour;
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>Distance to a segment whose half-width narrows from <paramref name="fromWidth"/> to <paramref name="toWidth"/>.</summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float fromWidth, float toWidth)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab) - float.Lerp(fromWidth, toWidth, t);
    }

    /// <summary>The icon as a PNG file's bytes.</summary>
    public static byte[] Png(int size) => PngFile.Encode(size, size, Draw(size));

    /// <summary>Writes calendra-salon-N.png for every size into a folder; the paths written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        foreach (int size in Sizes)
        {
            string path = Path.Combine(folder, $"{GameProgram.SaveFolderName}-{size}.png");
            File.WriteAllBytes(path, Png(size));
            paths.Add(path);
        }
        return paths;
    }
}

/// <summary>The smallest PNG writer: 8-bit RGBA, no filtering, one compressed data chunk.</summary>
public static class PngFile
{
    private static readonly uint[] _crcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        using (var data = new MemoryStream())
        {
            using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    zlib.WriteByte(0);
                    zlib.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(file, "IDAT", data.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
            typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        file.Write(word);
    }

    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
            c = _crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
