/*
 * Checks that PairTable.Fit keeps Jitter2's table of touching pairs small without changing the
 * simulation. Two equal piles are stepped side by side, one fitted after each step and one left
 * alone, while a spill of boxes is added and later removed. At the end the fitted table must be
 * the smaller and the poses identical, which holds only if both worlds get the same calls in the
 * same order.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Runtime;

public sealed class PairTableTests
{
    [Fact]
    public void The_pair_table_is_sized_to_its_pairs_and_the_world_moves_as_with_jitter2_s_own_size()
    {
        // The Jitter2 we build with must let the table be sized; an upgrade that hides it would quietly double the step.
        Assert.True(PairTable.Available);
        var fitted = Pile(fit: true);
        var plain = Pile(fit: false);
        var empty = new World();
        PairTable.Fit(empty);
        Assert.Equal(PairTable.SmallestSize, empty.DynamicTree.HashSetInfo.TotalSize);
        for (int step = 0; step < 300; step++)
        {
            if (step == 100)
            {
                // A spill: the table grows by itself...
                Drop(fitted, 400, y0: 6);
                Drop(plain, 400, y0: 6);
            }
            if (step == 200)
            {
                // ...and is fitted again once it is cleared away.
                Assert.True(fitted.DynamicTree.HashSetInfo.TotalSize > 16384);
                ClearSpill(fitted);
                ClearSpill(plain);
            }
            fitted.Step(0.02f, multiThread: false);
            PairTable.Fit(fitted);
            plain.Step(0.02f, multiThread: false);
        }
        var (size, count) = fitted.DynamicTree.HashSetInfo;
        Assert.True(count > 100, $"the pile touches itself: {count} pairs");
        // With 200 pairs, for example, the table may have at most 6400 slots.
        Assert.True(size <= count * 32 && size < plain.DynamicTree.HashSetInfo.TotalSize, $"{size} slots for {count} pairs");
        // Same bodies in the same order: every pose is the same to the bit.
        var a = fitted.RigidBodies.ToList();
        var b = plain.RigidBodies.ToList();
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(b[i].Position, a[i].Position);
            Assert.Equal(b[i].Orientation, a[i].Orientation);
        }
    }

    private static World Pile(bool fit)
    {
        var world = new World { SolveMode = SolveMode.Deterministic };
        world.Gravity = new JVector(0, -9.81f, 0);
        if (fit)
        {
            // Fitted while still empty, so the pile itself already has to make the table grow.
            PairTable.Fit(world);
        }
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(40, 1, 40));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = Jitter2.Dynamics.MotionType.Static;
        Drop(world, 100, y0: 1);
        return world;
    }

    private static void ClearSpill(World world)
    {
        // Leaves 102 bodies, as many as before the spill: 100 boxes, the ground and the world's
        // own null body. ToList copies the set, because Remove changes it during the loop.
        foreach (var b in world.RigidBodies.ToList().Skip(102))
        {
            world.Remove(b);
        }
    }

    private static void Drop(World world, int n, float y0)
    {
        for (int i = 0; i < n; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(0.5f));
            // Fills layers of 10 by 10, using integer division. Box 237 gets x = 7 * 0.45 - 2 =
            // 1.15, z = 3 * 0.45 - 2 = -0.65 and height y0 + 2 * 0.6. The spacing of 0.45 is less
            // than the box size of 0.5, so neighbours overlap from the start and make many pairs.
            b.Position = new JVector(i % 10 * 0.45f - 2, y0 + i / 100 * 0.6f, i / 10 % 10 * 0.45f - 2);
        }
    }
}
