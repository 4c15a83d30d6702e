using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SawdustSummit.Tests.Runtime;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// A session played in the real window on a virtual screen, with real X input events (xdotool): PLAY clicked, a walk
/// with the arrow keys to the grove, a chop by standing still, a drag, a pause and a resume, the pause panel's QUIT.
/// Its record replays in the simulator to the same outcome and final state.
/// </summary>
/// <remarks>Skipped, never passed, without xvfb-run or xdotool; .ci/run installs both and fails when it was skipped.</remarks>
[Collection("Windows")]
public sealed class WindowReplayTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    [Fact]
    public async Task A_session_played_in_a_window_with_real_input_replays_to_the_same_final_state()
    {
        string? xvfb = WindowSmokeTests.FindOnPath("xvfb-run");
        string? xdotool = WindowSmokeTests.FindOnPath("xdotool");
        if (xvfb is null || xdotool is null)
        {
            Assert.Skip("xvfb-run or xdotool is not installed (apt-get install xvfb xauth xdotool)");
        }
        using var temp = TestKit.TempFolder();
        string record = Path.Combine(temp.Path, "session.jsonl");
        string game = Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll");
        var (play, quit) = ButtonPoints(game, temp.Path);
        string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{(int)p.X} {(int)p.Y}");
        // The grove is to the player's left, a little towards the camera; the last standing still is by a tree.
        string script = $$"""
            set -e
            dotnet "$1" play --scene Lvl1 --prefs "$2" --content "$3" --record "$4" 2>"$2/stderr.txt" &
            game=$!
            for i in $(seq 100); do xdotool search --name "Sawdust Summit" >/dev/null 2>&1 && break; sleep 0.2; done
            sleep 1.5
            xdotool mousemove {{P(play)}} click 1; sleep 1
            walk() { xdotool keydown "$1"; sleep "$2"; xdotool keyup "$1"; }
            walk Left 1.2; walk Down 1; walk Left 1.5
            sleep 8
            xdotool mousemove 640 400 mousedown 1 mousemove 560 330; sleep 1; xdotool mousemove 640 300; sleep 1; xdotool mouseup 1
            sleep 2
            xdotool key Escape; sleep 3; xdotool key Escape; sleep 1
            walk Right 1; walk Up 1.5
            sleep 10
            xdotool key Escape; sleep 1
            xdotool mousemove {{P(quit)}} click 1
            wait $game
            """;
        await Drive(xvfb, script, temp.Path, game, record, new Dictionary<string, string>());

        var lines = File.ReadAllLines(record);
        Assert.Contains("\"end\":true", lines[^1], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.Contains("\"Escape\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"LeftArrow\"", StringComparison.Ordinal) || l.Contains("\"Left\"", StringComparison.Ordinal));

        string dump = Path.Combine(temp.Path, "replayed.json");
        AssertReplays(game, record, dump);

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        Assert.True(root.GetProperty("time").GetDouble() >= 30, $"only {root.GetProperty("time").GetDouble()} s of game were played");
        // A chop leaves the tree's wood on the ground or on the player's stack.
        Assert.Contains(root.GetProperty("objects").EnumerateArray(), o => o.GetProperty("path").GetString() is "PARENT OBJECT/Wood" or "Player/Collects/Wood");
    }

    [Fact]
    public async Task A_window_session_with_no_input_at_all_replays_to_the_same_final_state()
    {
        // The window closes itself after its screenshot: the game gets no input event from start to end.
        string? xvfb = WindowSmokeTests.FindOnPath("xvfb-run");
        if (xvfb is null)
        {
            Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth)");
        }
        using var temp = TestKit.TempFolder();
        string record = Path.Combine(temp.Path, "session.jsonl");
        string game = Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll");
        await Drive(xvfb, """dotnet "$1" play --prefs "$2" --content "$3" --record "$4" 2>"$2/stderr.txt" """, temp.Path, game, record,
            new Dictionary<string, string> { ["SAWDUST_SCREENSHOT"] = Path.Combine(temp.Path, "shot.png"), ["SAWDUST_SCREENSHOT_AFTER"] = "3" });
        Assert.Contains("\"end\":true", File.ReadAllLines(record)[^1], StringComparison.Ordinal);
        AssertReplays(game, record, Path.Combine(temp.Path, "replayed.json"));
    }

    /// <summary>Runs a driver script on a virtual screen (arguments: the game, the save folder, the content, the record).</summary>
    private static async Task Drive(string xvfb, string script, string folder, string game, string record, Dictionary<string, string> env)
    {
        string scriptFile = Path.Combine(folder, "drive.sh");
        File.WriteAllText(scriptFile, script);
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", scriptFile, game, folder, TestKit.ContentRoot, record })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["SAWDUST_MSAA"] = "0";
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        _ = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        await p.WaitOrFailAsync(120, "the windowed session did not end within 120 s");
        string gameErrors = File.Exists(Path.Combine(folder, "stderr.txt")) ? File.ReadAllText(Path.Combine(folder, "stderr.txt")) : "";
        if (gameErrors.Contains("no display available", StringComparison.Ordinal))
        {
            Assert.Skip("the virtual screen opened no display: " + gameErrors.Trim());
        }
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {await stderr} {gameErrors}");
    }

    private static void AssertReplays(string game, string record, string dump)
    {
        var (rc, output, err) = Run(game, "sim", "--replay", record, "--content", TestKit.ContentRoot, "--dump", dump);
        Assert.True(rc == 0, err);
        Assert.Contains("the same outcome and final state as the recording", output, StringComparison.Ordinal);
    }

    /// <summary>Where a player clicks PLAY on Lvl1's menu, and QUIT on its pause panel, in X's screen pixels
    /// (top-left origin), read from the screen rectangles of a simulator's dump at the same screen size.</summary>
    private static (Vector2 Play, Vector2 Quit) ButtonPoints(string game, string folder)
    {
        Vector2 Centre(string input, double seconds, string name)
        {
            string events = Path.Combine(folder, "events.json"), dump = Path.Combine(folder, "layout.json");
            File.WriteAllText(events, input);
            var (code, _, err) = Run(game, "sim", "--scene", "Lvl1", "--content", TestKit.ContentRoot, "--input", events,
                "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--dump", dump);
            Assert.True(code == 0, err);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
            var o = doc.RootElement.GetProperty("objects").EnumerateArray()
                .Last(o => o.GetProperty("name").GetString() == name && o.GetProperty("active").GetBoolean() && o.TryGetProperty("screenRect", out _));
            var r = o.GetProperty("screenRect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            // The game's screen rectangles count from the bottom edge.
            return new Vector2(r[0] + r[2] / 2, Screen.Y - (r[1] + r[3] / 2));
        }
        var play = Centre("[]", 1.5, "StartButton");
        var quit = Centre("""[{"t": 0.5, "press": "StartButton"}, {"t": 1.5, "press": "PauseButton"}]""", 3, "QuitButton");
        return (play, quit);
    }

    private static (int Code, string Out, string Err) Run(string game, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, err);
    }
}
