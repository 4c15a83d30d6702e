using SawdustSummit.Game;
using SawdustSummit.Runtime;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>Every action answers with its sound, reached by playing: the autopilot chops, gathers, unloads and lays steps.</summary>
[Collection("Statics")]
public sealed class ShellFeedbackTests
{
    [Fact]
    public void Playing_a_level_sounds_the_chop_the_pick_up_the_unload_and_the_coin()
    {
        var prefs = new Preferences();
        prefs.SetInt("scene", 0);
        var stage = TestKit.NewStage(prefs);
        new Autopilot().Attach(stage);
        stage.LoadSceneNow(0);
        stage.Run(1.0);
        Assert.Contains("click", stage.Audio.Played); // the autopilot pressed PLAY
        double t = 0;
        string[] wanted = { "chop", "pickup", "unload", "coin" };
        while (t < 120 && !wanted.All(stage.Audio.Played.Contains))
        {
            stage.Run(1.0);
            t += 1;
        }
        Assert.True(wanted.All(stage.Audio.Played.Contains), $"after {t} s at time scale {stage.Time.Scale}, player at {stage.Scene.Find("Player")!.Position}, money {stage.Preferences.GetInt("Money")}: heard {string.Join(", ", stage.Audio.Played.Distinct())}");
    }

    [Fact]
    public void Losing_sounds_once_and_knocking_a_rival_down_sounds_the_bump()
    {
        var prefs = new Preferences();
        prefs.SetInt("scene", 1);
        var stage = TestKit.NewStage(prefs);
        stage.LoadSceneNow(1);
        stage.Run(0.3);
        Assert.True(UiSystem.PressByName(stage.Scene, "StartButton"));
        stage.Run(1.0);
        var rival = stage.Scene.FindAllWithTag("AI").First(o => o.Get<AIdown>() is not null);
        rival.Get<AIdown>()!.Down(stage.Scene.Find("Player")!);
        stage.Run(0.2);
        Assert.Contains("knock", stage.Audio.Played);

        stage.Scene.FindPath("Canvas")!.Get<Menu>()!.LosePanelAc();
        stage.Run(1.0);
        Assert.Equal(1, stage.Audio.Played.Count(c => c == "lose"));
    }
}
