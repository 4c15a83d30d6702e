/*
 * Checks when the opponent may climb its stair row and how the climb ends. Contact with the row's
 * zone reaches EnemyAiController.TriggerContinue, which starts the climb only if the row is
 * complete, the opponent is not chopping or gathering, and no climb has started before. From then
 * on the stage's frames raise it to the top, where it steps off and the lose panel appears.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Navigation;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Behaviours;

[Collection("Statics")]
public sealed class OpponentClimbTests
{
    private static (Stage Stage, EnemyAiController Planner, AiStairs Row) Make(bool complete)
    {
        var stage = OpponentFixture.Stage(OpponentFixture.Yard, "Lvl2");
        // Carrying wood keeps the opponent on errands (no hand-over to chopping).
        stage.Scene.CreateObject("Wood", stage.Opponent().FindChild("Collects"));
        stage.Frame(1f / 60f);
        var row = stage.Scene.Find("AiStairs")!.Get<AiStairs>()!;
        if (complete)
        {
            // Marks the row as complete without any ladder being carried or placed.
            row.placedStairsCount = row.stairsCount;
        }
        return (stage, stage.Part<EnemyAiController>(), row);
    }

    [Fact]
    public void Standing_at_its_complete_row_the_opponent_climbs_it_steps_off_the_top_and_the_player_loses()
    {
        var (stage, planner, row) = Make(complete: true);
        var ai = stage.Opponent();
        // Only moves the opponent into the zone. The contact comes from the frames that follow, so
        // the whole path from physics to climb is covered.
        stage.Part<NavAgent>().Warp(row.Owner.Position);
        stage.Run(0.1);

        Assert.True(planner.aiClimbStart && planner.aiClimbing, "the row's zone started the climb");
        Assert.False(planner.Enabled);
        Assert.False(stage.Part<NavAgent>().Enabled);
        Assert.True(stage.Part<Animator>().GetBool("climb"));
        Assert.False(stage.Part<Body>().UseGravity);
        Assert.Equal(AiStairs.lastStairs, planner.starisHigh);
        // The ground box is centred at -0.5 and 1 high, so its surface lies at 0.
        float foot = 0;
        var lose = stage.Scene.FindPath("LosePanel")!;

        // With the 0.1 seconds above this makes 7.6, about half of the climb. The next run brings
        // it to 16.2, past the top.
        stage.Run(7.5);
        Assert.InRange(ai.Position.Y, foot + 0.5f, foot + planner.starisHigh - 0.5f);
        Assert.False(lose.ActiveSelf, "half way up");

        stage.Run(8.6);
        Assert.True(lose.ActiveSelf, "the level end at the top of the row shows the lose panel");
        Assert.Equal(foot + planner.starisHigh + 1, ai.Position.Y, 2);
        // Stepping off adds 1 to the height and 2 to z: the row stands at z = 14, so the opponent
        // ends near 16.
        Assert.Equal(row.Owner.Position.Z + 2, ai.Position.Z, 1);
        Assert.False(stage.Part<Animator>().GetBool("climb"));
        Assert.True(planner.Enabled);
        Assert.True(stage.Part<NavAgent>().Enabled);
        Assert.True(stage.Part<Body>().UseGravity);

        // Climbing is final: no decision moves the opponent again.
        var top = ai.Position;
        // The planner is enabled again, and a ladder on the stack would normally send it on an
        // errand. It must stay on top all the same.
        stage.Scene.CreateObject("Ladder", ai.FindChild("Collects"));
        stage.Run(4);
        Assert.True(Vector3.Distance(top, ai.Position) < 0.05f, $"moved from {top} to {ai.Position}");
    }

    /// <summary>
    /// Each row breaks just one of the three conditions and leaves the other two met, so each is
    /// shown to block the climb by itself.
    /// </summary>
    [Theory]
    [InlineData("the row lacks a step", false, false, false)]
    [InlineData("the opponent is chopping or gathering", true, true, false)]
    [InlineData("the climb already started once", true, false, true)]
    public void The_climb_does_not_start_when(string why, bool complete, bool running, bool climbed)
    {
        var (stage, planner, row) = Make(complete);
        planner.AiRuning = running;
        planner.aiClimbing = climbed;
        var before = stage.Opponent().Position;
        planner.TriggerContinue(row.Owner);
        Assert.False(planner.aiClimbStart, why);
        stage.Run(1);
        // Only the height is compared, because the opponent may still walk about on the ground.
        Assert.Equal(before.Y, stage.Opponent().Position.Y, 3);
    }

    [Fact]
    public void Only_the_rows_own_zone_starts_the_climb()
    {
        var (stage, planner, _) = Make(complete: true);
        // The row is complete and the opponent is free, so the wrong zone is the only thing left
        // to prevent the climb.
        var elsewhere = stage.Scene.Find("WoodToStairs")!;
        planner.TriggerContinue(elsewhere);
        Assert.False(planner.aiClimbStart);
    }
}
