using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Bench;

/// <summary>The benchmarks of docs/performance.md by name, each giving its rows of the table.</summary>
internal static class Rows
{
    private static readonly string[] Levels = { "Lvl1", "Lvl2", "Lvl3", "Lvl4" };

    public static readonly string[] Names =
    {
        "physics-resting", "physics-awake", "frame-loop-2000", "tag-search-2000", "tween-tick-500",
        "path-maze", "spawn-2000", "pieces-2000", "gather-2000", "gather-10x50", "gather-10x10000", "carry-20", "scale-pieces", "scale-trees", "scale-rivals", "sim-Lvl1", "sim-Lvl2", "sim-Lvl3", "sim-Lvl4", "start-up", "start-up-play", "start-up-identical", "render", "render-floor",
    };

    public static IEnumerable<BenchRow> Run(string name) => name switch
    {
        "physics-resting" => Physics(sleep: true),
        "physics-awake" => Physics(sleep: false),
        "frame-loop-2000" => new[] { new BenchRow(name, FrameLoopBench.MedianAt(2000), null, "ms/frame", 0.5, false) },
        "tag-search-2000" or "tween-tick-500" => Micro.Run(name),
        "path-maze" => new[] { new BenchRow(name, PhysicsBench.Navigation(walls: true, print: false).Median, null, "ms/request", 1, false) },
        "spawn-2000" => Spawn(),
        "pieces-2000" => Pieces(),
        "carry-20" => CarryBench.Run(),
        "gather-2000" or "gather-10x50" or "gather-10x10000" or "scale-pieces" or "scale-trees" or "scale-rivals" => ScalingRows.Run(name),
        "start-up" => StartUp(),
        "start-up-play" => StartUpPlay(),
        "start-up-identical" => StartUpIdentical(),
        "render" => Render(),
        "render-floor" => RenderFloorBench.Run(),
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
            // A process of its own, as the README's command runs it (./sawdust, its precompiled build; the JIT build
            // where there is no launcher): the game's process-wide values start fresh.
            bool launcher = Launcher() is not null;
            int rc = RunToEnd(Start(launcher, new[] { "sim", "--scene", level, "--autoplay", "--seconds", "300", "--prefs", Path.Combine(dir, "prefs"), "--stats", "--dump", dump }));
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
                    Note: $"{(launcher ? "./sawdust sim" : "the JIT build")}: frame median {Fmt.F(s.GetProperty("frameMedianMs").GetDouble())} ms, p99 {Fmt.F(s.GetProperty("frameP99Ms").GetDouble())} ms, physics engine {Fmt.F(100 * s.GetProperty("physicsShare").GetDouble())} % of frame"),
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

    /// <summary>Runs the game to its end; its exit code (what it said on standard error shows when it failed).</summary>
    private static int RunToEnd(ProcessStartInfo psi)
    {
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

    // ---------------------------------------------------------------- start-up: what a player starts

    private static readonly string[] HelpArgs = { "--help" };

    /// <summary>The repository's launcher (the README's play command, ./sawdust), found above the bench.</summary>
    private static string? Launcher()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string f = Path.Combine(d.FullName, "sawdust");
            if (File.Exists(f) && File.Exists(Path.Combine(d.FullName, "content", "build.json")))
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>The launcher, or the JIT build beside the bench (dotnet SawdustSummit.dll), with these arguments.</summary>
    private static ProcessStartInfo Start(bool launcher, IEnumerable<string> args, params (string Key, string Value)[] env)
    {
        ProcessStartInfo psi;
        if (launcher)
        {
            psi = new ProcessStartInfo(Launcher()!);
        }
        else
        {
            psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet");
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll"));
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        return psi;
    }

    /// <summary>Milliseconds from starting the process to its exit, or (with <paramref name="line"/>) to that line
    /// on standard error; NaN when it fails or never says it.</summary>
    private static double TimeOf(ProcessStartInfo psi, string? line = null)
    {
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        double at = double.NaN;
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            if (line is not null && double.IsNaN(at) && e.Data.StartsWith(line, StringComparison.Ordinal))
            {
                at = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            lock (err)
            {
                err.AppendLine(e.Data);
            }
        };
        p.BeginErrorReadLine();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double total = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (p.ExitCode != 0 || (line is not null && double.IsNaN(at)))
        {
            Console.Error.Write($"bench: {psi.FileName} {string.Join(' ', psi.ArgumentList)} exited with {p.ExitCode}\n{err}");
            return double.NaN;
        }
        return line is null ? total : at;
    }

    /// <summary>Medians of five starts each of the launcher and of the JIT build, alternating, after one each that
    /// builds the launcher's output if needed and fills the disk cache.</summary>
    private static (double Launcher, double Jit) Starts(Func<bool, ProcessStartInfo> make, string? line)
    {
        var ours = new List<double>();
        var jit = new List<double>();
        for (int i = 0; i < 6; i++)
        {
            double a = TimeOf(make(true), line);
            double b = TimeOf(make(false), line);
            if (i > 0)
            {
                ours.Add(a);
                jit.Add(b);
            }
        }
        static double Median(List<double> v) => v.Any(double.IsNaN) ? double.NaN : Timing.Of(v.ToArray()).Median;
        return (Median(ours), Median(jit));
    }

    private static BenchRow[] StartUp()
    {
        if (Launcher() is null)
        {
            return new[] { new BenchRow("start-up", double.NaN, null, "ms", 300, false, Note: "no ./sawdust above the bench") };
        }
        string dir = Path.Combine(Path.GetTempPath(), "sawdust-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (ours, jit) = Starts(launcher => Start(launcher, new[] { "sim", "--scene", "Lvl1", "--seconds", "0.0167", "--prefs", dir }), null);
            return new[] { new BenchRow("start-up", ours, jit, "ms", 300, false,
                Note: "./sawdust sim: process start to exit after one frame of Lvl1; reference: the JIT build") };
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    private static BenchRow[] StartUpPlay()
    {
        if (Launcher() is null || !WindowProbe.DisplayAvailable())
        {
            return new[] { new BenchRow("start-up-play", double.NaN, null, "ms", 1000, false, Note: "no display: run under xvfb-run") };
        }
        string dir = Path.Combine(Path.GetTempPath(), "sawdust-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A fresh save each time: the menu of the first level, as a new player sees it.
            var (ours, jit) = Starts(launcher =>
            {
                if (Directory.Exists(dir))
                {
                    Directory.Delete(dir, recursive: true);
                }
                return Start(launcher, new[] { "play", "--prefs", dir }, ("SAWDUST_QUIT_AFTER_FIRST_FRAME", "1"));
            }, "sawdust: first frame drawn");
            return new[] { new BenchRow("start-up-play", ours, jit, "ms", 1000, false,
                Note: "./sawdust play: process start to its first frame drawn; reference: the JIT build") };
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// 300 s of each level with the autopilot: the JIT build against the precompiled one as it runs, with every
    /// method recompiled at its second call and with precompiled code kept for the first 2 s (the moment of the
    /// switch is the wall clock's): the dumps must match.
    /// </summary>
    private static BenchRow[] StartUpIdentical()
    {
        if (Launcher() is null)
        {
            return new[] { new BenchRow("start-up-identical", double.NaN, null, "levels differing", 0, false, Note: "no ./sawdust above the bench") };
        }
        string dir = Path.Combine(Path.GetTempPath(), "sawdust-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            TimeOf(Start(true, HelpArgs)); // builds the launcher's output if needed
            int differing = 0;
            var names = new List<string>();
            foreach (var level in Levels)
            {
                var variants = new (string Name, bool Launcher, (string, string)[] Env)[]
                {
                    ("jit", false, Array.Empty<(string, string)>()),
                    ("r2r", true, Array.Empty<(string, string)>()),
                    ("r2r-early", true, new[] { ("DOTNET_TC_CallCountThreshold", "1") }),
                    // The runtime reads these numbers as hexadecimal: 7D0 is 2,000 ms.
                    ("r2r-late", true, new[] { ("DOTNET_TC_CallCountingDelayMs", "7D0") }),
                };
                var dumps = variants.AsParallel().Select(v =>
                {
                    string dump = Path.Combine(dir, $"{level}-{v.Name}.json");
                    var psi = Start(v.Launcher, new[] { "sim", "--scene", level, "--autoplay", "--seconds", "300",
                        "--prefs", Path.Combine(dir, $"{level}-{v.Name}"), "--dump", dump }, v.Env);
                    bool ran = !double.IsNaN(TimeOf(psi)) && File.Exists(dump);
                    return ran ? string.Join('\n', File.ReadLines(dump).Where(l => !l.Contains("\"wallSeconds\"", StringComparison.Ordinal))) : null;
                }).ToArray();
                if (dumps.Any(d => d is null) || dumps.Distinct().Count() != 1)
                {
                    differing++;
                    names.Add(level);
                }
            }
            return new[] { new BenchRow("start-up-identical", differing, null, "levels differing", 0, false,
                Note: differing == 0 ? "300 s of Lvl1-Lvl4: JIT, precompiled, recompiled early and late: same dumps" : "differ: " + string.Join(", ", names)) };
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // ---------------------------------------------------------------- loose pieces in a real level

    internal static (Stage Stage, Template Wood, SceneObject? Parent) Level()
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
        // The extra pieces lie on a field of their own north of the level, beyond its border: packed into the level
        // they landed on each other, in the ponds and on the stones, and flew about (some into the rivals' reach,
        // some out of the level), so a row measured a spill rather than pieces lying about.
        var field = stage.Scene.CreateObject("PieceField");
        field.Position = new Vector3(0, -FieldSize.Y / 2, FieldNear + FieldSize.Z / 2);
        field.Add<BoxCollider>().size = FieldSize;
        return (stage, stage.Content.GetTemplate("Wood"), stage.Scene.Find("PARENT OBJECT"));
    }

    // Lvl2's border runs at z = 36.3; the field's 46 x 130 m take 10,000 pieces in one layer.
    private static readonly Vector3 FieldSize = new(46, 1, 130);
    private const float FieldNear = 40;
    private const int PiecesAcross = 40;

    /// <summary>Where the i-th extra piece is spawned: a "Wood" box (0.9 x 0.4 x 0.4, long side across) in rows
    /// 0.1 m apart, just above the field, so that each comes to rest where it is put.</summary>
    private static Vector3 PiecePosition(int i) =>
        new(-PiecesAcross / 2f + 0.5f + i % PiecesAcross, 0.25f, FieldNear + 1 + 0.5f * (i / PiecesAcross));

    /// <summary>
    /// Lays <paramref name="n"/> pieces on the level's own walkable ground, where the rivals and the player walk and
    /// gather: spots of a lattice 1 m across and 0.6 m deep (a "Wood" box is 0.9 x 0.4, so none touches another),
    /// taken in a fixed shuffled order so that any count spreads over the whole field, and only where the level's
    /// navigation grid walks (never in a pond, on a stone or in a machine). Throws when the level has too few spots.
    /// </summary>
    internal static List<SceneObject> SpawnPiecesInLevel(Stage stage, Template wood, SceneObject? parent, int n)
    {
        var spots = new List<Vector3>();
        for (float z = -19f; z <= 35f; z += 0.6f)
        {
            for (float x = -21f; x <= 21f; x += 1f)
            {
                var at = new Vector3(x, 0.25f, z);
                if (stage.Scene.Navigation.IsWalkable(at with { Y = 0 }))
                {
                    spots.Add(at);
                }
            }
        }
        if (spots.Count < n)
        {
            throw new InvalidOperationException($"bench: Lvl2 has {spots.Count} spots for loose pieces, not {n}");
        }
        var order = new Random(7);
        for (int i = spots.Count - 1; i > 0; i--)
        {
            int j = order.Next(i + 1);
            (spots[i], spots[j]) = (spots[j], spots[i]);
        }
        var list = new List<SceneObject>(n);
        for (int i = 0; i < n; i++)
        {
            var p = stage.Scene.Spawn(wood, spots[i], Quaternion.Identity);
            p.SetParent(parent);
            list.Add(p);
        }
        return list;
    }

    internal static List<SceneObject> SpawnPieces(Stage stage, Template wood, SceneObject? parent, int n)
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
        // A single timing: garbage the rows before left must not have a collection land in it (one that does
        // promotes the pieces spawned so far, about 9 ms).
        GC.Collect();
        GC.WaitForPendingFinalizers();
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
            SpawnPiecesInLevel(stage, wood, parent, n);
            stage.Advance(5); // they settle, then lie as pick-up triggers
            return Timing.Measure(60, 600, () => stage.Frame(1f / 60f)).Median;
        }
        Frame(20); // warm-up
        double few = Frame(20);
        double many = Frame(2000);
        double slope = (many - few) * 1000 / 1980;
        // A ratio: a lying piece should cost next to nothing, so 2,000 of them may not treble a frame of 20.
        return new[] { new BenchRow("pieces-2000", many, few, "ms/frame", 3, true, Note: $"reference: 20 pieces; {Fmt.F(slope, "0.00")} µs a piece") };
    }
}
