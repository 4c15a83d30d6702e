/*
 * Runs CameraFollow and Turn on small hand-built stages and checks where they leave the camera,
 * the walls and a prop. The camera tests go through Make, which sets up a followed object and a
 * camera with plain defaults that each test then overrides. A test moves the target, a key or a
 * collider, steps the stage by frames, and reads the result from the rig. Wall hiding is judged by
 * ShadowOnly on the renderers, and it depends on the layer mask, the ray length and the
 * obstruction remembered from earlier frames.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Behaviours;

public sealed class ControlCameraTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// A layer index, not a mask: the mask that selects it is 1 &lt;&lt; 8, or 256.
    /// </summary>
    private const int WallLayer = 8;

    private sealed record Rig(Stage Stage, SceneObject Camera, SceneObject Target, CameraFollow Follow);

    /// <summary>
    /// Builds the stage with the target at the origin unless a test moves it. With the defaults,
    /// one frame puts the camera at target + (0, 10, -10). The set callback runs after the defaults
    /// and so can replace them; extra runs last and adds further objects to the same scene.
    /// </summary>
    private static Rig Make(Action<CameraFollow> set, Vector3? cameraAt = null, Action<Scene>? extra = null)
    {
        // Filled in by the callback below, which has to run before StageBuiltBy returns, since the
        // rig is made from these right after.
        SceneObject camera = null!, target = null!;
        CameraFollow follow = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            target = s.CreateObject("Player");
            camera = s.CreateObject("Main Camera");
            camera.Position = cameraAt ?? Vector3.Zero;
            camera.Add<CameraView>();
            follow = camera.Add<CameraFollow>();
            follow._target = target;
            follow._offset = new Vector3(0, 10, -10);
            follow._lerpVal = 1f;
            set(follow);
            extra?.Invoke(s);
        });
        return new Rig(stage, camera, target, follow);
    }

    /// <summary>
    /// Makes a 4 by 4 panel, 0.2 thick along Z, and returns its renderer because the tests watch
    /// ShadowOnly. With colliderOn false it is drawn but the view ray passes through it.
    /// </summary>
    private static MeshRenderer Wall(Scene s, string name, Vector3 at, bool colliderOn = true)
    {
        var o = s.CreateObject(name);
        o.Position = at;
        o.Layer = WallLayer;
        o.Add<BoxCollider>().size = new Vector3(4, 4, 0.2f);
        o.Get<BoxCollider>()!.Enabled = colliderOn;
        return o.Add<MeshRenderer>();
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(3f, 1f)]
    public void The_camera_covers_the_clamped_fraction_of_the_way_each_frame(float lerp, float fraction)
    {
        // The wanted place is (4, 10, 0), so a fraction of 0.25 gives (4, 2.5, 0). The values -0.5
        // and 3 are clamped to 0 and 1: the camera stays put or arrives, and never backs away or
        // overshoots.
        var rig = Make(f => f._lerpVal = lerp, cameraAt: new Vector3(4, 0, 0));
        rig.Target.Position = new Vector3(4, 0, 10);
        rig.Stage.Frame(Dt);
        var wanted = new Vector3(4, 10, 0);
        var expected = new Vector3(4, 0, 0) + (wanted - new Vector3(4, 0, 0)) * fraction;
        Assert.True(Vector3.Distance(expected, rig.Camera.Position) < 1e-5f, $"camera at {rig.Camera.Position}, expected {expected}");
    }

    [Fact]
    public void The_easing_fraction_does_not_depend_on_the_frame_time()
    {
        // Both cameras go halfway from the origin to (0, 10, -10) and stand at (0, 5, -5), though
        // one frame is ten times as long as the other.
        var slow = Make(f => f._lerpVal = 0.5f);
        var fast = Make(f => f._lerpVal = 0.5f);
        slow.Stage.Frame(0.1f);
        fast.Stage.Frame(0.01f);
        Assert.Equal(slow.Camera.Position, fast.Camera.Position);
    }

    [Fact]
    public void With_limits_on_the_camera_ends_every_frame_inside_the_box_and_eases_on_from_there()
    {
        var rig = Make(f =>
        {
            f._lerpVal = 0.5f;
            f._cameraLimit = true;
            (f._minX, f._maxX, f._minY, f._maxY, f._minZ, f._maxZ) = (-1f, 1f, 0f, 4f, -3f, 3f);
        });
        rig.Target.Position = new Vector3(6, 0, 0);
        // Eased to (3, 5, -5), then held on the box's surface.
        rig.Stage.Frame(Dt);
        Assert.Equal(new Vector3(1, 4, -3), rig.Camera.Position);
        // This second move shows that easing resumes from the held position. Starting from the
        // unheld (3, 5, -5) it would reach (1.5, 4.5, -2.5) and be held at (1, 4, -2.5) instead.
        rig.Target.Position = new Vector3(0, -6, 10);
        // From (1, 4, -3) halfway to (0, 4, 0) is (0.5, 4, -1.5): inside, so it stays.
        rig.Stage.Frame(Dt);
        Assert.Equal(new Vector3(0.5f, 4, -1.5f), rig.Camera.Position);
    }

    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(3f, 5f)]
    [InlineData(9f, 2f)]
    public void In_an_inside_out_box_values_below_the_minimum_take_it_and_the_rest_take_the_maximum(float x, float expected)
    {
        // The minimum 5 lies above the maximum 2, a box for which Math.Clamp would throw. The
        // minimum is tested first: 0 and 3 are below 5 and become 5, while 9 is not and drops to
        // 2.
        var rig = Make(f =>
        {
            f._cameraLimit = true;
            (f._minX, f._maxX, f._minY, f._maxY, f._minZ, f._maxZ) = (5f, 2f, -100f, 100f, -100f, 100f);
        });
        rig.Target.Position = new Vector3(x, 0, 0);
        rig.Stage.Frame(Dt);
        Assert.Equal(expected, rig.Camera.Position.X);
    }

    [Fact]
    public void F3_toggles_the_debug_overlay_with_the_twelve_red_edges_of_the_limit_box()
    {
        var rig = Make(f => (f._minX, f._maxX, f._minY, f._maxY, f._minZ, f._maxZ) = (-1f, 2f, 0f, 3f, -4f, 5f));
        Assert.Empty(rig.Follow.DebugLines);
        rig.Stage.Input.SetKeys(new[] { GameKey.F3 });
        rig.Stage.Frame(Dt);
        Assert.True(rig.Follow.ShowDebug);
        var lines = rig.Follow.DebugLines;
        Assert.Equal(12, lines.Count);
        // Gives the components as an array so that the loop can pick them by axis number.
        static float[] Parts(Vector3 v) => new[] { v.X, v.Y, v.Z };
        // An edge along an axis differs in that component only. The other two must form four
        // distinct pairs, one per corner: along X these are (0, -4), (0, 5), (3, -4) and (3, 5) in
        // Y and Z. Twelve lines with a repeated edge would fail here.
        for (int axis = 0; axis < 3; axis++)
        {
            var along = lines.Where(l => Parts(l.To - l.From).Count(d => d != 0) == 1 && Parts(l.To - l.From)[axis] != 0).ToList();
            Assert.Equal(4, along.Count);
            Assert.Equal(4, along.Select(l => (Parts(l.From)[(axis + 1) % 3], Parts(l.From)[(axis + 2) % 3])).Distinct().Count());
        }
        Assert.All(lines, l => Assert.Equal(new RgbaColor(1f, 0f, 0f), l.Color));
        // The window draws them as thin red bars on a hidden object.
        var bars = rig.Stage.Scene.FindAll<MeshRenderer>();
        Assert.Equal(12, bars.Count);
        Assert.All(bars, b => Assert.True(b.Owner.HiddenAndUnsaved && b.color == new RgbaColor(1f, 0f, 0f)));
        // Only the X edge at y = 3, z = -4 passes both tests: upright bars reach down to y = 0 and
        // bars along Z reach z = 5. It must run from x = -1 to x = 2.
        var top = bars.Select(b => b.WorldBounds).Single(b => b.Min.Y > 2.9f && b.Max.Z < -3.9f);
        Assert.True(top.Min.X < -0.99f && top.Max.X > 1.99f, "the bar spans the box's x edge");

        rig.Stage.Input.SetKeys(new[] { GameKey.F3 }); // the host reports the keys every frame
        rig.Stage.Frame(Dt); // still held: no second toggle
        Assert.True(rig.Follow.ShowDebug);
        // The release needs a frame of its own, or the next F3 would still count as the same held
        // key.
        rig.Stage.Input.SetKeys(Array.Empty<GameKey>());
        rig.Stage.Frame(Dt);
        rig.Stage.Input.SetKeys(new[] { GameKey.F3 });
        rig.Stage.Frame(Dt);
        Assert.False(rig.Follow.ShowDebug);
        Assert.Empty(rig.Stage.Scene.FindAll<MeshRenderer>());
    }

    [Fact]
    public void A_clear_view_before_anything_was_hidden_shows_the_followed_object_normally()
    {
        var rig = Make(f => f._hideWalls = true);
        var own = rig.Target.Add<MeshRenderer>();
        // Set by hand, so the false read after the frame can only come from the follow restoring
        // its obstruction, which at this point is the target itself.
        own.ShadowOnly = true;
        rig.Stage.Frame(Dt);
        Assert.Same(rig.Target, rig.Follow.Obstruction);
        Assert.False(own.ShadowOnly);
    }

    [Fact]
    public void A_wall_between_camera_and_character_draws_only_its_shadow_until_the_view_clears()
    {
        MeshRenderer wall = null!;
        var rig = Make(f =>
        {
            // The camera starts at its resting place, so it does not move during the test. The
            // wall at (0, 8, -8) lies on the straight line to the character, about 2.8 from the
            // camera.
            f._hideWalls = true;
            f._unvisableObjects = 1 << WallLayer;
        }, cameraAt: new Vector3(0, 10, -10), extra: s => wall = Wall(s, "Wall", new Vector3(0, 8, -8)));
        rig.Stage.Frame(Dt);
        Assert.True(wall.ShadowOnly, "the wall in the view is hidden");
        Assert.Same(wall.Owner, rig.Follow.Obstruction);

        // With its collider off the wall no longer stops the ray, which clears the view without
        // moving anything.
        wall.Owner.Get<BoxCollider>()!.Enabled = false;
        rig.Stage.Frame(Dt);
        Assert.False(wall.ShadowOnly, "a clear view restores it");
    }

    [Fact]
    public void Walls_on_layers_outside_the_mask_are_never_hidden()
    {
        MeshRenderer wall = null!;
        var rig = Make(f =>
        {
            f._hideWalls = true;
            // Selects layer 9 while the wall is on layer 8, in the same spot where the test above
            // has it hidden.
            f._unvisableObjects = 1 << (WallLayer + 1);
        }, cameraAt: new Vector3(0, 10, -10), extra: s => wall = Wall(s, "Wall", new Vector3(0, 8, -8)));
        rig.Stage.Run(3 * Dt);
        Assert.False(wall.ShadowOnly);
    }

    [Fact]
    public void An_obstacle_beyond_the_ray_length_is_not_hidden()
    {
        MeshRenderer wall = null!;
        // The camera sits 14.1 from the character; the wall 5.7 from the camera, past the 4.5 reach.
        var rig = Make(f =>
        {
            f._hideWalls = true;
            f._unvisableObjects = 1 << WallLayer;
        }, cameraAt: new Vector3(0, 10, -10), extra: s => wall = Wall(s, "Wall", new Vector3(0, 6, -6)));
        rig.Stage.Run(3 * Dt);
        Assert.False(wall.ShadowOnly);

        // The wall's near face, at z = -6.1, is about 5.5 along the ray, so a reach of 6 finds it.
        rig.Follow._rayDist = 6f;
        rig.Stage.Frame(Dt);
        Assert.True(wall.ShadowOnly, "within a longer reach it is found");
    }

    [Fact]
    public void When_the_ray_passes_from_one_wall_straight_to_another_the_first_stays_hidden()
    {
        MeshRenderer a = null!, b = null!;
        var rig = Make(f =>
        {
            f._hideWalls = true;
            f._unvisableObjects = 1 << WallLayer;
        }, cameraAt: new Vector3(0, 10, -10), extra: s =>
        {
            a = Wall(s, "A", new Vector3(0, 8, -8));
            // Also on the view line, about 3.5 from the camera and within reach, but out of play
            // until its collider is switched on.
            b = Wall(s, "B", new Vector3(0, 7.5f, -7.5f), colliderOn: false);
        });
        rig.Stage.Frame(Dt);
        Assert.True(a.ShadowOnly);

        // Both colliders change between two frames, so the follow never sees a clear view in which
        // it could restore A.
        a.Owner.Get<BoxCollider>()!.Enabled = false;
        b.Owner.Get<BoxCollider>()!.Enabled = true;
        rig.Stage.Frame(Dt);
        Assert.True(b.ShadowOnly);
        Assert.True(a.ShadowOnly, "only the remembered obstruction is ever restored");

        // Now the view is clear, but the remembered obstruction is B, so B alone is restored and A
        // stays shadow-only.
        b.Owner.Get<BoxCollider>()!.Enabled = false;
        rig.Stage.Frame(Dt);
        Assert.False(b.ShadowOnly);
        Assert.True(a.ShadowOnly);
    }

    [Fact]
    public void The_followed_object_itself_is_hidden_when_its_layer_is_in_the_mask()
    {
        var rig = Make(f =>
        {
            f._hideWalls = true;
            f._unvisableObjects = 1 << WallLayer;
            // The character is about 14.1 from the camera, so the ray has to be longer than that
            // to reach its collider.
            f._rayDist = 20f;
        }, cameraAt: new Vector3(0, 10, -10));
        rig.Target.Layer = WallLayer;
        rig.Target.Add<SphereCollider>();
        var own = rig.Target.Add<MeshRenderer>();
        rig.Stage.Frame(Dt);
        Assert.True(own.ShadowOnly);
    }

    [Fact]
    public void A_prop_turns_one_degree_about_its_own_vertical_axis_per_physics_step()
    {
        SceneObject prop = null!;
        // Tilted so that the prop's own up axis differs from the world's; upright, a spin about
        // either would look the same.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        var stage = TestKit.StageBuiltBy(s =>
        {
            prop = s.CreateObject("Coin");
            prop.Rotation = tilt;
            prop.Add<Turn>();
        });
        stage.Run(1.0); // 50 physics steps
        // System.Numerics applies the right-hand factor first, so this turns 50° about the local Y
        // axis and then tilts. The reverse order would be a spin about the world's vertical.
        var expected = tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 50 * MathUtil.Deg2Rad);
        Assert.True(MathUtil.Angle(expected, prop.Rotation) < 0.01f, $"off by {MathUtil.Angle(expected, prop.Rotation)}°");
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, tilt), prop.Up) < 1e-4f, "the spin keeps its own up axis");
    }
}
