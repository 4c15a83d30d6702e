namespace SawdustSummit.Tests.Scenarios;

/// <summary>Levels played by the game's own executable in child processes; nothing in this process is shared, so
/// these run beside the other tests.</summary>
public sealed class ProcessScenarioTests
{
    [Fact]
    public async Task Two_processes_running_a_race_level_give_the_same_dump()
    {
        // Separate processes: layouts of internal sets (and so orders) can differ between processes while two
        // runs inside one process happen to agree.
        using var tmp = TestKit.TempFolder();
        string Run(string name)
        {
            string prefs = Path.Combine(tmp.Path, name + ".prefs");
            Directory.CreateDirectory(prefs);
            File.WriteAllText(Path.Combine(prefs, "prefs.json"), "{\"scene\": 1}");
            string dump = Path.Combine(tmp.Path, name);
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll"), "sim", "--scene", "Lvl2", "--autoplay",
                         "--seconds", "40", "--prefs", prefs, "--content", TestKit.ContentRoot, "--dump", dump })
            {
                psi.ArgumentList.Add(a);
            }
            using var p = System.Diagnostics.Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, err);
            return string.Join('\n', File.ReadAllLines(dump).Where(l => !l.Contains("\"wallSeconds\"", StringComparison.Ordinal)));
        }
        // The two processes run at once: they share nothing but the content folder, which they only read.
        var a = Task.Run(() => Run("a.json"), TestContext.Current.CancellationToken);
        var b = Task.Run(() => Run("b.json"), TestContext.Current.CancellationToken);
        Assert.Equal(await a, await b);
    }

    [Fact]
    public void A_simulation_without_a_save_folder_plays_a_fresh_game_and_leaves_the_players_progress_alone()
    {
        using var tmp = TestKit.TempFolder();
        string home = Path.Combine(tmp.Path, "home");
        string data = Path.Combine(home, ".local", "share");
        string saves = Path.Combine(data, "SawdustSummit");
        Directory.CreateDirectory(saves);
        // A player's own progress: level 3 and some money.
        string progress = "{\"scene\": 2, \"money\": 500}";
        File.WriteAllText(Path.Combine(saves, "prefs.json"), progress);
        string dump = Path.Combine(tmp.Path, "run.json");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = data;
        // Started as the game starts; the autopilot wins the first level, which stores the next one.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll"), "sim", "--autoplay", "--seconds", "300",
                     "--content", TestKit.ContentRoot, "--dump", dump })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        Assert.StartsWith("won Lvl1 at ", output.Split('\n').First(l => l.Contains(" at ", StringComparison.Ordinal)), StringComparison.Ordinal);
        // The dump's log tells the run: each scene load and each outcome, in order.
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump)))
        {
            var log = doc.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString()!).Where(l => l != "Aİ").ToList();
            Assert.Equal("loaded Lvl1 (build index 0) at 0.0 s", log[0]);
            int won = log.FindIndex(l => l.StartsWith("won Lvl1 at ", StringComparison.Ordinal));
            Assert.True(won > 0 && log.Skip(won).Any(l => l.StartsWith("loaded Lvl2 (build index 1)", StringComparison.Ordinal)), string.Join(" | ", log));
        }
        Assert.Equal(progress, File.ReadAllText(Path.Combine(saves, "prefs.json")));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(saves).Select(Path.GetFileName));
    }
}
