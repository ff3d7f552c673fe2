namespace Calendra.Engine;

/// <summary>One key of a drawn curve: the value at a time, with the slopes arriving and leaving.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent, float OutTangent)
{
    public CurveKey(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }
}

/// <summary>
/// A curve a designer draws: keys joined by cubic Hermite pieces (each piece uses the out
/// tangent of its left key and the in tangent of its right key). Before the first key the
/// curve holds the first value, after the last key the last value. Used as an ease, time
/// runs from 0 to 1 and the value is the fraction of the way (it may leave [0, 1]).
/// </summary>
public sealed class EaseCurve
{
    private CurveKey[] _keys;

    public EaseCurve(params ReadOnlySpan<CurveKey> keys)
    {
        _keys = keys.ToArray();
        SortKeys();
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>A straight line from (0, 0) to (1, 1).</summary>
    public static EaseCurve Linear() => new(new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 1f));

    /// <summary>Flat at both ends: starts slow, speeds up, slows down (a smoothstep).</summary>
    public static EaseCurve EaseInOut() => new(new CurveKey(0f, 0f), new CurveKey(1f, 1f));

    /// <summary>Flat at both ends between two given points.</summary>
    public static EaseCurve EaseInOut(float startTime, float startValue, float endTime, float endValue) =>
        new(new CurveKey(startTime, startValue), new CurveKey(endTime, endValue));

    public void AddKey(CurveKey key)
    {
        Array.Resize(ref _keys, _keys.Length + 1);
        _keys[^1] = key;
        SortKeys();
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
            return 0f;
        if (keys.Length == 1 || time <= keys[0].Time)
            return keys[0].Value;
        if (time >= keys[^1].Time)
            return keys[^1].Value;

        // The last key at or before the time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }
        var a = keys[lo];
        var b = keys[lo + 1];
        float span = b.Time - a.Time;
        if (span <= 0f)
            return b.Value;
        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.Value
            + (s3 - 2f * s2 + s) * span * a.OutTangent
            + (-2f * s3 + 3f * s2) * b.Value
            + (s3 - s2) * span * b.InTangent;
    }

    // Stable, so keys at the same time keep the order they were given in.
    private void SortKeys()
    {
        for (int i = 1; i < _keys.Length; i++)
        {
            var key = _keys[i];
            int j = i - 1;
            while (j >= 0 && _keys[j].Time > key.Time)
            {
                _keys[j + 1] = _keys[j];
                j--;
            }
            _keys[j + 1] = key;
        }
    }
}
