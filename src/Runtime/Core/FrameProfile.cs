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

    private sealed class Slot
    {
        public long Ticks, Count, Max;
    }

    private static readonly Dictionary<string, Slot> Slots = new();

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
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(Slots, name, out _);
        slot ??= new Slot();
        long spent = now - since;
        slot.Ticks += spent;
        slot.Count++;
        slot.Max = Math.Max(slot.Max, spent);
        return Stopwatch.GetTimestamp();
    }

    private static double PerFrame(long ticks, long frames) => ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, frames);

    public static string Report(double wallSeconds, long frames)
    {
        var w = new System.Text.StringBuilder();
        long total = (long)(wallSeconds * Stopwatch.Frequency);
        w.AppendLine(string.Create(CultureInfo.InvariantCulture, $"profile: {frames} frames, {wallSeconds:0.000} s wall, {wallSeconds * 1e6 / Math.Max(1, frames):0.0} us a frame"));
        // The longest single call shows one-off work (a level's first set-ups, first calls compiling) inside an
        // average; the figure without it is the steady cost.
        w.AppendLine(CultureInfo.InvariantCulture, $"  {"",-40} {"of wall",8}  {"a frame",8} {"",8}  {"w/o max",8}  {"calls",9}  {"max us",9}");
        foreach (var (name, s) in Slots.OrderByDescending(p => p.Value.Ticks))
        {
            w.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-40} {100.0 * s.Ticks / total,6:0.0} %  {PerFrame(s.Ticks, frames),8:0.00} us/frame  {PerFrame(s.Ticks - s.Max, frames),8:0.00}  {s.Count,9}  {s.Max * 1e6 / Stopwatch.Frequency,9:0}"));
        }
        return w.ToString();
    }
}
