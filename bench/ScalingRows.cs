using System.Diagnostics;
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime;

namespace SawdustSummit.Bench;

/// <summary>
/// How a frame of Lvl2 grows with what lies and walks in it: rivals gathering among many loose pieces
/// (gather-2000), and frame cost at four counts of loose pieces, trees and rivals (scale-*), with the slope.
/// </summary>
internal static class ScalingRows
{
    private static readonly int[] PieceCounts = { 20, 500, 1000, 2000 }, TreeCounts = { 5, 20, 40, 80 }, RivalCounts = { 1, 4, 8, 16 };

    public static IEnumerable<BenchRow> Run(string name) => name switch
    {
        "gather-2000" => Gather(),
        "scale-pieces" => Scale(name, PieceCounts, "piece", Pieces),
        "scale-trees" => Scale(name, TreeCounts, "tree", Trees),
        "scale-rivals" => Scale(name, RivalCounts, "rival", Rivals),
        _ => throw new ArgumentException("no benchmark " + name),
    };

    // ---------------------------------------------------------------- rivals gathering

    // Four rivals in the open south of the start, far from trees, each with its own five pieces within reach.
    private static readonly Vector3[] Slots = { new(-2.25f, 0, -8), new(2.25f, 0, -8), new(-2.25f, 0, -14), new(2.25f, 0, -14) };

    private const int GatherSteps = 60, GatherRounds = 8;

    /// <summary>The rival's pace on Lvl2 (the level sets it on its "AI").</summary>
    private const float RivalSpeed = 1.7f;

    private static SceneObject SpawnRival(Stage stage, Vector3 at)
    {
        var rival = stage.Scene.Spawn(stage.Content!.GetTemplate("Rival"), at, Quaternion.Identity);
        rival.Get<NavAgent>()!.Speed = RivalSpeed;
        return rival;
    }

    /// <summary>
    /// One round: Lvl2 with its rival and three more from the "Rival" template, 20 pieces in their reach and
    /// <paramref name="n"/> - 20 more out of it; once the pieces have settled into pick-up triggers, each rival
    /// is put back on its spot and sent gathering the way the player's felling a tree does (AiCut.fixer).
    /// Times single-step frames while all four gather; returns them and how many pieces the rivals picked up.
    /// </summary>
    private static (List<double> Ms, int Picked) GatherRound(int n)
    {
        var (stage, wood, parent) = Rows.Level();
        var scene = stage.Scene;
        var rivals = new List<SceneObject> { scene.Find("AI")! };
        for (int k = 1; k < Slots.Length; k++)
        {
            rivals.Add(SpawnRival(stage, Slots[k]));
        }
        rivals[0].Get<NavAgent>()!.Warp(Slots[0]);
        // Pieces before any frame runs: each one's set-up lists the rivals there are.
        for (int k = 0; k < Slots.Length; k++)
        {
            var away = Vector3.Normalize(new Vector3(MathF.Sign(Slots[k].X), 0, MathF.Sign(Slots[k].Z + 11)));
            for (int j = 0; j < 5; j++)
            {
                scene.Spawn(wood, Slots[k] + away * (0.6f * (j + 1)) + new Vector3(0, 0.3f, 0), Quaternion.Identity).SetParent(parent);
            }
        }
        Rows.SpawnPieces(stage, wood, parent, n - 20);
        stage.Advance(4.5); // settled into pick-up triggers and at rest, the rivals still short of the nearest tree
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
        int before = stacks.Sum(s => s.collectableObject.Count);
        var ms = new List<double>();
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
        // Each rival must have been gathering: its stack grew.
        int picked = stacks.Sum(s => s.collectableObject.Count) - before;
        if (stacks.Any(s => s.collectableObject.Count == 0))
        {
            picked = -1;
        }
        return (ms, picked);
    }

    private static BenchRow[] Gather()
    {
        GatherRound(20); // warm-up
        GatherRound(2000);
        var few = new List<double>();
        var many = new List<double>();
        int pickedFew = 0, pickedMany = 0;
        for (int round = 0; round < GatherRounds; round++)
        {
            var a = GatherRound(20);
            var b = GatherRound(2000);
            few.AddRange(a.Ms);
            many.AddRange(b.Ms);
            pickedFew = a.Picked < 0 || pickedFew < 0 ? -1 : pickedFew + a.Picked;
            pickedMany = b.Picked < 0 || pickedMany < 0 ? -1 : pickedMany + b.Picked;
        }
        if (pickedFew <= 0 || pickedMany <= 0 || few.Count < 10 || many.Count < 10)
        {
            return new[] { new BenchRow("gather-2000", double.NaN, null, "ms/step", 2, true, Note: "the rivals did not gather") };
        }
        return new[]
        {
            new BenchRow("gather-2000", Timing.Of(many.ToArray()).Median, Timing.Of(few.ToArray()).Median, "ms/step", 2, true,
                Note: $"4 rivals gathering; reference: 20 pieces; picked up {Fmt.F(pickedMany / (double)GatherRounds, "0.0")} and {Fmt.F(pickedFew / (double)GatherRounds, "0.0")} a round"),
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
        var ms = runs.Select(r => Timing.Of(r.ToArray()).Median).ToArray();
        int last = counts.Length - 1;
        var (a, b) = Fit(counts[..last], ms[..last]);
        double line = a + b * counts[last];
        double slope = Fit(counts, ms).Slope;
        string at = string.Join(", ", counts.Select((x, i) => $"{x}: {Fmt.F(ms[i])}"));
        return new[]
        {
            new BenchRow(name, ms[last], line, "ms/frame", 1.5, true,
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
        Rows.SpawnPieces(stage, wood, parent, n);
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

    /// <summary>Lvl2 with its rival and <paramref name="n"/> - 1 more from the "Rival" template beside it, all free
    /// to decide, chop and gather as in play.</summary>
    private static Stage Rivals(int n)
    {
        var (stage, _, _) = Rows.Level();
        var start = stage.Scene.Find("AI")!.Position;
        for (int k = 1; k < n; k++)
        {
            SpawnRival(stage, start + new Vector3(1.2f * (k % 4), 0, -1.5f * (k / 4)));
        }
        stage.Advance(2);
        return stage;
    }
}
