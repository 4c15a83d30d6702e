namespace SawdustSummit.Runtime.Host;

/// <summary>
/// Frame times kept in a fixed set of logarithmic buckets, so a run of any length costs the same memory.
/// Buckets are 0.5 % wide and a quantile reads its bucket's middle, so medians and percentiles stay within
/// 0.25 % of the exact ones (times below 1 µs or above 1,000 s fall into the end buckets).
/// </summary>
public sealed class FrameTimeHistogram
{
    private const double MinMs = 1e-3;
    private const double MaxMs = 1e6;
    private static readonly double Growth = Math.Log(1.005);
    private static readonly int BucketCount = (int)Math.Ceiling(Math.Log(MaxMs / MinMs) / Growth) + 1;

    private readonly long[] _counts = new long[BucketCount];

    /// <summary>How many times were added.</summary>
    public long Count { get; private set; }

    public void Add(double ms)
    {
        int b = ms <= MinMs || double.IsNaN(ms) ? 0 : Math.Min(BucketCount - 1, (int)(Math.Log(ms / MinMs) / Growth));
        _counts[b]++;
        Count++;
    }

    /// <summary>The time below which a share <paramref name="q"/> (0 to 1) of the frames fall, as a sorted list's
    /// entry at index q·N would give it; 0 when nothing was added.</summary>
    public double Quantile(double q)
    {
        if (Count == 0)
        {
            return 0;
        }
        long rank = Math.Min(Count - 1, (long)(q * Count));
        long seen = 0;
        for (int b = 0; b < _counts.Length; b++)
        {
            seen += _counts[b];
            if (seen > rank)
            {
                return MinMs * Math.Exp((b + 0.5) * Growth);
            }
        }
        return MaxMs;
    }
}
