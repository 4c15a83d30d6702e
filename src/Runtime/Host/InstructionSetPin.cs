using System.Collections;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace SawdustSummit.Runtime.Host;

/// <summary>
/// Keeps every run on one instruction set, x86-64-v2 (SSE4.2 and POPCNT, no AVX), so the same arguments give the
/// same game on any machine. The runtime picks vector and fused multiply-add code by what the processor offers
/// (the physics library and the System.Numerics types both do), and their floats differ in the last bits: a race
/// then ends seconds apart. A processor without SSE4.2 runs on what it has, SSE2 (x86-64-v1), which measured the
/// same as x86-64-v2 (docs/reliability.md); AVX2 and its fused multiply-adds, and scalar code, do not. The runtime takes its instruction-set settings only from the environment, read before
/// any of our code runs, so a process that finds itself on another set starts itself again, in place (execve:
/// the same process id, terminal and files), with the settings that pin it. The ./sawdust launcher and the release's
/// start script set them beforehand, so their starts pay nothing. SAWDUST_NATIVE_ISA=1 keeps the processor's own set.
/// </summary>
public static partial class InstructionSetPin
{
    /// <summary>The runtime's settings that put it on x86-64-v2 at most (vectors of 128 bits, no fused multiply-add).</summary>
    public static readonly IReadOnlyDictionary<string, string> Settings = new Dictionary<string, string>
    {
        ["DOTNET_EnableHWIntrinsic"] = "1",
        ["DOTNET_EnableAVX"] = "0", // AVX and everything above it (AVX2, FMA, BMI, AVX-512) goes with it
    };

    private const string Restarted = "SAWDUST_ISA_PINNED";

    /// <summary>True when this process computes on the pinned set: SSE4.2 vectors where the processor has them, nothing above.</summary>
    public static bool Pinned => RuntimeInformation.ProcessArchitecture != Architecture.X64
        || (Sse2.IsSupported && !Avx.IsSupported && (Sse42.IsSupported || !ProcessorHasSse42));

    /// <summary>What the processor itself offers (CPUID leaf 1, ECX bit 20), whatever the runtime was told to use.</summary>
    private static bool ProcessorHasSse42 => X86Base.IsSupported && (X86Base.CpuId(1, 0).Ecx & (1 << 20)) != 0;

    /// <summary>
    /// Called first thing in Main: returns at once when the process is pinned (or is not on 64-bit x86 Linux, or the
    /// player asked for the native set); otherwise starts the process again pinned and does not return. When that
    /// cannot be done the run goes on, on the processor's own set.
    /// </summary>
    public static void Ensure()
    {
        if (Pinned || !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("SAWDUST_NATIVE_ISA") == "1"
            || Environment.GetEnvironmentVariable(Restarted) == "1")
        {
            return;
        }
        string[] argv;
        try
        {
            // The command line as the process was started (the host, and for "dotnet x.dll" the dll), not as Main sees it.
            argv = File.ReadAllText("/proc/self/cmdline").Split('\0', StringSplitOptions.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        if (argv.Length > 0 && argv[^1].Length == 0)
        {
            argv = argv[..^1];
        }
        var env = new List<string>();
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            string key = (string)e.Key;
            if (!IsInstructionSetSetting(key))
            {
                env.Add($"{key}={e.Value}");
            }
        }
        env.AddRange(Settings.Select(s => $"{s.Key}={s.Value}"));
        env.Add(Restarted + "=1");
        Exec("/proc/self/exe", argv, env);
    }

    /// <summary>A runtime setting that changes the instruction set or the vector width (DOTNET_ or COMPlus_): the
    /// instruction-set switches are "Enable" and the set's name in capitals (EnableAVX2, EnableSSE42, ...).</summary>
    public static bool IsInstructionSetSetting(string name)
    {
        string? rest = name.StartsWith("DOTNET_", StringComparison.Ordinal) ? name[7..]
            : name.StartsWith("COMPlus_", StringComparison.Ordinal) ? name[8..] : null;
        if (rest is null)
        {
            return false;
        }
        if (rest is "EnableHWIntrinsic" or "PreferredVectorBitWidth" or "MaxVectorTBitWidth")
        {
            return true;
        }
        return rest.StartsWith("Enable", StringComparison.Ordinal) && rest.Length > 6 && char.IsAsciiLetterUpper(rest[6])
            && rest[6..].All(c => char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c) || c == '_');
    }

    private static unsafe void Exec(string path, IReadOnlyList<string> argv, IReadOnlyList<string> env)
    {
        var strings = new List<nint>();
        try
        {
            nint[] Block(IReadOnlyList<string> items)
            {
                var block = new nint[items.Count + 1];
                for (int i = 0; i < items.Count; i++)
                {
                    block[i] = Marshal.StringToCoTaskMemUTF8(items[i]);
                    strings.Add(block[i]);
                }
                return block;
            }
            var a = Block(argv);
            var e = Block(env);
            fixed (nint* pa = a, pe = e)
            {
                _ = ExecVe(path, pa, pe); // returns only when it failed: the run goes on unpinned
            }
        }
        finally
        {
            strings.ForEach(Marshal.FreeCoTaskMem);
        }
    }

    [LibraryImport("libc", EntryPoint = "execve", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int ExecVe(string path, nint* argv, nint* envp);
}
