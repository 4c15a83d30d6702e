/*
 * Feeds touches, keys and stick values into stage.Input and checks which panels open, how the
 * character moves and how often a press counts. Level stops at the menu, so a test first has to
 * press play itself. Keys sends one frame of keyboard or gamepad state, and Idle repeats that with
 * no keys, so held keys are released as time passes. The stick is a separate value that stays as
 * set until a test changes it. Several theories repeat a press at 8 frames a second, where it is
 * shorter than one frame.
 */
using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Rendering;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>Presses are delivered once each at any frame rate; the keyboard and a gamepad (a fake device state fed
/// the way the window feeds it) work the panels and walk the character; a pause stops all steering.</summary>
[Collection("Statics")]
public sealed class ShellInputTests
{
    /// <summary>
    /// The saved scene number and the loaded one are kept equal, and 0.3 s pass with the menu still
    /// showing.
    /// </summary>
    private static Stage Level(int level = 1)
    {
        var prefs = new Preferences();
        prefs.SetInt("scene", level);
        var stage = TestKit.NewStage(prefs);
        stage.LoadSceneNow(level);
        stage.Run(0.3);
        return stage;
    }

    /// <summary>One frame with these keys held and these pressed since the last frame, as the window reports them.</summary>
    private static void Keys(Stage stage, GameKey[] held, GameKey[]? tapped = null, float dt = 1f / 60f)
    {
        stage.Input.SetKeys(held, tapped);
        stage.Frame(dt);
    }

    /// <summary>
    /// Runs frames of length dt until the time is used up: one second at 8 frames a second is 8
    /// frames of 0.125 s.
    /// </summary>
    private static void Idle(Stage stage, double seconds, float dt = 1f / 60f)
    {
        for (double t = 0; t < seconds; t += dt)
        {
            Keys(stage, Array.Empty<GameKey>(), null, dt);
        }
    }

    /// <summary>
    /// Takes the point from the computed layout, so a tap still hits its button when the template
    /// moves. Single demands that exactly one node has the path.
    /// </summary>
    private static Vector2 CentreOf(Stage stage, string path) =>
        UiLayout.Compute(stage.Scene, stage.Input.ScreenSize).Single(n => n.Object.Path == path).Rect.Center;

    private static bool Showing(Stage stage, string path) => stage.Scene.FindPath(path)!.ActiveInHierarchy;

    [Theory]
    [InlineData(60)]
    [InlineData(8)]
    public void A_click_shorter_than_a_frame_presses_play_once(int fps)
    {
        var stage = Level();
        var play = CentreOf(stage, "Canvas/MenuPanel/StartButton");
        // Both events are queued before any frame runs, so press and release arrive together in
        // the next one.
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Down, play));
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Up, play));
        Idle(stage, 1.0, 1f / fps);
        Assert.False(Showing(stage, "Canvas/MenuPanel"));
        Assert.True(Showing(stage, "Canvas/GamePanel"));
        // Exactly one click shows that the press was neither lost nor delivered twice.
        Assert.Equal(1, stage.Audio.Played.Count(c => c == "click"));
    }

    [Theory]
    [InlineData(GameKey.Escape, 60)]
    [InlineData(GameKey.Escape, 8)]
    [InlineData(GameKey.PadStart, 30)]
    public void A_tap_of_the_pause_key_pauses_once_and_stays_paused(GameKey key, int fps)
    {
        var stage = Level();
        Assert.True(UiSystem.PressByName(stage.Scene, "StartButton"));
        // Runs at the default 60 frames a second in every row; only the taps and the waits after
        // them use the row's rate.
        Idle(stage, 0.6);
        // The key appears only in the tapped list and not among the held ones; a check of held
        // keys alone would miss it.
        Keys(stage, Array.Empty<GameKey>(), new[] { key }, 1f / fps); // down and up again within the frame
        Idle(stage, 1.0, 1f / fps);
        // Read a full second later, so a tap that paused and at once resumed again would fail.
        Assert.True(Showing(stage, "Canvas/PausePanel"));
        Assert.Equal(0f, stage.Time.Scale);
        Keys(stage, Array.Empty<GameKey>(), new[] { key }, 1f / fps);
        Idle(stage, 1.0, 1f / fps);
        Assert.False(Showing(stage, "Canvas/PausePanel"));
        Assert.Equal(1f, stage.Time.Scale);
    }

    [Fact]
    public void Once_paused_neither_a_drag_nor_keys_nor_the_stick_move_the_character()
    {
        var stage = Level();
        Assert.True(UiSystem.PressByName(stage.Scene, "StartButton"));
        Idle(stage, 0.6);
        var player = stage.Scene.Find("Player")!;
        // Walking when the pause comes: the drag is held through the pause panel's opening.
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Down, new Vector2(640, 300)));
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Move, new Vector2(760, 300)));
        Idle(stage, 0.5);
        // The finger is still down at this point, as no Up was queued, so the pause interrupts a
        // real walk.
        Assert.True(UiSystem.PressByName(stage.Scene, "PauseButton"));
        stage.Frame(1f / 60f);
        var at = player.Position;
        for (int i = 0; i < 60; i++)
        {
            // Drag, stick and keys all push at once for 60 frames, and the finger keeps moving so
            // that each frame brings new touch input.
            stage.Input.Queue(new TouchEvent(0, TouchPhase.Move, new Vector2(760, 300 + i)));
            stage.Input.Stick = new Vector2(1, 0);
            Keys(stage, new[] { GameKey.D, GameKey.Up });
        }
        Assert.True(Vector3.Distance(at, player.Position) < 0.05f, $"moved from {at} to {player.Position} while paused");
        Assert.Equal(0f, stage.Time.Scale);
    }

    [Fact]
    public void The_gamepad_presses_play_walks_with_the_stick_and_pauses_with_start()
    {
        var stage = Level();
        // Listed as held and as tapped, which is how a press that lasts beyond the frame is
        // reported.
        Keys(stage, new[] { GameKey.PadA }, new[] { GameKey.PadA }); // the first button of the menu
        Idle(stage, 0.6);
        Assert.True(Showing(stage, "Canvas/GamePanel"));

        var player = stage.Scene.Find("Player")!;
        var start = player.Position;
        // Stays pushed during Idle, which clears only the keys; it has to be set back to zero to
        // stop the walk.
        stage.Input.Stick = new Vector2(0.9f, 0f);
        Idle(stage, 1.0);
        stage.Input.Stick = Vector2.Zero;
        Idle(stage, 0.2);
        var moved = player.Position - start;
        Assert.True(moved.X > 1f, $"the stick pushed right walks right: moved {moved}");

        Keys(stage, new[] { GameKey.PadStart }, new[] { GameKey.PadStart });
        Idle(stage, 0.6);
        Assert.True(Showing(stage, "Canvas/PausePanel"));
        Keys(stage, new[] { GameKey.PadA }, new[] { GameKey.PadA }); // the pause panel's only button
        Idle(stage, 0.6);
        Assert.True(Showing(stage, "Canvas/GamePanel"));
    }

    [Fact]
    public void In_play_a_presses_nothing_and_on_the_fail_panel_it_presses_retry()
    {
        var stage = Level(0);
        Keys(stage, new[] { GameKey.PadA }, new[] { GameKey.PadA }); // PLAY
        Idle(stage, 0.6);
        // The click that started play is already counted, so later presses are measured against
        // this number.
        int clicks = stage.Audio.Played.Count(c => c == "click");
        // Each of these keys might give a button the focus; the A press that follows would then
        // trigger it. In play neither may have any effect.
        foreach (var key in new[] { GameKey.PadA, GameKey.Enter, GameKey.PadDown, GameKey.Tab })
        {
            Keys(stage, new[] { key }, new[] { key });
            Keys(stage, new[] { GameKey.PadA }, new[] { GameKey.PadA });
            Idle(stage, 0.6);
            Assert.True(Showing(stage, "Canvas/GamePanel") && !Showing(stage, "Canvas/PausePanel"), $"{key} then A in play opened a panel");
            Assert.Equal(1f, stage.Time.Scale);
        }
        Assert.Equal(clicks, stage.Audio.Played.Count(c => c == "click"));
        Assert.Null(stage.Focus.Focused);

        // Off the edge of the meadow with the stick (north-west first, to its open bank), then A takes the only button.
        var failed = stage.Scene;
        foreach (var push in new[] { Vector2.Normalize(new Vector2(-1, 1)), new Vector2(-1, 0), new Vector2(0, -1), new Vector2(1, 0), new Vector2(0, 1) })
        {
            stage.Input.Stick = push;
            // Each direction gets at most 40 * 60 = 2400 frames, 40 s, so the five together are
            // bounded at 200 s.
            for (int i = 0; i < 40 * 60 && !Showing(stage, "Canvas/FailPanel"); i++)
            {
                Keys(stage, Array.Empty<GameKey>());
            }
            if (Showing(stage, "Canvas/FailPanel"))
            {
                break;
            }
        }
        // Released before the retry, or the stick would still be pushing when the level opens
        // again.
        stage.Input.Stick = Vector2.Zero;
        Assert.True(Showing(stage, "Canvas/FailPanel"), "the stick walked the character off the level");
        var failPanel = stage.Scene.FindPath("Canvas/FailPanel");
        // Checked before any more frames run, while the shake that came with the panel is still
        // listed.
        Assert.Contains((failPanel!, PunchKind.Shake), Enumerable.Range(0, stage.Scene.Motion.Count).Select(stage.Scene.Motion.At));
        Idle(stage, 0.5);
        Keys(stage, new[] { GameKey.PadA }, new[] { GameKey.PadA });
        Idle(stage, 1.5);
        Assert.NotSame(failed, stage.Scene);
        // The retry loads the same level, index 0, and does not move on to another.
        Assert.Equal(0, stage.Scene.BuildIndex);
        Assert.True(Showing(stage, "Canvas/MenuPanel"), "the retried level opens behind its menu");
    }

    [Fact]
    public void Tab_moves_the_focus_on_the_menu_and_enter_presses_the_focused_button()
    {
        var stage = Level();
        // Nothing is focused at first, so the first Tab lands on the first button and the second
        // Tab on the next.
        Keys(stage, new[] { GameKey.Tab }, new[] { GameKey.Tab });
        Assert.Equal("StartButton", stage.Focus.Focused!.Owner.Name);
        Keys(stage, new[] { GameKey.Tab }, new[] { GameKey.Tab });
        Assert.Equal("ShopButton", stage.Focus.Focused!.Owner.Name);
        // Shift is only held while Tab is the key pressed, and this turns the step backwards.
        Keys(stage, new[] { GameKey.LeftShift, GameKey.Tab }, new[] { GameKey.Tab });
        Assert.Equal("StartButton", stage.Focus.Focused!.Owner.Name);
        // The focus is back on StartButton here, so one step down reaches ShopButton and Enter
        // then loads the shop.
        Keys(stage, new[] { GameKey.PadDown }, new[] { GameKey.PadDown });
        Keys(stage, new[] { GameKey.Enter }, new[] { GameKey.Enter });
        Idle(stage, 0.2);
        Assert.Equal("Shop", stage.Scene.Name);
    }

    [Fact]
    public void Alt_enter_is_left_to_the_window_and_presses_nothing()
    {
        var stage = Level();
        // Enter arrives as a fresh press, as it would for the focused button; only the held Alt
        // tells the two cases apart.
        Keys(stage, new[] { GameKey.LeftAlt, GameKey.Enter }, new[] { GameKey.Enter });
        Idle(stage, 0.6);
        Assert.True(Showing(stage, "Canvas/MenuPanel"));
    }
}
