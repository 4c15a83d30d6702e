/*
 * Exercises the object tree of a scene and what surrounds it: world poses, reparenting,
 * destruction, finds, scene loads, the seeded random generator and the angle helpers. The pose
 * test makes random changes and compares the scene's kept world values with WorldOf, RotationOf
 * and ScaleOf, which work them out from local values on each call. The other tests set up a small
 * case and check its outcome. Destroy and LoadScene take effect at the end of a frame, so tests
 * that use them call Frame before they look at the result.
 */
using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Runtime;

[Collection("Statics")] // loading a level sets the game's statics
public sealed class SceneGraphTests
{
    /// <summary>
    /// Leaves room for rounding, since a turn of 90 degrees doesn't give exact zeros in floats. The
    /// pose test doesn't use it and compares exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so a point meets the object's own
    /// matrix first and the root's last. Swapping the factors would apply the parent's pose first.
    /// </summary>
    private static Matrix4x4 WorldOf(SceneObject o) => o.Parent is null ? o.LocalMatrix : o.LocalMatrix * WorldOf(o.Parent);

    /// <summary>
    /// Quaternions go the other way round from the matrices: the right factor acts first, so the
    /// parent stands on the left. Normalizing at each level is part of the expected value, because
    /// the result is compared without tolerance.
    /// </summary>
    private static Quaternion RotationOf(SceneObject o) => o.Parent is null ? o.LocalRotation : Quaternion.Normalize(RotationOf(o.Parent) * o.LocalRotation);

    /// <summary>
    /// Scales multiply axis by axis and rotations play no part: a local 0.5 under a parent of 2
    /// gives 1.
    /// </summary>
    private static Vector3 ScaleOf(SceneObject o) => o.Parent is null ? o.LocalScale : o.LocalScale * ScaleOf(o.Parent);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void World_poses_read_between_any_changes_equal_a_fresh_computation_up_the_tree(int seed)
    {
        // World values are kept between reads: every kind of change must show in the next read, bit for bit.
        var rng = new Random(seed);
        var stage = TestKit.StageBuiltBy(_ => { });
        var s = stage.Scene;
        // One object to begin with, so that picking from the list works at step 0. Nothing is
        // destroyed in this test, so entries stay usable to the end.
        var all = new List<SceneObject> { s.CreateObject("0") };
        // Gives values from -2 up to 2, which the cases below stretch into angles of up to 180
        // degrees or shrink into scales.
        float R() => (float)(rng.NextDouble() * 4 - 2);
        for (int step = 0; step < 800; step++)
        {
            var o = all[rng.Next(all.Count)];
            switch (rng.Next(9))
            {
                case 0:
                    // One new object in four becomes a root and the rest go under the object
                    // picked above, so the tree grows both wide and deep.
                    all.Add(s.CreateObject(step.ToString(System.Globalization.CultureInfo.InvariantCulture), rng.Next(4) == 0 ? null : o));
                    break;
                case 1:
                    o.LocalPosition = new Vector3(R(), R(), R());
                    break;
                case 2:
                    o.LocalRotation = MathUtil.FromEuler(R() * 90, R() * 90, R() * 90);
                    break;
                case 3:
                    // R() / 4 lies between -0.5 and 0.5, so each factor lies between 0.5 and 1.5.
                    // It must stay clear of zero, because keeping a world pose under a new parent
                    // means undoing that parent's scale.
                    o.LocalScale = new Vector3(1 + R() / 4, 1 + R() / 4, 1 + R() / 4);
                    break;
                case 4:
                    var to = all[rng.Next(all.Count)];
                    // Putting an object below its own branch would close the tree into a loop, and
                    // the recursive helpers above would never return.
                    if (!to.IsUnder(o))
                    {
                        o.SetParent(rng.Next(5) == 0 ? null : to, keepWorldPose: rng.Next(2) == 0);
                    }
                    break;
                case 5:
                    o.Position = new Vector3(R(), R(), R());
                    break;
                case 6:
                    o.Rotation = MathUtil.FromEuler(0, R() * 90, 0);
                    break;
                case 7:
                    o.SetWorldPoseSilently(new Vector3(R(), R(), R()), MathUtil.FromEuler(R() * 90, 0, 0)); // as physics writes back
                    break;
                default:
                    break; // reads only
            }
            // One value each, in any order: reading one must not leave another (here or above) stale.
            foreach (var x in all.Where(_ => rng.Next(3) == 0))
            {
                switch (rng.Next(4))
                {
                    case 0:
                        Assert.True(WorldOf(x) == x.WorldMatrix, $"step {step}: {x.Path} world matrix is stale");
                        break;
                    case 1:
                        Assert.True(RotationOf(x) == x.Rotation, $"step {step}: {x.Path} world rotation is stale");
                        break;
                    case 2:
                        Assert.True(ScaleOf(x) == x.LossyScale, $"step {step}: {x.Path} world scale is stale");
                        break;
                    default:
                        // The expected position is the local one put through the parent's world
                        // matrix. A root has no parent to go through, so it passes without a
                        // comparison.
                        Assert.True(x.Parent is null || Vector3.Transform(x.LocalPosition, WorldOf(x.Parent)) == x.Position,
                            $"step {step}: {x.Path} position is stale");
                        break;
                }
            }
        }
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        var stage = TestKit.StageBuiltBy(_ => { });
        var s = stage.Scene;
        var parent = s.CreateObject("P");
        parent.Position = new Vector3(5, 1, 0);
        parent.Rotation = MathUtil.FromEuler(0, 90, 0);
        parent.LocalScale = new Vector3(2);
        var child = s.CreateObject("C");
        child.Position = new Vector3(1, 2, 3);
        child.SetParent(parent);
        Near(new Vector3(1, 2, 3), child.Position, "world position kept");
        // The parent's scale is 2, so the child needs a local 0.5 to stay at a world scale of 1.
        Near(new Vector3(0.5f), child.LocalScale, "scale compensated");
        Assert.Equal(0, child.SiblingIndex);
        var other = s.CreateObject("D");
        other.LocalPosition = new Vector3(1, 0, 0);
        other.SetParent(parent, keepWorldPose: false);
        // The local (1, 0, 0) is doubled to (2, 0, 0), turned 90 degrees about y to (0, 0, -2),
        // then moved by (5, 1, 0), which gives (5, 1, -2).
        Near(new Vector3(5, 1, -2), other.Position, "local pose kept, so it moves with the parent");
        Assert.Same(other, parent.GetChild(1));
        Assert.Same(child, parent.FindChild("C"));
    }

    [Fact]
    public void A_destroyed_object_reads_as_gone_at_the_end_of_the_frame_and_never_crashes()
    {
        var stage = TestKit.StageBuiltBy(s =>
        {
            var a = s.CreateObject("A");
            a.Tag = "AI";
            // The child has the same tag, so the empty result below also shows that a whole branch
            // drops out when its top is destroyed.
            s.CreateObject("Child", a).Tag = "AI";
        });
        var a = stage.Scene.Find("A")!;
        stage.Scene.Destroy(a);
        Assert.True(a.IsAlive, "destroying waits for the end of the frame");
        // The tag search leaves the object out as soon as destruction is asked for, while IsAlive
        // stays true until the frame ends.
        Assert.Empty(stage.Scene.FindAllWithTag("AI"));
        stage.Frame(0.01f);
        Assert.False(a.IsAlive);
        Assert.False(a.GetChild(0).IsAlive);
        Assert.Null(stage.Scene.Find("A"));
        _ = a.Position; // still readable
    }

    [Fact]
    public void Finds_see_only_active_objects_and_enabled_behaviours()
    {
        var stage = TestKit.StageBuiltBy(s =>
        {
            s.CreateObject("X").Tag = "Tree";
            var hidden = s.CreateObject("X");
            hidden.Tag = "Tree";
            hidden.SetActive(false);
            s.CreateObject("R1").Add<Recorder>();
            s.CreateObject("R2").Add<Recorder>().Enabled = false;
        });
        // Two objects have the tag and two have a Recorder, with one of each switched off: the
        // first through its object, the second through the behaviour alone.
        Assert.Single(stage.Scene.FindAllWithTag("Tree"));
        Assert.Single(stage.Scene.FindAll<Recorder>());
        Assert.Equal("R1", stage.Scene.FindFirst<Recorder>()!.Owner.Name);
    }

    [Fact]
    public void Scenes_load_by_index_or_name_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        var stage = TestKit.NewStage();
        stage.LoadSceneNow(stage.Content!.ResolveScene("Tiny"));
        var keeper = stage.Scene.CreateObject("Keeper");
        keeper.Add<Recorder>();
        stage.Scene.KeepAcrossLoads(keeper);
        stage.LoadScene("Lvl1");
        // LoadScene only notes the request, so code running later in the same frame still sees the
        // old scene.
        Assert.Equal("Tiny", stage.Scene.Name);
        stage.Frame(0.01f);
        Assert.Equal("Lvl1", stage.Scene.Name);
        Assert.Equal(0, stage.Scene.BuildIndex);
        Assert.True(keeper.IsAlive);
        // The kept object now belongs to the new scene, so its Scene reference has changed and
        // finds in that scene reach its Recorder.
        Assert.Same(stage.Scene, keeper.Scene);
        Assert.NotNull(stage.Scene.FindFirst<Recorder>());
        // Bad requests fail at the call itself and not at the end of the frame, so the exception
        // points to the caller who made the mistake.
        Assert.Throws<ArgumentException>(() => stage.LoadScene("../Tiny"));
        Assert.Throws<ArgumentOutOfRangeException>(() => stage.LoadScene(42));
    }

    private sealed class Shared
    {
        public static int Value;
    }

    [Fact]
    public void A_static_value_set_in_one_scene_keeps_its_value_after_the_next_scene_loads()
    {
        var stage = TestKit.NewStage();
        stage.LoadSceneNow(stage.Content!.ResolveScene("Tiny"));
        Shared.Value = 7;
        stage.LoadScene("Tiny");
        stage.Frame(0.01f);
        // Tiny is loaded anew, but a static field belongs to the process and not to the scene, so
        // the load must not put it back to 0.
        Assert.Equal(7, Shared.Value);
    }

    [Fact]
    public void The_random_generator_repeats_for_a_seed_and_stays_in_the_unit_range()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        // ToArray fixes the numbers. A lazy sequence would draw new ones from the generator each
        // time the asserts below go through it.
        var xs = Enumerable.Range(0, 1000).Select(_ => a.Value).ToArray();
        Assert.Equal(xs, Enumerable.Range(0, 1000).Select(_ => b.Value));
        Assert.All(xs, x => Assert.InRange(x, 0f, 1f));
        Assert.NotEqual(xs, Enumerable.Range(0, 1000).Select(_ => new GameRandom(8).Value));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-20, 200, 0)]
    [InlineData(0, 90, 90)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        // Rotations are compared and not the angles, because different angles can mean the same
        // turn: 200 degrees about y equals -160.
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.05f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction()
    {
        // The direction has a length of about 1.41, so LookRotation has to cope with vectors that
        // aren't of unit length. It is also level, which is why up should stay exactly on the y
        // axis.
        var q = MathUtil.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q), "forward");
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q), "up kept");
    }
}
