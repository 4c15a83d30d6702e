using System.Diagnostics;
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Navigation;

namespace SawdustSummit.Bench;

/// <summary>
/// How a frame of Lvl2 grows with what lies and walks in it: rivals gathering among many loose pieces
/// (gather-2000), and frame cost at four counts of loose pieces, trees and rivals (scale-*), with the slope.
/// </summary>
internal static class ScalingRows
{
    private static readonly int[] PieceCounts = { 20, 500, 1000, 2000 }, TreeCounts = { 5, 20, 40, 80 }, RivalCounts = { 1, 2, 4, 8 };

    public static IEnumerable<BenchRow> Run(string name) => name switch
    {
        "gather-2000" => Gather(),
        "gather-10x10000" => GatherTen(10_000),
        "gather-10x50" => GatherTen(50),
        "scale-pieces" => Scale(name, PieceCounts, "piece", Pieces),
        "scale-trees" => Scale(name, TreeCounts, "tree", Trees),
        // The same 40 pieces at every count (five in each rival's reach, the rest about the level), so the line is the
        // rivals' own term, not pieces growing with them.
        "scale-rivals" => Line(name, RivalCounts, "rival", "ms/step", RivalCounts.Select(c => GatherMedians(c, ScaleRounds, [40], restInLevel: true)[0]).ToArray()),
        _ => throw new ArgumentException("no benchmark " + name),
    };

    // ---------------------------------------------------------------- rivals gathering

    // Spots for up to ten rivals in the open south of the start, 6 m apart and short of any tree (the last two
    // between the ponds' fronts); each rival's five pieces lie in a line from its spot, within its reach (sqrt 15 m)
    // and out of every other's.
    private static readonly Vector3[] Slots =
    {
        new(-3, 0, -9), new(3, 0, -9), new(-3, 0, -15), new(3, 0, -15), new(-9, 0, -9), new(9, 0, -9), new(-9, 0, -15), new(9, 0, -15),
        new(-3, 0, -2), new(3, 0, -2),
    };

    private const int GatherSteps = 60, GatherRounds = 8;

    /// <summary>The rival's pace on Lvl2 (the level sets it on its "AI").</summary>
    private const float RivalSpeed = 1.7f;

    private static SceneObject SpawnRival(Stage stage, Vector3 at)
    {
        var rival = stage.Scene.Spawn(stage.Content!.GetTemplate("Rival"), at, Quaternion.Identity);
        rival.Get<NavAgent>()!.Speed = RivalSpeed;
        return rival;
    }

    /// <summary>With SAWDUST_PROFILE=1, the profile of the last round timed at each piece count.</summary>
    private static readonly Dictionary<int, string> LastProfiles = new();

    /// <summary>
    /// One round: Lvl2 with its rival and <paramref name="count"/> - 1 more from the "Rival" template, five pieces
    /// in each one's reach and <paramref name="n"/> in all (the rest where pieces-2000 puts them); once the pieces
    /// have settled into pick-up triggers, each rival is put back on its spot and sent gathering the way the
    /// player's felling a tree does (AiCut.fixer). Times single-step frames while all of them gather; returns the
    /// times, or none unless every rival's stack grew while timed.
    /// </summary>
    private static List<double> GatherRound(int n, int count, bool restInLevel = false)
    {
        var (stage, wood, parent) = Rows.Level();
        var scene = stage.Scene;
        var rivals = new List<SceneObject> { scene.Find("AI")! };
        for (int k = 1; k < count; k++)
        {
            rivals.Add(SpawnRival(stage, Slots[k]));
        }
        rivals[0].Get<NavAgent>()!.Warp(Slots[0]);
        // Pieces before any frame runs: each one's set-up lists the rivals there are.
        for (int k = 0; k < count; k++)
        {
            var away = new Vector3(0, 0, Slots[k].Z > -12 ? 1 : -1);
            for (int j = 0; j < 5; j++)
            {
                scene.Spawn(wood, Slots[k] + away * (0.5f * (j + 1)) + new Vector3(0, 0.3f, 0), Quaternion.Identity).SetParent(parent);
            }
        }
        if (restInLevel)
        {
            Rows.SpawnPiecesInLevel(stage, wood, parent, n - 5 * count);
        }
        else
        {
            Rows.SpawnPieces(stage, wood, parent, n - 5 * count);
        }
        // The pieces settle into pick-up triggers and come to rest, and lie until Jitter2 has let go of the pairs
        // they made falling (it drops a pair of two resting bodies within 128 steps): pieces lying about, not a
        // spill. The rivals, handed to chopping, are held near their spots, short of any tree.
        for (int s = 0; s < 10; s++)
        {
            stage.Advance(1);
            foreach (var (rival, k) in rivals.Select((r, k) => (r, k)))
            {
                rival.Get<NavAgent>()!.Warp(Slots[k]);
            }
        }
        foreach (var (rival, k) in rivals.Select((r, k) => (r, k)))
        {
            var planner = rival.Get<EnemyAiController>()!;
            if (!planner.AiRuning || rival.Get<AiCut>()!.Tree is not null)
            {
                throw new InvalidOperationException("bench: a rival is not walking to a tree");
            }
            rival.Get<NavAgent>()!.Warp(Slots[k]);
            rival.Get<AiCut>()!.fixer();
        }
        var stacks = rivals.Select(r => r.Get<AiCollect>()!).ToArray();
        var seekers = rivals.Select(r => r.Get<AiCollectable>()!).ToArray();
        var before = stacks.Select(s => s.collectableObject.Count).ToArray();
        var ms = new List<double>();
        FrameProfile.Reset(); // with SAWDUST_PROFILE=1: the profile of the timed steps alone
        long since = Stopwatch.GetTimestamp();
        for (int i = 0; i < GatherSteps && seekers.All(s => s.Enabled); i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            stage.Frame(Clock.PhysicsStep);
            double t = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 5)
            {
                ms.Add(t);
            }
        }
        if (FrameProfile.Enabled)
        {
            LastProfiles[n] = FrameProfile.Report(Stopwatch.GetElapsedTime(since).TotalSeconds, ms.Count + 5);
        }
        // Each rival must have been gathering: its stack grew.
        return stacks.Select((s, k) => s.collectableObject.Count > before[k]).All(grew => grew) ? ms : new List<double>();
    }

    /// <summary>Rounds of <paramref name="count"/> rivals gathering among each piece count, alternating, after one
    /// of each unmeasured: the pooled step times of each, or NaN when some round's rivals did not gather.</summary>
    private static double[] GatherMedians(int count, int rounds, int[] pieces, bool restInLevel = false)
    {
        foreach (var n in pieces)
        {
            GatherRound(n, count, restInLevel); // warm-up
        }
        var pooled = pieces.Select(_ => new List<double>()).ToArray();
        bool gathered = true;
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < pieces.Length; i++)
            {
                var ms = GatherRound(pieces[i], count, restInLevel);
                gathered &= ms.Count >= 10;
                pooled[i].AddRange(ms);
            }
        }
        return pooled.Select(p => gathered ? Timing.Of(p.ToArray()).Median : double.NaN).ToArray();
    }

    private static BenchRow[] Gather()
    {
        var ms = GatherMedians(4, GatherRounds, [2000, 20]);
        foreach (var (n, profile) in LastProfiles)
        {
            Console.Error.Write($"gather among {n} pieces, last round's timed steps: {profile}");
        }
        return new[]
        {
            new BenchRow("gather-2000", ms[0], double.IsNaN(ms[1]) ? null : ms[1], "ms/step", 2, true,
                Note: double.IsNaN(ms[0]) ? "the rivals did not gather" : "4 rivals gathering; reference: the same among 20 pieces"),
        };
    }

    /// <summary>Ten rivals gathering, five pieces each in reach, among <paramref name="total"/> loose pieces in all
    /// (the rest on the bench's field): a step against the same among 50, the row asked of the search by place.</summary>
    private static BenchRow[] GatherTen(int total)
    {
        if (total == 50)
        {
            double few = GatherMedians(10, GatherRounds, [50])[0];
            return new[] { new BenchRow("gather-10x50", few, null, "ms/step", 0.5, false, Note: double.IsNaN(few) ? "the rivals did not gather" : "10 rivals gathering among 50 pieces") };
        }
        var ms = GatherMedians(10, GatherRounds, [total, 50]);
        return new[]
        {
            new BenchRow("gather-10x" + total, ms[0], double.IsNaN(ms[1]) ? null : ms[1], "ms/step", 1.5, true,
                Note: double.IsNaN(ms[0]) ? "the rivals did not gather" : "10 rivals gathering; reference: the same among 50 pieces (gather-10x50)"),
        };
    }

    // ---------------------------------------------------------------- frame cost against counts

    private const int ScaleRounds = 5;

    /// <summary>
    /// Median frame (1/60 s) at each count, rounds interleaved, medians of the rounds. Ours: the cost at the largest
    /// count; reference: the least-squares line through the smaller counts, at the largest (three points, since an
    /// item costs about a microsecond and two close counts would make the line the machine's noise); linear within
    /// 1.5x. The note gives each count's cost and the slope of the line through all four.
    /// </summary>
    private static BenchRow[] Scale(string name, int[] counts, string item, Func<int, Stage> build)
    {
        build(counts[0]); // warm-up
        var runs = counts.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < ScaleRounds; round++)
        {
            for (int c = 0; c < counts.Length; c++)
            {
                var stage = build(counts[c]);
                runs[c].Add(Timing.Measure(60, 300, () => stage.Frame(1f / 60f)).Median);
            }
        }
        return Line(name, counts, item, "ms/frame", runs.Select(r => Timing.Of(r.ToArray()).Median).ToArray());
    }

    private static BenchRow[] Line(string name, int[] counts, string item, string unit, double[] ms)
    {
        int last = counts.Length - 1;
        var (a, b) = Fit(counts[..last], ms[..last]);
        double line = a + b * counts[last];
        double slope = Fit(counts, ms).Slope;
        string at = string.Join(", ", counts.Select((x, i) => $"{x}: {Fmt.F(ms[i])}"));
        return new[]
        {
            new BenchRow(name, ms[last], line, unit, 1.5, true,
                Note: $"{at} ms; {Fmt.F(slope * 1000, "0.00")} µs a {item}; reference: the line through the smaller counts"),
        };
    }

    /// <summary>The least-squares line through the points: cost at count 0 and cost per item.</summary>
    private static (double At0, double Slope) Fit(int[] x, double[] y)
    {
        double mx = x.Average(), my = y.Average();
        double slope = x.Select((v, i) => (v - mx) * (y[i] - my)).Sum() / x.Select(v => (v - mx) * (v - mx)).Sum();
        return (my - slope * mx, slope);
    }

    private static Stage Pieces(int n)
    {
        var (stage, wood, parent) = Rows.Level();
        Rows.SpawnPiecesInLevel(stage, wood, parent, n);
        stage.Advance(5); // they settle, then lie as pick-up triggers
        return stage;
    }

    /// <summary>Lvl2 with <paramref name="n"/> more trees of its own kind (the "Tree" template, crowns scattering
    /// leaves, on the trees' layer) on a 2 m grid in the open south, nearest the rival's start last.</summary>
    private static Stage Trees(int n)
    {
        var (stage, _, _) = Rows.Level();
        var scene = stage.Scene;
        var tree = stage.Content!.GetTemplate("Tree");
        var leaf = stage.Content.GetTemplate("Leaf");
        var grove = scene.Find("Grove");
        for (int i = 0; i < n; i++)
        {
            var at = new Vector3(-11 + 2 * (i % 12), 0, -19 + 2 * (i / 12));
            var t = scene.Spawn(tree, at, Quaternion.Identity, grove);
            t.Layer = 8;
            var crown = t.FindChild("Crown")?.Get<SpawnRadius>();
            if (crown is not null)
            {
                crown.Wood = leaf;
            }
        }
        stage.Advance(2);
        return stage;
    }
}
