using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Bench;

/// <summary>
/// Drawing a race level as the game draws it, at 1280 x 720, against the naive loop: the same renderer with its
/// caches off, which gathers every renderer each frame and draws them instanced with the same shader, the same
/// antialiasing and shadow-map size, and a full shadow pass every frame. The autopilot plays between frames
/// (untimed), so both draw a level in motion; the two alternate every 20 frames (after a few untimed ones) so
/// the load of a shared machine hits both alike.
/// Needs a display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project bench -c Release -- render [--json FILE]
/// </summary>
internal static class LevelRenderBench
{
    private const int Warmup = 90;
    private const int Frames = 20;
    private const int Rounds = 30;

    /// <param name="rows">When given, receives the "render" row of the benchmark table.</param>
    public static int Run(string[] args, List<BenchRow>? rows = null)
    {
        string? json = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--json")
            {
                json = args[i + 1];
            }
        }
        if (!WindowProbe.DisplayAvailable())
        {
            Console.WriteLine("render: no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\" (nothing measured)");
            return 0;
        }
        var stage = GameSetup.CreateStage(ContentLibrary.FindDefaultRoot(), new Preferences(), 1);
        new Autopilot().Attach(stage);
        stage.LoadSceneNow(1); // Lvl2: a race, rival included
        string scene = stage.Scene.Name;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        bool msaa = GlRenderer.OpenWindow(0, 1280, 720, "render bench"); // no vsync, the game's antialiasing choice
        Raylib.SetTargetFPS(0);
        string renderer = GlRenderer.Name() ?? "unknown";
        var ours = new SceneRenderer();
        var naive = new SceneRenderer { CacheScenery = false };
        var times = new Dictionary<string, List<double>> { ["ours"] = new(), ["reference"] = new() };
        var cpu = new Dictionary<string, double> { ["ours"] = 0, ["reference"] = 0 };
        var self = Process.GetCurrentProcess();
        void Loop(SceneRenderer r, string key, int count, bool timed)
        {
            for (int i = 0; i < count; i++)
            {
                stage.Frame(1f / 60f);
                self.Refresh();
                var c0 = self.TotalProcessorTime;
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                r.Draw(stage.Scene);
                Raylib.EndDrawing();
                if (timed)
                {
                    times[key].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    self.Refresh();
                    cpu[key] += (self.TotalProcessorTime - c0).TotalMilliseconds;
                }
            }
        }
        for (int round = 0; round < Rounds; round++)
        {
            Loop(ours, "ours", round == 0 ? Warmup : 3, timed: false);
            Loop(ours, "ours", Frames, timed: true);
            Loop(naive, "reference", round == 0 ? Warmup : 3, timed: false);
            Loop(naive, "reference", Frames, timed: true);
        }
        int draws = stage.Scene.FindAll<MeshRenderer>().Count;
        int oursFrames = times["ours"].Count + Warmup + 3 * (Rounds - 1);
        Console.WriteLine($"  scenery map drawn {ours.SceneryMapDraws} times, merged mesh built {ours.SceneryRebuilds} times in {oursFrames} frames; " +
                          $"{ours.CopiedTexels / oursFrames} kept shadow texels copied a frame (of {1024 * 1024}); " +
                          $"level-face cells a frame: {ours.TappedCells / oursFrames} with shadow taps, {ours.PlainCells / oursFrames} without");
        ours.Dispose();
        naive.Dispose();
        Raylib.CloseWindow();

        var o = Timing.Of(times["ours"].ToArray());
        var r = Timing.Of(times["reference"].ToArray());
        double ratio = o.Median / r.Median;
        Console.WriteLine($"render: {scene}, {draws} renderers, 1280 x 720, MSAA {(msaa ? "4x" : "off")} ({renderer})");
        Console.WriteLine($"  ours       p50 {Fmt.F(o.Median, "0.00")} ms  p95 {Fmt.F(o.P95, "0.00")} ms");
        Console.WriteLine($"  reference  p50 {Fmt.F(r.Median, "0.00")} ms  p95 {Fmt.F(r.P95, "0.00")} ms");
        Console.WriteLine($"  ratio {Fmt.F(ratio, "0.00")} (target <= 0.8)");
        double co = cpu["ours"] / times["ours"].Count, cr = cpu["reference"] / times["reference"].Count;
        Console.WriteLine($"  processor time per frame (all threads): ours {Fmt.F(co, "0.00")} ms, reference {Fmt.F(cr, "0.00")} ms, ratio {Fmt.F(co / cr, "0.00")}");
        rows?.Add(new BenchRow("render", o.Median, r.Median, "ms/frame", 0.8, true, Note: $"{scene} drawn; reference: the naive loop"));
        if (json is not null)
        {
            using var fs = File.Create(json);
            using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            w.WriteString("name", "render");
            w.WriteNumber("ours", Math.Round(o.Median, 3));
            w.WriteNumber("reference", Math.Round(r.Median, 3));
            w.WriteNumber("ratio", Math.Round(ratio, 3));
            w.WriteString("unit", "ms per frame, median");
            w.WriteNumber("oursP95", Math.Round(o.P95, 3));
            w.WriteNumber("referenceP95", Math.Round(r.P95, 3));
            w.WriteNumber("oursProcessorMs", Math.Round(co, 3));
            w.WriteNumber("referenceProcessorMs", Math.Round(cr, 3));
            w.WriteString("scene", scene);
            w.WriteString("screen", "1280x720");
            w.WriteBoolean("msaa", msaa);
            w.WriteString("glRenderer", renderer);
            w.WriteNumber("frames", times["ours"].Count);
            w.WriteEndObject();
        }
        return ratio <= 0.8 ? 0 : 1;
    }
}
