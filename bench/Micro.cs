using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.NoEmit;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Navigation;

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
                    double Mean(int objects) => s.Reports.First(r => (int)r.BenchmarkCase.Parameters["Objects"] == objects).ResultStatistics!.Median / 1000;
                    return new[] { new BenchRow(name, Mean(2000), Mean(20), "µs", 2, true, Note: "FindWithTag + FindAllWithTag + Find, 20 tagged among 2,000 objects against among 20") };
                }
            case "heap-14400":
                {
                    var s = BenchmarkRunner.Run<CellHeapBench>(config);
                    double Mean(string method) => s.Reports.First(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method).ResultStatistics!.Median / 1000;
                    return new[] { new BenchRow(name, Mean(nameof(CellHeapBench.Ours)), Mean(nameof(CellHeapBench.PriorityQueue)), "µs", 1.5, true, Note: "push 14,400 cells, pop them all; reference: PriorityQueue") };
                }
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
        _into.Clear();
        _scene.FindAllWithTag("Collectable", _into);
        return _into.Count + (_scene.FindWithTag("Collectable") is null ? 0 : 1) + (_scene.Find("Player") is null ? 0 : 1);
    }
}

/// <summary>The grid search's open list against .NET's priority queue, on the same keys.</summary>
public class CellHeapBench
{
    private const int Cells = 14_400;
    private readonly CellHeap _heap = new();
    private readonly PriorityQueue<int, float> _queue = new(Cells);
    private readonly float[] _keys = new float[Cells];

    [GlobalSetup]
    public void Build()
    {
        var rng = new Random(3);
        for (int i = 0; i < Cells; i++)
        {
            _keys[i] = (float)(rng.NextDouble() * 100);
        }
    }

    [Benchmark]
    public int Ours()
    {
        _heap.Reset(Cells);
        for (int i = 0; i < Cells; i++)
        {
            _heap.PushOrDecrease(i, _keys[i]);
        }
        int sum = 0;
        while (_heap.TryPop(out int c))
        {
            sum += c;
        }
        return sum;
    }

    [Benchmark]
    public int PriorityQueue()
    {
        _queue.Clear();
        for (int i = 0; i < Cells; i++)
        {
            _queue.Enqueue(i, _keys[i]);
        }
        int sum = 0;
        while (_queue.TryDequeue(out int c, out _))
        {
            sum += c;
        }
        return sum;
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
