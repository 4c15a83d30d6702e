using System.Text.Json;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// The real levels, played through input events from the states the game reaches itself: the autopilot wins
/// and its win leads on, an idle player loses and the lose panel's retry plays the race again, a fall and the
/// fail panel's retry, pause and resume at any moment. The runs play side by side in child processes.
/// </summary>
public sealed class ScenarioTableTests
{
    public const int Seeds = 10;
    public const int WinsNeeded = 10;

    /// <summary>Wins in ten seeds the first-time player's model needs on each level: the first level is won,
    /// the later ones get harder.</summary>
    public static readonly int[] NoviceWinsNeeded = { 9, 6, 3, 3 };

    public const string AutopilotWins = "the expert autopilot wins in 10 of 10 seeds in 2 to 4 minutes and the win panel leads to the next level";
    public const string NoviceWins = "a first-time player wins 9, 6, 3 and 3 of 10 races on Lvl1 to Lvl4, never more on a level than on the one before";
    public const string IdleLoses = "an idle player loses the race";
    public const string RetryAfterLosing = "after losing, paused under the lose panel, its retry plays the race again";
    public const string RetryAfterFall = "after a fall, with a pause while the fail panel opens, its retry plays the level again";
    public const string PauseAnyMoment = "pause and resume at any moment, also while the panel opens or closes";

    private static readonly string[] Rows = { AutopilotWins, NoviceWins, IdleLoses, RetryAfterLosing, RetryAfterFall, PauseAnyMoment };

    /// <summary>Levels whose scene holds no rival (Lvl1 until it gets one): nothing there can lose the race, so
    /// their losing rows wait for it and join the table by themselves once the level has one.</summary>
    private static readonly int[] NoRival = Enumerable.Range(0, 4)
        .Where(l => !File.ReadAllText(Path.Combine(TestKit.ContentRoot, "scenes", $"Lvl{l + 1}.json")).Contains("\"template\": \"Opponent\"", StringComparison.Ordinal)
            && !File.ReadAllText(Path.Combine(TestKit.ContentRoot, "scenes", $"Lvl{l + 1}.json")).Contains("\"template\": \"Rival\"", StringComparison.Ordinal))
        .ToArray();

    public static TheoryData<string, int> Table()
    {
        var t = new TheoryData<string, int>();
        foreach (var row in Rows)
        {
            for (int level = 0; level < 4; level++)
            {
                if ((row == IdleLoses || row == RetryAfterLosing) && NoRival.Contains(level))
                {
                    continue;
                }
                t.Add(row, level);
            }
        }
        return t;
    }

    // Every run of the table starts with the first row (not at discovery, so a filtered test run starts none),
    // all at once, so that they play side by side while the rows wait in turn.
    private static readonly Lazy<bool> AllStarted = new(StartAll);

    private static bool StartAll()
    {
        var runs = new List<string[]>();
        for (int level = 0; level < 4; level++)
        {
            for (int seed = 1; seed <= Seeds; seed++)
            {
                runs.Add(Args("win", level, seed));
                runs.Add(Args("novice", level, seed));
            }
            if (!NoRival.Contains(level))
            {
                runs.Add(Args("lose", level, 1));
            }
            runs.Add(Args("fall", level, 1));
            runs.Add(Args("pause", level, level + 1));
        }
        ChildRuns.StartAll(runs);
        return true;
    }

    private static string[] Args(string kind, int level, int seed) => new[] { "level", kind, level.ToString(System.Globalization.CultureInfo.InvariantCulture), seed.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    private static Task<JsonElement> Facts(string kind, int level, int seed = 1) => ChildRuns.Get(Args(kind, level, seed));

    private static string Level(int level) => $"Lvl{level + 1}";

    [Theory]
    [MemberData(nameof(Table))]
    public async Task Level_scenario(string row, int level)
    {
        _ = AllStarted.Value;
        switch (row)
        {
            case AutopilotWins:
                await AutopilotWinsAndLeadsOn(level);
                break;
            case NoviceWins:
                await NoviceWinsLessOnLaterLevels(level);
                break;
            case IdleLoses:
                await IdlePlayerLoses(level);
                break;
            case RetryAfterLosing:
                await RetryAfterLosingPlaysAgain(level);
                break;
            case RetryAfterFall:
                await RetryAfterFallPlaysAgain(level);
                break;
            case PauseAnyMoment:
                await PauseAndResumeAnyMoment(level);
                break;
            default:
                throw new ArgumentException(row, nameof(row));
        }
    }

    private static async Task AutopilotWinsAndLeadsOn(int level)
    {
        var results = await Task.WhenAll(Enumerable.Range(1, Seeds).Select(s => Facts("win", level, s)));
        var won = results.Select((f, i) => (f, seed: i + 1)).Where(r => r.f.GetProperty("outcome").GetString() == "won " + Level(level)).ToList();
        string summary = string.Join("; ", results.Select((f, i) => $"seed {i + 1}: {f.GetProperty("outcome").GetString()} at {f.GetProperty("at").GetDouble():0.0} s"));
        Assert.True(won.Count >= WinsNeeded, $"{Level(level)} won in {won.Count} of {Seeds} seeds: {summary}");
        foreach (var (f, seed) in won)
        {
            // A race takes two to four minutes of game time on every level.
            double at = f.GetProperty("at").GetDouble();
            Assert.True(at is >= 120 and <= 240, $"seed {seed}: {Level(level)} won at {at:0.0} s, not in 120 to 240 s");
            Assert.True(f.GetProperty("winPanelShown").GetBoolean(), $"seed {seed}: the win panel's buttons show");
            Assert.NotEqual(JsonValueKind.Null, f.GetProperty("tapped").ValueKind);
            // Started with --scene: the next level follows this one, and the win stores it.
            int next = (level + 1) % 4;
            Assert.Equal(next, f.GetProperty("sceneAfter").GetInt32());
            Assert.Equal(next, f.GetProperty("storedAfter").GetInt32());
            Assert.Equal(f.GetProperty("prize").GetInt32(), f.GetProperty("paid").GetInt32());
        }
    }

    private static async Task<(int Wins, string Summary)> NoviceRaces(int level)
    {
        var results = await Task.WhenAll(Enumerable.Range(1, Seeds).Select(s => Facts("novice", level, s)));
        int wins = results.Count(f => f.GetProperty("outcome").GetString() == "won " + Level(level));
        string summary = string.Join("; ", results.Select((f, i) => $"seed {i + 1}: {f.GetProperty("outcome").GetString()} at {f.GetProperty("at").GetDouble():0.0} s"));
        return (wins, summary);
    }

    private static async Task NoviceWinsLessOnLaterLevels(int level)
    {
        var (wins, summary) = await NoviceRaces(level);
        Assert.True(wins >= NoviceWinsNeeded[level], $"the novice won {Level(level)} in {wins} of {Seeds} seeds, needs {NoviceWinsNeeded[level]}: {summary}");
        if (level > 0)
        {
            var (before, _) = await NoviceRaces(level - 1);
            Assert.True(wins <= before, $"the novice won {Level(level)} in {wins} of {Seeds} seeds, more than {Level(level - 1)} ({before}): {summary}");
        }
    }

    private static async Task IdlePlayerLoses(int level)
    {
        var f = await Facts("lose", level);
        Assert.True(f.GetProperty("hasRival").GetBoolean(), $"{Level(level)} has a rival");
        Assert.True(f.GetProperty("started").GetBoolean(), "PLAY shows");
        Assert.True(f.GetProperty("lost").GetBoolean(), "the lose panel shows");
        Assert.Equal("lost " + Level(level), f.GetProperty("outcome").GetString());
        Assert.InRange(f.GetProperty("at").GetDouble(), 60, 900);
    }

    private static async Task RetryAfterLosingPlaysAgain(int level)
    {
        var f = await Facts("lose", level);
        Assert.True(f.GetProperty("lost").GetBoolean(), "the lose panel shows");
        Assert.True(f.GetProperty("pausedWhileOpening").GetBoolean(), "the pause button can be tapped while the lose panel opens");
        Assert.True(f.GetProperty("frozenUnderLose").GetBoolean(), "the pause freezes the game under the lose panel");
        Assert.True(f.GetProperty("resumed").GetBoolean(), "the pause panel's resume can be tapped");
        Assert.True(f.GetProperty("pausedAgain").GetBoolean());
        Assert.True(f.GetProperty("retryTapped").GetBoolean(), "the lose panel's retry can be tapped over the pause panel");
        Assert.True(f.GetProperty("reloaded").GetBoolean(), "the retry loads the level again");
        Assert.False(f.GetProperty("losePanelAfter").GetBoolean());
        Assert.InRange(f.GetProperty("rivalFromStart").GetDouble(), 0, 0.01);
        Assert.True(f.GetProperty("startAgain").GetBoolean(), "the level opens behind its menu");
        Assert.True(f.GetProperty("timeRuns").GetBoolean(), "time runs after PLAY");
        Assert.True(f.GetProperty("rivalMoved").GetDouble() > 0.5, "the rival sets off from its start");
        Assert.Equal(0, f.GetProperty("storedAfter").GetInt32());
    }

    private static async Task RetryAfterFallPlaysAgain(int level)
    {
        var f = await Facts("fall", level);
        Assert.True(f.GetProperty("fell").GetBoolean(), "walking off the level shows the fail panel");
        Assert.Equal("fell " + Level(level), f.GetProperty("outcome").GetString());
        Assert.True(f.GetProperty("pausedWhileOpening").GetBoolean(), "the pause button can be tapped while the fail panel opens");
        Assert.True(f.GetProperty("frozenUnderFail").GetBoolean());
        Assert.True(f.GetProperty("resumed").GetBoolean());
        Assert.True(f.GetProperty("retryTapped").GetBoolean(), "the fail panel's retry can be tapped while the pause panel closes");
        Assert.True(f.GetProperty("reloaded").GetBoolean(), "the retry loads the level again");
        Assert.False(f.GetProperty("failPanelAfter").GetBoolean());
        Assert.InRange(f.GetProperty("playerFromStart").GetDouble(), 0, 0.5);
        Assert.True(f.GetProperty("startAgain").GetBoolean());
        Assert.True(f.GetProperty("timeRuns").GetBoolean());
        Assert.InRange(f.GetProperty("playerHeight").GetDouble(), -0.1, 0.1);
    }

    private static async Task PauseAndResumeAnyMoment(int level)
    {
        var f = await Facts("pause", level, level + 1);
        Assert.Equal("", f.GetProperty("problems").GetString());
        Assert.True(f.GetProperty("pauses").GetInt32() >= 5, "paused several times");
        // The race goes on to its end. It may be lost: the player cannot steer while a pause panel opens
        // and closes (0.3 s each), and the rival walks on meanwhile.
        string outcome = f.GetProperty("outcome").GetString()!;
        Assert.Contains(outcome, new[] { "won " + Level(level), "lost " + Level(level) });
        if (outcome.StartsWith("won", StringComparison.Ordinal))
        {
            Assert.True(f.GetProperty("climbPaused").GetBoolean(), "paused while climbing");
        }
    }
}
