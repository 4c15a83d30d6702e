using System.Diagnostics;
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;

namespace SawdustSummit.Bench;

/// <summary>
/// carry-20: a physics step of Lvl2 while the player walks with 20 items on its back, against the same walk with
/// none. The items are picked up the way a player does it (walked over, in a line in front of the start), then the
/// player keeps walking in a circle by touch drags, so the stack moves every step.
/// </summary>
internal static class CarryBench
{
    private const int Rounds = 6, Steps = 200;

    public static IEnumerable<BenchRow> Run()
    {
        Round(20); // warm-up
        Round(0);
        var carrying = new List<double>();
        var empty = new List<double>();
        int carried = 0;
        for (int r = 0; r < Rounds; r++)
        {
            var (ms, n) = Round(20);
            carrying.AddRange(ms);
            carried = n;
            empty.AddRange(Round(0).Ms);
        }
        double ours = Timing.Of(carrying.ToArray()).Median;
        double reference = Timing.Of(empty.ToArray()).Median;
        return new[]
        {
            new BenchRow("carry-20", carried == 20 ? ours : double.NaN, reference, "ms/step", 1.2, true,
                Note: carried == 20 ? "the player walking with 20 items; reference: the same walk with none" : $"the player picked up {carried} of 20"),
        };
    }

    /// <summary>One round: the pieces picked up, then single-step frames timed while the player walks a circle.</summary>
    private static (List<double> Ms, int Carried) Round(int pieces)
    {
        var (stage, wood, parent) = Rows.Level();
        int capacityBefore = Collect.collectCapacity;
        Collect.collectCapacity = Math.Max(capacityBefore, 20);
        try
        {
            var scene = stage.Scene;
            var player = scene.Find("Player")!;
            var collect = player.Get<Collect>()!;
            var start = player.Position;
            for (int i = 0; i < pieces; i++)
            {
                scene.Spawn(wood, start + new Vector3(0, 0.3f, 1.2f + 0.35f * i), Quaternion.Identity).SetParent(parent);
            }
            stage.Advance(10); // they settle into pick-up triggers, as pieces lying about do
            // Walk forward over the line of pieces: a drag up from the screen's middle.
            var mid = stage.Input.ScreenSize / 2;
            stage.Input.Queue(new TouchEvent(0, TouchPhase.Down, mid));
            stage.Input.Queue(new TouchEvent(0, TouchPhase.Move, mid + new Vector2(0, 120)));
            stage.Advance(4, Clock.PhysicsStep);
            var ms = new List<double>(Steps);
            FrameProfile.Reset(); // with SAWDUST_PROFILE=1: the profile of the timed steps alone
            long since = Stopwatch.GetTimestamp();
            for (int i = 0; i < Steps; i++)
            {
                // Round and round: the drag turns a little every step.
                float a = i * 0.05f;
                stage.Input.Queue(new TouchEvent(0, TouchPhase.Move, mid + 120 * new Vector2(MathF.Sin(a), MathF.Cos(a))));
                long t0 = Stopwatch.GetTimestamp();
                stage.Frame(Clock.PhysicsStep);
                ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            if (FrameProfile.Enabled && pieces > 0)
            {
                Console.Error.Write($"carry-20, the last round's timed steps: {FrameProfile.Report(Stopwatch.GetElapsedTime(since).TotalSeconds, Steps)}");
            }
            return (ms, collect.collectableObject.Count);
        }
        finally
        {
            Collect.collectCapacity = capacityBefore;
        }
    }
}
