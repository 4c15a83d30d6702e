using System.Diagnostics;
using System.Globalization;

namespace SawdustSummit.Runtime.Core;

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
        public string Name = "";
        public long Ticks, Count, Max;

        public void Add(long spent)
        {
            Ticks += spent;
            Count++;
            Max = Math.Max(Max, spent);
        }
    }

    // Names are literals (one instance each) or made once per type below: slots are found by reference, so a
    // mark costs a pointer's hash rather than hashing its text.
    private static readonly Dictionary<string, Slot> Slots = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<(object What, Type Type), Slot> TypeSlots = new(new ByReference());

    private sealed class ByReference : IEqualityComparer<(object What, Type Type)>
    {
        public bool Equals((object What, Type Type) a, (object What, Type Type) b) => ReferenceEquals(a.What, b.What) && ReferenceEquals(a.Type, b.Type);

        public int GetHashCode((object What, Type Type) k) =>
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.What) * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Type);
    }

    private static Slot SlotOf(string name)
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(Slots, name, out _);
        return slot ??= new Slot { Name = name };
    }

    public static void Reset()
    {
        Slots.Clear();
        TypeSlots.Clear();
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
        SlotOf(name).Add(now - since);
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since <paramref name="since"/> to the work <paramref name="what"/> (a literal) of
    /// <paramref name="type"/>, named once per type: the clock is read before the look-up, so it is not counted.</summary>
    public static void Mark(string what, Type type, long since)
    {
        if (!Enabled)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(TypeSlots, (what, type), out _);
        (slot ??= SlotOf("  " + what + type.Name)).Add(now - since);
    }

    private static Slot Merged(IGrouping<string, Slot> same) => new()
    {
        Name = same.Key,
        Ticks = same.Sum(v => v.Ticks),
        Count = same.Sum(v => v.Count),
        Max = same.Max(v => v.Max),
    };

    private static double PerFrame(long ticks, long frames) => ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, frames);

    public static string Report(double wallSeconds, long frames)
    {
        var w = new System.Text.StringBuilder();
        long total = (long)(wallSeconds * Stopwatch.Frequency);
        w.AppendLine(string.Create(CultureInfo.InvariantCulture, $"profile: {frames} frames, {wallSeconds:0.000} s wall, {wallSeconds * 1e6 / Math.Max(1, frames):0.0} us a frame"));
        // The longest single call shows one-off work (a level's first set-ups, first calls compiling) inside an
        // average; the figure without it is the steady cost.
        w.AppendLine(CultureInfo.InvariantCulture, $"  {"",-40} {"of wall",8}  {"a frame",8} {"",8}  {"w/o max",8}  {"calls",9}  {"max us",9}");
        foreach (var s in Slots.Values.GroupBy(v => v.Name).Select(Merged).OrderByDescending(v => v.Ticks))
        {
            string name = s.Name;
            w.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-40} {100.0 * s.Ticks / total,6:0.0} %  {PerFrame(s.Ticks, frames),8:0.00} us/frame  {PerFrame(s.Ticks - s.Max, frames),8:0.00}  {s.Count,9}  {s.Max * 1e6 / Stopwatch.Frequency,9:0}"));
        }
        return w.ToString();
    }
}
