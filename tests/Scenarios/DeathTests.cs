using System.Diagnostics;
using SawdustSummit.Game;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// The ways a desktop game dies that are no fault of its code: the X server goes away, the window is destroyed or
/// killed from outside, a file-size limit stops a write. Each gets one line of the game's own, a crash.log where
/// one can be written, a documented exit code, and the save as it was.
/// </summary>
[Collection("Windows")]
public sealed class DeathTests
{
    private static string Game => Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll");

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>An X server of the test's own on a free display number, so the test can kill it.</summary>
    private static (Process Server, string Display)? StartServer()
    {
        if (OnPath("Xvfb") is not string xvfb)
        {
            return null;
        }
        for (int n = 140 + Random.Shared.Next(200); n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }
            // Through a shell: an X server started with SIGUSR1 ignored signals its parent when ready, and that
            // signal would end the test process.
            var psi = new ProcessStartInfo("sh") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add($"'{xvfb}' :{n} -screen 0 1280x720x24 -nolisten tcp & wait");
            var server = Process.Start(psi)!;
            for (int i = 0; i < 50 && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++)
            {
                Thread.Sleep(100);
            }
            if (!server.HasExited)
            {
                return (server, $":{n}");
            }
        }
        return null;
    }

    private static void Stop(Process p)
    {
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    [Theory]
    [InlineData("the server goes away", "the display went away")]
    [InlineData("xdotool windowclose", "the window was lost")]
    [InlineData("xdotool windowkill", "the display went away")]
    public async Task A_window_that_dies_from_outside_is_one_line_a_crash_log_exit_4_and_the_save_kept(string how, string said)
    {
        if (!OperatingSystem.IsLinux() || (how.StartsWith("xdotool", StringComparison.Ordinal) && OnPath("xdotool") is null)
            || StartServer() is not var (server, display))
        {
            Assert.Skip("needs Xvfb (and xdotool) on Linux");
            return;
        }
        using var tmp = TestKit.TempFolder();
        File.WriteAllText(Path.Combine(tmp.Path, "prefs.json"), "{\"Money\": 40, \"scene\": 0}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Game, "play", "--scene", "Lvl1", "--prefs", tmp.Path, "--content", TestKit.ContentRoot })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        psi.Environment["SAWDUST_MSAA"] = "0";
        using var game = Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        _ = game.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        try
        {
            // In play: the log has the graphics line once the window is open, then a second of frames.
            string log = Path.Combine(tmp.Path, "sawdust.log");
            for (int i = 0; i < 300 && !game.HasExited && !(File.Exists(log) && File.ReadAllText(log).Contains("graphics: ", StringComparison.Ordinal)); i++)
            {
                await Task.Delay(100, TestContext.Current.CancellationToken);
            }
            await Task.Delay(1000, TestContext.Current.CancellationToken);
            if (game.HasExited)
            {
                Assert.Fail("the game ended before the test acted: " + await err);
            }
            if (how == "the server goes away")
            {
                Stop(server);
            }
            else
            {
                var act = new ProcessStartInfo("xdotool") { RedirectStandardError = true };
                foreach (var a in new[] { "search", "--name", "Sawdust Summit", how.Split(' ')[1] })
                {
                    act.ArgumentList.Add(a);
                }
                act.Environment["DISPLAY"] = display;
                using var x = Process.Start(act)!;
                await x.WaitForExitAsync(TestContext.Current.CancellationToken);
            }
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
            timeout.CancelAfter(TimeSpan.FromSeconds(30));
            await game.WaitForExitAsync(timeout.Token);
            string errors = string.Join('\n', (await err).Split('\n').Where(l => l.Length > 0 && !l.StartsWith("ALSA", StringComparison.Ordinal)));
            Assert.True(game.ExitCode == CrashGuard.ExitCrashed, $"exit code {game.ExitCode}: {errors}");
            var line = Assert.Single(errors.Split('\n'));
            Assert.StartsWith("sawdust: the game stopped: " + said, line, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(tmp.Path, "crash.log")), "no crash.log");
            Assert.Contains("\"Money\": 40", File.ReadAllText(Path.Combine(tmp.Path, "prefs.json")), StringComparison.Ordinal);
        }
        finally
        {
            Stop(game);
            Stop(server);
            server.Dispose();
        }
    }

    [Fact]
    public async Task A_file_size_limit_turns_the_first_save_into_one_line_and_the_run_goes_on()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var tmp = TestKit.TempFolder();
        // A limit of 0 blocks: every byte written to a file is refused (the runtime's own mappings need this off).
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"ulimit -f 0; exec dotnet '{Game}' sim --autoplay --seconds 30 --prefs '{tmp.Path}' --content '{TestKit.ContentRoot}'");
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        string output = await p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        await p.WaitForExitAsync(TestContext.Current.CancellationToken);
        string errors = (await err).Trim();
        Assert.True(p.ExitCode == Program.ExitOk, $"exit code {p.ExitCode} (153 is death by SIGXFSZ): {errors}");
        Assert.Contains("cannot save progress (the file is larger than a file-size limit allows)", Assert.Single(errors.Split('\n')), StringComparison.Ordinal);
        Assert.Contains("Lvl1 at ", output, StringComparison.Ordinal);
    }
}
