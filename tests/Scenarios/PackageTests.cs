/*
 * Builds the release with the repository's own script, unpacks it into a temporary folder and
 * drives it from there as a player would. Each stage feeds the next: the last line the script
 * prints gives the archive, its file name gives the version, and that version is what the folder
 * name, the texts, the version option and the log must repeat. Child processes go through one
 * runner that returns exit code and both output streams. The unpacked game gets an environment
 * with no dotnet on the path and a save folder of its own.
 */
using System.Diagnostics;
using SawdustSummit.Tests.Runtime;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// ./sawdust package makes the release a player downloads; unpacked where no .NET is on the path, it tells its
/// version, runs the simulator and opens its window.
/// </summary>
[Collection("Windows")]
public sealed class PackageTests
{
    /// <summary>
    /// Starts the process and blocks until it ends, with no time limit, so whatever is started must
    /// exit by itself. The caller's start info is changed in place.
    /// </summary>
    private static (int Code, string Out, string Err) Run(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang: a child that fills the unread pipe stops and
        // never closes the other.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    /// <summary>A folder of links to every program on the path but dotnet: a machine without the .NET SDK.</summary>
    private static string PathWithoutDotnet(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            // PATH may name folders that don't exist, and listing one of those would throw.
            if (!Directory.Exists(dir))
            {
                continue;
            }
            foreach (string file in Directory.EnumerateFiles(dir))
            {
                string link = Path.Combine(folder, Path.GetFileName(file));
                // The first folder that has a name wins, as in a normal path lookup; a later
                // program of the same name is skipped, since creating the link twice would throw.
                if (Path.GetFileName(file) != "dotnet" && !File.Exists(link) && !Directory.Exists(link))
                {
                    File.CreateSymbolicLink(link, file);
                }
            }
        }
        return folder;
    }

    [Fact]
    public void The_release_unpacked_without_dotnet_says_its_version_simulates_and_plays()
    {
        string? root = LauncherTests.RepositoryRoot();
        // A null root ends the test here, which is why root! below holds.
        Assert.SkipWhen(root is null || !OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture
            != System.Runtime.InteropServices.Architecture.X64, "the release is built on x64 Linux from the repository");
        // It builds the precompiled game afresh: a minute or two of every core.
        Assert.SkipUnless(Environment.GetEnvironmentVariable("SAWDUST_TEST_LAUNCHER") == "1",
            "set SAWDUST_TEST_LAUNCHER=1 (.ci/run does) to build the release");
        var (code, output, err) = Run(new ProcessStartInfo(Path.Combine(root!, "sawdust")) { ArgumentList = { "package" } });
        Assert.True(code == 0, $"./sawdust package: exit {code}\n{err}");
        // The script may print progress first; only its last line is taken as the archive's path.
        // Trim drops the final newline, which would otherwise make the last piece empty.
        string tarball = output.Trim().Split('\n')[^1];
        Assert.True(File.Exists(tarball), $"no release at {tarball}");
        var name = System.Text.RegularExpressions.Regex.Match(Path.GetFileName(tarball), "^SawdustSummit-(.+)-linux-x64\\.tar\\.gz$");
        Assert.True(name.Success, Path.GetFileName(tarball));
        string version = name.Groups[1].Value;

        using var tmp = TestKit.TempFolder();
        (code, _, err) = Run(new ProcessStartInfo("tar") { ArgumentList = { "-xzf", tarball, "-C", tmp.Path } });
        Assert.True(code == 0, err);
        string top = Path.Combine(tmp.Path, $"SawdustSummit-{version}-linux-x64");
        foreach (string file in new[] { "sawdust", "install-desktop-entry.sh", "README.txt", "VERSION", "sawdust-summit.desktop",
                     "sawdust-summit.png", "game/SawdustSummit", "game/content/build.json", "game/content/fonts/DejaVuSans-Bold.ttf",
                     "licenses/DejaVu-LICENSE.txt", "licenses/dotnet-LICENSE.txt", "licenses/Jitter2-LICENSE.txt",
                     "licenses/Raylib-cs-and-raylib.txt", "licenses/System.CommandLine.txt" })
        {
            Assert.True(File.Exists(Path.Combine(top, file)), $"the release has no {file}");
        }
        Assert.Equal(version, File.ReadAllText(Path.Combine(top, "VERSION")).Trim());
        Assert.Contains(version, File.ReadAllText(Path.Combine(top, "README.txt")), StringComparison.Ordinal);
        string desktop = File.ReadAllText(Path.Combine(top, "sawdust-summit.desktop"));
        Assert.StartsWith("[Desktop Entry]", desktop, StringComparison.Ordinal);
        Assert.Contains("Icon=sawdust-summit", desktop, StringComparison.Ordinal);
        byte[] icon = File.ReadAllBytes(Path.Combine(top, "sawdust-summit.png"));
        // Latin-1 turns each byte into the character of the same number, so the signature's first
        // byte, 0x89, survives the comparison; as UTF-8 it would be replaced. The \x escape ends
        // at 89 because P is no hex digit.
        Assert.Equal("\x89PNG", System.Text.Encoding.Latin1.GetString(icon, 0, 4));

        string bin = PathWithoutDotnet(Path.Combine(tmp.Path, "bin"));
        string saves = Path.Combine(tmp.Path, "saves");
        Directory.CreateDirectory(saves); // the runtime takes XDG_DATA_HOME only when it exists
        // Prepares a start inside the unpacked folder. The environment begins as a copy of this
        // process's, so only the entries that differ are set or removed.
        ProcessStartInfo Unpacked(string exe, params string[] args)
        {
            var psi = new ProcessStartInfo(exe) { WorkingDirectory = top };
            foreach (string a in args)
            {
                psi.ArgumentList.Add(a);
            }
            psi.Environment["PATH"] = bin;
            // A .NET executable also looks here for an installed runtime, so leaving it set could
            // hide that the release lacks its own.
            psi.Environment.Remove("DOTNET_ROOT");
            psi.Environment["XDG_DATA_HOME"] = saves; // the player's own progress stays untouched
            return psi;
        }
        (code, output, err) = Run(Unpacked(Path.Combine(top, "sawdust"), "--version"));
        Assert.True(code == 0, err);
        // The whole trimmed output must be the version, so any extra line printed by the option
        // fails this.
        Assert.Equal(version, output.Trim());
        (code, output, err) = Run(Unpacked(Path.Combine(top, "sawdust"), "sim", "--scene", "Lvl1", "--autoplay", "--seconds", "30"));
        Assert.True(code == 0, $"sim: exit {code}\n{err}");
        Assert.Contains("Lvl1 at", output, StringComparison.Ordinal);

        // Without xvfb-run the window part is left out and the test still passes on the checks
        // above.
        if (WindowSmokeTests.FindOnPath("xvfb-run") is string xvfb)
        {
            string shot = Path.Combine(tmp.Path, "menu.png");
            // The game gets no arguments here, unlike the two runs before; -a lets xvfb-run pick a
            // free display number, so a display already in use doesn't clash.
            var play = Unpacked(xvfb, "-a", "-s", "-screen 0 1280x720x24", Path.Combine(top, "sawdust"));
            play.Environment["SAWDUST_SCREENSHOT"] = shot;
            play.Environment["SAWDUST_SCREENSHOT_AFTER"] = "1";
            (code, _, err) = Run(play);
            // A clean exit alone isn't enough: the picture must exist too, which shows that the
            // run got as far as drawing.
            Assert.True(code == 0 && File.Exists(shot), $"play: exit {code}, no screenshot\n{err}");
            // Finding the log under the temporary folder also shows that the redirected data
            // folder was used.
            string log = File.ReadAllText(Path.Combine(saves, "SawdustSummit", "sawdust.log"));
            Assert.StartsWith($"Sawdust Summit {version} started", log, StringComparison.Ordinal);
        }
    }
}
