using System.Numerics;

namespace Calendra.Engine;

public enum LineAlignment
{
    /// <summary>The strip lies flat on the ground (paths drawn on the floor).</summary>
    Flat,

    /// <summary>The strip turns its face to the camera.</summary>
    FaceCamera,
}

/// <summary>
/// A strip through a list of points, <see cref="Width"/> wide, coloured and textured by its own
/// material. The texture repeats <see cref="TextureScale"/>.x times along the whole line, so
/// the game keeps dashes evenly spaced by setting x from the line's length.
/// </summary>
public sealed class LineRenderer : Behaviour, IRenderSlot
{
    private Vector3[] _points = new Vector3[8];
    private int _count;

    public LineRenderer() => Material = new Material { Unlit = true, Texture = MaterialTexture.None };

    /// <summary>The line's own material: colour, texture and its scale.</summary>
    public Material Material { get; set; }

    public float Width { get; set; } = 0.3f;

    public LineAlignment Alignment { get; set; } = LineAlignment.Flat;

    /// <summary>Points are world positions; otherwise they are local to the object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public Vector4 Color
    {
        get => Material.Color;
        set => Material.Color = value;
    }

    public Vector2 TextureScale
    {
        get => Material.TextureScale;
        set => Material.TextureScale = value;
    }

    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Grow(value);
            for (int i = _count; i < value; i++)
                _points[i] = default;
            _count = value;
        }
    }

    public ReadOnlySpan<Vector3> Positions => _points.AsSpan(0, _count);

    int IRenderSlot.RenderSlot { get; set; } = -1;

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        Grow(points.Length);
        points.CopyTo(_points);
        _count = points.Length;
    }

    public void SetPosition(int index, Vector3 point)
    {
        CheckIndex(index);
        _points[index] = point;
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return _points[index];
    }

    /// <summary>The sum of the distances between consecutive points.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            for (int i = 1; i < _count; i++)
                length += Vector3.Distance(_points[i - 1], _points[i]);
            return length;
        }
    }

    /// <summary>Point i in world space.</summary>
    public Vector3 WorldPoint(int index) => UseWorldSpace ? _points[index] : SceneObject.TransformPoint(_points[index]);

    protected override void OnEnabled() => World.Rendering.LineSlots.Add(this);

    protected override void OnDisabled() => World.Rendering.LineSlots.Remove(this);

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_count} points; there is no point {index}.");
    }

    private void Grow(int count)
    {
        if (_points.Length < count)
            Array.Resize(ref _points, Math.Max(count, _points.Length * 2));
    }
}
