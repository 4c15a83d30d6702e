using SawdustSummit.Runtime.Host;

namespace SawdustSummit.Tests.Runtime;

public sealed class FrameTimeHistogramTests
{
    // Frame times as runs give them: a body near the median, a tail of spikes, a few stalls, and a run of
    // identical ones (a fixed-step run with nothing happening).
    [Theory]
    [InlineData(1, 0.5)]
    [InlineData(2, 0.99)]
    [InlineData(3, 0.5)]
    [InlineData(4, 0.99)]
    [InlineData(5, 0.999)]
    public void Quantiles_stay_within_a_percent_of_the_exact_ones(int seed, double q)
    {
        var rng = new Random(seed);
        var times = new List<double>();
        for (int i = 0; i < 50_000; i++)
        {
            double t = rng.NextDouble() < 0.97 ? 0.8 + rng.NextDouble() * 0.6 : 2 + rng.NextDouble() * 40;
            times.Add(i % 7 == 0 ? 1.25 : t);
        }
        var h = new FrameTimeHistogram();
        times.ForEach(h.Add);
        times.Sort();
        double exact = times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        Assert.InRange(h.Quantile(q), exact * 0.99, exact * 1.01);
        Assert.Equal(times.Count, h.Count);
    }

    [Fact]
    public void Extremes_and_an_empty_run_read_as_numbers()
    {
        var h = new FrameTimeHistogram();
        Assert.Equal(0, h.Quantile(0.5));
        h.Add(0);
        h.Add(double.NaN);
        h.Add(1e12);
        Assert.All(new[] { 0.0, 0.5, 1.0 }, q => Assert.True(double.IsFinite(h.Quantile(q)), $"quantile {q}"));
    }
}
