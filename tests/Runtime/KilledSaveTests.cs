/*
 * Kills child processes while they save preferences, then opens the same folder here and checks
 * what is stored. One test runs a writer that confirms each save on its output, which bounds
 * exactly what the store may hold; the other runs the game on autopilot and checks that progress
 * never goes back. Each test keeps one temporary folder for all its kills, so a child starts from
 * what the previous kill left, and the last value read carries over to the next round.
 */
using System.Diagnostics;
using System.Globalization;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Runtime;

/// <summary>
/// The store survives SIGKILL at any moment. Short form here; the long form (the figures in docs/reliability.md):
/// SAWDUST_KILLED_SAVES=1000 SAWDUST_KILLED_PLAY=250 dotnet test --filter KilledSaveTests
/// </summary>
public sealed class KilledSaveTests
{
    /// <summary>
    /// A missing, unreadable, zero or negative value gives the fallback, so 0 cannot turn a test
    /// into one with no rounds.
    /// </summary>
    private static int FromEnv(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;

    private static ProcessStartInfo Dotnet(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        return psi;
    }

    [Fact]
    public void A_store_killed_in_the_middle_of_writes_reads_as_the_value_before_or_after_the_write_in_flight()
    {
        int kills = FromEnv("SAWDUST_KILLED_SAVES", 12);
        using var tmp = TestKit.TempFolder();
        // The fixed seed repeats the delays, not the exact instruction at which a kill lands.
        var random = new Random(16);
        int confirmedBefore = 0;
        long writes = 0;
        int inFlightLanded = 0;
        for (int k = 0; k < kills; k++)
        {
            using var p = Process.Start(Dotnet(Path.Combine(AppContext.BaseDirectory, "SawdustSummit.Tests.dll"), "prefs-writer", tmp.Path))!;
            // Wait for the first confirmed write, so the kill lands in the writing loop and not in start-up.
            string? first = p.StandardOutput.ReadLine();
            if (first is null)
            {
                Assert.Fail("the writer did not start: " + p.StandardError.ReadToEnd());
            }
            Thread.Sleep(random.Next(0, 25));
            Thread.SpinWait(random.Next(0, 200_000));
            p.Kill();
            // Lines printed before the kill are still in the pipe. Leaving them unread would make
            // confirmed too low and the store look too far ahead.
            string rest = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // Only whole lines were confirmed: the process printed n after Save returned for n.
            var lines = (first + "\n" + rest).Split('\n');
            // A last line without its newline is dropped, as it may be cut: "41", then "42\n4"
            // gives 42, not 4. An empty rest leaves the first line as the answer.
            int confirmed = int.Parse(lines.Take(rest.EndsWith('\n') || rest.Length == 0 ? lines.Length : lines.Length - 1)
                .Where(l => l.Length > 0).Last(), CultureInfo.InvariantCulture);

            var reports = new List<string>();
            var store = Preferences.Open(tmp.Path, reports.Add);
            Assert.True(reports.Count == 0, $"kill {k}: {string.Join(" | ", reports)}");
            int money = store.GetInt("Money");
            // One more than confirmed means the save was finished but the kill came before its
            // line was printed. With 42 confirmed, 42 and 43 pass and 41 is a lost save.
            Assert.True(money == confirmed || money == confirmed + 1,
                $"kill {k}: the store holds {money}, the last confirmed write was {confirmed}");
            Assert.Equal(ChildProcess.CheckOf(money), store.GetInt("Check"));
            Assert.Empty(Directory.GetFiles(tmp.Path, "*.corrupt*"));
            inFlightLanded += money == confirmed + 1 ? 1 : 0;
            writes += money - confirmedBefore;
            confirmedBefore = money;
        }
        TestContext.Current.TestOutputHelper?.WriteLine($"killed saves: {kills} kills over {writes} writes, 0 corrupt, 0 lost; the write in flight landed {inFlightLanded} times");
    }

    // The overlay's price tables, the same for both upgrades.
    private static readonly int[] UpgradePrices = [100, 200, 350, 500, 750];

    /// <summary>
    /// Level 0 gives 0 and level 3 gives 100 + 200 + 350 = 650. Take stops at the end of the table,
    /// so levels above 5 stay at 1900.
    /// </summary>
    private static int Spent(int level) => UpgradePrices.Take(level).Sum();

    [Fact]
    public void The_game_killed_at_random_moments_of_play_keeps_a_readable_store_and_never_loses_progress()
    {
        int kills = FromEnv("SAWDUST_KILLED_PLAY", 3);
        using var tmp = TestKit.TempFolder();
        var random = new Random(61);
        int money = 0, level = 0, progressed = 0;
        for (int k = 0; k < kills; k++)
        {
            using var p = Process.Start(Dotnet(Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll"), "sim", "--autoplay",
                "--seconds", "3600", "--prefs", tmp.Path, "--content", TestKit.ContentRoot, "--scene", level.ToString(CultureInfo.InvariantCulture)))!;
            Thread.Sleep(random.Next(1500, 6000));
            // The message is built even when the check passes, so standard error is read only
            // after an exit; ReadToEnd would wait on a running game.
            Assert.False(p.HasExited, $"kill {k}: the game ended by itself: {(p.HasExited ? p.StandardError.ReadToEnd() : "")}");
            p.Kill();
            p.WaitForExit();

            var reports = new List<string>();
            var store = Preferences.Open(tmp.Path, reports.Add);
            Assert.True(reports.Count == 0, $"kill {k}: {string.Join(" | ", reports)}");
            Assert.Empty(Directory.GetFiles(tmp.Path, "*.corrupt*"));
            // The balance plus what the autopilot spent on upgrades only grows.
            int now = store.GetInt("Money") + Spent(store.GetInt("PlayerUpgradeSave")) + Spent(store.GetInt("PlayerUpgradeSaveCap"));
            // Equality passes, since a run may be killed before it saves anything new.
            Assert.True(now >= money, $"kill {k}: the balance and upgrades went back from {money} to {now}");
            progressed += now > money ? 1 : 0;
            money = now;
            level = store.GetInt("scene");
        }
        TestContext.Current.TestOutputHelper?.WriteLine($"killed play: {kills} kills, 0 unreadable stores, balance never went back, {progressed} runs saved progress, ended at {money} on level {level}");
    }
}
