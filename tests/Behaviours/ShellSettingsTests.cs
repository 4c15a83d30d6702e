/*
 * Changes the settings through the real buttons and checks that they take effect, reach the sound
 * and the window, and are still there after a restart. Start opens the preferences in a folder and
 * wires a stage to a fake window and a fake sound; Close runs the closing hook and saves. A
 * restart is Close followed by Start on the same temporary folder, with new fakes, so whatever
 * they show afterwards came from the store. Press and Text work on the panels by path. The stages
 * share static state such as Money.Instance, hence the "Statics" collection.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Audio;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>The settings panel through its buttons, a restart, and what reaches the sound and the window (fakes).</summary>
[Collection("Statics")]
public sealed class ShellSettingsTests
{
    /// <summary>
    /// Holds what the game sets on the window, with the monitor size chosen by the test. It starts
    /// windowed at 60 frames a second, so another value after a restart was put there by the game.
    /// </summary>
    private sealed class FakeWindow(Vector2 monitor) : IWindowControl
    {
        public Vector2 Monitor { get; } = monitor;
        public Vector2 Position { get; set; } = new(10, 10);
        public Vector2 Size { get; set; } = new(1280, 720);
        public bool Fullscreen { get; set; }
        public int FrameCap { get; set; } = 60;
    }

    private sealed class FakeSound : IAudioBackend
    {
        /// <summary>
        /// No real volume is negative, so -1 shows that SetVolumes has not been called yet.
        /// </summary>
        public (float Music, float Effects) Volumes = (-1, -1);
        public bool Muted;
        public void PlayOneShot(string clip, float volume) { }
        public void PlayLoop(string clip, float volume) { }
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
        public void SetMuted(bool muted) => Muted = muted;
        public void SetVolumes(float music, float effects) => Volumes = (music, effects);
    }

    /// <summary>Starts the game as the window does: store from the folder, first level, devices, then the game's start hook.</summary>
    private static (Stage Stage, FakeWindow Window, FakeSound Sound) Start(string folder, Vector2 monitor)
    {
        var content = new ContentLibrary(TestKit.ContentRoot);
        // The value ranges come from the content, so the store is opened with the same limits the
        // game uses.
        var prefs = Preferences.Open(folder, _ => { }, GameSetup.StoredRanges(content));
        var stage = GameSetup.CreateStage(content, prefs, 1);
        stage.LoadSceneNow(0);
        var window = new FakeWindow(monitor);
        var sound = new FakeSound();
        // The window and the sound are attached before the Opened hook runs, because that hook is
        // what brings the stored settings to them.
        stage.Window = window;
        stage.Audio.Backend = sound;
        GameSetup.Window.Opened!(stage);
        stage.Run(0.3);
        return (stage, window, sound);
    }

    /// <summary>
    /// The hook goes first so that anything it writes to the preferences, such as the window's
    /// place and size, is included in the save.
    /// </summary>
    private static void Close(Stage stage)
    {
        GameSetup.Window.Closing!(stage);
        stage.Preferences.Save();
    }

    /// <summary>
    /// Each press is followed by one frame, so repeated presses act one after another and a value
    /// read afterwards is current. The path is the failure message.
    /// </summary>
    private static void Press(Stage stage, string path, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Assert.True(UiSystem.PressByName(stage.Scene, path), path);
            stage.Frame(1f / 60f);
        }
    }

    /// <summary>
    /// Paths are relative to the settings card; the key rows lie on another card and are read by a
    /// helper in their own test.
    /// </summary>
    private static string Text(Stage stage, string path) => stage.Scene.FindPath("Canvas/SettingsPanel/Card/" + path)!.Get<UiText>()!.text;

    /// <summary>The window loses focus while the player walks: the pause panel opens, nothing moves however long
    /// the window stays away (its frames run on), and only RESUME lets the race go on. Switched off, it plays on.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_focus_in_play_opens_the_pause_panel_and_nothing_moves_until_resume(bool pauseWhenAway)
    {
        using var temp = TestKit.TempFolder();
        var (stage, _, _) = Start(temp.Path, new Vector2(1920, 1080));
        if (!pauseWhenAway)
        {
            Press(stage, "Canvas/MenuPanel/SettingsButton");
            Press(stage, "Canvas/SettingsPanel/Card/PauseWhenAway/Toggle");
            Assert.Equal("OFF", Text(stage, "PauseWhenAway/Toggle"));
            Press(stage, "Canvas/SettingsPanel/Card/BackButton");
        }
        // Away on the menu: nothing to pause.
        stage.Input.LoseFocus();
        stage.Run(0.5);
        Assert.False(stage.Scene.FindPath("Canvas/PausePanel")!.ActiveInHierarchy);
        Press(stage, "Canvas/MenuPanel/StartButton");
        stage.Run(1.0);
        var player = stage.Scene.Find("Player")!;
        // Several objects may carry the "AI" tag, so the rival is the first that also has the
        // AIdown component. It moves by itself, which shows whether the race goes on without any
        // input.
        var rival = stage.Scene.FindAllWithTag("AI").First(o => o.Get<AIdown>() is not null);
        stage.Input.SetKeys([GameKey.Right]);
        stage.Run(0.5);
        stage.Input.LoseFocus(); // the key is let go elsewhere and never reported up
        stage.Frame(1f / 60f);
        // Positions are taken one frame after the focus is lost. To match five seconds later, the
        // game must stand still from that frame on, not only once the pause panel has finished
        // opening.
        var (at, rivalAt) = (player.Position, rival.Position);
        stage.Run(5);
        Assert.Equal(pauseWhenAway, stage.Scene.FindPath("Canvas/PausePanel")!.ActiveInHierarchy);
        if (!pauseWhenAway)
        {
            // With the setting off the rival must have moved on and time must still run; there is
            // no pause to resume, so this case ends here.
            Assert.NotEqual(rivalAt, rival.Position);
            Assert.Equal(1f, stage.Time.Scale);
            return;
        }
        Assert.Equal((at, rivalAt), (player.Position, rival.Position));
        Assert.Equal(0f, stage.Time.Scale);
        Press(stage, "Canvas/PausePanel/ResumeButton");
        stage.Run(1.0);
        Assert.Equal(1f, stage.Time.Scale);
        Assert.NotEqual(rivalAt, rival.Position);
        Assert.Equal(at.X, player.Position.X, 3); // the key held before the focus went is not held now
        Close(stage);
        (stage, _, _) = Start(temp.Path, new Vector2(1920, 1080));
        Assert.True(GameSettings.PauseWhenAway(stage.Preferences));
    }

    [Fact]
    public void Every_key_action_rebinds_through_the_keys_card_is_kept_across_a_restart_and_resets()
    {
        using var temp = TestKit.TempFolder();
        var (stage, _, _) = Start(temp.Path, new Vector2(1920, 1080));
        string Row(string action) => stage.Scene.FindPath($"Canvas/SettingsPanel/Keys/{action}/Toggle")!.Get<UiText>()!.text;
        // One frame with the key down and one with no keys make a complete tap, so two taps in a
        // row, even of the same key, stay separate.
        void Tap(GameKey k)
        {
            stage.Input.SetKeys([k], [k]);
            stage.Frame(1f / 60f);
            stage.Input.SetKeys([]);
            stage.Frame(1f / 60f);
        }
        Press(stage, "Canvas/MenuPanel/SettingsButton");
        Press(stage, "Canvas/SettingsPanel/Card/KeysButton");
        // The keys card replaces the settings card instead of lying over it.
        Assert.False(stage.Scene.FindPath("Canvas/SettingsPanel/Card")!.ActiveInHierarchy);
        Assert.Equal(("UP / W", "ESC", "M", "F11"), (Row("MoveUp"), Row("Pause"), Row("Mute"), Row("Fullscreen")));

        Press(stage, "Canvas/SettingsPanel/Keys/MoveUp/Toggle");
        Assert.Equal(Settings.WaitingText, Row("MoveUp"));
        Tap(GameKey.Escape); // gives up the wait, keeps the panel
        Assert.Equal("UP / W", Row("MoveUp"));
        Assert.True(stage.Scene.FindPath("Canvas/SettingsPanel/Keys")!.ActiveInHierarchy);
        Press(stage, "Canvas/SettingsPanel/Keys/MoveUp/Toggle");
        Tap(GameKey.I);
        Press(stage, "Canvas/SettingsPanel/Keys/Pause/Toggle");
        Tap(GameKey.P);
        Press(stage, "Canvas/SettingsPanel/Keys/MoveDown/Toggle");
        Tap(GameKey.I); // I moves from Up to Down: one key, one action
        // MoveUp lost its key when MoveDown took I, and shows NONE. An action may be left without
        // a key, and can be given a new one as below.
        Assert.Equal(("NONE", "I", "P"), (Row("MoveUp"), Row("MoveDown"), Row("Pause")));
        Press(stage, "Canvas/SettingsPanel/Keys/MoveUp/Toggle");
        Tap(GameKey.K);
        Press(stage, "Canvas/SettingsPanel/Keys/BackButton");
        Press(stage, "Canvas/SettingsPanel/Card/BackButton");
        Close(stage);

        (stage, _, _) = Start(temp.Path, new Vector2(1920, 1080));
        Press(stage, "Canvas/MenuPanel/StartButton");
        stage.Run(1.0);
        var player = stage.Scene.Find("Player")!;
        float z = player.Position.Z;
        // After the restart the default W must do nothing and the stored K must walk, so both the
        // removal and the new key have to come from the folder.
        stage.Input.SetKeys([GameKey.W]);
        stage.Run(0.5);
        Assert.Equal(z, player.Position.Z, 3); // W no longer walks
        stage.Input.SetKeys([GameKey.K]);
        stage.Run(0.5);
        Assert.True(player.Position.Z > z + 0.5f, "K walks up the screen");
        // The walking key is let go before the taps, so that only the pause keys are tested from
        // here on.
        stage.Input.SetKeys([]);
        Tap(GameKey.Escape);
        stage.Run(0.5);
        Assert.False(stage.Scene.FindPath("Canvas/PausePanel")!.ActiveInHierarchy, "Esc no longer pauses");
        Tap(GameKey.P);
        stage.Run(0.5);
        Assert.True(stage.Scene.FindPath("Canvas/PausePanel")!.ActiveInHierarchy, "P pauses");

        Press(stage, "Canvas/PausePanel/SettingsButton");
        Press(stage, "Canvas/SettingsPanel/Card/KeysButton");
        Press(stage, "Canvas/SettingsPanel/Keys/ResetButton");
        Assert.Equal(("UP / W", "DOWN / S", "ESC"), (Row("MoveUp"), Row("MoveDown"), Row("Pause")));
        // Compares the whole key map with the default, so actions beyond the three rows read above
        // are covered as well.
        Assert.Equal(KeyMap.Default, stage.Input.KeyMap with { });
    }

    [Fact]
    public void Reduced_motion_leaves_out_the_punches_and_shakes_and_is_kept_across_a_restart()
    {
        using var temp = TestKit.TempFolder();
        var (stage, _, _) = Start(temp.Path, new Vector2(1920, 1080));
        Press(stage, "Canvas/MenuPanel/SettingsButton");
        Assert.Equal("OFF", Text(stage, "ReducedMotion/Toggle"));
        Assert.True(stage.Scene.Motion.Count > 0, "a button press punches the button");
        Press(stage, "Canvas/SettingsPanel/Card/ReducedMotion/Toggle");
        // One second lets the punches of the earlier presses run out, so they cannot end between
        // the two counts below and hide a new one.
        stage.Run(1.0);
        Assert.Equal("ON", Text(stage, "ReducedMotion/Toggle"));
        int before = stage.Scene.Motion.Count;
        Press(stage, "Canvas/SettingsPanel/Card/BackButton");
        Assert.Equal(before, stage.Scene.Motion.Count); // no press punch any more
        Close(stage);

        (stage, _, _) = Start(temp.Path, new Vector2(1920, 1080));
        Press(stage, "Canvas/MenuPanel/StartButton");
        stage.Run(1.0);
        // The lose panel's shake, the strongest motion the game has, stays out too.
        stage.Scene.FindPath("Canvas")!.Get<Menu>()!.LosePanelAc();
        // The loss feedback is called directly, since no race is lost here. With reduced motion
        // stored, it must add nothing to the motion count.
        Feedback.Lost(stage.Scene, stage.Scene.FindPath("Canvas/LosePanel")!);
        stage.Run(1.0);
        Assert.Equal(0, stage.Scene.Motion.Count);
    }

    [Fact]
    public void Every_setting_survives_a_restart_and_reaches_the_sound_and_the_window()
    {
        using var temp = TestKit.TempFolder();
        var (stage, window, sound) = Start(temp.Path, new Vector2(1920, 1080));
        Assert.Equal((1f, 1f), sound.Volumes); // fresh: full volumes, 60 fps
        Assert.Equal(60, window.FrameCap);

        Press(stage, "Canvas/MenuPanel/SettingsButton");
        Assert.True(stage.Scene.FindPath("Canvas/SettingsPanel")!.ActiveInHierarchy);
        Assert.False(stage.Scene.FindPath("Canvas/MenuPanel")!.ActiveInHierarchy, "the settings cover the menu");
        // Each press moves a volume by 10: music goes from 100 to 70 in three, effects from 100
        // down to 50 in five and back up to 60 in one.
        Press(stage, "Canvas/SettingsPanel/Card/Music/Down", 3);
        Press(stage, "Canvas/SettingsPanel/Card/Effects/Down", 5);
        Press(stage, "Canvas/SettingsPanel/Card/Effects/Up");
        Press(stage, "Canvas/SettingsPanel/Card/Sound/Toggle");
        Press(stage, "Canvas/SettingsPanel/Card/FrameCap/Toggle");
        Press(stage, "Canvas/SettingsPanel/Card/Fullscreen/Toggle");
        Assert.Equal(("70%", "60%", "MUTED", "120 FPS", "ON"), (Text(stage, "Music/Value"), Text(stage, "Effects/Value"),
            Text(stage, "Sound/Toggle"), Text(stage, "FrameCap/Toggle"), Text(stage, "Fullscreen/Toggle")));
        // The fake sound was changed by the presses alone, and the comparison has no tolerance, so
        // the volumes must be exactly 0.7 and 0.6.
        Assert.Equal((0.7f, 0.6f), sound.Volumes); // at once, not only at the next start
        Assert.True(sound.Muted);
        Assert.True(window.Fullscreen);
        Assert.Equal(120, window.FrameCap);
        Press(stage, "Canvas/SettingsPanel/Card/BackButton");
        Assert.True(stage.Scene.FindPath("Canvas/MenuPanel")!.ActiveInHierarchy);
        Close(stage);

        // Fullscreen comes back.
        (stage, window, sound) = Start(temp.Path, new Vector2(1920, 1080));
        Assert.Equal((0.7f, 0.6f), sound.Volumes);
        Assert.True(sound.Muted);
        Assert.Equal(120, window.FrameCap);
        // The new fake window starts with Fullscreen off and a cap of 60, so both values seen here
        // were restored from the store.
        Assert.True(window.Fullscreen);

        // Windowed again, moved and resized; the next start is on a smaller monitor.
        window.Fullscreen = false;
        window.Size = new Vector2(1500, 900);
        window.Position = new Vector2(300, 200);
        Close(stage);
        (stage, window, _) = Start(temp.Path, new Vector2(1366, 768));
        Assert.False(window.Fullscreen);
        // The stored 1500x900 is larger than the 1366x768 monitor in both directions, so it is cut
        // to the monitor's size, and the only place where that fits is the corner at zero.
        Assert.Equal(new Vector2(1366, 768), window.Size);
        Assert.Equal(Vector2.Zero, window.Position);

        Close(stage);
        (_, window, _) = Start(temp.Path, new Vector2(2560, 1440));
        // The cut size was saved by the last Close and is now the stored one, so a larger monitor
        // does not bring 1500x900 back.
        Assert.Equal(new Vector2(1366, 768), window.Size);
    }

    [Fact]
    public void Volumes_stop_at_zero_and_a_hundred()
    {
        using var temp = TestKit.TempFolder();
        var (stage, _, sound) = Start(temp.Path, new Vector2(1920, 1080));
        Press(stage, "Canvas/MenuPanel/SettingsButton");
        // Two presses up from 100 and twelve down from 100 go past both ends; without the limits
        // they would give 120 and -20.
        Press(stage, "Canvas/SettingsPanel/Card/Music/Up", 2);
        Press(stage, "Canvas/SettingsPanel/Card/Effects/Down", 12);
        Assert.Equal((1f, 0f), sound.Volumes);
        // The stored percentages must stop as well, not just the volumes sent to the sound, or
        // later presses would first have to work off the excess.
        Assert.Equal(100, stage.Preferences.GetInt(GameSettings.MusicKey));
        Assert.Equal(0, stage.Preferences.GetInt(GameSettings.EffectsKey));
    }

    [Fact]
    public void Settings_open_from_the_pause_panel_and_esc_brings_the_pause_panel_back()
    {
        using var temp = TestKit.TempFolder();
        var (stage, _, _) = Start(temp.Path, new Vector2(1920, 1080));
        Press(stage, "Canvas/MenuPanel/StartButton");
        stage.Run(0.5);
        Press(stage, "Canvas/GamePanel/PauseButton");
        stage.Run(0.5);
        Press(stage, "Canvas/PausePanel/SettingsButton");
        Assert.True(stage.Scene.FindPath("Canvas/SettingsPanel")!.ActiveInHierarchy);
        // With the settings open, the pause request closes them and goes back one step. It must
        // not resume the game, so the scale stays 0.
        stage.RequestPause(); // Esc
        stage.Run(0.5);
        Assert.False(stage.Scene.FindPath("Canvas/SettingsPanel")!.ActiveInHierarchy);
        Assert.True(stage.Scene.FindPath("Canvas/PausePanel")!.ActiveInHierarchy, "back on the pause panel, still paused");
        Assert.Equal(0f, stage.Time.Scale);
    }

    [Theory]
    [InlineData("Canvas/MenuPanel/QuitButton", false)]
    [InlineData("Canvas/PausePanel/QuitButton", true)]
    public void Quit_ends_the_run_cleanly_and_keeps_the_progress(string button, bool fromPause)
    {
        using var temp = TestKit.TempFolder();
        var (stage, _, _) = Start(temp.Path, new Vector2(1920, 1080));
        if (fromPause)
        {
            Press(stage, "Canvas/MenuPanel/StartButton");
            stage.Run(0.5);
            // The money is earned in this run and not saved by the test, so the quit has something
            // to lose.
            Money.Instance!.WinMoney(30);
            Press(stage, "Canvas/GamePanel/PauseButton");
            stage.Run(0.5);
        }
        Press(stage, button);
        Assert.True(stage.QuitRequested);
        Simulator.Run(stage, 5, 60, new List<SimEvent>());
        // Only about 1.35 s pass before the quit from the pause panel, so staying under 2 s proves
        // that the five-second run was cut short. Unscaled time is used because game time stands
        // still behind the pause panel.
        Assert.True(stage.Time.UnscaledNow < 2, "the run stops at once");
        if (fromPause)
        {
            // Neither Close nor Save is called in this test, so the 30 read back from the folder
            // was written by the quit or by the run that ended on it.
            var reread = Preferences.Open(temp.Path, _ => { });
            Assert.Equal(30, reread.GetInt(Money.SaveKey));
        }
    }
}
