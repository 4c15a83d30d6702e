/*
 * Plays levels through the input queue and reads the heads-up display back from the scene tree.
 * Level starts a level that is already in play, and Drag imitates a finger so that walking goes
 * through the same path as a real touch. Preferences are passed in by each test, since they decide
 * whether the first-run help appears and outlive a single stage. Panels and signs are judged by
 * ActiveInHierarchy, which also covers a hidden parent.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>The level number, the mute sign, the prize, the rival's marker and the first-run help, played through input.</summary>
[Collection("Statics")]
public sealed class ShellHudTests
{
    /// <summary>
    /// The extra 0.6 s gives the panels time to settle before anything is read.
    /// </summary>
    private static Stage Level(int level, Preferences prefs)
    {
        var stage = TestKit.PlayingLevel(level, prefs);
        stage.Run(0.6);
        return stage;
    }

    /// <summary>
    /// Sends Down, one Move per frame, then Up. The finger reaches its goal at the tenth move,
    /// about 0.17 s in, and rests there: 0.8 s gives 48 moves, of which the last 38 hold the end
    /// point. The short runs after Down and Up let those events be handled on their own.
    /// </summary>
    private static void Drag(Stage stage, Vector2 from, Vector2 to, double seconds)
    {
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Down, from));
        stage.Run(0.05);
        int steps = (int)(seconds * 60);
        for (int i = 1; i <= steps; i++)
        {
            stage.Input.Queue(new TouchEvent(0, TouchPhase.Move, Vector2.Lerp(from, to, Math.Min(1f, i / 10f))));
            stage.Frame(1f / 60f);
        }
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Up, to));
        stage.Run(0.05);
    }

    [Fact]
    public void The_first_level_of_a_new_save_shows_help_until_the_first_step_and_never_again()
    {
        var prefs = new Preferences();
        var stage = Level(0, prefs);
        var help = stage.Scene.FindPath("Canvas/GamePanel/Help")!;
        Assert.True(help.ActiveInHierarchy);
        stage.Run(1.0);
        Assert.True(help.ActiveInHierarchy, "standing still keeps the help up");

        Drag(stage, new Vector2(640, 300), new Vector2(760, 300), 0.8);
        Assert.False(help.ActiveInHierarchy);
        Assert.Equal(1, prefs.GetInt(HudInfo.HelpSeenKey));

        // A second stage with the same preferences stands for starting the game again; the stored
        // key keeps the help hidden.
        var again = Level(0, prefs);
        Assert.False(again.Scene.FindPath("Canvas/GamePanel/Help")!.ActiveInHierarchy);
    }

    [Fact]
    public void Once_the_rival_wins_the_lose_panel_shows_over_a_running_game_that_no_longer_walks()
    {
        var stage = Level(1, new Preferences());
        var lose = stage.Scene.FindPath("Canvas/LosePanel")!;
        // Waits up to 600 s for the rival to win, checking once a second, with the player idle
        // throughout.
        for (int i = 0; i < 600 && !lose.ActiveInHierarchy; i++)
        {
            stage.Run(1.0);
        }
        Assert.True(lose.ActiveInHierarchy, "an idle player loses to the rival");
        // The lose panel does not pause the game, so the stillness checked below cannot come from
        // a stopped clock.
        Assert.Equal(1f, stage.Scene.Time.Scale);

        var player = stage.Scene.Find("Player")!;
        var before = player.Position;
        Drag(stage, new Vector2(640, 200), new Vector2(640, 330), 1.5);
        Assert.True(Vector3.Distance(before, player.Position) < 0.05f, $"a lost level is not played on: moved from {before} to {player.Position}");
    }

    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(2, "Level 3")]
    public void The_hud_names_the_level_and_the_win_panel_its_prize(int level, string text)
    {
        var stage = Level(level, new Preferences());
        // Levels count from 0 inside the game and from 1 on screen, so level 2 reads "Level 3".
        Assert.Equal(text, stage.Scene.FindPath("Canvas/GamePanel/LevelText")!.Get<UiText>()!.text);
        Assert.Equal(level == 0, stage.Scene.FindPath("Canvas/GamePanel/Help")!.ActiveInHierarchy); // help only on the first level
        int prize = stage.Scene.Find("Player")!.Get<Collect>()!.prize;
        Assert.True(prize > 0);
        // The expected text is built from the player's own prize value, so a retuned prize needs
        // no change here.
        Assert.Equal($"PRIZE: {prize} COINS", stage.Scene.FindPath("Canvas/WinPanel/PrizeText")!.Get<UiText>()!.text);
    }

    [Fact]
    public void The_mute_sign_follows_the_sound_switch()
    {
        var stage = Level(1, new Preferences());
        var sign = stage.Scene.FindPath("Canvas/MuteSign")!;
        Assert.False(sign.ActiveInHierarchy);
        stage.Audio.SetMuted(true);
        // The sign is read only after a short run, which gives the display time to pick up the
        // switch.
        stage.Run(0.05);
        Assert.True(sign.ActiveInHierarchy);
        stage.Audio.SetMuted(false);
        stage.Run(0.05);
        Assert.False(sign.ActiveInHierarchy);
    }

    [Fact]
    public void The_rival_marker_sits_at_the_rivals_height_on_the_players_scale()
    {
        var stage = Level(1, new Preferences());
        var bar = stage.Scene.FindPath("Canvas/GamePanel/HeightBar")!.Get<UiSlider>()!;
        var marker = stage.Scene.FindPath("Canvas/GamePanel/HeightBar/RivalMarker")!;
        Assert.True(marker.ActiveInHierarchy);
        var rival = stage.Scene.FindAllWithTag("AI").First(o => o.Get<EnemyAiController>() is not null);
        // Puts the rival halfway between the bar's ends, where the marker's anchor should be near
        // 0.5; the range allows 0.1 either way.
        rival.Position = new Vector3(rival.Position.X, bar.minValue + (bar.maxValue - bar.minValue) * 0.5f, rival.Position.Z);
        stage.Frame(1f / 60f);
        Assert.InRange(marker.Get<UiRect>()!.anchor.X, 0.4f, 0.6f);
    }
}
