using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Host;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// Whole-level runs on the real levels, each started as `--scene` starts one and played only through
/// input events from the state the game reaches itself. Each returns what it saw as named facts, which the
/// scenario table checks. They run in child processes (the game's static values are per process).
/// </summary>
public static class LevelRuns
{
    private const double Limit = 420; // unscaled seconds; every race is decided well before

    public static Dictionary<string, object?> Run(string kind, int level, int seed) => kind switch
    {
        "win" => Win(level, seed),
        "novice" => Novice(level, seed),
        "lose" => Lose(level),
        "fall" => Fall(level),
        "pause" => Pause(level, seed),
        _ => throw new ArgumentException("unknown run " + kind, nameof(kind)),
    };

    private static Hands Start(int level, int seed)
    {
        var stage = TestKit.NewStage(seed: seed);
        GameSetup.StayOnFirstScene(stage, level);
        stage.LoadSceneNow(level);
        stage.Input.ScreenSize = Simulator.VirtualScreen;
        return new Hands(stage);
    }

    private static string FirstOutcome(Stage stage) =>
        Outcomes.Of(stage).Select(o => $"{o.Result} {o.Scene}").FirstOrDefault() ?? "";

    private static bool Decided(Stage stage) => Outcomes.Of(stage)[0].Result != Outcomes.Playing;

    private static double? Distance(SceneObject? a, Vector3 b) => a is null ? null : Vector3.Distance(a.Position, b);

    /// <summary>The autopilot plays until the level is decided; on a win it stops as the celebration starts and
    /// a player's finger takes the prize (odd seeds) or declines it (even seeds).</summary>
    private static Dictionary<string, object?> Win(int level, int seed)
    {
        var h = Start(level, seed);
        var stage = h.Stage;
        var pilot = new Autopilot();
        pilot.Attach(stage);
        h.RunUntil(() => Decided(stage), Limit);
        var facts = new Dictionary<string, object?>
        {
            ["outcome"] = FirstOutcome(stage),
            ["at"] = Outcomes.Of(stage)[0].Time,
        };
        if (!h.Celebrating)
        {
            return facts;
        }
        pilot.Detach(stage);
        string button = seed % 2 == 1 ? "Prize" : "NoPrize";
        facts["winPanelShown"] = h.RunUntil(() => h.Find(button) is not null, 10);
        int prize = h.Player!.Get<Collect>()!.prize;
        int before = stage.Preferences.GetInt("Money");
        facts["tapped"] = h.Tap(button) ? button : null;
        h.Run(1.5);
        facts["paid"] = stage.Preferences.GetInt("Money") - before;
        facts["prize"] = button == "Prize" ? prize : 0;
        facts["sceneAfter"] = stage.Scene.BuildIndex;
        facts["storedAfter"] = stage.Preferences.GetInt("scene");
        return facts;
    }

    /// <summary>The first-time player's model plays until the level is decided (its hand seeded by the seed).</summary>
    private static Dictionary<string, object?> Novice(int level, int seed)
    {
        var h = Start(level, seed);
        var stage = h.Stage;
        new NovicePilot(seed).Attach(stage);
        h.RunUntil(() => Decided(stage), Limit);
        return new Dictionary<string, object?>
        {
            ["outcome"] = FirstOutcome(stage),
            ["at"] = Outcomes.Of(stage)[0].Time,
        };
    }

    /// <summary>An idle player loses the race; under the lose panel, while it still opens, the player pauses,
    /// resumes, pauses again with Esc while the pause panel closes and, frozen, takes the lose panel's retry:
    /// the level plays again from its start.</summary>
    private static Dictionary<string, object?> Lose(int level)
    {
        var h = Start(level, 1);
        var stage = h.Stage;
        var facts = new Dictionary<string, object?>();
        var rivalStart = h.Rival?.Position;
        facts["hasRival"] = rivalStart is not null;
        h.Run(0.5);
        facts["started"] = h.Tap("StartButton");
        facts["lost"] = h.RunUntil(() => h.Showing("Canvas/LosePanel"), 900);
        facts["outcome"] = FirstOutcome(stage);
        facts["at"] = Outcomes.Of(stage)[0].Time;
        if (!(bool)facts["lost"]!)
        {
            return facts;
        }
        var lostScene = stage.Scene;
        h.Frames(3);
        facts["pausedWhileOpening"] = h.Tap("PauseButton");
        h.Run(1);
        facts["frozenUnderLose"] = stage.Time.Scale == 0;
        facts["resumed"] = h.Tap("ResumeButton");
        // Esc while the pause panel still closes (its button is gone until the game panel is back).
        h.Frames(6);
        h.Escape();
        h.Run(1);
        facts["pausedAgain"] = stage.Time.Scale == 0 && h.Showing("Canvas/PausePanel");
        double frozenAt = stage.Time.Now;
        facts["retryTapped"] = h.Tap("Canvas/LosePanel/RetryButton");
        h.Run(1.5);
        facts["reloaded"] = stage.Scene != lostScene && stage.Scene.BuildIndex == level;
        facts["losePanelAfter"] = h.Showing("Canvas/LosePanel");
        facts["rivalFromStart"] = rivalStart is null ? null : Distance(h.Rival, rivalStart.Value);
        facts["startAgain"] = h.Tap("StartButton");
        h.Run(4);
        facts["timeRuns"] = stage.Time.Scale == 1 && stage.Time.Now > frozenAt + 3;
        facts["rivalMoved"] = rivalStart is null ? null : Distance(h.Rival, rivalStart.Value);
        facts["storedAfter"] = stage.Preferences.GetInt("scene");
        return facts;
    }

    /// <summary>The player walks off the edge of the level; under the fail panel, while it opens, pauses and
    /// resumes, and takes the panel's retry while the pause panel is still closing.</summary>
    private static Dictionary<string, object?> Fall(int level)
    {
        var h = Start(level, 1);
        var stage = h.Stage;
        var facts = new Dictionary<string, object?>();
        h.Run(0.5);
        facts["started"] = h.Tap("StartButton");
        h.Run(0.5);
        var playerStart = h.Player!.Position;
        bool fell = false;
        // North-west first (the meadow's open bank), then the other ways.
        foreach (var drag in new[] { new Vector2(-200, 200), new Vector2(-200, 0), new Vector2(0, -200), new Vector2(200, 0), new Vector2(0, 200) })
        {
            h.DragTo(h.Screen / 2 + drag);
            if (h.RunUntil(() => h.Showing("Canvas/FailPanel"), 40))
            {
                fell = true;
                break;
            }
        }
        h.Lift();
        facts["fell"] = fell;
        facts["outcome"] = FirstOutcome(stage);
        if (!fell)
        {
            return facts;
        }
        var failedScene = stage.Scene;
        h.Frames(2);
        facts["pausedWhileOpening"] = h.Tap("PauseButton");
        h.Run(0.6);
        facts["frozenUnderFail"] = stage.Time.Scale == 0;
        facts["resumed"] = h.Tap("ResumeButton");
        h.Frames(3);
        facts["retryTapped"] = h.Tap("Canvas/FailPanel/RetryButton");
        h.Run(1.5);
        facts["reloaded"] = stage.Scene != failedScene && stage.Scene.BuildIndex == level;
        facts["failPanelAfter"] = h.Showing("Canvas/FailPanel");
        facts["playerFromStart"] = Distance(h.Player, playerStart);
        facts["startAgain"] = h.Tap("StartButton");
        h.Run(2);
        facts["timeRuns"] = stage.Time.Scale == 1;
        facts["playerHeight"] = h.Player?.Position.Y;
        return facts;
    }

    /// <summary>The autopilot plays while a player pauses and resumes at seeded moments, by Esc or the buttons,
    /// with gaps of 0 to 25 frames (the panel opening or closing in between) or a long hold; also once as the
    /// climb starts. Every pause holds the game still; every resume lets it run with the game panel back.</summary>
    private static Dictionary<string, object?> Pause(int level, int seed)
    {
        var h = Start(level, seed);
        var stage = h.Stage;
        var rng = new Random(seed);
        var pilot = new Autopilot();
        pilot.Attach(stage);
        var problems = new List<string>();
        int pauses = 0;
        bool climbPaused = false;
        double next = 15;
        bool byKey = false;

        bool PauseNow()
        {
            pauses++;
            byKey = rng.Next(2) == 0;
            if (byKey)
            {
                h.Escape();
                return true;
            }
            return h.Tap("PauseButton");
        }

        void ResumeNow()
        {
            if (byKey)
            {
                h.Escape();
            }
            else if (!h.Tap("ResumeButton"))
            {
                problems.Add($"no resume button at {stage.Time.Now:0.0} s");
                h.Escape();
            }
        }

        void Check(bool paused, string when)
        {
            if (h.Celebrating || Decided(stage))
            {
                return; // the level ended meanwhile: the game panel is gone for good
            }
            bool frozen = stage.Time.Scale == 0;
            bool panel = h.Showing("Canvas/PausePanel");
            bool game = h.Showing("Canvas/GamePanel");
            if (paused ? !(frozen && panel && !game) : frozen || panel || !game)
            {
                problems.Add($"{when} at {stage.Time.Now:0.0} s: frozen {frozen}, pause panel {panel}, game panel {game}");
            }
        }

        void PausePair(string when)
        {
            if (!PauseNow())
            {
                return;
            }
            int gap = rng.Next(4) == 0 ? 80 : rng.Next(26);
            h.Frames(Math.Max(1, gap));
            if (gap >= 40)
            {
                var player = h.Player!.Position;
                double t = stage.Time.Now;
                h.Run(1);
                Check(paused: true, when + " (held)");
                if (stage.Time.Now != t || h.Player!.Position != player)
                {
                    problems.Add($"{when}: the game moved while paused");
                }
            }
            ResumeNow();
            int after = rng.Next(26);
            if (after < 12)
            {
                // Pause again while the panel is still closing, then resume for good.
                h.Frames(Math.Max(1, after));
                if (PauseNow())
                {
                    h.Run(1);
                    Check(paused: true, when + " (paused while closing)");
                    ResumeNow();
                }
            }
            h.Run(1);
            Check(paused: false, when);
        }

        while (!Decided(stage) && stage.Time.UnscaledNow < Limit)
        {
            h.Frames(1);
            bool playing = h.Showing("Canvas/GamePanel") && stage.Time.Scale == 1;
            bool climbing = h.Player?.Get<StairsController>() is { Enabled: true };
            if (playing && climbing && !climbPaused)
            {
                climbPaused = true;
                PausePair("while climbing");
            }
            else if (playing && stage.Time.Now >= next)
            {
                PausePair("playing");
                next = stage.Time.Now + 3 + rng.NextDouble() * 12;
            }
        }
        return new Dictionary<string, object?>
        {
            ["outcome"] = FirstOutcome(stage),
            ["pauses"] = pauses,
            ["climbPaused"] = climbPaused,
            ["problems"] = string.Join("; ", problems),
        };
    }
}
