/*
 * Plays a whole race for an opponent without a player's help, from chopping to the climb, and
 * expects the lose panel at the end. The test advances the stage one second at a time and writes a
 * status line for each, so a stalled run shows where the opponent got stuck.
 */
using SawdustSummit.Game;

namespace SawdustSummit.Tests.Behaviours;

[Collection("Statics")]
public sealed class OpponentRaceTests
{
    private readonly ITestOutputHelper _out;

    public OpponentRaceTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void An_opponent_alone_chops_gathers_builds_its_whole_row_climbs_it_and_the_player_loses()
    {
        var stage = OpponentFixture.Stage();
        var planner = stage.Part<EnemyAiController>();
        var row = stage.Scene.Find("AiStairs")!.Get<AiStairs>()!;
        var lose = stage.Scene.FindPath("LosePanel")!;
        double t = 0;
        string last = "";
        // Ends at the lose panel or after 240 simulated seconds. This ceiling lies above the 150 s
        // allowed below, so a slow opponent and one that never arrives fail with different
        // messages.
        while (t < 240 && !lose.ActiveSelf)
        {
            stage.Run(1);
            t += 1;
            var ai = stage.Opponent();
            string now = $"{t,4}s at {ai.Position} target={planner.target?.Path} run={planner.AiRuning} " +
                         $"cut={stage.Part<AiCut>().Enabled} seek={stage.Part<AiCollectable>().Enabled} " +
                         $"carry=[{string.Join(",", stage.Part<AiCollect>().collectableObject.Select(o => o.Name))}] steps={row.placedStairsCount}";
            _out.WriteLine(now);
            last = now;
        }
        Assert.True(lose.ActiveSelf, "the opponent never reached the top: " + last);
        Assert.Equal(row.stairsCount, row.placedStairsCount);
        Assert.True(planner.aiClimbStart && planner.aiClimbing);
        Assert.True(AiStairs.aiclimb);
        Assert.Contains("Aİ", stage.Log.Lines);
        Assert.True(t < 150, $"took {t} s of game time");
    }
}
