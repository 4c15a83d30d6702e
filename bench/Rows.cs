using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using SawdustSummit.Game;
using SawdustSummit.Runtime;

namespace SawdustSummit.Bench;

/// <summary>The benchmarks of docs/performance.md by name, each giving its rows of the table.</summary>
internal static class Rows
{
    private static readonly string[] Levels = { "Lvl1", "Lvl2", "Lvl3", "Lvl4" };

    public static readonly string[] Names =
    {
        "physics-resting", "physics-awake", "frame-loop-2000", "tag-search-2000", "heap-14400", "tween-tick-500",
        "path-maze", "spawn-2000", "pieces-2000", "sim-Lvl1", "sim-Lvl2", "sim-Lvl3", "sim-Lvl4", "start-up", "render",
    };

    public static IEnumerable<BenchRow> Run(string name) => name switch
    {
        "physics-resting" => Physics(sleep: true),
        "physics-awake" => Physics(sleep: false),
        "frame-loop-2000" => new[] { new BenchRow(name, FrameLoopBench.MedianAt(2000), null, "ms/frame", 0.5, false) },
        "tag-search-2000" or "heap-14400" or "tween-tick-500" => Micro.Run(name),
        "path-maze" => new[] { new BenchRow(name, PhysicsBench.Navigation(walls: true, print: false).Median, null, "ms/request", 1, false) },
        "spawn-2000" => Spawn(),
        "pieces-2000" => Pieces(),
        "start-up" => StartUp(),
        "render" => Render(),
        _ when name.StartsWith("sim-", StringComparison.Ordinal) => Sim(name[4..]),
        _ => throw new ArgumentException("no benchmark " + name),
    };

    private static BenchRow[] Physics(bool sleep)
    {
        var (ours, bare, _) = PhysicsBench.Compare(sleep);
        return new[] { new BenchRow(sleep ? "physics-resting" : "physics-awake", ours.Median, bare.Median, "ms/step", sleep ? 1.5 : 1.3, true) };
    }

    private static BenchRow[] Render()
    {
        var rows = new List<BenchRow>();
        LevelRenderBench.Run(Array.Empty<string>(), rows);
        if (rows.Count == 0)
        {
            rows.Add(new BenchRow("render", double.NaN, null, "ms/frame", 0.8, true, Note: "no display: run under xvfb-run"));
        }
        return rows.ToArray();
    }

    // ---------------------------------------------------------------- the simulator, as the command runs it

    private static BenchRow[] Sim(string level)
    {
        string dir = Path.Combine(Path.GetTempPath(), "sawdust-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string dump = Path.Combine(dir, "dump.json");
            // A process of its own, as the command runs: the game's process-wide values start fresh.
            int rc = RunGame("sim", "--scene", level, "--autoplay", "--seconds", "300", "--prefs", Path.Combine(dir, "prefs"), "--stats", "--dump", dump);
            if (rc != 0 || !File.Exists(dump))
            {
                Console.Error.WriteLine($"bench: sim {level} exited with {rc}");
                return new[] { new BenchRow("sim-" + level, double.NaN, null, "x real time", 300, false, Higher: true, Note: $"sim exited with {rc}") };
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            var s = doc.RootElement.GetProperty("stats");
            string n = "sim-" + level;
            return new[]
            {
                new BenchRow(n, s.GetProperty("speed").GetDouble(), null, "x real time", 300, false, Higher: true,
                    Note: $"frame median {Fmt.F(s.GetProperty("frameMedianMs").GetDouble())} ms, p99 {Fmt.F(s.GetProperty("frameP99Ms").GetDouble())} ms"),
                new BenchRow(n + "-physics", s.GetProperty("physicsShare").GetDouble(), null, "of frame", 0.5, false, Higher: true),
                new BenchRow(n + "-alloc", s.GetProperty("allocBytesPerFrame").GetDouble(), null, "B/frame", 1024, false),
                new BenchRow(n + "-gen2", s.GetProperty("gc")[2].GetInt32(), null, "in 300 s", 0, false,
                    Note: $"gen0 {s.GetProperty("gc")[0].GetInt32()}, gen1 {s.GetProperty("gc")[1].GetInt32()}"),
            };
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Runs the game's executable (built beside the bench) to its end; its exit code.</summary>
    private static int RunGame(params string[] args)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(game);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.Write(err.Result);
        }
        return p.ExitCode;
    }

    // ---------------------------------------------------------------- start-up: a new process to its first frame

    private static BenchRow[] StartUp()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sawdust-bench-" + Guid.NewGuid().ToString("N"));
        var ms = new List<double>();
        try
        {
            for (int i = 0; i < 6; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                RunGame("sim", "--scene", "Lvl1", "--seconds", "0.0167", "--prefs", dir);
                if (i > 0)
                {
                    ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds); // the first run fills the disk cache
                }
            }
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        return new[] { new BenchRow("start-up", Timing.Of(ms.ToArray()).Median, null, "ms", 300, false, Note: "process start to exit after one frame of Lvl1") };
    }

    // ---------------------------------------------------------------- loose pieces in a real level

    private static (Stage Stage, Template Wood, SceneObject? Parent) Level()
    {
        var prefs = new Preferences();
        var stage = GameSetup.CreateStage(ContentLibrary.FindDefaultRoot(), prefs, 1);
        int index = stage.Content!.ResolveScene("Lvl2");
        prefs.SetInt("scene", index);
        stage.LoadSceneNow(index);
        stage.Input.ScreenSize = Simulator.VirtualScreen;
        stage.Advance(1);
        UiSystem.PressByName(stage.Scene, "StartButton"); // time runs once the level has started
        stage.Advance(1);
        _around = (stage.Scene.Find("Player")?.Position ?? Vector3.Zero) + new Vector3(4, 0.3f, 4);
        return (stage, stage.Content.GetTemplate("Wood"), stage.Scene.Find("PARENT OBJECT"));
    }

    private static Vector3 _around;

    private static Vector3 PiecePosition(int i) => _around + new Vector3((i % 40) * 0.3f, 0, (i / 40) * 0.3f);

    private static List<SceneObject> SpawnPieces(Stage stage, Template wood, SceneObject? parent, int n)
    {
        var list = new List<SceneObject>(n);
        for (int i = 0; i < n; i++)
        {
            var p = stage.Scene.Spawn(wood, PiecePosition(i), Quaternion.Identity);
            p.SetParent(parent);
            list.Add(p);
        }
        return list;
    }

    private static BenchRow[] Spawn()
    {
        var (stage, wood, parent) = Level();
        // 20 at a time, cleared in between, as the reference for a straight line through 2,000.
        var twenty = new List<double>();
        for (int round = 0; round < 12; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var some = SpawnPieces(stage, wood, parent, 20);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (round >= 2)
            {
                twenty.Add(ms);
            }
            foreach (var p in some)
            {
                stage.Scene.Destroy(p);
            }
            stage.Frame(1f / 60f);
        }
        long t1 = Stopwatch.GetTimestamp();
        SpawnPieces(stage, wood, parent, 2000);
        double all = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        return new[] { new BenchRow("spawn-2000", all, Timing.Of(twenty.ToArray()).Median * 100, "ms", 20, false, Note: "reference: 100 x spawning 20") };
    }

    private static BenchRow[] Pieces()
    {
        double Frame(int n)
        {
            var (stage, wood, parent) = Level();
            SpawnPieces(stage, wood, parent, n);
            stage.Advance(5); // they settle, then lie as pick-up triggers
            return Timing.Measure(60, 600, () => stage.Frame(1f / 60f)).Median;
        }
        Frame(20); // warm-up
        double few = Frame(20);
        double many = Frame(2000);
        double slope = (many - few) * 1000 / 1980;
        return new[] { new BenchRow("pieces-2000", many, few, "ms/frame", 2, false, Note: $"reference: 20 pieces; {Fmt.F(slope, "0.00")} µs a piece") };
    }
}
