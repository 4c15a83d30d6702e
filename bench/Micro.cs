/*
 * Runs one of two BenchmarkDotNet benchmarks, picked by row name, and turns its result into a row
 * for the benchmark table. Micro.Run hands a benchmark class to BenchmarkRunner, which calls that
 * class's Build before it times the marked method, once per parameter value where there are
 * parameters. Build leaves the scene or stage in a private field, and the timed method works on
 * that.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Bench;

/// <summary>Micro-benchmarks through BenchmarkDotNet (short runs, in this process), turned into rows.</summary>
internal static class Micro
{
    public static IEnumerable<BenchRow> Run(string name)
    {
        var config = ManualConfig.CreateEmpty()
            .AddJob(Job.ShortRun.WithToolchain(InProcessNoEmitToolchain.Instance))
            .AddLogger(NullLogger.Instance)
            .AddColumnProvider(BenchmarkDotNet.Columns.DefaultColumnProviders.Instance)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "sawdust-bench-artifacts"))
            .WithOptions(ConfigOptions.DisableLogFile);
        switch (name)
        {
            case "tag-search-2000":
                {
                    var s = BenchmarkRunner.Run<SceneSearchBench>(config);
                    // Takes the median, whatever the name says, and divides by 1000 because
                    // BenchmarkDotNet reports nanoseconds. The size must be one of the Params
                    // values, or First throws.
                    double Mean(int objects) => s.Reports.First(r => (int)r.BenchmarkCase.Parameters["Objects"] == objects).ResultStatistics!.Median / 1000;
                    return new[] { new BenchRow(name, Mean(2000), Mean(20), "µs", 2, true, Note: "FindWithTag + FindAllWithTag + Find, 20 tagged among 2,000 objects against among 20") };
                }
            // Any name without a case of its own runs the tween benchmark, so a new benchmark
            // needs its label above.
            default:
                {
                    var s = BenchmarkRunner.Run<TweenTickBench>(config);
                    return new[] { new BenchRow(name, s.Reports[0].ResultStatistics!.Median / 1000, null, "µs", 50, false, Note: "one update of 500 running tweens") };
                }
        }
    }
}

/// <summary>The look-ups a level makes every frame, in a scene of a given size with 20 tagged objects.</summary>
public class SceneSearchBench
{
    private Scene _scene = null!;
    private readonly List<SceneObject> _into = new();

    [Params(20, 2000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Build()
    {
        var stage = new Stage();
        _scene = stage.LoadSceneBuiltBy("Search", s =>
        {
            var holders = new List<SceneObject>();
            for (int i = 0; i < Objects; i++)
            {
                // Every third object is a root and the others hang under an earlier holder, so the
                // searches meet a nested tree: object 10 goes under object 0 and then becomes a
                // holder itself.
                var parent = holders.Count > 0 && i % 3 != 0 ? holders[i % holders.Count] : null;
                var o = s.CreateObject("Object" + i, parent);
                if (i % 10 == 0)
                {
                    holders.Add(o);
                }
                // 20 tagged ones spread through the scene, one named Player.
                if (i % (Objects / 20) == Objects / 40)
                {
                    o.Tag = "Collectable";
                }
            }
            s.CreateObject("Player");
        });
    }

    [Benchmark]
    public int Search()
    {
        // The list is reused between calls so that its growth is not measured. Returning the
        // counts keeps the look-ups from being optimised away.
        _into.Clear();
        _scene.FindAllWithTag("Collectable", _into);
        return _into.Count + (_scene.FindWithTag("Collectable") is null ? 0 : 1) + (_scene.Find("Player") is null ? 0 : 1);
    }
}

/// <summary>One update of 500 running tweens (they run far longer than the measurement).</summary>
public class TweenTickBench
{
    private Stage _stage = null!;

    [GlobalSetup]
    public void Build()
    {
        _stage = new Stage();
        _stage.LoadSceneBuiltBy("Tweens", s =>
        {
            for (int i = 0; i < 500; i++)
            {
                var o = s.CreateObject("T" + i);
                o.TweenLocalPosition(new Vector3(0, 5, 0), 1e9f);
            }
        });
    }

    [Benchmark]
    public void Tick() => _stage.Scene.Tweens.Update(1f / 60f);
}
