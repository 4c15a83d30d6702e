using System.Diagnostics;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>The README's play command, ./sawdust: it builds the precompiled game on first use and starts it.</summary>
[Collection("Windows")]
public sealed class LauncherTests
{
    internal static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "sawdust")) && File.Exists(Path.Combine(d.FullName, "content", "build.json")))
            {
                return d.FullName;
            }
        }
        return null;
    }

    private static (int Code, string Out, string Err) Run(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        // Error output is read in the background while the next line drains standard output. Read
        // one after the other, a child that fills the second pipe would block, and so would this
        // method.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    [Fact]
    public async Task The_launcher_builds_precompiled_code_that_plays_a_race_level_as_the_jit_build_does()
    {
        string? root = RepositoryRoot();
        Assert.SkipWhen(root is null || !OperatingSystem.IsLinux(), "needs the repository's ./sawdust and bash");
        // Building the precompiled game takes a minute or two of every core after each change to the code.
        Assert.SkipUnless(Environment.GetEnvironmentVariable("SAWDUST_TEST_LAUNCHER") == "1",
            "set SAWDUST_TEST_LAUNCHER=1 (.ci/run does) to build and run ./sawdust");
        using var tmp = TestKit.TempFolder();
        string Sim(string name, bool launcher)
        {
            string prefs = Path.Combine(tmp.Path, name + ".prefs");
            Directory.CreateDirectory(prefs);
            File.WriteAllText(Path.Combine(prefs, "prefs.json"), "{\"scene\": 1}");
            string dump = Path.Combine(tmp.Path, name + ".json");
            var psi = launcher ? new ProcessStartInfo(Path.Combine(root!, "sawdust")) : new ProcessStartInfo("dotnet");
            if (!launcher)
            {
                psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll"));
            }
            foreach (var a in new[] { "sim", "--scene", "Lvl2", "--autoplay", "--seconds", "40", "--prefs", prefs, "--dump", dump })
            {
                psi.ArgumentList.Add(a);
            }
            var (code, output, err) = Run(psi);
            Assert.True(code == 0, $"{name}: exit {code}\n{err}");
            Assert.Contains("Lvl2", output.Trim().Split('\n')[^1], StringComparison.Ordinal);
            return string.Join('\n', File.ReadAllLines(dump).Where(l => !l.Contains("\"wallSeconds\"", StringComparison.Ordinal)));
        }
        // The launcher first (it may build), then both at once: the JIT build is the one dotnet test built.
        string first = Sim("launcher", launcher: true);
        var again = Task.Run(() => Sim("launcher-again", launcher: true), TestContext.Current.CancellationToken);
        var jit = Task.Run(() => Sim("jit", launcher: false), TestContext.Current.CancellationToken);
        Assert.Equal(await jit, first);
        Assert.Equal(first, await again);

        if (RuntimeInformation.OSArchitecture == Architecture.X64)
        {
            // The precompiled build started directly (not through the launcher, which sets the instruction set)
            // ends as the JIT build does on every instruction-set setting.
            string[] args = ["sim", "--scene", "Lvl3", "--autoplay", "--seconds", "300", "--content", Path.Combine(root!, "content")];
            string jitDump = await InstructionSetTests.Dump("dotnet", [Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll"), .. args], null,
                Path.Combine(tmp.Path, "isa-jit.json"));
            foreach (var (machine, setting) in InstructionSetTests.Machines)
            {
                string precompiled = await InstructionSetTests.Dump(Path.Combine(root!, "out", "play", "SawdustSummit"), args, setting,
                    Path.Combine(tmp.Path, $"isa-{machine.Replace(' ', '-')}.json"));
                Assert.True(jitDump == precompiled, $"the precompiled build with {machine} ends differently from the JIT build");
            }

            // The point of the launcher: the game's own code is precompiled, so a start compiles little.
            foreach (var dll in new[] { "SawdustSummit.dll", "SawdustSummit.Runtime.dll", "Jitter2.dll" })
            {
                using var pe = new PEReader(File.OpenRead(Path.Combine(root!, "out", "play", dll)));
                Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, dll + " is not precompiled");
            }
        }
    }
}
