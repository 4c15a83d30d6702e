/*
 * Drives a single object with an animator and a climb controller by queued touches, one finger at
 * a time, and reads its height after fixed frames. Climbing depends on how far the finger is from
 * where it touched down, limited by speed times frame time. Queued touches take effect in the next
 * frame, so the tests run a frame wherever a touch must be handled before the next one.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;

namespace SawdustSummit.Tests.Behaviours;

public sealed class ClimbControllerTests
{
    private const float Fps30 = 1f / 30f;

    /// <summary>
    /// Builds the scene from JSON and runs one frame before handing it out, so each test starts
    /// from height 3 with the components already running.
    /// </summary>
    private static (Stage Stage, SceneObject Who, StairsController Climb) Make(float speed = 2f, bool enabled = true)
    {
        var stage = TestKit.StageWithScene($$"""
            { "objects": [ { "name": "Who", "position": [1.5, 3, -2],
              "components": [ { "type": "Animator" }, { "type": "StairsController", "enabled": {{(enabled ? "true" : "false")}}, "_playerSpeed": {{speed}} } ] } ] }
            """);
        stage.Frame(Fps30);
        var who = stage.Scene.FindPath("Who")!;
        return (stage, who, who.Get<StairsController>()!);
    }

    private static void Touch(Stage stage, TouchPhase phase, float y, float x = 640) =>
        stage.Input.Queue(new TouchEvent(0, phase, new Vector2(x, y)));

    [Fact]
    public void A_finger_held_100_pixels_above_its_touch_down_point_climbs_at_full_speed()
    {
        var (stage, who, _) = Make(speed: 2f);
        Touch(stage, TouchPhase.Down, 300);
        // This frame makes 300 the reference point; the move to 400 is then a drag of 100 pixels.
        stage.Frame(Fps30);
        Touch(stage, TouchPhase.Move, 400);

        stage.Frame(Fps30);
        Assert.Equal(3f + 2f / 30f, who.Position.Y, 4);
        // Thirty more frames follow the one already checked, so 31 steps of 2/30 add about 2.07 to
        // the starting height.
        stage.Run(1.0, Fps30);
        Assert.Equal(3f + 31 * 2f / 30f, who.Position.Y, 3);
        Assert.Equal((1.5f, -2f), (who.Position.X, who.Position.Z));
    }

    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-3f, -1f)]
    [InlineData(0f, 0f)]
    public void A_drag_smaller_than_one_step_moves_by_its_pixel_count_and_a_larger_one_by_one_step(float drag, float moved)
    {
        // At speed 30 and 1/30 s a frame, one step is exactly 1 unit. A drag of 3 is therefore cut
        // to 1, while a drag of 0.5 passes unchanged.
        var (stage, who, _) = Make(speed: 30f);
        Touch(stage, TouchPhase.Down, 300);
        stage.Frame(Fps30);
        float before = who.Position.Y;
        // The sideways jump to x 900 must have no effect, since height alone follows the finger.
        Touch(stage, TouchPhase.Move, 300 + drag, x: 900);

        stage.Frame(Fps30);
        Assert.Equal(moved, who.Position.Y - before, 4);
        Assert.Equal(new Vector2(1.5f, -2f), new Vector2(who.Position.X, who.Position.Z));
    }

    [Fact]
    public void Lifting_the_finger_holds_the_pose_and_the_next_touch_down_is_the_new_reference()
    {
        var (stage, who, _) = Make(speed: 2f);
        var anim = who.Get<Animator>()!;
        Assert.True(anim.IsPaused, "no finger down: the climb animation holds");
        Touch(stage, TouchPhase.Down, 300);
        // Both touches arrive in the same frame, yet 300 stays the reference, giving a drag of 50
        // pixels down.
        Touch(stage, TouchPhase.Move, 250);
        stage.Run(0.5, Fps30);
        Assert.False(anim.IsPaused);
        float low = who.Position.Y;
        // Half a second at speed 2 is 1 unit down, with 0.1 allowed for frame rounding.
        Assert.True(low < 3f - 0.9f, $"climbed down: {low}");

        Touch(stage, TouchPhase.Up, 250);
        stage.Run(0.5, Fps30);
        Assert.Equal(low, who.Position.Y);
        Assert.True(anim.IsPaused);

        // Down again at 250: level with the new touch-down point, so the character stays.
        Touch(stage, TouchPhase.Down, 250);
        stage.Run(0.5, Fps30);
        Assert.Equal(low, who.Position.Y, 4);
        // A resting finger still counts as climbing: the height stays, but the animation is not
        // paused.
        Assert.False(anim.IsPaused);
    }

    [Fact]
    public void A_finger_already_down_when_the_controller_is_enabled_climbs_only_after_it_is_put_down_again()
    {
        var (stage, who, climb) = Make(enabled: false);
        Touch(stage, TouchPhase.Down, 100);
        stage.Frame(Fps30);
        Touch(stage, TouchPhase.Move, 400);
        stage.Frame(Fps30);

        // The finger is already 300 pixels above its touch-down, but that touch began while the
        // controller was off, so it must not count.
        climb.Enabled = true;
        stage.Run(0.5, Fps30);
        Assert.Equal(3f, who.Position.Y);

        Touch(stage, TouchPhase.Up, 400);
        // Lifting and touching down within one frame still starts a new drag, with 400 as its
        // reference.
        Touch(stage, TouchPhase.Down, 400);
        stage.Frame(Fps30);
        Touch(stage, TouchPhase.Move, 500);
        stage.Run(0.5, Fps30);
        Assert.True(who.Position.Y > 3.9f, $"climbs once touched down again: {who.Position.Y}");
    }

    [Fact]
    public void A_climb_switched_off_with_the_finger_down_does_not_go_on_when_switched_on_again()
    {
        var (stage, who, climb) = Make();
        Touch(stage, TouchPhase.Down, 100);
        Touch(stage, TouchPhase.Move, 400);
        stage.Run(0.2, Fps30);
        climb.Enabled = false;
        // One frame has to pass while the controller is off; the finger stays down at 400
        // throughout.
        stage.Frame(Fps30);
        climb.Enabled = true;
        float y = who.Position.Y;
        stage.Run(0.5, Fps30);
        Assert.Equal(y, who.Position.Y);
    }
}
