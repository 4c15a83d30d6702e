using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// A session recorded as the window records it (input fed between frames of varying length, a resize, a focus
/// loss, pause and mute keys) replays in the simulator to the same outcome and the same final dump.
/// </summary>
[Collection("Statics")]
public sealed class ReplayTests
{
    /// <summary>Plays Lvl1 through the input layer as a window would, recording it; returns the record's path.</summary>
    /// <param name="muted">The store says the sound was muted when the window opened.</param>
    private static string RecordSession(TempFolder tmp, bool autoplay, int seed, bool muted = false)
    {
        var prefs = new Preferences();
        prefs.SetInt("Money", 30);
        if (muted)
        {
            prefs.SetInt(GameSettings.MutedKey, 1);
        }
        var stage = TestKit.NewStage(prefs);
        GameSetup.StayOnFirstScene(stage, 0);
        if (autoplay)
        {
            new Autopilot().Attach(stage);
        }
        var start = new SessionStart(1, 0, autoplay, GameSetup.Window.MutedPreference, new Dictionary<string, int>(prefs.All), new WindowStart(true));
        stage.LoadSceneNow(0);
        string file = Path.Combine(tmp.Path, $"session-{autoplay}-{seed}-{muted}.jsonl");
        using var recorder = new SessionRecorder(stage, file, start);
        // As the window opens: the sound as stored, the window handed to the game's settings.
        WindowHost.Opening(stage, GameSetup.Window, new DetachedWindow());
        var random = new Random(seed);
        var screen = new Vector2(1280, 720);
        var keys = new List<GameKey>();
        void WindowFrame(params TouchEvent[] touches)
        {
            stage.Input.ScreenSize = screen;
            foreach (var t in touches)
            {
                stage.Input.Queue(t);
            }
            stage.Input.SetKeys(keys);
            WindowHost.HostKeys(stage, GameSetup.Window.MutedPreference);
            // A window's frame time wanders: 144 Hz to a 20 fps hitch.
            stage.Frame((float)(1.0 / 144 + random.NextDouble() * (1.0 / 20 - 1.0 / 144)));
        }
        void Frames(double seconds)
        {
            for (double t = 0; t < seconds; t += 1.0 / 60)
            {
                WindowFrame();
            }
        }

        Frames(1);
        if (!autoplay)
        {
            var play = UiLayout.Compute(stage.Scene, screen).First(n => n.Object.Name == "StartButton").Rect;
            var at = new Vector2(play.X + play.Width / 2, play.Y + play.Height / 2);
            WindowFrame(new TouchEvent(0, TouchPhase.Down, at));
            WindowFrame(new TouchEvent(0, TouchPhase.Up, at));
            Assert.True(stage.Time.Scale == 1, "the PLAY button was pressed through the input layer");
        }
        for (int drag = 0; drag < 6; drag++)
        {
            var from = new Vector2(640, 300);
            WindowFrame(new TouchEvent(0, TouchPhase.Down, from));
            for (int i = 0; i < 40; i++)
            {
                float a = drag + i * 0.05f;
                WindowFrame(new TouchEvent(0, TouchPhase.Move, from + 120 * new Vector2(MathF.Cos(a), MathF.Sin(a))));
            }
            WindowFrame(new TouchEvent(0, TouchPhase.Up, from));
            Frames(1.5); // stand still by whatever is there: a tree gets chopped
        }
        keys.Add(GameKey.W);
        Frames(1);
        keys.Add(GameKey.D);
        Frames(0.5);
        keys.Clear();
        // The window is made smaller, loses focus in the middle of a drag (its frames run on without input, and the
        // game pauses), comes back, then mutes.
        screen = new Vector2(1024, 768);
        WindowFrame(new TouchEvent(0, TouchPhase.Down, new Vector2(500, 400)));
        WindowFrame(new TouchEvent(0, TouchPhase.Move, new Vector2(500, 600)));
        stage.Input.LoseFocus();
        for (int i = 0; i < 30; i++)
        {
            stage.Frame(1f / 60f);
        }
        Frames(1);
        keys.Add(GameKey.M);
        WindowFrame();
        keys.Clear();
        // Esc pauses; Esc again resumes.
        keys.Add(GameKey.Escape);
        WindowFrame();
        keys.Clear();
        Frames(1);
        keys.Add(GameKey.Escape);
        WindowFrame();
        keys.Clear();
        Frames(autoplay ? 60 : 10);
        recorder.Finish(stage, Outcomes.Line(Outcomes.Of(stage)));
        return file;
    }

    private static (int Code, string Out, string Err) Replay(string file, string dump)
    {
        var output = new StringWriter();
        var err = new StringWriter();
        int rc = Program.Run(["sim", "--replay", file, "--content", TestKit.ContentRoot, "--dump", dump], output, err);
        return (rc, output.ToString(), err.ToString());
    }

    [Theory]
    [InlineData(false, 7, false)]
    [InlineData(true, 8, false)]
    [InlineData(false, 10, true)] // the M key then unmutes: the replay must start muted as the window did
    public void A_recorded_session_replays_frame_by_frame_to_the_same_outcome_and_final_dump(bool autoplay, int seed, bool muted)
    {
        using var tmp = TestKit.TempFolder();
        string file = RecordSession(tmp, autoplay, seed, muted);
        var (code, output, err) = Replay(file, Path.Combine(tmp.Path, "a.json"));
        Assert.True(code == 0, err);
        Assert.Contains("the same outcome and final state as the recording", output, StringComparison.Ordinal);
        var (code2, _, err2) = Replay(file, Path.Combine(tmp.Path, "b.json"));
        Assert.True(code2 == 0, err2);
        string Strip(string name) => string.Join('\n', File.ReadAllLines(Path.Combine(tmp.Path, name)).Where(l => !l.Contains("\"wallSeconds\"", StringComparison.Ordinal)));
        Assert.Equal(Strip("a.json"), Strip("b.json"));
    }

    [Theory]
    [InlineData("--seconds", "4")]
    [InlineData("--seconds", "12", "--input", "INPUT", "--seed", "5", "--fps", "50", "--screen", "1024x768")]
    [InlineData("--seconds", "30", "--scene", "Lvl2", "--autoplay")]
    public void A_run_recorded_by_sim_replays_to_its_own_dump(params string[] options)
    {
        using var tmp = TestKit.TempFolder();
        string input = Path.Combine(tmp.Path, "input.json");
        File.WriteAllText(input, """
            [{"t": 1, "press": "StartButton"}, {"t": 1.5, "press": "PlayButon"}, {"t": 2, "touch": "down", "x": 640, "y": 300},
             {"t": 3, "touch": "move", "x": 700, "y": 200}, {"t": 6, "touch": "up", "x": 700, "y": 200}]
            """);
        string record = Path.Combine(tmp.Path, "run.jsonl"), dump = Path.Combine(tmp.Path, "sim.json");
        var args = new[] { "sim", "--content", TestKit.ContentRoot, "--record", record, "--dump", dump }
            .Concat(options.Select(o => o == "INPUT" ? input : o)).ToArray();
        var err = new StringWriter();
        Assert.True(Program.Run(args, new StringWriter(), err) == 0, err.ToString());
        var (code, output, err2) = Replay(record, Path.Combine(tmp.Path, "replayed.json"));
        Assert.True(code == 0, err2);
        Assert.Contains("the same outcome and final state as the recording", output, StringComparison.Ordinal);
        string Strip(string name) => string.Join('\n', File.ReadAllLines(Path.Combine(tmp.Path, name)).Where(l => !l.Contains("\"wallSeconds\"", StringComparison.Ordinal)));
        Assert.Equal(Strip("sim.json"), Strip("replayed.json"));
    }

    [Fact]
    public void A_replay_that_drifts_from_its_recording_says_so_and_a_broken_record_names_its_line()
    {
        using var tmp = TestKit.TempFolder();
        string file = RecordSession(tmp, autoplay: false, seed: 9);
        var lines = File.ReadAllLines(file);
        // One frame a little longer than it was: the final state can no longer match.
        int k = Array.FindIndex(lines, l => l.Contains("\"move\"", StringComparison.Ordinal));
        // Recorded frames stay below 0.05 s, so 0.0501 is longer than whichever length stood here.
        lines[k] = System.Text.RegularExpressions.Regex.Replace(lines[k], "^\\{\"dt\":[^,}]+", "{\"dt\":0.0501");
        File.WriteAllLines(file, lines);
        var (code, _, err) = Replay(file, Path.Combine(tmp.Path, "d.json"));
        Assert.True(code == Program.ExitBrokenRun, err);
        Assert.Contains("the replay ended differently from the recording", err, StringComparison.Ordinal);

        // The text in place of a number must stop the replay as bad input, ahead of any drift from
        // the earlier edit, which is still in the file.
        lines[k + 1] = "{\"dt\":\"soon\"}";
        File.WriteAllLines(file, lines);
        (code, _, err) = Replay(file, Path.Combine(tmp.Path, "d.json"));
        Assert.Equal(Program.ExitBadInput, code);
        Assert.Contains($"{file}: line {k + 2}: ", Assert.Single(err.TrimEnd().Split('\n')), StringComparison.Ordinal);
    }
}
