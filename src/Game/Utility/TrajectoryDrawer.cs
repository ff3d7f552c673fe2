using System.Numerics;
using System.Runtime.InteropServices;
using Calendra.Engine;

namespace Quillory.Utility;

/// <summary>
/// Draws the predicted path of a throw as a line: the ballistic flight of the velocity a
/// force gives a mass in one fixed step, with the points spread evenly over the time back to
/// the start height. A throw that is not upward enough (under 0.01 s of flight per point)
/// gets points 0.1 s apart along its fall. The dashes keep their spacing: the texture
/// repeats once per 5 units of path.
/// </summary>
public class TrajectoryDrawer : Behaviour
{
    public const float TextureUnitLength = 5f;

    public LineRenderer? lineRenderer;
    public int lineSegmentCount;

    private readonly List<Vector3> _linePoints = [];

    public void UpdateTrajectory(Vector3 force, float mass, Vector3 startPoint)
    {
        if (lineRenderer is null)
        {
            Log.Error($"TrajectoryDrawer on '{SceneObject.Name}' has no line renderer; the path is not drawn");
            return;
        }
        float dt = Clock.FixedDeltaTime;
        float gy = World.Physics.Gravity.Y;
        int n = lineSegmentCount;
        _linePoints.Clear();

        var v = force / mass * dt;
        float step = (v.Y + v.Y) / gy / n;
        if (!(step < -0.01f))
            step = -0.1f;
        for (int i = 0; i < n; i++)
        {
            float t = step * i;
            _linePoints.Add(new Vector3(
                startPoint.X - v.X * t,
                startPoint.Y - (t * (t * (gy * -0.5f)) + v.Y * t),
                startPoint.Z - v.Z * t));
        }

        lineRenderer.PositionCount = _linePoints.Count;
        lineRenderer.SetPositions(CollectionsMarshal.AsSpan(_linePoints));
        SetMaterialTiling();
    }

    public void HideLine()
    {
        if (lineRenderer is not null)
            lineRenderer.PositionCount = 0;
    }

    private void SetMaterialTiling()
    {
        float length = 0f;
        for (int i = 1; i < _linePoints.Count; i++)
            length += Vector3.Distance(_linePoints[i - 1], _linePoints[i]);
        var material = lineRenderer!.Material;
        material.TextureScale = new Vector2(length / TextureUnitLength, material.TextureScale.Y);
    }
}
