/*
 * Prints median times for the parts of a physics step, so that each can be set against the full
 * step and the full frame. Print reaches non-public members by reflection, binds them to the live
 * physics object and its bodies, and hands the delegates to Timing.Measure. It goes from narrow to
 * wide: single phases, per-body work, a whole step, a whole frame. They share one stage, so each
 * measurement starts from the state the earlier ones left.
 */
using System.Reflection;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Bench;

/// <summary>Where our step's time goes: each phase of PhysicsWorld.Step run again on its own, after a step.
/// Found by name; a phase that was renamed is left out rather than failing the run.</summary>
internal static class PhysicsBreakdown
{
    public static void Print(Stage stage)
    {
        var physics = stage.Scene.Physics;
        var world = physics.World;
        int awake = world.RigidBodies.Count(b => b.IsActive && b.MotionType == Jitter2.Dynamics.MotionType.Dynamic);
        Console.WriteLine($"    ours, phases of one step, each run again right after a step (their floor: nothing has changed since; awake dynamic bodies: {awake}):");
        foreach (var name in new[] { "SyncStructure", "SyncPoses", "DetectAndDeliver" })
        {
            var m = typeof(PhysicsWorld).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic);
            if (m is null)
            {
                continue;
            }
            // Binding once keeps the reflection lookup out of the timed call. The phase must take
            // no arguments and return nothing: a changed signature makes CreateDelegate throw,
            // unlike a missing name, which is skipped above.
            var call = m.CreateDelegate<Action>(physics);
            var t = Timing.Measure(50, 300, call);
            Console.WriteLine($"      {name,-18} p50 {Fmt.F(t.Median)} ms");
        }
        // The per-body work around Jitter2's step (damping in, pose out), which runs for sleeping bodies too.
        var rigs = typeof(PhysicsWorld).GetField("_rigs", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(physics) as System.Collections.IList;
        var rigType = typeof(PhysicsWorld).GetNestedType("Rig", BindingFlags.NonPublic);
        var before = rigType?.GetMethod("BeforeStep");
        var after = rigType?.GetMethod("WriteBack");
        if (rigs is not null && before is not null && after is not null)
        {
            var ins = rigs.Cast<object>().Select(r => before.CreateDelegate<Action<float>>(r)).ToArray();
            var outs = rigs.Cast<object>().Select(r => after.CreateDelegate<Func<float, bool>>(r)).ToArray();
            var t = Timing.Measure(50, 300, () =>
            {
                foreach (var c in ins)
                {
                    c(0.02f);
                }
                foreach (var c in outs)
                {
                    c(0.02f);
                }
            });
            Console.WriteLine($"      {"per-body in/out",-18} p50 {Fmt.F(t.Median)} ms ({rigs.Count} bodies)");
        }
        var scene = stage.Scene;
        var whole = Timing.Measure(20, 300, () =>
        {
            scene.RunPhysicsStepCalls(); // the walkers keep walking
            physics.Step(0.02f);
        });
        Console.WriteLine($"      {"PhysicsWorld.Step",-18} p50 {Fmt.F(whole.Median)} ms (with the walkers' per-step calls)");
        var frame = Timing.Measure(20, 300, () => stage.Frame(0.02f));
        // The remainder subtracts two medians measured separately, so it is an estimate: 5.0 ms a
        // frame less 3.2 ms a step prints 1.8 ms, and noise can push a tiny remainder below zero.
        Console.WriteLine($"      {"Stage.Frame",-18} p50 {Fmt.F(frame.Median)} ms (the rest of the frame: {Fmt.F(frame.Median - whole.Median)} ms)");
    }
}
