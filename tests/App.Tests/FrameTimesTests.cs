/*
 * Checks FrameTimes against exact statistics of the same samples, and its answers for no samples
 * and unusable ones.
 */
namespace Calendra.App.Tests;

public class FrameTimesTests
{
    [Theory]
    [InlineData(0.01, 0.08)]
    [InlineData(5, 60)]
    [InlineData(15, 3000)]
    public void Percentiles_come_within_one_percent_of_the_samples_and_the_mean_and_maximum_are_exact(double low, double high)
    {
        var random = new Random(4);
        // Multiplying two draws crowds the samples towards low and leaves a thin tail towards
        // high.
        var samples = Enumerable.Range(0, 20_000).Select(_ => low + random.NextDouble() * random.NextDouble() * (high - low)).ToArray();
        var times = new FrameTimes();
        foreach (var s in samples)
            times.Add(s);
        var sorted = samples.Order().ToArray();
        foreach (var p in new[] { 0.5, 0.9, 0.99, 1.0 })
        {
            // Nearest rank: of 20,000 samples, p = 0.99 takes the 19,800th, at index 19,799. The
            // estimate may lie slightly above it but not below.
            double exact = sorted[(int)Math.Ceiling(p * sorted.Length) - 1];
            Assert.InRange(times.Percentile(p), exact, exact * 1.0101);
        }
        Assert.Equal(sorted[^1], times.Max);
        Assert.Equal(samples.Average(), times.Mean, 9);
    }

    [Fact]
    public void No_samples_read_as_zero_and_a_bad_sample_counts_as_zero()
    {
        var times = new FrameTimes();
        Assert.Equal(0, times.Percentile(0.5));
        times.Add(double.NaN);
        times.Add(-3);
        // Bad samples are still counted, not dropped.
        Assert.Equal(2, times.Count);
        Assert.Equal(0, times.Max);
    }
}
