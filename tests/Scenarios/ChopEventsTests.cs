using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>The chopping clip's events on the real character: the cut, the hint it hides, the walk it allows.</summary>
[Collection("Statics")]
public sealed class ChopEventsTests
{
    [Fact]
    public void The_chop_hint_over_the_character_goes_two_seconds_after_the_first_blow_of_a_real_chop()
    {
        var stage = TestKit.NewStage();
        new Autopilot().Attach(stage);
        stage.LoadSceneNow(0);
        stage.Frame(1f / 60f);
        var hint = stage.Scene.FindPath("Player/ChopHint")!;
        var cutter = stage.Scene.Find("Player")!.Get<CutaTree>()!;
        Assert.Same(hint, cutter.canvas);
        Assert.True(hint.ActiveSelf);

        // The autopilot walks to a tree and stands still: the clip's first blow cuts a section off.
        var firstTree = cutter.Tree;
        double? firstBlow = null;
        int sections = -1;
        while (stage.Time.Now < 60 && firstBlow is null)
        {
            stage.Frame(1f / 60f);
            if (cutter.Tree is { IsAlive: true } tree)
            {
                if (sections < 0 || !ReferenceEquals(tree, firstTree))
                {
                    firstTree = tree;
                    sections = tree.ChildCount;
                }
                else if (tree.ChildCount < sections)
                {
                    firstBlow = stage.Time.Now;
                }
            }
        }
        Assert.True(firstBlow is not null, "no blow within a minute");
        Assert.True(hint.ActiveSelf, "still there right after the blow");
        stage.Run(1.8);
        Assert.True(hint.ActiveSelf, "still there before two seconds of game time");
        stage.Run(0.4);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void Chopping_lets_walking_resume_as_the_swing_recovers()
    {
        SceneObject ch = null!;
        var stage = TestKit.NewStage();
        stage.LoadSceneBuiltBy("Chop", s =>
        {
            ch = s.Spawn(stage.Content!.GetTemplate("Character"), Vector3.Zero, Quaternion.Identity);
            ch.Add<AnimationExitandMove>();
        });
        var anim = ch.Get<Animator>()!;
        anim.SetBool("attack", true);
        stage.Run(0.2);
        Assert.Equal("chop", anim.CurrentState);
        // No ground controller writes it here: only the clip's event can set it.
        HC_ArcadeIdle_PlayerController.canWalk = false;
        stage.Run(0.9);
        Assert.True(HC_ArcadeIdle_PlayerController.canWalk);
    }
}
