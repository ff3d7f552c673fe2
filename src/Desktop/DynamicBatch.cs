using System.Numerics;
using Raylib_cs;

namespace Calendra.Desktop;

/// <summary>
/// One GPU mesh refilled by the CPU every frame: whatever was appended since the last flush
/// goes up with UpdateMeshBuffer and is drawn with a single DrawMesh. Software GL charges per
/// draw far more than per vertex moved, so the whole scene is a handful of these.
/// </summary>
internal sealed class DynamicBatch : IDisposable
{
    public const int VertexCapacity = 65535;
    public const int IndexCapacity = VertexCapacity * 3;

    private readonly Mesh _mesh;

    public DynamicBatch()
    {
        Positions = new Vector3[VertexCapacity];
        Normals = new Vector3[VertexCapacity];
        Colors = new Color[VertexCapacity];
        TexCoords = new Vector2[VertexCapacity];
        Indices = new ushort[IndexCapacity];
        _mesh = new Mesh(VertexCapacity, IndexCapacity / 3);
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocColors();
        _mesh.AllocTexCoords();
        _mesh.AllocIndices();
        Raylib.UploadMesh(ref _mesh, true);
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Color[] Colors { get; }

    public Vector2[] TexCoords { get; }

    public ushort[] Indices { get; }

    public int VertexCount { get; set; }

    public int IndexCount { get; set; }

    public bool IsEmpty => IndexCount == 0;

    public bool Fits(int vertices, int indices) => VertexCount + vertices <= VertexCapacity && IndexCount + indices <= IndexCapacity;

    public void Reset()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Four corners and the two triangles between them (a-b-c, a-c-d).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvC, Color color)
    {
        int v = VertexCount;
        Positions[v] = a;
        Positions[v + 1] = b;
        Positions[v + 2] = c;
        Positions[v + 3] = d;
        TexCoords[v] = uvA;
        TexCoords[v + 1] = new Vector2(uvC.X, uvA.Y);
        TexCoords[v + 2] = uvC;
        TexCoords[v + 3] = new Vector2(uvA.X, uvC.Y);
        for (int k = 0; k < 4; k++)
        {
            Colors[v + k] = color;
            Normals[v + k] = Vector3.UnitY;
        }
        int i = IndexCount;
        Indices[i] = (ushort)v;
        Indices[i + 1] = (ushort)(v + 1);
        Indices[i + 2] = (ushort)(v + 2);
        Indices[i + 3] = (ushort)v;
        Indices[i + 4] = (ushort)(v + 2);
        Indices[i + 5] = (ushort)(v + 3);
        VertexCount = v + 4;
        IndexCount = i + 6;
    }

    /// <summary>Uploads what was appended and draws it in one call, then starts empty again.</summary>
    public int Flush(Material material)
    {
        if (IndexCount == 0)
        {
            Reset();
            return 0;
        }
        int n = VertexCount;
        Raylib.UpdateMeshBuffer(_mesh, 0, new ReadOnlySpan<Vector3>(Positions, 0, n), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, new ReadOnlySpan<Vector2>(TexCoords, 0, n), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, new ReadOnlySpan<Vector3>(Normals, 0, n), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, new ReadOnlySpan<Color>(Colors, 0, n), 0);
        Raylib.UpdateMeshBuffer(_mesh, 6, new ReadOnlySpan<ushort>(Indices, 0, IndexCount), 0);
        // DrawMesh draws the counts of the struct it is given: this frame's, not the capacity.
        var draw = _mesh;
        draw.VertexCount = n;
        draw.TriangleCount = IndexCount / 3;
        Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
        Reset();
        return 1;
    }

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}
