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
}
