using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using SawdustSummit.Game;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// Runs whole-level scenarios and liveness sequences in child processes of this test assembly, several at
/// once. The game keeps process-wide static values, so two levels can only play side by side in two processes.
/// A child prints one JSON line of facts; each run is started once and shared by the tests that read it.
/// </summary>
public static class ChildRuns
{
    private static readonly SemaphoreSlim Slots = new(Math.Max(2, Environment.ProcessorCount - 1));
    private static readonly ConcurrentDictionary<string, Lazy<Task<JsonElement>>> Started = new();

    private const string ChildFlag = "--sawdust-child";

    /// <summary>A child is this test assembly started with <see cref="ChildFlag"/>: it plays its run and exits
    /// before the test framework's own entry point starts.</summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The child runs must start before the test framework's entry point.")]
    internal static void ChildEntry()
    {
        var args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, ChildFlag);
        if (at >= 0)
        {
            Environment.Exit(Child(args[(at + 1)..]));
        }
    }

    /// <summary>A child's run: "level KIND LEVEL SEED" or "liveness SCENE FIRSTSEED COUNT SECONDS".</summary>
    public static int Child(string[] args)
    {
        GameSetup.RegisterTypes();
        object? facts = args switch
        {
            ["level", var kind, var level, var seed] => LevelRuns.Run(kind, Int(level), Int(seed)),
            ["liveness", var scene, var first, var count, var seconds] =>
                Liveness.RunMany(Int(scene), Int(first), Int(count), double.Parse(seconds, CultureInfo.InvariantCulture)),
            _ => null,
        };
        if (facts is null)
        {
            Console.Error.WriteLine("usage: level KIND LEVEL SEED | liveness SCENE FIRSTSEED COUNT SECONDS");
            return 2;
        }
        Console.Out.WriteLine(JsonSerializer.Serialize(facts));
        return 0;
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>Starts (once) the child with these arguments and gives its facts.</summary>
    public static Task<JsonElement> Get(params string[] args) =>
        Started.GetOrAdd(string.Join(' ', args), _ => new Lazy<Task<JsonElement>>(() => Task.Run(() => RunChild(args)))).Value;

    /// <summary>Starts every one of these runs now, so that they play side by side.</summary>
    public static void StartAll(IEnumerable<string[]> runs)
    {
        foreach (var args in runs)
        {
            _ = Get(args);
        }
    }

    private static async Task<JsonElement> RunChild(string[] args)
    {
        await Slots.WaitAsync();
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(typeof(ChildRuns).Assembly.Location);
            psi.ArgumentList.Add(ChildFlag);
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            string text = (await output).Trim();
            string last = text.Split('\n').LastOrDefault() ?? "";
            if (p.ExitCode != 0 || !last.StartsWith('{'))
            {
                throw new InvalidOperationException($"child run '{string.Join(' ', args)}' failed ({p.ExitCode}): {await error}\n{text}");
            }
            using var doc = JsonDocument.Parse(last);
            return doc.RootElement.Clone();
        }
        finally
        {
            Slots.Release();
        }
    }
}
