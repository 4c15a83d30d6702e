using System.Text.Json;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>Whole levels driven through the command line and the headless simulator.</summary>
[Collection("Statics")]
public sealed class LevelScenarioTests
{
    private static JsonDocument Sim(TempFolder tmp, string dumpName, params string[] args) => Sim(tmp, dumpName, out _, args);

    /// <summary>
    /// The caller owns the returned document and disposes it. The content and dump arguments are
    /// added here, after the caller's own, so args starts with the command.
    /// </summary>
    private static JsonDocument Sim(TempFolder tmp, string dumpName, out string closingLine, params string[] args)
    {
        string dump = Path.Combine(tmp.Path, dumpName);
        var err = new StringWriter();
        var output = new StringWriter();
        int rc = Program.Run(args.Concat(new[] { "--content", TestKit.ContentRoot, "--dump", dump }).ToArray(), output, err);
        Assert.True(rc == 0, $"sim failed ({rc}): {err}");
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line may be printed; a stray message on standard output fails the run.
        Assert.Single(lines);
        closingLine = lines[0].TrimEnd('\r');
        return JsonDocument.Parse(File.ReadAllText(dump));
    }

    /// <summary>
    /// Rebuilds the closing line from the dump, as in "fell Lvl1 at 7.3 s, playing Lvl1 at 0.0 s",
    /// so that tests can demand the printed text and the dump agree. The invariant culture keeps
    /// the decimal point.
    /// </summary>
    private static string OutcomesOf(JsonDocument d) => string.Join(", ", d.RootElement.GetProperty("outcomes").EnumerateArray()
        .Select(o => FormattableString.Invariant($"{o.GetProperty("result").GetString()} {o.GetProperty("scene").GetString()} at {o.GetProperty("time").GetDouble():0.0} s")));

    /// <summary>
    /// A key that was never stored reads as 0, so a 0 does not tell unset from zero.
    /// </summary>
    private static int Pref(JsonDocument d, string key) =>
        d.RootElement.GetProperty("prefs").TryGetProperty(key, out var v) ? v.GetInt32() : 0;

    /// <summary>
    /// Matches the full path from the scene's root and throws if no object has it.
    /// </summary>
    private static JsonElement Object(JsonDocument d, string path) =>
        d.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == path);

    [Fact]
    public void The_autopilot_wins_the_first_level_from_a_fresh_start_and_the_progress_survives_a_restart()
    {
        using var tmp = TestKit.TempFolder();
        string prefs = Path.Combine(tmp.Path, "prefs");
        // Played as the game starts, on a store in a folder, up to the first win: what comes after is not this test's.
        var stage = GameSetup.CreateStage(TestKit.ContentRoot, Preferences.Open(prefs, _ => { }), seed: 1);
        new Autopilot().Attach(stage);
        stage.LoadSceneNow(GameSetup.StoredLevel(stage));
        while (stage.Time.Now < 300 && stage.Preferences.GetInt("scene") == 0)
        {
            stage.Frame(1f / 60f);
        }
        Assert.True(stage.Preferences.GetInt("scene") == 1, $"Lvl1 not won after {stage.Time.Now:0} s of game time");
        stage.Run(1);
        int money = stage.Preferences.GetInt("Money");
        Assert.True(money > 0, "ladders and the prize pay");
        stage.Preferences.Close(); // the run ends as a window closes

        // A new run starts as the game starts and moves on at once to the level the progress points at, money kept.
        using var again = Sim(tmp, "again.json", "sim", "--seconds", "1", "--prefs", prefs);
        Assert.Equal("Lvl2", again.RootElement.GetProperty("scene").GetString());
        Assert.Equal(money, Pref(again, "Money"));
    }

    [Fact]
    public void Walking_off_the_edge_fails_the_level_and_retry_reloads_it()
    {
        using var tmp = TestKit.TempFolder();
        string input = Path.Combine(tmp.Path, "input.json");
        // Start, then drag up and left and keep the finger down: the character walks north-west, past the grove's
        // fence, over the stream's bank.
        File.WriteAllText(input, """
            [
              { "t": 0.5, "press": "StartButton" },
              { "t": 1.0, "touch": "down", "x": 640, "y": 360 },
              { "t": 1.1, "touch": "move", "x": 440, "y": 560 },
              { "t": 9.0, "touch": "up", "x": 440, "y": 560 }
            ]
            """);
        string prefs = Path.Combine(tmp.Path, "prefs");
        using var failed = Sim(tmp, "failed.json", out string line, "sim", "--scene", "Lvl1", "--seconds", "10", "--prefs", prefs, "--input", input);
        Assert.Matches(@"^fell Lvl1 at \d+\.\d s$", line);
        Assert.Equal(line, OutcomesOf(failed));
        Assert.True(Object(failed, "Canvas/FailPanel").GetProperty("active").GetBoolean(), "the fail panel is showing");
        Assert.True(Object(failed, "Player").GetProperty("position")[1].GetSingle() < -1, "the character fell");

        File.WriteAllText(input, File.ReadAllText(input).Replace("\n]", ",\n{ \"t\": 9.5, \"press\": \"RetryButton\" }\n]", StringComparison.Ordinal));
        using var retried = Sim(tmp, "retried.json", out line, "sim", "--scene", "Lvl1", "--seconds", "10.5", "--prefs", prefs, "--input", input);
        // The retry loads the level again; it opens frozen behind its menu, so the clock stands at the retry.
        Assert.Matches(@"^fell Lvl1 at \d+\.\d s, playing Lvl1 at \d+\.\d s$", line);
        Assert.Equal(line, OutcomesOf(retried));
        Assert.Equal("Lvl1", retried.RootElement.GetProperty("scene").GetString());
        Assert.False(Object(retried, "Canvas/FailPanel").GetProperty("active").GetBoolean());
        Assert.Equal(0f, Object(retried, "Player").GetProperty("position")[1].GetSingle());
        Assert.Equal(0, Pref(retried, "scene"));
    }

    [Fact]
    public void Two_autopilot_runs_of_a_level_give_the_same_dump()
    {
        using var tmp = TestKit.TempFolder();
        string Run(string name)
        {
            // Each run gets fresh preferences; with a shared folder, what the first one stored
            // could change the second.
            using var d = Sim(tmp, name, "sim", "--scene", "Lvl1", "--autoplay", "--seconds", "40", "--prefs", Path.Combine(tmp.Path, name + ".prefs"));
            // Wall time is the one value allowed to differ between the runs.
            return string.Join('\n', File.ReadAllLines(Path.Combine(tmp.Path, name)).Where(l => !l.Contains("\"wallSeconds\"", StringComparison.Ordinal)));
        }
        Assert.Equal(Run("a.json"), Run("b.json"));
    }
}
