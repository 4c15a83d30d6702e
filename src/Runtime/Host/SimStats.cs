using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Host;

/// <summary>
/// What a simulator run cost: game seconds per wall second, frame times, the share of frame time spent in
/// the physics engine's own step, bytes allocated per frame once warmed up, and garbage collections.
/// </summary>
public sealed class SimStats
{
    /// <summary>The first this many seconds of each level are warm-up (loading, first set-ups, first code).</summary>
    public const double WarmUpSeconds = 10;

    // Streamed into buckets: a week-long run keeps the same few kilobytes as a minute's.
    private readonly FrameTimeHistogram _frameMs = new();
    private readonly int[] _gcAtStart = new int[3];
    private long _wallStart;
    private long _engineAtStart;
    private long _frameTicks;
    private long _frames;
    private long _steadyFrames;
    private long _steadyBytes;
    private bool _noWarmUp;
    private Scene? _scene;
    private double _sceneSince;

    /// <summary>Unscaled game seconds per wall-clock second.</summary>
    public double Speed { get; private set; }
    public double FrameMedianMs { get; private set; }
    public double FrameP99Ms { get; private set; }
    /// <summary>Share of frame time (0 to 1) inside the physics engine's step.</summary>
    public double PhysicsShare { get; private set; }
    /// <summary>Bytes allocated per frame outside the first seconds of each level (over the whole run when it is
    /// shorter than two warm-ups).</summary>
    public double AllocBytesPerFrame { get; private set; }
    /// <summary>Collections of generations 0, 1 and 2 during the run.</summary>
    public int[] Gc { get; } = new int[3];

    internal void Begin(Stage stage)
    {
        for (int g = 0; g < 3; g++)
        {
            _gcAtStart[g] = GC.CollectionCount(g);
        }
        _engineAtStart = stage.PhysicsEngineTicks;
        _scene = stage.Scene;
        _wallStart = Stopwatch.GetTimestamp();
    }

    /// <param name="gameSeconds">Unscaled seconds of the run at the end of this frame.</param>
    internal void FrameDone(Stage stage, long startTicks, long allocatedBefore, double gameSeconds)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        long ticks = Stopwatch.GetTimestamp() - startTicks;
        _frameTicks += ticks;
        _frameMs.Add(ticks * 1000.0 / Stopwatch.Frequency);
        _frames++;
        if (!ReferenceEquals(stage.Scene, _scene))
        {
            _scene = stage.Scene; // a level was loaded during this frame: its warm-up starts now
            _sceneSince = gameSeconds;
            if (!_noWarmUp)
            {
                return;
            }
        }
        if (_noWarmUp || gameSeconds - _sceneSince >= WarmUpSeconds)
        {
            _steadyBytes += bytes;
            _steadyFrames++;
        }
    }

    internal void End(Stage stage, double gameSeconds)
    {
        double wall = Stopwatch.GetElapsedTime(_wallStart).TotalSeconds;
        Speed = wall > 0 ? gameSeconds / wall : 0;
        FrameMedianMs = _frameMs.Quantile(0.5);
        FrameP99Ms = _frameMs.Quantile(0.99);
        long engine = stage.PhysicsEngineTicks - _engineAtStart;
        PhysicsShare = _frameTicks > 0 ? Math.Clamp(engine / (double)_frameTicks, 0, 1) : 0;
        AllocBytesPerFrame = _steadyFrames > 0 ? _steadyBytes / (double)_steadyFrames : 0;
        for (int g = 0; g < 3; g++)
        {
            Gc[g] = GC.CollectionCount(g) - _gcAtStart[g];
        }
    }

    /// <summary>Starts measuring allocations from the first frame (runs shorter than the warm-up).</summary>
    internal void NoWarmUp() => _noWarmUp = true;

    public string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"speed {Speed:0.0}x real time, frame median {FrameMedianMs:0.000} ms, p99 {FrameP99Ms:0.000} ms, ")
            + string.Create(c, $"physics engine {PhysicsShare * 100:0.0}% of frame time, ")
            + string.Create(c, $"{AllocBytesPerFrame:0} bytes allocated per frame after warm-up, gc {Gc[0]}/{Gc[1]}/{Gc[2]}");
    }

    internal void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject("stats");
        w.WriteNumber("speed", Math.Round(Speed, 2));
        w.WriteNumber("frameMedianMs", Math.Round(FrameMedianMs, 4));
        w.WriteNumber("frameP99Ms", Math.Round(FrameP99Ms, 4));
        w.WriteNumber("physicsShare", Math.Round(PhysicsShare, 4));
        w.WriteNumber("allocBytesPerFrame", Math.Round(AllocBytesPerFrame, 1));
        w.WriteStartArray("gc");
        foreach (int n in Gc)
        {
            w.WriteNumberValue(n);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
