using System.Diagnostics;
using SawdustSummit.Runtime.Host;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// The same run on any x86-64 machine: the four race levels under the autopilot end in byte-identical dumps with
/// the processor's instruction sets all on, with hardware intrinsics off, and with AVX2 off (docs/reliability.md).
/// </summary>
public sealed class InstructionSetTests
{
    /// <summary>The processor's own sets, none (scalar code), and no AVX2 (nor FMA): three machines in one.</summary>
    public static readonly Dictionary<string, (string Key, string Value)?> Machines = new()
    {
        ["all on"] = null,
        ["intrinsics off"] = ("DOTNET_EnableHWIntrinsic", "0"),
        ["AVX2 off"] = ("DOTNET_EnableAVX2", "0"),
    };

    /// <summary>Runs the game in a process of its own; returns its dump without wallSeconds.</summary>
    internal static async Task<string> Dump(string executable, IEnumerable<string> args, (string Key, string Value)? setting, string dump)
    {
        var psi = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Concat(["--dump", dump]))
        {
            psi.ArgumentList.Add(a);
        }
        // The test runner's own settings stay out of it.
        foreach (var key in psi.Environment.Keys.Where(InstructionSetPin.IsInstructionSetSetting).ToList())
        {
            psi.Environment.Remove(key);
        }
        psi.Environment.Remove("SAWDUST_NATIVE_ISA");
        if (setting is var (k, v))
        {
            psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        _ = await p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        await p.WaitForExitAsync(TestContext.Current.CancellationToken);
        Assert.True(p.ExitCode == 0, $"{string.Join(' ', args)} with {setting}: exit {p.ExitCode}\n{await err}");
        return string.Join('\n', File.ReadAllLines(dump).Where(l => !l.Contains("\"wallSeconds\"", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_race_levels_end_the_same_with_intrinsics_on_off_and_without_avx2()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture
            == System.Runtime.InteropServices.Architecture.X64, "the instruction sets compared are x86-64's");
        // SAWDUST_ISA_SECONDS sets the length of each run (300 s, about a second of work each, by default).
        string seconds = Environment.GetEnvironmentVariable("SAWDUST_ISA_SECONDS") ?? "300";
        using var tmp = TestKit.TempFolder();
        string game = Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll");
        var runs = new List<(string Level, string Machine, Task<string> Dump)>();
        foreach (string level in new[] { "Lvl1", "Lvl2", "Lvl3", "Lvl4" })
        {
            foreach (var (machine, setting) in Machines)
            {
                string dump = Path.Combine(tmp.Path, $"{level}-{machine.Replace(' ', '-')}.json");
                runs.Add((level, machine, Dump("dotnet", [game, "sim", "--scene", level, "--autoplay", "--seconds", seconds,
                    "--content", TestKit.ContentRoot], setting, dump)));
            }
        }
        var dumps = await Task.WhenAll(runs.Select(r => r.Dump));
        for (int i = 0; i < runs.Count; i++)
        {
            int first = i - i % Machines.Count;
            Assert.True(dumps[first] == dumps[i], $"{runs[i].Level}: the dump with {runs[i].Machine} differs from the one with {runs[first].Machine}");
        }
    }

    [Theory]
    [InlineData("DOTNET_EnableAVX2", true)]
    [InlineData("DOTNET_EnableSSE42", true)]
    [InlineData("COMPlus_EnableHWIntrinsic", true)]
    [InlineData("DOTNET_EnableAVX512F", true)]
    [InlineData("DOTNET_PreferredVectorBitWidth", true)]
    [InlineData("DOTNET_EnableEventPipe", false)]
    [InlineData("DOTNET_EnableWriteXorExecute", false)]
    [InlineData("DOTNET_gcServer", false)]
    [InlineData("EnableAVX2", false)]
    [InlineData("DOTNET_TC_CallCountThreshold", false)]
    public void A_restart_on_the_pinned_set_drops_only_the_instruction_set_settings(string name, bool dropped)
    {
        Assert.Equal(dropped, InstructionSetPin.IsInstructionSetSetting(name));
    }
}
