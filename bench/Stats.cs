using System.Diagnostics;
using System.Globalization;

namespace SawdustSummit.Bench;

/// <summary>Median and 95th percentile of a run of timings, in milliseconds.</summary>
internal readonly record struct Timing(double Median, double P95, double Mean)
{
    public static Timing Of(double[] ms)
    {
        var s = (double[])ms.Clone();
        Array.Sort(s);
        return new Timing(s[s.Length / 2], s[Math.Min(s.Length - 1, (int)(s.Length * 0.95))], s.Average());
    }

    /// <summary>Times <paramref name="count"/> calls of <paramref name="body"/> after <paramref name="warmup"/> untimed ones.</summary>
    public static Timing Measure(int warmup, int count, Action body)
    {
        for (int i = 0; i < warmup; i++)
        {
            body();
        }
        var ms = new double[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            body();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return Of(ms);
    }
}

internal static class Fmt
{
    public static string F(double v, string format = "0.000") => v.ToString(format, CultureInfo.InvariantCulture);
}
