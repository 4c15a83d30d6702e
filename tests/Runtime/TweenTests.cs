/*
 * Checks tweens on scene objects from start to end: delay, final value, completion callback,
 * killing, and destruction of the object. Each test starts tweens on an empty stage, runs
 * simulated time to a point before or past their end, and reads the object's pose and the
 * callback.
 */
using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Runtime;

public sealed class TweenTests
{
    [Fact]
    public void Tweens_reach_their_targets_after_their_delay_and_then_complete()
    {
        var stage = TestKit.StageBuiltBy(_ => { });
        var o = stage.Scene.CreateObject("O");
        bool done = false;
        o.TweenLocalPosition(new Vector3(0, 2, 0), 0.5f).After(0.5f).Then(() => done = true);
        o.TweenScale(new Vector3(3), 0.5f);
        o.TweenLocalRotation(MathUtil.FromEuler(0, 90, 0), 0.5f);
        stage.Run(0.45);
        // At 0.45 s the move is still inside its 0.5 s delay, so the position must be untouched.
        Assert.Equal(Vector3.Zero, o.LocalPosition);
        Assert.False(done);
        stage.Run(0.6);
        // At 1.05 s delay and duration have both passed. The comparison is exact, so a tween has
        // to land on its target without a rounding remainder.
        Assert.Equal(new Vector3(0, 2, 0), o.LocalPosition);
        Assert.Equal(new Vector3(3), o.LocalScale);
        // Compared by angle because a quaternion and its negative describe the same rotation.
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(0, 90, 0), o.LocalRotation) < 0.01f);
        Assert.True(done);
    }

    [Fact]
    public void A_new_tween_does_not_stop_an_older_one_and_kill_stops_without_completion()
    {
        var stage = TestKit.StageBuiltBy(_ => { });
        var o = stage.Scene.CreateObject("O");
        int completions = 0;
        o.TweenPosition(new Vector3(10, 0, 0), 1f).Then(() => completions++);
        stage.Run(0.5);
        o.TweenScale(new Vector3(2), 1f).Then(() => completions++);
        stage.Run(0.6);
        // 1.1 s after its start the 1 s move is complete, although a scale tween began halfway
        // through it.
        Assert.Equal(new Vector3(10, 0, 0), o.Position);
        Assert.Equal(1, completions);
        o.KillTweens();
        stage.Run(1);
        Assert.Equal(1, completions);
        // The scale tween was killed 0.6 s into its 1 s, so it stays short of the target and its
        // callback never adds a second completion.
        Assert.NotEqual(new Vector3(2), o.LocalScale);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_ends_without_effect()
    {
        var stage = TestKit.StageBuiltBy(_ => { });
        var o = stage.Scene.CreateObject("O");
        bool done = false;
        o.TweenPosition(new Vector3(10, 0, 0), 1f).Then(() => done = true);
        stage.Scene.Destroy(o);
        stage.Run(2);
        Assert.False(done);
        // The running count shows that the tween was dropped, not merely left without effect.
        Assert.Equal(0, stage.Scene.Tweens.RunningCount);
    }

    [Fact]
    public void A_world_position_tween_follows_through_a_moving_parent()
    {
        var stage = TestKit.StageBuiltBy(_ => { });
        var parent = stage.Scene.CreateObject("P");
        var o = stage.Scene.CreateObject("O", parent);
        o.TweenPosition(new Vector3(4, 0, 0), 0.5f);
        // Moves the parent after the tween has started. To end at world (4, 0, 0) the child needs
        // local (4, 0, -3), so a local target fixed at the start would miss.
        parent.LocalPosition = new Vector3(0, 0, 3);
        stage.Run(0.6);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), o.Position) < 1e-4f);
    }
}
