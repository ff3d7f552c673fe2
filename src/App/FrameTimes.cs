namespace Calendra.App;

/// <summary>
/// Frame times of a run in a fixed amount of memory: a histogram of bins 1% apart from 1 us to
/// 100 s, with the exact count, sum and maximum beside it. Keeping every sample cost 8 bytes a
/// frame (40 MB over a day at 60 fps) and the list's growth copied it all again now and then;
/// percentiles read from the bins are within 1% of the sample they stand for.
/// </summary>
public sealed class FrameTimes
{
    private const double Smallest = 0.001;
    private static readonly double _step = Math.Log(1.01);
    private static readonly int _binCount = (int)Math.Ceiling(Math.Log(100_000 / Smallest) / _step) + 1;

    private readonly long[] _bins = new long[_binCount];
    private double _sum;

    public long Count { get; private set; }

    public double Max { get; private set; }

    public double Mean => Count == 0 ? 0 : _sum / Count;

    public void Add(double ms)
    {
        if (!(ms >= 0))
            ms = 0;
        _bins[Bin(ms)]++;
        _sum += ms;
        Count++;
        if (ms > Max)
            Max = ms;
    }

    /// <summary>The sample at rank ceil(p * count), as read from its bin (its upper edge, never above the maximum).</summary>
    public double Percentile(double p)
    {
        if (Count == 0)
            return 0;
        long rank = Math.Clamp((long)Math.Ceiling(p * Count), 1, Count);
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank)
                return Math.Min(Upper(i), Max);
        }
        return Max;
    }

    private static int Bin(double ms) =>
        ms <= Smallest ? 0 : Math.Min(_binCount - 1, (int)Math.Ceiling(Math.Log(ms / Smallest) / _step));

    private static double Upper(int bin) => Smallest * Math.Exp(bin * _step);
}
