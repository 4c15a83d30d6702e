using System.Diagnostics;
using System.Globalization;

namespace SawdustSummit.Runtime;

/// <summary>
/// Where frame time goes, for whoever tunes the game: with SAWDUST_PROFILE=1, `sim` prints the wall time of
/// each phase of a frame, the physics step's parts and the simulator's own checks, and per behaviour type.
/// Off, each mark is one test of a constant.
/// </summary>
public static class FrameProfile
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("SAWDUST_PROFILE") == "1";

    private static readonly Dictionary<string, long> Ticks = new();
    private static readonly Dictionary<string, long> Counts = new();

    private static readonly Dictionary<(string, Type), string> Names = new();

    /// <summary>A kind of work done per type, named once (so marks allocate nothing).</summary>
    public static string NameOf(string what, Type type)
    {
        if (!Names.TryGetValue((what, type), out var name))
        {
            Names[(what, type)] = name = "  " + what + type.Name;
        }
        return name;
    }

    /// <summary>A timestamp to measure from (0 when off).</summary>
    public static long Now() => Enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Adds the time since <paramref name="since"/> to <paramref name="name"/>; returns now.</summary>
    public static long Mark(string name, long since)
    {
        if (!Enabled)
        {
            return 0;
        }
        long now = Stopwatch.GetTimestamp();
        ref long t = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(Ticks, name, out _);
        t += now - since;
        ref long c = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(Counts, name, out _);
        c++;
        return Stopwatch.GetTimestamp();
    }

    public static string Report(double wallSeconds, long frames)
    {
        var w = new System.Text.StringBuilder();
        long total = (long)(wallSeconds * Stopwatch.Frequency);
        w.AppendLine(string.Create(CultureInfo.InvariantCulture, $"profile: {frames} frames, {wallSeconds:0.000} s wall, {wallSeconds * 1e6 / Math.Max(1, frames):0.0} us a frame"));
        foreach (var (name, t) in Ticks.OrderByDescending(p => p.Value))
        {
            w.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-40} {100.0 * t / total,6:0.0} %  {t * 1e6 / Stopwatch.Frequency / Math.Max(1, frames),8:0.00} us/frame  {Counts[name],9} calls"));
        }
        return w.ToString();
    }
}
