using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// Triangles to draw: positions, optional normals and vertex colours, and triangle indices
/// split into submeshes (one per material slot of the renderer). Content builds meshes once;
/// game code may rebuild one every fixed step (a vision cone), so the Set methods reuse their
/// buffers and allocate only when a mesh grows. <see cref="Version"/> counts the changes, so a
/// backend redoes its work for a mesh only when it changed.
///
/// Winding: a triangle faces the side from which its corners run counterclockwise on screen.
/// In the engine's axes (x right, y up, z away) that makes the outward face normal
/// cross(c - a, b - a); back faces are not drawn unless the material is double-sided.
/// </summary>
public sealed class Mesh
{
    /// <summary>The renderer's batches address vertices with 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector4[] _colors = [];
    private int[] _indices = [];
    private readonly List<(int Start, int Count)> _submeshes = [];
    private int _vertexCount;
    private int _indexCount;
    private bool _hasColors;
    private bool _normalsExplicit;
    private int _normalsVersion = -1;
    private int _boundsVersion = -1;
    private Vector3 _boundsMin, _boundsMax;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Grows by one at every change of vertices, normals, colours or triangles.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertexCount;

    public int IndexCount => _indexCount;

    public int TriangleCount => _indexCount / 3;

    public bool HasColors => _hasColors;

    public int SubmeshCount => _submeshes.Count;

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _vertexCount);

    /// <summary>The vertex normals; computed from the triangles unless they were set.</summary>
    public ReadOnlySpan<Vector3> Normals
    {
        get
        {
            if (!_normalsExplicit && _normalsVersion != Version)
                ComputeNormals();
            return _normals.AsSpan(0, _vertexCount);
        }
    }

    /// <summary>Per-vertex colours (multiplied by the material colour), or empty.</summary>
    public ReadOnlySpan<Vector4> Colors => _hasColors ? _colors.AsSpan(0, _vertexCount) : default;

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public Vector3 BoundsMin
    {
        get
        {
            UpdateBounds();
            return _boundsMin;
        }
    }

    public Vector3 BoundsMax
    {
        get
        {
            UpdateBounds();
            return _boundsMax;
        }
    }

    public (int Start, int Count) GetSubmesh(int index) => _submeshes[index];

    /// <summary>Empties the mesh, keeping its buffers for the next build.</summary>
    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _hasColors = false;
        _normalsExplicit = false;
        _submeshes.Clear();
        Version++;
    }

    /// <summary>Replaces the positions. Normals become computed again, colours are dropped,
    /// and the triangles are cleared when they no longer fit the new vertex count.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length > MaxVertices)
            throw new ArgumentException($"Mesh '{Name}' has {positions.Length} vertices; a mesh holds at most {MaxVertices}.", nameof(positions));
        EnsureCapacity(ref _positions, positions.Length);
        positions.CopyTo(_positions);
        _vertexCount = positions.Length;
        _normalsExplicit = false;
        _hasColors = false;
        for (int i = 0; i < _indexCount; i++)
        {
            if (_indices[i] >= _vertexCount)
            {
                _indexCount = 0;
                _submeshes.Clear();
                break;
            }
        }
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        RequireVertexCount(normals.Length, "normals");
        EnsureCapacity(ref _normals, normals.Length);
        normals.CopyTo(_normals);
        _normalsExplicit = true;
        Version++;
    }

    public void SetColors(ReadOnlySpan<Vector4> colors)
    {
        RequireVertexCount(colors.Length, "colours");
        EnsureCapacity(ref _colors, colors.Length);
        colors.CopyTo(_colors);
        _hasColors = true;
        Version++;
    }

    /// <summary>Replaces all triangles with one submesh.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        Validate(indices);
        _submeshes.Clear();
        _indexCount = 0;
        Append(indices);
        Version++;
    }

    /// <summary>Adds a submesh: the triangles drawn with the next material slot.</summary>
    public void AddSubmesh(ReadOnlySpan<int> indices)
    {
        Validate(indices);
        Append(indices);
        Version++;
    }

    /// <summary>Sets vertices and one submesh of triangles in one change.</summary>
    public void Set(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        SetVertices(positions);
        SetTriangles(indices);
    }

    /// <summary>Computes smooth normals from the triangles (area weighted) and keeps them computed.</summary>
    public void RecalculateNormals()
    {
        _normalsExplicit = false;
        Version++;
        ComputeNormals();
    }

    private void Append(ReadOnlySpan<int> indices)
    {
        EnsureCapacity(ref _indices, _indexCount + indices.Length, keep: _indexCount);
        indices.CopyTo(_indices.AsSpan(_indexCount));
        _submeshes.Add((_indexCount, indices.Length));
        _indexCount += indices.Length;
    }

    private void Validate(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices is not a whole number of triangles.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)_vertexCount)
                throw new ArgumentException($"Mesh '{Name}': index {indices[i]} at {i} is outside the {_vertexCount} vertices.", nameof(indices));
        }
    }

    private void RequireVertexCount(int length, string what)
    {
        if (length != _vertexCount)
            throw new ArgumentException($"Mesh '{Name}' has {_vertexCount} vertices but {length} {what} were given.");
    }

    private void ComputeNormals()
    {
        EnsureCapacity(ref _normals, _vertexCount);
        var normals = _normals.AsSpan(0, _vertexCount);
        normals.Clear();
        for (int i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            // Unnormalised: bigger triangles weigh more in the average.
            var n = FaceNormal(_positions[a], _positions[b], _positions[c]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }
        _normalsVersion = Version;
    }

    /// <summary>The outward (unnormalised) normal of a triangle in the engine's winding.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(c - a, b - a);

    private void UpdateBounds()
    {
        if (_boundsVersion == Version)
            return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
        }
        if (_vertexCount == 0)
            min = max = Vector3.Zero;
        _boundsMin = min;
        _boundsMax = max;
        _boundsVersion = Version;
    }

    private static void EnsureCapacity<T>(ref T[] array, int length, int keep = 0)
    {
        if (array.Length >= length)
            return;
        var grown = new T[Math.Max(length, array.Length * 2)];
        array.AsSpan(0, keep).CopyTo(grown);
        array = grown;
    }
}
