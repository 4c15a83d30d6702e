using System.Diagnostics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Input;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// Climbing by the keyboard in the real window: real key events (xdotool) on a virtual screen, on Lvl1 with its
/// row already finished and the character a few steps in front of it. The window records what it was fed; the
/// record, played again here, shows what the character did frame by frame.
/// </summary>
/// <remarks>Without Xvfb or xdotool the test reports itself skipped, never passed; .ci/run installs both and
/// fails when it was skipped there.</remarks>
[Collection("Statics")]
public sealed class ClimbWindowTests
{
    [Fact]
    public async Task Up_held_from_the_walk_climbs_down_gets_off_and_up_again_reaches_the_top()
    {
        string? xvfb = OperatingSystem.IsLinux() ? Runtime.WindowSmokeTests.FindOnPath("Xvfb") : null;
        string? xdotool = Runtime.WindowSmokeTests.FindOnPath("xdotool");
        if (xvfb is null || xdotool is null)
        {
            Assert.Skip("Xvfb or xdotool is not installed (apt-get install xvfb xdotool)");
        }
        using var temp = TestKit.TempFolder();
        string content = FinishedRowContent(temp.Path);
        string prefs = Path.Combine(temp.Path, "prefs");
        Directory.CreateDirectory(prefs);
        string record = Path.Combine(temp.Path, "climb.jsonl");
        string shot = Path.Combine(temp.Path, "top.png");
        var token = TestContext.Current.CancellationToken;

        using var server = StartProcess(xvfb, ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"], null);
        try
        {
            string? number = null;
            try
            {
                number = await server.StandardOutput.ReadLineAsync(token).AsTask().WaitAsync(TimeSpan.FromSeconds(10), token);
            }
            catch (TimeoutException)
            {
            }
            if (string.IsNullOrWhiteSpace(number))
            {
                Assert.Skip("Xvfb did not start");
            }
            string display = ":" + number.Trim();
            var env = new Dictionary<string, string>
            {
                ["DISPLAY"] = display,
                ["SAWDUST_MSAA"] = "0",
                // The window quits by itself once the finish is reached (the celebration switched on).
                ["SAWDUST_SCREENSHOT"] = shot,
                ["SAWDUST_SCREENSHOT_WHEN"] = "Player:LevelUp",
                ["SAWDUST_SCREENSHOT_AFTER"] = "0.1",
            };
            string game = Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll");
            using var play = StartProcess("dotnet", [game, "play", "--scene", "Lvl1", "--content", content, "--prefs", prefs, "--record", record], env);
            var stderr = play.StandardError.ReadToEndAsync(token);
            _ = play.StandardOutput.ReadToEndAsync(token);

            async Task Xdo(params string[] args)
            {
                using var x = StartProcess(xdotool, args, new() { ["DISPLAY"] = display });
                await x.WaitForExitAsync(token);
            }
            async Task Hold(string key, double seconds)
            {
                await Xdo("keydown", key);
                await Task.Delay(TimeSpan.FromSeconds(seconds), token);
                await Xdo("keyup", key);
            }
            using (var find = StartProcess(xdotool, ["search", "--sync", "--onlyvisible", "--name", "Sawdust"], new() { ["DISPLAY"] = display }))
            {
                string window = (await find.StandardOutput.ReadLineAsync(token).AsTask().WaitAsync(TimeSpan.FromSeconds(30), token))?.Trim() ?? "";
                Assert.True(window.Length > 0, "the game's window did not appear");
                await Xdo("windowfocus", "--sync", window);
            }
            await Task.Delay(700, token);
            // PLAY, the menu's first button; a second Enter, in case the first came before the menu was up, does
            // nothing in play.
            await Xdo("key", "Return");
            await Task.Delay(500, token);
            await Xdo("key", "Return");
            await Task.Delay(700, token);
            await Hold("Up", 1.0); // walk into the foot and climb part of the way
            await Hold("Down", 1.2); // down to the ground and off, walking back
            await Xdo("keydown", "Up");
            try
            {
                await play.WaitOrFailAsync(40, "holding Up did not reach the top within 40 s", stderr);
            }
            finally
            {
                await Xdo("keyup", "Up");
            }
            string errors = string.Join('\n', (await stderr).Split('\n').Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)));
            Assert.True(play.ExitCode == 0 && File.Exists(shot), $"exit code {play.ExitCode}, no screenshot at the finish: {errors}");
        }
        finally
        {
            server.Kill();
            await server.WaitForExitAsync(CancellationToken.None);
        }

        // What the character did, from the keys the window was given.
        var replay = SessionReplay.Read(record);
        Assert.Contains(replay.Frames, f => f.Held is { } k && k.Contains(GameKey.Down));
        var stagePrefs = new Preferences();
        foreach (var (k, v) in replay.Start.Prefs)
        {
            stagePrefs.SetInt(k, v);
        }
        var stage = GameSetup.CreateStage(content, stagePrefs, replay.Start.Seed);
        GameSetup.StayOnFirstScene(stage, replay.Start.Scene!.Value);
        stage.LoadSceneNow(replay.Start.Scene!.Value);
        var phases = new List<string>();
        float highest = 0f;
        replay.Play(stage, replay.Start.Window is { } w ? GameSetup.WindowFor(w.RestoreWindow) : null, s =>
        {
            var player = s.Scene.Find("Player");
            if (player is null)
            {
                return;
            }
            string phase = player.Get<LevelUp>()!.Enabled ? "top" : player.Get<StairsController>()!.Enabled ? "climbing" : "walking";
            if (phases.Count == 0 || phases[^1] != phase)
            {
                phases.Add(phase);
            }
            if (phases.Count == 2)
            {
                highest = MathF.Max(highest, player.Position.Y);
            }
        });
        Assert.Equal(["walking", "climbing", "walking", "climbing", "top"], phases);
        Assert.True(highest > 0.5f, $"the first climb went up to {highest} only");
    }

    /// <summary>A copy of the content whose Lvl1 has its row finished and the character standing 1.5 m in front of its foot.</summary>
    private static string FinishedRowContent(string folder)
    {
        string root = Path.Combine(folder, "content");
        foreach (var file in Directory.EnumerateFiles(TestKit.ContentRoot, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(TestKit.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string level = Path.Combine(root, "scenes", "Lvl1.json");
        string text = File.ReadAllText(level);
        string edited = text
            .Replace("\"set\": { \"Stairs\": { \"stairsCount\": 10 } }", "\"set\": { \"Stairs\": { \"stairsCount\": 10, \"placedStairsCount\": 10 } }", StringComparison.Ordinal)
            .Replace("{ \"template\": \"Player\", \"position\": [-4, 0, -4]", "{ \"template\": \"Player\", \"position\": [-4, 0, 28]", StringComparison.Ordinal);
        Assert.True(edited.Split("placedStairsCount").Length == 2 && edited.Contains("[-4, 0, 28]", StringComparison.Ordinal),
            "Lvl1's row or player line changed: update the test's edit");
        File.WriteAllText(level, edited);
        return root;
    }

    private static Process StartProcess(string exe, string[] args, Dictionary<string, string>? env)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env ?? new())
        {
            psi.Environment[k] = v;
        }
        return Process.Start(psi)!;
    }
}
