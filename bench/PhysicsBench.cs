/*
 * Measures what the game's physics layer adds to a bare Jitter2 step, then how long path requests
 * take. Run calls Compare once with sleeping allowed and once without; Compare alternates
 * MeasureOurs and MeasureBare, which build the same level from shared position helpers and
 * constants. Timings come back as return values, while engine times, step parts and awake counts
 * gather in static fields that Run prints before the next Compare resets or overwrites them. A
 * change to the level or the walkers has to be made in both worlds, or the ratio stops comparing
 * like with like.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Navigation;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Bench;

/// <summary>Walks its body round a circle through the field of boxes, by setting its velocity each step.</summary>
public sealed class CircleWalker : Behaviour
{
    public float radius = 8f;
    /// <summary>
    /// The bare world passes the same 3 m/s as a literal in StepOnce; change both together.
    /// </summary>
    public float speed = 3f;
    public float phase;

    protected internal override void OnPhysicsStep()
    {
        var body = Get<Body>()!;
        var v = PhysicsBench.WalkVelocity(Owner.Position, radius, speed);
        // The vertical part is kept, so gravity and ground contact still decide the height.
        body.Velocity = new Vector3(v.X, body.Velocity.Y, v.Z);
    }
}

/// <summary>
/// One physics step of a small level (300 small boxes at rest on a ground, 60 static trigger zones, two
/// characters walking through them) through our PhysicsWorld, against a bare Jitter2 world stepping the same
/// bodies single-threaded. Target: ours at most 1.5x the bare step. Then path requests across a 60 x 60 level.
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// Also the frame time given to the stage, which is what makes one frame equal one physics
    /// step.
    /// </summary>
    private const float Step = 0.02f;
    private const int Boxes = 300;
    private const float BoxSize = 0.5f;
    private const int Triggers = 60;
    private const float CharacterRadius = 0.4f;
    private const float CharacterHeight = 1.8f;

    private static readonly Vector3 GroundSize = new(40, 1, 40);
    private static int _bareAwake;
    /// <summary>
    /// The two means are overwritten by each run, so the report shows those of the last round.
    /// </summary>
    private static double _bareAwakeMean;
    private static double _oursAwakeMean;
    private static readonly List<double> OursEngine = new();
    // Jitter2's own timings of each part of its step (World.DebugTimings), summed over the measured steps.
    private static readonly double[] OursParts = new double[Enum.GetValues<World.Timings>().Length];
    /// <summary>
    /// Static initialisers run in textual order, so this has to stay below OursParts.
    /// </summary>
    private static readonly double[] BareParts = new double[OursParts.Length];
    /// <summary>
    /// Number of steps added into the matching sums, and the divisor that turns them into means.
    /// </summary>
    private static int _oursPartSteps;
    private static int _barePartSteps;

    public static int Run()
    {
        Console.WriteLine($"physics: {Boxes} boxes of {BoxSize} m at rest, {Triggers} static triggers, 2 walking characters; step {Step} s, single thread");
        foreach (bool sleep in new[] { true, false })
        {
            // Compare also refills the static fields printed below, so they must be read before
            // the loop comes round again.
            var (to, tb, oursAlloc) = Compare(sleep);
            string label = sleep ? "resting bodies may sleep" : "deactivation off (all awake)";
            Console.WriteLine($"  {label}:");
            Console.WriteLine($"    ours (Stage.Frame, one step)  p50 {Fmt.F(to.Median)} ms  p95 {Fmt.F(to.P95)} ms  alloc {Fmt.F(oursAlloc, "0.0")} KB/step");
            Console.WriteLine($"      of which Jitter2's step     p50 {Fmt.F(Timing.Of(OursEngine.ToArray()).Median)} ms  (awake dynamic bodies, mean: {Fmt.F(_oursAwakeMean, "0.0")})");
            Console.WriteLine($"    bare Jitter2 World.Step       p50 {Fmt.F(tb.Median)} ms  p95 {Fmt.F(tb.P95)} ms  (awake dynamic bodies, mean: {Fmt.F(_bareAwakeMean, "0.0")})");
            Console.WriteLine($"    ratio (p50)                   {Fmt.F(to.Median / tb.Median, "0.00")}x  (target <= {(sleep ? "1.5" : "1.3")}x)");
            Console.WriteLine($"    bare, awake dynamic bodies after the run: {_bareAwake}");
            Console.WriteLine("    Jitter2's parts of its step, mean ms (World.DebugTimings), ours against bare:");
            foreach (var part in Enum.GetValues<World.Timings>())
            {
                // The enum value doubles as the index into Jitter2's timing array, as AddParts
                // sums by position.
                int i = (int)part;
                double o = OursParts[i] / Math.Max(1, _oursPartSteps);
                double b = BareParts[i] / Math.Max(1, _barePartSteps);
                // A part is left out only when both worlds spend under half a microsecond on it:
                // 0.0003 against 0.0006 ms is still printed.
                if (o >= 0.0005 || b >= 0.0005)
                {
                    Console.WriteLine($"      {part,-18} {Fmt.F(o, "0.0000")}  {Fmt.F(b, "0.0000")}");
                }
            }
            // An extra run made only for its printed breakdown; its timings are dropped and it
            // leaves the static sums alone.
            MeasureOurs(sleep, breakdown: true);
        }
        Navigation(walls: true);
        Navigation(walls: false);
        return 0;
    }

    /// <summary>Our step against the bare one, alternating, three measured rounds behind an unmeasured one (the
    /// first few hundred steps of a process run on unoptimised code).</summary>
    internal static (Timing Ours, Timing Bare, double OursKbPerStep) Compare(bool sleep)
    {
        var ours = new List<double>();
        var bare = new List<double>();
        // Without this reset the second sleep mode would be averaged together with the first.
        OursEngine.Clear();
        Array.Clear(OursParts);
        Array.Clear(BareParts);
        _oursPartSteps = _barePartSteps = 0;
        double oursAlloc = 0;
        for (int round = 0; round < 4; round++)
        {
            var (o, kb) = MeasureOurs(sleep);
            var b = MeasureBare(sleep);
            if (round > 0)
            {
                ours.AddRange(o);
                // The 3 is the number of measured rounds, so it has to follow the loop bound above
                // (four rounds, less the first).
                oursAlloc += kb / 3;
                bare.AddRange(b);
            }
        }
        return (Timing.Of(ours.ToArray()), Timing.Of(bare.ToArray()), oursAlloc);
    }

    // ---------------------------------------------------------------- the level, shared by both worlds

    internal static Vector3 WalkVelocity(Vector3 p, float radius, float speed)
    {
        // Tangent to the circle, pulled back towards it.
        var flat = new Vector3(p.X, 0, p.Z);
        float r = flat.Length();
        // At the centre there is no outward direction and dividing by r would give NaN, so the
        // walker is sent along +X until it has one.
        if (r < 1e-3f)
        {
            return new Vector3(speed, 0, 0);
        }
        var outward = flat / r;
        var tangent = new Vector3(-outward.Z, 0, outward.X);
        // The pull is 1 m/s for each metre off the circle. With radius 8 and speed 3, a walker at
        // x = 8, z = 0 gets (0, 0, 3), and one at x = 9 gets (-1, 0, 3). Y is always zero, so
        // callers supply their own vertical speed.
        return tangent * speed - outward * (r - radius);
    }

    /// <summary>
    /// Rows of 20, so 300 boxes make 15 rows centred on the origin, resting on the ground at y = 0.
    /// Box 25 is column 5 of row 1: x = -5.4, z = -7.2. The 0.7 m gaps are narrower than a
    /// character's 0.8 m width, so walkers push boxes aside.
    /// </summary>
    private static Vector3 BoxPosition(int i) =>
        new(-11.4f + (i % 20) * 1.2f, BoxSize / 2, -8.4f + (i / 20) * 1.2f);

    /// <summary>
    /// Six rows of ten, 3 m apart. The zones are 2 m cubes, so a centre at height 1 stands them on
    /// the ground.
    /// </summary>
    private static Vector3 TriggerPosition(int i) =>
        new(-13.5f + (i % 10) * 3f, 1f, -7.5f + (i / 10) * 3f);

    /// <summary>
    /// Each start lies on that character's own circle, at radius 8 and 5, so this must agree with
    /// CharacterRadiusOfPath. The capsule's half height is 0.9, which leaves a drop of 0.1 m to the
    /// ground.
    /// </summary>
    private static Vector3 CharacterStart(int i) =>
        i == 0 ? new Vector3(8, 1.0f, 0) : new Vector3(-5, 1.0f, 0);

    private static float CharacterRadiusOfPath(int i) => i == 0 ? 8f : 5f;

    // ---------------------------------------------------------------- ours

    private static (List<double> Ms, double KbPerStep) MeasureOurs(bool sleep, bool breakdown = false)
    {
        var stage = new Stage();
        var scene = stage.LoadSceneBuiltBy("Physics", s =>
        {
            var ground = s.CreateObject("Ground");
            ground.Position = new Vector3(0, -GroundSize.Y / 2, 0);
            ground.Add<BoxCollider>().size = GroundSize;
            for (int i = 0; i < Boxes; i++)
            {
                var o = s.CreateObject("Box" + i);
                o.Position = BoxPosition(i);
                // The volume taken as mass, 0.125 for a 0.5 m box.
                o.Add<Body>().mass = BoxSize * BoxSize * BoxSize;
                o.Add<BoxCollider>().size = new Vector3(BoxSize);
            }
            for (int i = 0; i < Triggers; i++)
            {
                var o = s.CreateObject("Zone" + i);
                o.Position = TriggerPosition(i);
                var c = o.Add<BoxCollider>();
                c.size = new Vector3(2);
                // No Body is added, so the zone stays static.
                c.isTrigger = true;
            }
            for (int i = 0; i < 2; i++)
            {
                var o = s.CreateObject("Character" + i);
                o.Position = CharacterStart(i);
                var b = o.Add<Body>();
                b.mass = 70;
                // Keeps the capsule upright; the bare world does the same by allowing linear
                // motion only.
                b.constraints = BodyConstraints.FreezeRotation;
                var c = o.Add<CapsuleCollider>();
                c.radius = CharacterRadius;
                c.height = CharacterHeight;
                var w = o.Add<CircleWalker>();
                w.radius = CharacterRadiusOfPath(i);
            }
        });
        // The world exists only once the scene is loaded, and the switch has to be set before
        // settling so that no box has gone to sleep when timing begins.
        if (!sleep)
        {
            scene.Physics.World.AllowDeactivation = false;
        }
        // Settle (and JIT): 3 s of steps.
        for (int i = 0; i < 150; i++)
        {
            stage.Frame(Step);
        }
        const int steps = 500;
        // Both lists get their full capacity up front, so growing them does not show up in the
        // allocation figure.
        var ms = new List<double>(steps);
        var engine = new List<double>(steps);
        int awake = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            // The engine counter keeps running across frames, so the step's share is the
            // difference, converted from Stopwatch ticks to milliseconds below.
            long e0 = stage.PhysicsEngineTicks;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            stage.Frame(Step); // exactly one fixed step per frame
            ms.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            engine.Add((stage.PhysicsEngineTicks - e0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
            if (!breakdown)
            {
                AddParts(OursParts, scene.Physics.World, ref _oursPartSteps);
            }
            // Counting walks every body, so only each 16th step is sampled, after its time has
            // been taken. Steps 0, 16, up to 496 give 32 samples, which is what the rounded-up 500
            // / 16 below divides by.
            awake += (i & 15) == 0 ? AwakeDynamic(scene.Physics.World) : 0;
        }
        double kb = (GC.GetAllocatedBytesForCurrentThread() - before) / 1024.0 / steps;
        if (!breakdown)
        {
            OursEngine.AddRange(engine);
            _oursAwakeMean = awake / Math.Ceiling(steps / 16.0);
        }
        if (breakdown)
        {
            PhysicsBreakdown.Print(stage);
        }
        return (ms, kb);
    }

    // ---------------------------------------------------------------- bare Jitter2

    private sealed class TriggerBox(float size) : BoxShape(size);

    /// <summary>The same rule ours has, in the same place: trigger pairs are dropped before the narrow phase.</summary>
    private sealed class DropTriggers : IBroadPhaseFilter
    {
        /// <summary>
        /// Returning false drops the pair. TriggerBox adds nothing to BoxShape except a type to
        /// recognise here, so a box touching a zone costs no contact work.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => a is not TriggerBox && b is not TriggerBox;
    }

    private static List<double> MeasureBare(bool sleep)
    {
        // The same solve mode as ours, so the ratio measures our layer and not the mode.
        var world = new World { SolveMode = SolveMode.Deterministic };
        world.Gravity = new JVector(0, -9.81f, 0);
        world.SolverIterations = (8, 4);
        world.BroadPhaseFilter = new DropTriggers();
        world.AllowDeactivation = sleep;
        // Called once before the first step and again after each one in StepOnce, where its cost
        // counts towards the bare time.
        PairTable.Fit(world);

        // The same materials as ours gives its bodies: friction 0.6 everywhere (static colliders included), no
        // bounce, and our damping for the default drag (none) and angular drag (its floor), so both worlds simulate
        // the same system.
        var damping = (0f, 0.01f);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(GroundSize.X, GroundSize.Y, GroundSize.Z));
        ground.Position = new JVector(0, -GroundSize.Y / 2, 0);
        ground.MotionType = MotionType.Static;
        ground.Friction = 0.6f;
        for (int i = 0; i < Boxes; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(BoxSize));
            b.Position = BoxPosition(i);
            b.Friction = 0.6f;
            b.Damping = damping;
        }
        for (int i = 0; i < Triggers; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new TriggerBox(2));
            b.Position = TriggerPosition(i);
            b.MotionType = MotionType.Static;
            b.Friction = 0.6f;
        }
        var characters = new RigidBody[2];
        for (int i = 0; i < 2; i++)
        {
            var b = world.CreateRigidBody();
            // Jitter2 takes the length between the two cap centres, not the whole height: 1.8 - 2
            // * 0.4 = 1.0.
            b.AddShape(new CapsuleShape(CharacterRadius, CharacterHeight - 2 * CharacterRadius));
            b.Position = CharacterStart(i);
            // Has to follow AddShape, which works out a mass from the shape and would replace this
            // one.
            b.SetMassInertia(70);
            b.AllowedMotion = MotionAxes.Linear;
            b.Friction = 0.6f;
            b.Damping = damping;
            characters[i] = b;
        }
        // The velocities are set before the step so that it acts on them, as CircleWalker does in
        // our world. This work is timed too, matching the behaviour calls inside our frame.
        void StepOnce()
        {
            for (int c = 0; c < 2; c++)
            {
                var b = characters[c];
                var v = WalkVelocity(b.Position, CharacterRadiusOfPath(c), 3f);
                b.Velocity = new JVector(v.X, b.Velocity.Y, v.Z);
            }
            world.Step(Step, multiThread: false);
            PairTable.Fit(world);
        }
        // As many settling steps as our world gets, so both are measured from a comparable state.
        for (int i = 0; i < 150; i++)
        {
            StepOnce();
        }
        const int steps = 500;
        var ms = new List<double>(steps);
        int awake = 0;
        for (int i = 0; i < steps; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            StepOnce();
            ms.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            AddParts(BareParts, world, ref _barePartSteps);
            awake += (i & 15) == 0 ? AwakeDynamic(world) : 0;
        }
        // Each run overwrites this, so the report shows the state at the end of the last round.
        _bareAwake = AwakeDynamic(world);
        _bareAwakeMean = awake / Math.Ceiling(steps / 16.0);
        return ms;
    }

    /// <summary>
    /// DebugTimings describes the latest step only, so this must run once after every measured
    /// step. The loop stops at the shorter array, and the caller's counter goes up with the sums so
    /// the means stay right.
    /// </summary>
    private static void AddParts(double[] sums, World world, ref int steps)
    {
        var t = world.DebugTimings;
        for (int i = 0; i < sums.Length && i < t.Length; i++)
        {
            sums[i] += t[i];
        }
        steps++;
    }

    /// <summary>
    /// Static bodies are left out, so the bare world can reach 302 at most: 300 boxes and two
    /// characters.
    /// </summary>
    private static int AwakeDynamic(World world) => world.RigidBodies.Count(b => b.IsActive && b.MotionType == MotionType.Dynamic);

    // ---------------------------------------------------------------- navigation

    internal static Timing Navigation(bool walls, bool print = true)
    {
        var stage = new Stage();
        var scene = stage.LoadSceneBuiltBy("Navigation", s =>
        {
            var ground = s.CreateObject("Ground");
            ground.Add<NavSurface>().size = new Vector3(60, 1, 60);
            // The fixed seed gives the same level on every run. Walls draw their gaps from it
            // before the blocks do, so the blocks lie differently with and without walls.
            var rng = new Random(7);
            // Walls with gaps across the level and scattered blocks: paths must wind.
            for (int w = 0; w < (walls ? 5 : 0); w++)
            {
                float z = -20 + w * 10;
                float gap = (float)(rng.NextDouble() * 40 - 20);
                for (int seg = 0; seg < 2; seg++)
                {
                    // The two segments leave a 4 m opening around the gap. With gap = 10 they span
                    // -30 to 8 and 12 to 30, so the first is 38 m wide and centred at x = -11.
                    var o = s.CreateObject("Wall" + w + "_" + seg);
                    float x0 = seg == 0 ? -30 : gap + 2;
                    float x1 = seg == 0 ? gap - 2 : 30;
                    o.Position = new Vector3((x0 + x1) / 2, 0, z);
                    o.Add<NavObstacle>().size = new Vector3(Math.Max(0.1f, x1 - x0), 2, 1);
                }
            }
            for (int i = 0; i < 40; i++)
            {
                var o = s.CreateObject("Block" + i);
                o.Position = new Vector3((float)(rng.NextDouble() * 56 - 28), 0, (float)(rng.NextDouble() * 56 - 28));
                o.Add<NavObstacle>().size = new Vector3(1 + (float)rng.NextDouble() * 2, 2, 1 + (float)rng.NextDouble() * 2);
            }
        });
        var nav = scene.Navigation;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Timed apart from the rest because this request also builds the grid, which would distort
        // the figures for ordinary requests.
        nav.FindPath(new Vector3(-28, 0, -28), new Vector3(28, 0, 28));
        double first = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var from = new Vector3[8];
        var to = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Corner to far corner and side to far side: the longest requests a level has.
            float x = -27 + i * 7.7f;
            // Start and goal mirror each other through the centre: agent 0 goes from (-27, -28) to
            // (27, 28), crossing every wall line.
            from[i] = new Vector3(x, 0, -28);
            to[i] = new Vector3(-x, 0, 28);
        }
        int corners = 0;
        int empty = 0;
        int k = 0;
        var t = Timing.Measure(80, 800, () =>
        {
            var p = nav.FindPath(from[k % 8], to[k % 8]);
            // These totals and k grow on every call, warm-up included, so corners / k is a true
            // mean over the same calls. A path with no points counts as unreachable.
            corners += p.Count;
            empty += p.Count == 0 ? 1 : 0;
            k++;
        });
        // Callers that want only the timing also skip the grid search diagnosis below.
        if (!print)
        {
            return t;
        }
        Console.WriteLine($"navigation: 60 x 60 level (cells {NavigationWorld.CellSize} m), {(walls ? "5 walls with one gap each and " : "")}40 blocks; 8 agents' requests across it");
        Console.WriteLine($"  first request (builds the grid, JIT)  {Fmt.F(first, "0.0")} ms");
        Console.WriteLine($"  FindPath per request                  p50 {Fmt.F(t.Median)} ms  p95 {Fmt.F(t.P95)} ms  (target < 1 ms)");
        Console.WriteLine($"  corners per path {Fmt.F(corners / (double)k, "0.0")}, unreachable {empty} of {k}");
        NavDiag.Print(nav, from, to);
        return t;
    }
}
