using System.Diagnostics;
using System.Globalization;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Host;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// The autopilot plays the levels in the game's own loop, against the rivals: no exception, no error or warning in
/// the log, no NaN or runaway pose, every item accounted for at every frame, and the same objects, repeating calls,
/// sequences and tweens at each start of a level as at its first start. Short form here (three minutes of game
/// time); the long form (one hour, with the managed-heap check; figures in docs/reliability.md):
/// SAWDUST_SOAK_SECONDS=3600 dotnet test --filter SoakTests
/// </summary>
[Collection("Statics")]
public sealed class SoakTests
{
    private const float Frame = 1f / 60f;
    private const float Runaway = 5000;

    private static Dictionary<string, int> Census(Scene scene)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in scene.AllObjects())
        {
            counts[o.Name] = counts.GetValueOrDefault(o.Name) + 1;
        }
        counts["(repeating calls)"] = scene.Scheduler.RepeatTotal;
        counts["(sequences)"] = scene.Scheduler.SequenceCount;
        counts["(tweens)"] = scene.Tweens.RunningCount;
        return counts;
    }

    private static string Difference(Dictionary<string, int> first, Dictionary<string, int> now) => string.Join(", ",
        first.Keys.Union(now.Keys).Order(StringComparer.Ordinal)
            .Where(k => first.GetValueOrDefault(k) != now.GetValueOrDefault(k))
            .Select(k => $"{k} {first.GetValueOrDefault(k)} -> {now.GetValueOrDefault(k)}"));

    [Fact]
    public void The_autopilot_loops_the_levels_with_no_fault_no_leak_and_every_item_accounted_for()
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("SAWDUST_SOAK_SECONDS"), CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 180;
        bool longForm = seconds >= 1800;
        var stage = TestKit.NewStage(new Preferences(), seed: 3);
        new Autopilot().Attach(stage);
        stage.LoadSceneNow(0);
        stage.Input.ScreenSize = Simulator.VirtualScreen;
        var ledger = new ItemLedger();
        var faults = new List<string>();
        var firstCensus = new Dictionary<string, Dictionary<string, int>>(StringComparer.Ordinal);
        Scene? scene = null;
        bool censusDue = true;
        int levelStarts = 0, loops = 0, logSeen = 0;
        long heapAfterLoop1 = 0, peakAfterLoop1 = 0, heapLast = 0;
        var clock = Stopwatch.StartNew();
        long frames = (long)(seconds / Frame);
        for (long f = 0; f < frames && faults.Count < 20; f++)
        {
            stage.Frame(Frame);
            Simulator.CheckPoses(stage);
            ledger.Check(stage);
            if (censusDue)
            {
                // One frame after a level loads: its set-ups have run, nothing of the level's play has happened yet.
                censusDue = false;
                levelStarts++;
                var census = Census(stage.Scene);
                if (firstCensus.TryGetValue(stage.Scene.Name, out var first))
                {
                    string diff = Difference(first, census);
                    if (diff.Length > 0)
                    {
                        faults.Add($"{stage.Scene.Name} start {levelStarts} at {stage.Time.UnscaledNow:0} s differs from its first start: {diff}");
                    }
                }
                else
                {
                    firstCensus[stage.Scene.Name] = census;
                }
                if (stage.Scene.Name == "Lvl1" && firstCensus.Count > 1)
                {
                    loops++;
                    if (longForm)
                    {
                        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                        long heapNow = GC.GetTotalMemory(forceFullCollection: true);
                        long peakNow = Process.GetCurrentProcess().PeakWorkingSet64;
                        // The second visits still fill caches (measured: 6.4 MB after loop 1, 8.7 after loop 2, then
                        // flat), so growth is judged from the end of loop 2, each time at the same point of the loop.
                        heapAfterLoop1 = loops == 2 ? heapNow : heapAfterLoop1;
                        peakAfterLoop1 = loops == 2 ? peakNow : peakAfterLoop1;
                        heapLast = heapNow;
                        TestContext.Current.TestOutputHelper?.WriteLine(FormattableString.Invariant(
                            $"loop {loops} ends at {stage.Time.UnscaledNow:0} s: managed heap {heapNow / 1e6:0.0} MB, peak working set {peakNow / 1e6:0} MB, {stage.Log.Lines.Count} log lines, {stage.Scene.AllComponents.Count} components"));
                    }
                }
            }
            if (!ReferenceEquals(stage.Scene, scene))
            {
                scene = stage.Scene;
                censusDue = true;
            }
            if (f % 60 == 0)
            {
                foreach (var o in stage.Scene.AllObjects())
                {
                    var p = o.Position;
                    if (MathF.Abs(p.X) > Runaway || MathF.Abs(p.Y) > Runaway || MathF.Abs(p.Z) > Runaway)
                    {
                        faults.Add($"{stage.Scene.Name} at {stage.Time.UnscaledNow:0} s: {o.Path} ran away to {p}");
                    }
                }
            }
            for (; logSeen < stage.Log.Lines.Count; logSeen++)
            {
                string line = stage.Log.Lines[logSeen];
                if (line.Contains("error", StringComparison.OrdinalIgnoreCase) || line.Contains("warning", StringComparison.OrdinalIgnoreCase)
                    || line.Contains("There is more than one", StringComparison.Ordinal))
                {
                    faults.Add($"log at {stage.Time.UnscaledNow:0} s: {line}");
                }
            }
        }
        faults.AddRange(ledger.Faults);
        var outcomes = Outcomes.Of(stage);
        var output = TestContext.Current.TestOutputHelper;
        output?.WriteLine(FormattableString.Invariant(
            $"soak: {seconds:0} s of game time in {clock.Elapsed.TotalSeconds:0} s, {levelStarts} level starts, {loops} loops, {outcomes.Count} outcomes ({Outcomes.Line(outcomes)})"));
        output?.WriteLine($"items: at most {ledger.MostInPlay} in play; left play: {string.Join(", ", ledger.Left.Select(kv => $"{kv.Value} {kv.Key}"))}; {ledger.Faults.Count} ledger faults");
        if (longForm && loops >= 3)
        {
            long peak = Process.GetCurrentProcess().PeakWorkingSet64;
            output?.WriteLine(FormattableString.Invariant(
                $"memory: managed heap {heapAfterLoop1 / 1e6:0.0} MB after loop 2, {heapLast / 1e6:0.0} MB after loop {loops}; peak working set of this test process {peakAfterLoop1 / 1e6:0} MB, then {peak / 1e6:0} MB"));
            // The test process's peak working set also holds the test runner; the game's own is measured in its
            // own process (docs/reliability.md), so only the heap is judged here.
            if (heapLast > heapAfterLoop1 * 1.05)
            {
                faults.Add($"the managed heap grew from {heapAfterLoop1} to {heapLast} bytes between the end of loop 2 and the end of loop {loops}");
            }
        }
        foreach (var fault in faults)
        {
            output?.WriteLine("fault: " + fault);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(levelStarts >= 2, $"the autopilot never finished a level in {seconds} s");
    }
}

/// <summary>The ledger itself: it sees an item in two lists and an item under a stack but out of its list.</summary>
[Collection("Statics")]
public sealed class ItemLedgerTests
{
    [Fact]
    public void The_ledger_names_an_item_in_two_places_and_one_lost_under_a_stack()
    {
        var stage = TestKit.NewStage(new Preferences(), seed: 3);
        new Autopilot().Attach(stage);
        stage.LoadSceneNow(0);
        var ledger = new ItemLedger();
        // Play until the player carries something, checking all along: the game itself keeps the books.
        var player = stage.Scene.AllComponents.OfType<Collect>().First();
        for (int f = 0; f < 60 * 200 && player.collectableObject.Count < 2; f++)
        {
            stage.Frame(1f / 60f);
            ledger.Check(stage);
        }
        Assert.Empty(ledger.Faults);
        Assert.True(player.collectableObject.Count >= 2, "the autopilot picked something up");
        var machine = stage.Scene.AllComponents.OfType<ConverterMachine>().First();
        var item = player.collectableObject[^1];
        machine.productionObjects1.Add(item);
        ledger.Check(stage);
        Assert.Contains(ledger.Faults, f => f.Contains("is in two places at once", StringComparison.Ordinal));
        machine.productionObjects1.Remove(item);
        player.collectableObject.Remove(item);
        ledger.Faults.Clear();
        ledger.Check(stage);
        Assert.Contains(ledger.Faults, f => f.Contains("but is in none of its lists", StringComparison.Ordinal));
    }
}
