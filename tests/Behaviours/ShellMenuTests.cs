/*
 * Drives the level's panels through Menu and the scene changes through MenuCs, and checks which
 * panels are active, which animation state plays and whether game time runs. Level builds a stage
 * from the overlay template and Play takes it past the title menu; Flow builds a bare scene with
 * three empty panels for MenuCs. Panel changes wait 0.3 s of game time as scheduled sequences, so
 * the tests run just short of or just past that wait and look at Time.Scale and the panels. A time
 * scale of 0 means frozen and also halts those waits, which is why the order of opening, waiting
 * and freezing matters.
 */
using SawdustSummit.Game;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>The level's panels and the game clock under Menu, and the scene flow under MenuCs.</summary>
public sealed class ShellMenuTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Returns the stage after one frame, with the menu open and the time scale at 0, which is
    /// where the tests below begin.
    /// </summary>
    private static (Stage Stage, Menu Menu) Level()
    {
        var stage = TestKit.StageWithScene("""{ "objects": [ { "template": "Overlay" } ] }""");
        stage.Frame(Frame);
        return (stage, stage.Scene.FindPath("Canvas")!.Get<Menu>()!);
    }

    /// <summary>
    /// Half a second is more than the menu's 0.3 s closing, so the game panel is up and no sequence
    /// is pending when this returns.
    /// </summary>
    private static void Play(Stage stage, Menu menu)
    {
        menu.StartButton();
        stage.Run(0.5);
    }

    [Fact]
    public void A_level_opens_frozen_and_start_closes_the_menu_after_its_animation()
    {
        var (stage, menu) = Level();
        Assert.Equal(0f, stage.Time.Scale);
        Assert.True(menu.menuPanel!.ActiveSelf);

        menu.StartButton();
        // Time must run from the press itself: the closing wait counts game time and would never
        // end with the scale left at 0.
        Assert.Equal(1f, stage.Time.Scale);
        Assert.Equal("Kapat", menu.menuAnim!.CurrentState);
        stage.Run(0.25);
        Assert.True(menu.menuPanel.ActiveSelf, "the menu waits 0.3 s for its closing animation");
        // The two runs add up to 0.35 s, just past the 0.3 s wait, while 0.25 s alone falls short
        // of it.
        stage.Run(0.1);
        Assert.False(menu.menuPanel.ActiveSelf);
        Assert.True(menu.gamePanel!.ActiveSelf);
    }

    [Fact]
    public void Start_pressed_twice_quickly_runs_two_closings_that_both_end_in_play()
    {
        var (stage, menu) = Level();
        menu.StartButton();
        stage.Frame(Frame);
        menu.StartButton();
        // The second press does not cancel the first closing, so both are queued, and the later
        // one must find its work already done without upsetting the result.
        Assert.Equal(2, stage.Scene.Scheduler.SequenceCount);
        stage.Run(0.5);
        Assert.Equal(0, stage.Scene.Scheduler.SequenceCount);
        Assert.False(menu.menuPanel!.ActiveSelf);
        Assert.True(menu.gamePanel!.ActiveSelf);
        Assert.Equal(1f, stage.Time.Scale);
    }

    [Theory]
    [InlineData("LosePanelAc", "LosePanel")]
    [InlineData("WinPanelAc", "WinPanel")]
    [InlineData("PausePanelAc", "PausePanel")]
    public void Opening_a_panel_shows_it_at_once_and_freezes_the_game_after_0_3_s(string operation, string panel)
    {
        var (stage, menu) = Level();
        Play(stage, menu);
        // The operation is bound by its name, so one test body serves all three panels.
        Operation.Bind(menu, operation).Invoke();

        var root = stage.Scene.FindPath("Canvas/" + panel)!;
        Assert.True(root.ActiveSelf);
        Assert.Equal("ac", root.Get<Animator>()!.CurrentState);
        Assert.False(menu.gamePanel!.ActiveSelf);
        // The scale is still 1 here because the freeze comes at the end of the opening wait.
        // Freezing at once would stop that very wait.
        Assert.Equal(1f, stage.Time.Scale);
        stage.Run(0.35);
        Assert.Equal(0f, stage.Time.Scale);
    }

    [Fact]
    public void Pausing_while_frozen_shows_the_panel_but_its_wait_stands_still_until_time_runs()
    {
        var (stage, menu) = Level();
        menu.PausePanelAc();
        Assert.True(menu.pausePanel!.ActiveSelf);
        Assert.Equal("ac", menu.pauseAnim!.CurrentState);

        // Two seconds of frames add no game time while the scale is 0, so the sequence is still
        // queued afterwards.
        stage.Run(2);
        Assert.Equal(1, stage.Scene.Scheduler.SequenceCount);

        // Once time is let run, the old wait finishes within 0.35 s and freezes the game again,
        // this time with nothing left queued.
        stage.Time.Scale = 1;
        stage.Run(0.35);
        Assert.Equal(0f, stage.Time.Scale);
        Assert.Equal(0, stage.Scene.Scheduler.SequenceCount);
    }

    [Fact]
    public void Closing_the_pause_panel_lets_time_run_and_brings_the_game_back()
    {
        var (stage, menu) = Level();
        Play(stage, menu);
        menu.PausePanelAc();
        stage.Run(0.5);
        // Resuming sets the scale to 1 before the closing animation, for the same reason as Start:
        // the wait that hides the panel needs running time.
        menu.PausePanelKapat();
        Assert.Equal(1f, stage.Time.Scale);
        Assert.Equal("kapat", menu.pauseAnim!.CurrentState);
        stage.Run(0.35);
        Assert.False(menu.pausePanel!.ActiveSelf);
        Assert.True(menu.gamePanel!.ActiveSelf);
        Assert.Equal(1f, stage.Time.Scale);
    }

    [Theory]
    [InlineData("LosePanelAc", "LosePanelKapat", "LosePanel")]
    [InlineData("WinPanelAc", "WinPanelKapat", "WinPanel")]
    public void Closing_the_lose_or_win_panel_returns_to_the_frozen_menu(string open, string close, string panel)
    {
        var (stage, menu) = Level();
        Play(stage, menu);
        Operation.Bind(menu, open).Invoke();
        stage.Run(0.5);
        Operation.Bind(menu, close).Invoke();
        Assert.Equal("kapat", stage.Scene.FindPath("Canvas/" + panel)!.Get<Animator>()!.CurrentState);
        stage.Run(0.35);
        Assert.False(stage.Scene.FindPath("Canvas/" + panel)!.ActiveSelf);
        Assert.True(menu.menuPanel!.ActiveSelf);
        Assert.Equal("Ac", menu.menuAnim!.CurrentState);
        // A second wait is needed because the menu begins to open only when the panel has closed,
        // and the freeze follows at the end of that opening.
        stage.Run(0.35);
        Assert.Equal(0f, stage.Time.Scale);
    }

    [Fact]
    public void Esc_pauses_only_while_playing_and_a_second_press_resumes()
    {
        var (stage, menu) = Level();
        stage.RequestPause();
        Assert.False(menu.pausePanel!.ActiveSelf, "no pause over the menu");

        Play(stage, menu);
        // The same request that did nothing over the menu opens the pause panel now that the game
        // panel is up.
        stage.RequestPause();
        Assert.True(menu.pausePanel.ActiveSelf);
        stage.Run(0.35);
        Assert.Equal(0f, stage.Time.Scale);

        stage.RequestPause();
        stage.Run(0.35);
        Assert.False(menu.pausePanel.ActiveSelf);
        Assert.True(menu.gamePanel!.ActiveSelf);
        Assert.Equal(1f, stage.Time.Scale);

        // This game is running again, so a request of its own would open the panel. That makes the
        // check below a real one: the menu answers its own stage alone.
        TestKit.NewStage().RequestPause();
        Assert.False(menu.pausePanel.ActiveSelf, "another stage's key is not ours");
    }

    /// <summary>Pause and resume (by button or Esc) at every moment of the other's animation: the game ends
    /// running with the game panel back, or frozen behind the pause panel, never anything in between.</summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(false, 9)]
    [InlineData(false, 17)]
    [InlineData(false, 18)]
    [InlineData(false, 19)]
    [InlineData(true, 1)]
    [InlineData(true, 10)]
    [InlineData(true, 18)]
    [InlineData(true, 19)]
    public void Pause_and_resume_at_any_moment_of_the_other_animation_end_in_a_playable_state(bool key, int framesBetween)
    {
        var (stage, menu) = Level();
        Play(stage, menu);
        // Stands for either way of pausing. With the key the argument has no effect, since one
        // request both pauses and resumes and the menu decides by its state; by button the
        // argument picks the call.
        void Toggle(bool pause)
        {
            if (key)
            {
                stage.RequestPause();
            }
            else if (pause)
            {
                menu.PausePanelAc();
            }
            else
            {
                menu.PausePanelKapat();
            }
        }

        // Pause, resume while it opens: the game runs.
        Toggle(pause: true);
        // At 60 frames a second 18 frames are exactly the 0.3 s wait, so 17 and 19 fall on either
        // side of its end, and 0 resumes in the same frame as the pause.
        stage.Run(framesBetween * Frame);
        Toggle(pause: false);
        stage.Run(1);
        Assert.Equal(1f, stage.Time.Scale);
        Assert.False(menu.pausePanel!.ActiveSelf);
        Assert.True(menu.gamePanel!.ActiveSelf);

        // Pause again while the resume is still closing the panel: the game stays paused.
        Toggle(pause: true);
        stage.Run(1);
        Toggle(pause: false);
        stage.Run(framesBetween * Frame);
        Toggle(pause: true);
        stage.Run(1);
        // The closing that was under way must not hide the panel or let time run after the newer
        // pause. With 19 frames it has already ended, and the result must be the same.
        Assert.Equal(0f, stage.Time.Scale);
        Assert.True(menu.pausePanel.ActiveSelf);
        Assert.False(menu.gamePanel.ActiveSelf);

        // One more resume shows that no leftover sequence holds the game back after the
        // interrupted ones.
        Toggle(pause: false);
        stage.Run(1);
        Assert.Equal(1f, stage.Time.Scale);
        Assert.True(menu.gamePanel.ActiveSelf);
    }

    [Fact]
    public void Start_pressed_while_the_frozen_menu_is_still_opening_lets_the_game_run()
    {
        var (stage, menu) = Level();
        Play(stage, menu);
        menu.WinPanelAc();
        stage.Run(0.5);
        menu.WinPanelKapat();
        // 0.32 s is just past the panel's closing, so the menu has appeared but its own freeze is
        // still to come. Start has to win over that pending freeze, or the scale would be 0 after
        // the next second.
        stage.Run(0.32);
        Assert.True(menu.menuPanel!.ActiveSelf);
        menu.StartButton();
        stage.Run(1);
        Assert.Equal(1f, stage.Time.Scale);
        Assert.True(menu.gamePanel!.ActiveSelf);
    }

    // ---------------------------------------------------------------- MenuCs

    private const string FlowScene = """
    { "objects": [ { "name": "Canvas", "components": [ { "type": "MenuCs" } ], "children": [
        { "name": "Menu" }, { "name": "Game", "active": false }, { "name": "Win" } ] } ] }
    """;

    /// <summary>
    /// Builds the MenuCs scene under the given scene name, which decides whether it behaves as the
    /// shop or a level. With null the "scene" key is never written, which is a different case from
    /// a stored 0.
    /// </summary>
    private static (Stage Stage, MenuCs Flow) Flow(string sceneName, int? stored)
    {
        var prefs = new Preferences();
        if (stored is int s)
        {
            prefs.SetInt("scene", s);
        }
        var stage = TestKit.StageWithScene(FlowScene, sceneName, prefs);
        var flow = stage.Scene.FindPath("Canvas")!.Get<MenuCs>()!;
        // The panels are handed over by hand before the first frame, since the scene text names
        // them only as children.
        flow.menuP = stage.Scene.FindPath("Canvas/Menu");
        flow.gameP = stage.Scene.FindPath("Canvas/Game");
        flow.winP = stage.Scene.FindPath("Canvas/Win");
        stage.Frame(Frame);
        return (stage, flow);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 0)]
    [InlineData(-1, 0)]
    public void Menu_in_the_shop_loads_the_stored_level_or_the_first(int? stored, int expected)
    {
        var (stage, flow) = Flow("Shop", stored);
        Assert.Equal(1f, stage.Time.Scale);
        // A stored 2 is a valid level and loads as it is; 9 and -1 lie outside the levels and,
        // like a missing value, lead to level 0.
        flow.Menu();
        stage.Frame(Frame);
        Assert.Equal(expected, stage.Scene.BuildIndex);
    }

    [Fact]
    public void Menu_in_a_level_does_nothing_and_the_level_opens_frozen()
    {
        var (stage, flow) = Flow("Lvl9", 1);
        Assert.Equal(0f, stage.Time.Scale);
        // Keeping the reference lets Assert.Same catch even a reload of the same level, which a
        // comparison of names or indexes would miss.
        var scene = stage.Scene;
        flow.Menu();
        stage.Frame(Frame);
        Assert.Same(scene, stage.Scene);
    }

    [Fact]
    public void Start_next_and_shop_switch_panels_and_scenes()
    {
        var (stage, flow) = Flow("Lvl9", null);
        flow.StartGame();
        Assert.False(flow.menuP!.ActiveSelf);
        Assert.True(flow.gameP!.ActiveSelf);
        Assert.Equal(1f, stage.Time.Scale);

        // The scale is put back to 0 by hand so that the 1 checked below must have been set by
        // Next, not left over from StartGame.
        stage.Time.Scale = 0;
        flow.Next();
        Assert.False(flow.winP!.ActiveSelf);
        Assert.True(flow.menuP.ActiveSelf);
        Assert.Equal(1f, stage.Time.Scale);

        flow.Shop();
        stage.Frame(Frame);
        Assert.Equal("Shop", stage.Scene.Name);
    }
}
