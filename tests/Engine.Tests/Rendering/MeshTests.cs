/*
 * Checks the geometry of the built-in primitives and the rules a Mesh keeps when its vertices and
 * triangles are replaced. The shape tests build a mesh by name through Make, walk its index list
 * three at a time and compare each face normal with a direction known to point outward. The other
 * tests fill a Mesh by hand and look at its computed normals, version, submeshes and refusals. One
 * of them counts allocated bytes, and the class sits in the AllocationCounting collection, whose
 * test classes xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Calendra.Engine;

namespace Calendra.Engine.Tests.Rendering;

[Collection(AllocationCounting.Name)]
public class MeshTests
{
    /// <summary>
    /// Only shapes that are convex around their origin belong here, because the test using the list
    /// takes "away from the origin" as outward. The torus breaks that rule, and the plane and quad
    /// have no inside.
    /// </summary>
    public static TheoryData<string> ClosedPrimitives => ["box", "sphere", "cylinder", "capsule", "cone"];

    private static Mesh Make(string name) => name switch
    {
        "box" => Primitives.Box(new Vector3(1f, 2f, 3f)),
        "sphere" => Primitives.Sphere(0.7f),
        "cylinder" => Primitives.Cylinder(0.5f, 2f),
        "capsule" => Primitives.Capsule(0.4f, 2f),
        "cone" => Primitives.Cone(0.5f, 1.5f),
        "torus" => Primitives.Torus(1f, 0.25f),
        "plane" => Primitives.Plane(2f, 3f),
        "quad" => Primitives.Quad(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ClosedPrimitives))]
    public void Primitive_EveryTriangleFacesOutward_AndAgreesWithItsNormals(string name)
    {
        var mesh = Make(name);
        var p = mesh.Positions;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        // Keeps an empty mesh from passing, since the loop below would then check nothing.
        Assert.True(mesh.TriangleCount > 4);
        for (int i = 0; i < idx.Length; i += 3)
        {
            // The normal is used without normalizing; only the sign of the dot products matters.
            var face = Mesh.FaceNormal(p[idx[i]], p[idx[i + 1]], p[idx[i + 2]]);
            var centroid = (p[idx[i]] + p[idx[i + 1]] + p[idx[i + 2]]) / 3f;
            // Every primitive is convex around its origin, so outward means away from it.
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{name}: triangle {i / 3} faces inward");
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, n[idx[i + k]]) > 0f, $"{name}: triangle {i / 3} disagrees with its normals");
        }
    }

    [Fact]
    public void Torus_TrianglesFaceAwayFromTheTubeCentre()
    {
        var mesh = Make("torus");
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var centroid = (p[idx[i]] + p[idx[i + 1]] + p[idx[i + 2]]) / 3f;
            // The tube's centre line is a circle of radius 1 in the XZ plane, so normalizing the
            // flattened centroid gives the nearest point on it. With another major radius the
            // result would have to be scaled.
            var ring = Vector3.Normalize(new Vector3(centroid.X, 0f, centroid.Z));
            var face = Mesh.FaceNormal(p[idx[i]], p[idx[i + 1]], p[idx[i + 2]]);
            Assert.True(Vector3.Dot(face, centroid - ring) > 0f);
        }
    }

    [Theory]
    [InlineData("plane", 0f, 1f, 0f)]
    [InlineData("quad", 0f, 0f, -1f)]
    public void FlatPrimitive_FacesItsDocumentedSide(string name, float x, float y, float z)
    {
        var mesh = Make(name);
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var face = Vector3.Normalize(Mesh.FaceNormal(p[idx[i]], p[idx[i + 1]], p[idx[i + 2]]));
            Assert.Equal(1f, Vector3.Dot(face, new Vector3(x, y, z)), 4);
        }
    }

    [Fact]
    public void RuntimeFan_WoundCounterclockwiseFromAbove_GetsUpwardComputedNormals()
    {
        // A vision-cone fan as the game builds it: the apex, then points around to the right.
        var mesh = new Mesh("fan");
        Vector3[] points = [Vector3.Zero, new(-1f, 0f, 2f), new(0f, 0f, 2.2f), new(1f, 0f, 2f)];
        // For 0, 2, 1 the right-hand cross product of the edges is (0, 0, 2.2) x (-1, 0, 2) = (0,
        // -2.2, 0), yet the normals must point to +Y. A front face therefore runs opposite to the
        // right-hand rule.
        int[] tris = [0, 2, 1, 0, 3, 2];
        mesh.Set(points, tris);
        foreach (var n in mesh.Normals)
            Assert.Equal(1f, n.Y, 4);
    }

    [Fact]
    public void Changes_BumpTheVersion_AndRebuildsReuseTheBuffers()
    {
        var mesh = new Mesh();
        Vector3[] points = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];
        int[] tris = [0, 2, 1];
        mesh.Set(points, tris);
        int version = mesh.Version;
        _ = mesh.Normals; // reading does not count as a change
        Assert.Equal(version, mesh.Version);

        mesh.Set(points, tris); // warm
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The arrays exist already and earlier calls have sized the buffers, so anything counted
        // here comes from Set or from computing the normals again.
        mesh.Set(points, tris);
        _ = mesh.Normals;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(mesh.Version > version);
    }

    [Fact]
    public void BadTriangles_AreRefusedWithTheMeshNamed()
    {
        var mesh = new Mesh("cone");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        // Three vertices allow indices 0 to 2, so 3 is refused. Below, two indices make no whole
        // triangle, and one colour does not match three vertices.
        var outside = Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3]));
        Assert.Contains("'cone'", outside.Message);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetColors([Vector4.One]));
    }

    [Fact]
    public void FewerVertices_DropTrianglesThatNoLongerFit()
    {
        var mesh = new Mesh();
        mesh.Set([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One], [0, 2, 1, 1, 2, 3]);
        // Only the second triangle uses the lost vertex 3, but the whole index list and its
        // submeshes are cleared, including 0, 2, 1, which would still fit.
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
        Assert.Equal(0, mesh.IndexCount);
        Assert.Equal(0, mesh.SubmeshCount);
    }

    [Fact]
    public void Submeshes_KeepTheirRanges()
    {
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One]);
        mesh.SetTriangles([0, 2, 1]);
        mesh.AddSubmesh([1, 2, 3]);
        Assert.Equal(2, mesh.SubmeshCount);
        // The first submesh takes indices 0 to 2, so the second starts at 3 and holds 3.
        Assert.Equal((3, 3), mesh.GetSubmesh(1));
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3 }, mesh.Indices.ToArray());
    }
}
