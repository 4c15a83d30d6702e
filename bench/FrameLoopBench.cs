using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Bench;

/// <summary>Spins its object a little every frame: the cheapest per-frame call a game has.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 90f;
    public int beats;

    protected internal override void OnFrame() =>
        Owner.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Scene.Time.Delta);

    /// <summary>Target of the repeating calls.</summary>
    public void Beat() => beats++;
}

/// <summary>
/// Cost of one frame of the loop with N objects each carrying one per-frame behaviour, 200 repeating calls and
/// 500 running tweens. Target: under 0.5 ms per frame at N = 2000, growing linearly.
/// </summary>
internal static class FrameLoopBench
{
    private const int Repeats = 200;
    private const int RunningTweens = 500;

    /// <summary>Median frame at <paramref name="n"/> objects, after a warm-up at 500.</summary>
    public static double MedianAt(int n)
    {
        foreach (int size in new[] { 500, n })
        {
            var stage = new Stage();
            stage.LoadSceneBuiltBy("FrameLoop", scene => Fill(scene, size));
            stage.Advance(10);
            var t = Timing.Measure(0, 3000, () => stage.Frame(1f / 60f));
            if (size == n)
            {
                return t.Median;
            }
        }
        return double.NaN;
    }

    public static int Run()
    {
        Console.WriteLine($"frame loop: N objects with a per-frame behaviour, {Repeats} repeating calls, {RunningTweens} tweens");
        Console.WriteLine($"{"N",6} {"p50 ms",9} {"p95 ms",9} {"µs/object",10} {"vs N/2",7} {"alloc B/frame",14}");
        double? previous = null;
        // The first size runs twice: the first pass only warms the code up.
        bool first = true;
        foreach (int n in new[] { 500, 500, 1000, 2000, 4000 })
        {
            var stage = new Stage();
            stage.LoadSceneBuiltBy("FrameLoop", scene => Fill(scene, n));
            // Warm-up: JIT tiers, set-ups, the first beats of the repeating calls.
            stage.Advance(10);
            long before = GC.GetAllocatedBytesForCurrentThread();
            const int frames = 3000;
            var t = Timing.Measure(0, frames, () => stage.Frame(1f / 60f));
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            int running = stage.Scene.Tweens.RunningCount;
            if (running != RunningTweens)
            {
                Console.Error.WriteLine($"bench: expected {RunningTweens} running tweens, found {running}");
            }
            if (first)
            {
                first = false;
                continue;
            }
            string growth = previous is double p ? Fmt.F(t.Median / p, "0.00") + "x" : "-";
            Console.WriteLine($"{n,6} {Fmt.F(t.Median),9} {Fmt.F(t.P95),9} {Fmt.F(t.Median * 1000 / n, "0.00"),10} {growth,7} {Fmt.F(bytes, "0"),14}");
            previous = t.Median;
        }
        return 0;
    }

    private static void Fill(Scene scene, int n)
    {
        var spinners = new Spinner[n];
        for (int i = 0; i < n; i++)
        {
            var o = scene.CreateObject("Spinner" + i);
            o.Position = new Vector3(i % 64, 0, i / 64);
            spinners[i] = o.Add<Spinner>();
        }
        for (int i = 0; i < Repeats; i++)
        {
            // Staggered, a fifth of a second apart: some fall due every frame.
            spinners[i % n].Repeat(nameof(Spinner.Beat), i * 0.001f, 0.2f);
        }
        for (int i = 0; i < RunningTweens; i++)
        {
            var o = spinners[(i * 7) % n].Owner;
            // Long enough to run through the whole measurement.
            o.TweenLocalPosition(o.LocalPosition + new Vector3(0, 5, 0), 100000f);
        }
    }
}
