using System.Numerics;

namespace Calendra.Engine;

/// <summary>
/// A Catmull-Rom curve through the start point and the given points, sampled into a polyline
/// of <c>resolution</c> pieces per segment and walked at constant speed by arc length. An open
/// curve repeats its end points as the outer neighbours; a closed one wraps around back to the
/// start. Lists are kept between uses, so a pooled tween's path allocates nothing once warm.
/// </summary>
internal sealed class TweenPath
{
    private readonly List<Vector3> _controls = [];
    private readonly List<Vector3> _samples = [];
    private readonly List<float> _distances = [];

    internal float Length { get; private set; }

    internal void Clear()
    {
        _controls.Clear();
        _samples.Clear();
        _distances.Clear();
        Length = 0f;
    }

    internal void Build(Vector3 start, List<Vector3> points, bool relative, int resolution, bool closed)
    {
        Clear();
        _controls.Add(start);
        for (int i = 0; i < points.Count; i++)
            _controls.Add(relative ? start + points[i] : points[i]);

        int n = _controls.Count;
        int segments = closed ? n : n - 1;
        for (int s = 0; s < segments; s++)
        {
            var p0 = Control(s - 1, closed);
            var p1 = Control(s, closed);
            var p2 = Control(s + 1, closed);
            var p3 = Control(s + 2, closed);
            for (int j = 0; j < resolution; j++)
                AddSample(CatmullRom(p0, p1, p2, p3, (float)j / resolution));
        }
        AddSample(closed ? _controls[0] : _controls[n - 1]);
    }

    /// <summary>The point a fraction of the way along the curve by length (clamped to its ends).</summary>
    internal Vector3 PointAt(float fraction)
    {
        if (_samples.Count == 0)
            return default;
        if (!(fraction > 0f) || Length <= 0f)
            return _samples[0];
        if (fraction >= 1f)
            return _samples[^1];

        float d = fraction * Length;
        // The last sample whose distance is at or before d.
        int lo = 0, hi = _distances.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distances[mid] <= d)
                lo = mid;
            else
                hi = mid;
        }
        float piece = _distances[hi] - _distances[lo];
        float t = piece > 0f ? (d - _distances[lo]) / piece : 0f;
        return Vector3.Lerp(_samples[lo], _samples[hi], t);
    }

    private Vector3 Control(int index, bool closed)
    {
        int n = _controls.Count;
        if (closed)
            return _controls[((index % n) + n) % n];
        return _controls[Math.Clamp(index, 0, n - 1)];
    }

    private void AddSample(Vector3 p)
    {
        if (_samples.Count > 0)
            Length += Vector3.Distance(_samples[^1], p);
        _samples.Add(p);
        _distances.Add(Length);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u;
        float u3 = u2 * u;
        return 0.5f * (2f * p1
            + (p2 - p0) * u
            + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2
            + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
