using SawdustSummit.Game;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>The game's two named sounds, requested from the audio facility where a player hears them.</summary>
[Collection("Statics")]
public sealed class SoundScenarioTests
{
    [Fact]
    public void Playing_the_first_level_asks_for_the_combine_sound_with_each_new_ladder_and_the_win_sound_as_the_win_panel_opens()
    {
        var stage = TestKit.NewStage();
        new Autopilot().Attach(stage);
        stage.LoadSceneNow(0);
        stage.Frame(1f / 60f);
        // Both sides' ladder machines: the player hears the rival's ladders too.
        var machines = stage.Scene.FindAll<Production>().Where(m => m.produce?.Name == "Ladder").ToList();
        var winPanel = stage.Scene.FindPath("Canvas/WinPanel")!;
        int Count(string clip) => stage.Audio.Played.Count(c => c == clip);

        int combinesBefore = Count("combine"), winsBefore = Count("win");
        int made = 0, madeByPlayer = 0;
        double? winAt = null, winHeardAt = null;
        while (stage.Time.Now < 300 && winHeardAt is null)
        {
            int madeBefore = made;
            var counts = machines.Select(m => m.produceObjects.Count).ToArray();
            stage.Frame(1f / 60f);
            for (int i = 0; i < machines.Count; i++)
            {
                int more = Math.Max(0, machines[i].produceObjects.Count - counts[i]);
                made += more;
                madeByPlayer += machines[i].Owner.Name == "LadderMachine" ? more : 0;
            }
            // A new ladder's animator fires on its first advance: the request comes that frame or the next.
            int heard = Count("combine") - combinesBefore;
            Assert.True(heard >= madeBefore && heard <= made, $"{heard} combine sounds for {made} ladders at {stage.Time.Now:0.00} s");
            if (winAt is null && winPanel.ActiveInHierarchy)
            {
                winAt = stage.Time.Now;
                Assert.Equal(winsBefore, Count("win"));
            }
            if (winAt is not null && Count("win") > winsBefore)
            {
                winHeardAt = stage.Time.Now;
            }
        }
        // The player may also fetch ladders from the rival's machine (the autopilot sometimes does).
        int row = stage.Scene.FindFirst<Stairs>()!.stairsCount;
        Assert.True(madeByPlayer >= 5 && made >= row, $"the ladder machines made only {made} ladders for a row of {row}, the player's {madeByPlayer}");
        Assert.True(winAt is not null, "the level was not won");
        Assert.True(winHeardAt - winAt < 0.1, $"the win sound came at {winHeardAt:0.00} s, the panel opened at {winAt:0.00} s");
        Assert.Equal(winsBefore + 1, Count("win"));
    }
}
