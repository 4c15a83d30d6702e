using System.Diagnostics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Bench;

/// <summary>
/// Headless costs of the game's simulation: scene load and the frame loop of each level (physics, behaviours,
/// tweens; no drawing), reported as median and 95th percentile per frame. Budget: a frame's simulation must stay
/// well under 4 ms (a quarter of a 60 fps frame) so drawing keeps the rest.
/// </summary>
internal static class LevelsBench
{
    public static int Run(string[] args)
    {
        string content = ContentLibrary.FindDefaultRoot();
        var scenes = args.Length > 0 ? new[] { args[0] } : new[] { "Lvl1", "Lvl2", "Lvl3", "Lvl4", "Shop" };
        double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
        Console.WriteLine($"{"scene",-8} {"load ms",9} {"frame p50 ms",13} {"frame p95 ms",13} {"alloc KB/frame",15}");
        foreach (var name in scenes)
        {
            var prefs = new Preferences();
            var stage = GameSetup.CreateStage(content, prefs, 1);
            new Autopilot().Attach(stage);
            int index = stage.Content!.ResolveScene(name);
            prefs.SetInt("scene", index); // a level opens only when the progress points at it
            var sw = Stopwatch.StartNew();
            stage.LoadSceneNow(index);
            double loadMs = sw.Elapsed.TotalMilliseconds;
            stage.Advance(5); // warm-up (JIT), and the autopilot presses start
            int frames = (int)(seconds * 60);
            var times = new double[frames];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                stage.Frame(1f / 60f);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            double kbPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 1024.0 / frames;
            Array.Sort(times);
            Console.WriteLine($"{name,-8} {loadMs,9:0.0} {times[frames / 2],13:0.000} {times[(int)(frames * 0.95)],13:0.000} {kbPerFrame,15:0.0}");
        }
        return 0;
    }
}
