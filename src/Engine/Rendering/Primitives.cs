using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// Low-poly primitive meshes, centred on the origin (the plane lies at y = 0). Software GL pays
/// for every triangle, so the default tessellation is coarse; pass more segments for large
/// round things seen up close. Each call builds a new mesh.
/// </summary>
public static class Primitives
{
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder("Box");
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face, so the four corners run around it.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var centre = n * h;
            int i0 = b.Vertex(centre + (-u - v) * h, n);
            int i1 = b.Vertex(centre + (u - v) * h, n);
            int i2 = b.Vertex(centre + (u + v) * h, n);
            int i3 = b.Vertex(centre + (-u + v) * h, n);
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build();
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A latitude-longitude sphere with smooth normals.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 12, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder("Sphere");
        Rings(b, radius, segments, rings, 0, rings, 0f);
        return b.Build();
    }

    /// <summary>An upright cylinder of the given height, with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var b = new Builder("Cylinder");
        float hy = height * 0.5f;
        int first = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            var dir = Around(s, segments);
            b.Vertex(dir * radius + new Vector3(0, -hy, 0), dir);
            b.Vertex(dir * radius + new Vector3(0, hy, 0), dir);
        }
        for (int s = 0; s < segments; s++)
        {
            int a = first + s * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        Cap(b, radius, hy, segments, up: true);
        Cap(b, radius, -hy, segments, up: false);
        return b.Build();
    }

    /// <summary>An upright capsule: total height includes both round ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 12, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings + rings % 2);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new Builder("Capsule");
        // The equator ring is made twice, once per half, and the band between them is the side.
        Rings(b, radius, segments, rings, 0, rings / 2, half);
        Rings(b, radius, segments, rings, rings / 2, rings, -half);
        int topEquator = (rings / 2) * (segments + 1);
        int bottomEquator = (rings / 2 + 1) * (segments + 1);
        for (int s = 0; s < segments; s++)
            b.Quad(topEquator + s, topEquator + s + 1, bottomEquator + s + 1, bottomEquator + s);
        return b.Build();
    }

    /// <summary>An upright cone: base at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var b = new Builder("Cone");
        float hy = height * 0.5f;
        float slope = radius / MathF.Max(height, 1e-6f);
        for (int s = 0; s < segments; s++)
        {
            var d0 = Around(s, segments);
            var d1 = Around(s + 1, segments);
            var dm = Around(s + 0.5f, segments);
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            var nm = Vector3.Normalize(dm + new Vector3(0, slope, 0));
            int a = b.Vertex(d0 * radius + new Vector3(0, -hy, 0), n0);
            int c = b.Vertex(d1 * radius + new Vector3(0, -hy, 0), n1);
            int tip = b.Vertex(new Vector3(0, hy, 0), nm);
            b.Triangle(a, c, tip);
        }
        Cap(b, radius, -hy, segments, up: false);
        return b.Build();
    }

    /// <summary>A ring lying in the x-z plane around the y axis.</summary>
    public static Mesh Torus(float radius = 0.5f, float tube = 0.15f, int segments = 16, int sides = 8)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var b = new Builder("Torus");
        for (int s = 0; s <= segments; s++)
        {
            var dir = Around(s, segments);
            for (int t = 0; t <= sides; t++)
            {
                float a = t * MathF.Tau / sides;
                var n = dir * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a);
                b.Vertex(dir * radius + n * tube, n);
            }
        }
        int row = sides + 1;
        for (int s = 0; s < segments; s++)
            for (int t = 0; t < sides; t++)
                b.Quad(s * row + t, (s + 1) * row + t, (s + 1) * row + t + 1, s * row + t + 1);
        return b.Build();
    }

    /// <summary>A flat rectangle at y = 0 facing up.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f)
    {
        var b = new Builder("Plane");
        float hx = width * 0.5f, hz = depth * 0.5f;
        int i0 = b.Vertex(new Vector3(-hx, 0, -hz), Vector3.UnitY);
        int i1 = b.Vertex(new Vector3(hx, 0, -hz), Vector3.UnitY);
        int i2 = b.Vertex(new Vector3(hx, 0, hz), Vector3.UnitY);
        int i3 = b.Vertex(new Vector3(-hx, 0, hz), Vector3.UnitY);
        b.Quad(i0, i1, i2, i3);
        return b.Build();
    }

    /// <summary>An upright rectangle facing -z, toward a camera that looks along +z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder("Quad");
        float hx = width * 0.5f, hy = height * 0.5f;
        var n = -Vector3.UnitZ;
        int i0 = b.Vertex(new Vector3(-hx, -hy, 0), n);
        int i1 = b.Vertex(new Vector3(hx, -hy, 0), n);
        int i2 = b.Vertex(new Vector3(hx, hy, 0), n);
        int i3 = b.Vertex(new Vector3(-hx, hy, 0), n);
        b.Quad(i0, i1, i2, i3);
        return b.Build();
    }

    private static Vector3 Around(float step, int count)
    {
        float a = step * MathF.Tau / count;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    private static void Rings(Builder b, float radius, int segments, int rings, int fromRing, int toRing, float offset)
    {
        int first = b.Count;
        for (int r = fromRing; r <= toRing; r++)
        {
            float lat = r * MathF.PI / rings;
            float y = MathF.Cos(lat), ring = MathF.Sin(lat);
            for (int s = 0; s <= segments; s++)
            {
                var n = Around(s, segments) * ring + new Vector3(0, y, 0);
                b.Vertex(n * radius + new Vector3(0, offset, 0), n);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < toRing - fromRing; r++)
            for (int s = 0; s < segments; s++)
                b.Quad(first + r * row + s, first + r * row + s + 1, first + (r + 1) * row + s + 1, first + (r + 1) * row + s);
    }

    private static void Cap(Builder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Vertex(new Vector3(0, y, 0), n);
        int first = b.Count;
        for (int s = 0; s <= segments; s++)
            b.Vertex(Around(s, segments) * radius + new Vector3(0, y, 0), n);
        for (int s = 0; s < segments; s++)
            b.Triangle(centre, first + s, first + s + 1);
    }

    /// <summary>
    /// Collects vertices with their outward normals and turns every triangle to face the way
    /// its corners' normals point, so no primitive can come out inside-out.
    /// </summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<int> _indices = [];

        public int Count => _positions.Count;

        public int Vertex(Vector3 position, Vector3 normal)
        {
            _positions.Add(position);
            _normals.Add(Vector3.Normalize(normal));
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var face = Mesh.FaceNormal(_positions[a], _positions[b], _positions[c]);
            // Pole rows of a sphere collapse to a point; a zero-area triangle draws nothing.
            if (face.LengthSquared() < 1e-14f)
                return;
            if (Vector3.Dot(face, _normals[a] + _normals[b] + _normals[c]) < 0f)
                (b, c) = (c, b);
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build()
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_positions));
            mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_normals));
            mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices));
            return mesh;
        }
    }
}
