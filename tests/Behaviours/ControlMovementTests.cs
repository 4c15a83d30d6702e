/*
 * Drives HC_ArcadeIdle_PlayerController through a running stage and checks the character's pose,
 * the animator flags and the static canWalk. Make builds a character and runs one frame. A test
 * then queues touches, sets keys or calls a handler, and advances the stage with Frame or Run
 * before reading the results. Queued touches have no effect until a frame consumes them, and one
 * frame can consume several. canWalk and anim are static, so Make resets them, and the shared
 * xUnit collection keeps this class from running in parallel with others in "Statics".
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Behaviours;

[Collection("Statics")]
public sealed class ControlMovementTests
{
    private const float Dt = 1f / 60f;
    private static readonly Vector2 Centre = new(640, 360);

    private sealed record Rig(Stage Stage, SceneObject Player, HC_ArcadeIdle_PlayerController Controller, Animator Animator);

    /// <summary>A character with an animator and the controller, set up by one frame. No body unless asked:
    /// walking writes the pose directly, so the movement cases need no physics.</summary>
    private static Rig Make(float speed = 5f, float turn = 5f, bool rotatable = true, Quaternion? facing = null, Action<SceneObject>? extra = null)
    {
        // Both statics outlive a stage. Starting from true and null means that the false and the
        // animator seen after Make were written by this rig, not left over from an earlier test.
        HC_ArcadeIdle_PlayerController.canWalk = true;
        HC_ArcadeIdle_PlayerController.anim = null;
        SceneObject player = null!;
        HC_ArcadeIdle_PlayerController controller = null!;
        Animator animator = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            player = s.CreateObject("Player");
            player.Position = new Vector3(3, 1, -2);
            player.Rotation = facing ?? Quaternion.Identity;
            animator = player.Add<Animator>();
            // Runs before the controller is added, so a Body or another component that a test asks
            // for is already on the object when the controller arrives.
            extra?.Invoke(player);
            controller = player.Add<HC_ArcadeIdle_PlayerController>();
            // The fields are set after Add but before the first frame, so every walking step
            // already uses them.
            controller._playerSpeed = speed;
            controller._turnSpeed = turn;
            controller._isRotatable = rotatable;
        });
        // With no finger down, this frame publishes the animator and clears canWalk. Every test
        // using Make therefore starts from the idle state.
        stage.Frame(Dt);
        return new Rig(stage, player, controller, animator);
    }

    /// <summary>
    /// Always finger 0, the one the controller follows. Down and Move may be queued together: the
    /// next frame takes both and already walks.
    /// </summary>
    private static void Touch(Stage stage, TouchPhase phase, Vector2 at) => stage.Input.Queue(new TouchEvent(0, phase, at));

    [Fact]
    public void Set_up_publishes_the_characters_animator_and_an_idle_character_cannot_walk()
    {
        var rig = Make();
        Assert.Same(rig.Animator, HC_ArcadeIdle_PlayerController.anim);
        Assert.False(HC_ArcadeIdle_PlayerController.canWalk);
        Assert.True(rig.Animator.GetBool("Idle"));
        Assert.False(rig.Animator.GetBool("cuting"));
    }

    [Fact]
    public void A_touch_that_does_not_move_leaves_the_character_in_place_and_turns_it_toward_world_plus_z()
    {
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var rig = Make(turn: 6f, facing: facing);
        var start = rig.Player.Position;
        Touch(rig.Stage, TouchPhase.Down, Centre);
        rig.Stage.Frame(Dt);

        Assert.Equal(start, rig.Player.Position);
        // One frame turns by the fraction dt × turn speed = 0.1 of the 90° left.
        Assert.Equal(81f, MathUtil.Angle(rig.Player.Rotation, Quaternion.Identity), 2);
        // A finger that is down counts as walking even at zero drag, so canWalk and "cuting" are
        // set while the position stays the same.
        Assert.True(HC_ArcadeIdle_PlayerController.canWalk);
        Assert.True(rig.Animator.GetBool("cuting"));
        Assert.False(rig.Animator.GetBool("Idle"));

        // Each frame leaves nine tenths of the angle, so 90° falls below 0.5° after about 50
        // frames. Three seconds give 180.
        rig.Stage.Run(3);
        Assert.Equal(start, rig.Player.Position);
        Assert.True(MathUtil.Angle(rig.Player.Rotation, Quaternion.Identity) < 0.5f, "a still finger turns the character to face +z");
    }

    /// <summary>
    /// Screen x maps to world x and screen y to world z. Even the shortest drag, (-3, -4) with a
    /// length of 5 pixels, is far longer than one step of 4/60 ≈ 0.067, so the length of the drag
    /// must not change the pace.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f)]
    [InlineData(0f, -500f)]
    [InlineData(-200f, 200f)]
    [InlineData(1000f, 37f)]
    [InlineData(-3f, -4f)]
    public void A_long_drag_in_any_direction_walks_at_exactly_the_player_speed(float dx, float dy)
    {
        var rig = Make(speed: 4f);
        Touch(rig.Stage, TouchPhase.Down, Centre);
        Touch(rig.Stage, TouchPhase.Move, Centre + new Vector2(dx, dy));
        var direction = Vector3.Normalize(new Vector3(dx, 0, dy));
        // No further events are queued: a finger held still away from its touch-down point keeps
        // the character walking every frame.
        for (int i = 0; i < 30; i++)
        {
            var before = rig.Player.Position;
            rig.Stage.Frame(Dt);
            var moved = rig.Player.Position - before;
            Assert.Equal(4f * Dt, moved.Length(), 4);
            // The length check alone would pass a step of the right size in the wrong direction,
            // so the unit vectors are compared too.
            Assert.True(Vector3.Distance(direction, Vector3.Normalize(moved)) < 1e-3f, $"frame {i}: walked {moved}, drag points {direction}");
        }
        // A dot product of 0.9 allows about 26° of lag. At turn speed 5 each frame leaves 11/12 of
        // the angle, so the worst case here, the half turn for (0, -500), still has about 13° to
        // go after 30 frames.
        Assert.True(Vector3.Dot(rig.Player.Forward, direction) > 0.9f, "the character turns toward where it walks");
    }

    /// <summary>
    /// The walking target is the drag added to the current position, so it moves along with the
    /// character. A drag of 0.05 is under the step of 0.083, so each frame covers all of it and no
    /// more: ten frames move the character by about (0.3, 0, -0.4).
    /// </summary>
    [Fact]
    public void A_drag_shorter_than_one_step_lands_on_its_target_every_frame()
    {
        var rig = Make(speed: 5f, facing: Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        var drag = new Vector2(0.03f, -0.04f); // 0.05 px, under one step of 5 × 1/60
        Touch(rig.Stage, TouchPhase.Down, Centre);
        Touch(rig.Stage, TouchPhase.Move, Centre + drag);
        var start = rig.Player.Position;
        float angleBefore = MathUtil.Angle(rig.Player.Rotation, Quaternion.Identity);
        rig.Stage.Run(10 * Dt);

        // Near 640 neighbouring floats lie about 0.00006 apart, so adding the drag to Centre can
        // shift it by up to 0.00003. Over ten frames that could exceed the 0.0001 tolerance, so
        // the expectation goes through the same rounding.
        var pixels = Centre + drag - Centre; // the drag as the float pixels carry it
        var expected = start + 10 * new Vector3(pixels.X, 0, pixels.Y);
        Assert.True(Vector3.Distance(expected, rig.Player.Position) < 1e-4f, $"at {rig.Player.Position}, expected {expected}");
        Assert.True(MathUtil.Angle(rig.Player.Rotation, Quaternion.Identity) < angleBefore, "with no look vector it turns toward +z");
    }

    [Fact]
    public void The_centre_of_the_drag_stays_where_the_finger_touched_down()
    {
        var rig = Make(speed: 2f, rotatable: false);
        Touch(rig.Stage, TouchPhase.Down, Centre);
        Touch(rig.Stage, TouchPhase.Move, Centre + new Vector2(100, 0));
        rig.Stage.Run(0.5);
        // The finger moves back past the touch-down point: the character now walks the other way.
        Touch(rig.Stage, TouchPhase.Move, Centre + new Vector2(-100, 0));
        var before = rig.Player.Position;
        rig.Stage.Frame(Dt);
        // The finger is now 100 pixels left of the touch-down point, so one frame walks 2/60 ≈
        // 0.033 toward -x.
        Assert.Equal(-2f * Dt, rig.Player.Position.X - before.X, 4);
        // With _isRotatable off, the rotation stays exactly as built, even after the walking
        // direction has reversed.
        Assert.Equal(Quaternion.Identity, rig.Player.Rotation);
    }

    [Fact]
    public void Lifting_the_finger_stops_walking_at_once_and_shows_idle_on_the_next_frame()
    {
        var rig = Make();
        Touch(rig.Stage, TouchPhase.Down, Centre);
        Touch(rig.Stage, TouchPhase.Move, Centre + new Vector2(50, 50));
        rig.Stage.Run(0.2);
        Assert.True(HC_ArcadeIdle_PlayerController.canWalk);

        // Called directly while touch 0 is still held in the stage's input. That the character
        // then stands still shows that walking hangs on the controller's own drag state, which
        // EndTouch ends, and not on the finger being down.
        rig.Controller.EndTouch(default);
        Assert.False(HC_ArcadeIdle_PlayerController.canWalk, "EndTouch clears canWalk itself");
        Assert.True(rig.Animator.GetBool("cuting"), "the flags wait for the next frame");

        // Taken after EndTouch and before the frame, so a single leftover step would show.
        var at = rig.Player.Position;
        rig.Stage.Frame(Dt);
        Assert.True(rig.Animator.GetBool("Idle"));
        Assert.False(rig.Animator.GetBool("cuting"));
        Assert.Equal(at, rig.Player.Position);
    }

    [Fact]
    public void A_real_lift_of_touch_0_ends_the_drag_in_the_same_frames_input_phase()
    {
        var rig = Make();
        Touch(rig.Stage, TouchPhase.Down, Centre);
        Touch(rig.Stage, TouchPhase.Move, Centre + new Vector2(0, 80));
        rig.Stage.Run(0.2);
        // The lift is only queued here. The frame below handles it before the controller walks, so
        // that frame adds no step, although the drag was active up to then.
        Touch(rig.Stage, TouchPhase.Up, Centre + new Vector2(0, 80));
        var at = rig.Player.Position;
        rig.Stage.Frame(Dt);
        Assert.Equal(at, rig.Player.Position);
        Assert.False(HC_ArcadeIdle_PlayerController.canWalk);
        Assert.True(rig.Animator.GetBool("Idle"));
    }

    [Fact]
    public void A_controller_switched_off_during_a_drag_does_not_walk_on_when_switched_back_on()
    {
        var rig = Make();
        Touch(rig.Stage, TouchPhase.Down, Centre);
        Touch(rig.Stage, TouchPhase.Move, Centre + new Vector2(80, 0));
        rig.Stage.Run(0.2);
        rig.Controller.Enabled = false; // mounting a stair row
        // The lift arrives while the controller is off. If the drag outlived this, the character
        // would walk toward +x once switched on again, with no finger down to stop it.
        Touch(rig.Stage, TouchPhase.Up, Centre + new Vector2(80, 0));
        rig.Stage.Run(0.2);
        rig.Controller.Enabled = true; // back on the ground, no finger down
        var at = rig.Player.Position;
        rig.Stage.Run(0.5);
        Assert.Equal(at, rig.Player.Position);
        Assert.False(HC_ArcadeIdle_PlayerController.canWalk);
    }

    [Fact]
    public void While_disabled_the_controller_writes_nothing_and_the_last_can_walk_value_stays()
    {
        var rig = Make();
        rig.Controller.Enabled = false;
        // Make left canWalk false, so true can only be the value written here. It has to survive
        // 18 frames with a drag in progress.
        HC_ArcadeIdle_PlayerController.canWalk = true;
        Touch(rig.Stage, TouchPhase.Down, Centre);
        Touch(rig.Stage, TouchPhase.Move, Centre + new Vector2(80, 0));
        var at = rig.Player.Position;
        rig.Stage.Run(0.3);
        Assert.Equal(at, rig.Player.Position);
        Assert.True(HC_ArcadeIdle_PlayerController.canWalk);
    }

    [Fact]
    public void The_animation_event_lets_walking_resume()
    {
        var rig = Make(extra: p => p.Add<AnimationExitandMove>());
        Assert.False(HC_ArcadeIdle_PlayerController.canWalk);
        // No frame may run between this call and the check, since an idle frame would clear
        // canWalk again.
        rig.Player.Get<AnimationExitandMove>()!.canMove();
        Assert.True(HC_ArcadeIdle_PlayerController.canWalk);
    }

    [Fact]
    public void A_new_controller_resets_can_walk_to_true_at_creation()
    {
        // Set to false first, so that the true seen below, before any frame has run, can only come
        // from creating the controller.
        HC_ArcadeIdle_PlayerController.canWalk = false;
        var stage = TestKit.StageBuiltBy(s => s.CreateObject("Player").Add<HC_ArcadeIdle_PlayerController>());
        Assert.True(HC_ArcadeIdle_PlayerController.canWalk);
        stage.Frame(Dt);
        Assert.False(HC_ArcadeIdle_PlayerController.canWalk, "the first idle frame clears it");
    }

    /// <summary>
    /// The limit is strict and applies in both directions: exactly 2 or -2 does not set "fail",
    /// while 2.01 and -2.01 do.
    /// </summary>
    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(-2.0f, false)]
    [InlineData(2.01f, true)]
    [InlineData(-2.01f, true)]
    [InlineData(0f, false)]
    public void Only_a_vertical_speed_beyond_two_sets_fail(float vy, bool fails)
    {
        var rig = Make(extra: p => p.Add<Body>().useGravity = false);
        var body = rig.Player.Get<Body>()!;
        rig.Stage.Time.Scale = 0; // no physics step changes the velocity set here
        body.Velocity = new Vector3(1, vy, 0);
        Assert.Equal(vy, body.Velocity.Y); // the physics keeps what it was given
        // The controller still updates at time scale 0, so the flag is decided from the velocity
        // set above.
        rig.Stage.Frame(Dt);
        Assert.Equal(fails, rig.Animator.GetBool("fail"));
    }

    [Fact]
    public void A_border_contact_clears_only_the_vertical_position_freeze_and_works_while_disabled()
    {
        // Three freezes are set, so a handler that cleared them all, or dropped X or rotation
        // along with Y, would be caught.
        const BodyConstraints start = BodyConstraints.FreezePositionY | BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation;
        var rig = Make(extra: p =>
        {
            var b = p.Add<Body>();
            b.constraints = start;
            p.Add<CapsuleCollider>();
        });
        var scene = rig.Stage.Scene;
        var self = rig.Player.Get<CapsuleCollider>()!;
        // Makes a trigger zone with the given tag. The contacts are passed to the handler by hand,
        // so where the zones stand does not matter and no physics step is needed.
        Collider Other(string tag)
        {
            var o = scene.CreateObject(tag + "Zone");
            o.Tag = tag;
            var c = o.Add<BoxCollider>();
            c.isTrigger = true;
            return c;
        }
        var body = rig.Player.Get<Body>()!;
        Behaviour controller = rig.Controller;

        controller.OnTriggerBegin(new Contact(self, Other("fail")));
        controller.OnTriggerBegin(new Contact(self, Other("Untagged")));
        Assert.Equal(start, body.Constraints);

        // The handler has to react even when the controller is off, unlike walking, which stops.
        rig.Controller.Enabled = false;
        var border = Other("Sinir");
        controller.OnTriggerBegin(new Contact(self, border));
        Assert.Equal(BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation, body.Constraints);
        // A second contact must change nothing. Toggling the flag instead of clearing it would
        // bring the freeze back here.
        controller.OnTriggerBegin(new Contact(self, border));
        Assert.Equal(BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation, body.Constraints);
    }

    [Fact]
    public void Held_keys_drag_a_virtual_finger_from_the_screen_centre()
    {
        var rig = Make(speed: 3f, rotatable: false);
        rig.Stage.Frame(Dt);
        rig.Stage.Input.SetKeys(new[] { GameKey.D, GameKey.W });
        var before = rig.Player.Position;
        rig.Stage.Frame(Dt); // the keys' frame already walks: no round trip through a queue
        Assert.True(rig.Stage.Input.IsDown(0));
        // D and W together give the direction (1, 1). It is normalised first, so a diagonal drag
        // is as long as one from a single key.
        Assert.Equal(rig.Stage.Input.ScreenSize / 2 + Vector2.Normalize(Vector2.One) * TouchInput.DragPixels, rig.Stage.Input.Position(0));
        var moved = rig.Player.Position - before;
        Assert.Equal(3f * Dt, moved.Length(), 4);
        // The step of 3/60 = 0.05 splits evenly, about 0.035 along each axis.
        Assert.Equal(moved.X, moved.Z, 4);
        Assert.True(moved.X > 0, "D and W walk toward +x and +z");

        // An empty key set lifts the virtual finger, which ends the walk just as a real lift does.
        rig.Stage.Input.SetKeys(Array.Empty<GameKey>());
        rig.Stage.Frame(Dt);
        Assert.False(rig.Stage.Input.IsDown(0));
        Assert.False(HC_ArcadeIdle_PlayerController.canWalk);
    }

    [Fact]
    public void Keys_leave_a_touch_held_by_the_mouse_alone()
    {
        var rig = Make();
        // The keys would drive this same touch 0. While a pointer already holds it, pressing Left
        // must not move it, and releasing Left must not lift it.
        Touch(rig.Stage, TouchPhase.Down, new Vector2(100, 100));
        rig.Stage.Frame(Dt);
        rig.Stage.Input.SetKeys(new[] { GameKey.Left });
        rig.Stage.Run(3 * Dt);
        Assert.Equal(new Vector2(100, 100), rig.Stage.Input.Position(0));
        rig.Stage.Input.SetKeys(Array.Empty<GameKey>());
        rig.Stage.Run(3 * Dt);
        Assert.True(rig.Stage.Input.IsDown(0), "releasing the keys does not lift the mouse's touch");
    }

    [Fact]
    public void Scene_data_fills_the_controller_and_camera_fields_and_the_camera_follows_in_a_simulated_drag()
    {
        const string level = """
            { "objects": [
              { "name": "Player", "position": [0, 0.5, 0], "components": [
                  { "type": "Animator" },
                  { "type": "Body", "isKinematic": true, "useGravity": false, "constraints": "FreezePositionY, FreezeRotation" },
                  { "type": "HC_ArcadeIdle_PlayerController", "_playerSpeed": 6, "_turnSpeed": 6, "_isRotatable": true },
                  { "type": "AnimationExitandMove" } ] },
              { "name": "Main Camera", "position": [0, 10, -10], "components": [
                  { "type": "CameraView" },
                  { "type": "CameraFollow", "_target": "Player", "_offset": [0, 9.5, -10], "_lerpVal": 1,
                    "_hideWalls": true, "_unvisableObjects": 256, "_rayDist": 4.5, "_cameraLimit": true,
                    "_minX": -20, "_maxX": 20, "_minY": 0, "_maxY": 30, "_minZ": -40, "_maxZ": 40 } ] }
            ] }
            """;
        // Builds everything from the JSON: component fields are matched by name, and "_target" is
        // given as an object's name.
        var stage = TestKit.StageWithScene(level);
        var player = stage.Scene.Find("Player")!;
        var camera = stage.Scene.Find("Main Camera")!;
        stage.Frame(Dt);
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Down, new Vector2(640, 360)));
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Move, new Vector2(640, 560)));
        stage.Run(1.0);
        // The drag points 200 pixels toward +y, so the player walks along +z: 60 frames of 6/60
        // make 6 units.
        Assert.Equal(6f, player.Position.Z, 1);
        // With _lerpVal 1 the camera closes the whole gap each frame, and it matches the player's
        // position of that same frame. It ends near (0, 10, -4), inside all its limits, so
        // clamping does not alter the result.
        Assert.Equal(player.Position + new Vector3(0, 9.5f, -10), camera.Position);
    }
}
