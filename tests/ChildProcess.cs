using System.Globalization;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests;

/// <summary>
/// The entry point of this assembly: xunit's console runner, or, given "prefs-writer DIR", a child process that a
/// test kills in the middle of its work.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "prefs-writer")
        {
            return WritePrefs(args[1]);
        }
        return Xunit.Runner.InProc.SystemConsole.ConsoleRunner.Run(args).GetAwaiter().GetResult();
    }

    /// <summary>Saves "Money" = n and "Check" = a function of n, n = 1, 2, ..., printing n after each save, until killed.</summary>
    private static int WritePrefs(string folder)
    {
        var prefs = Preferences.Open(folder, line => Console.Error.WriteLine(line));
        int n = prefs.GetInt("Money");
        var stdout = Console.Out;
        while (true)
        {
            n++;
            prefs.SetInt("Money", n);
            prefs.SetInt("Check", CheckOf(n));
            // A key that grows and shrinks, so the file's length changes from one save to the next.
            prefs.SetInt("Pad", n % 3 == 0 ? 1 : -1_000_000_000);
            prefs.Save();
            stdout.WriteLine(n.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }

    /// <summary>The check value saved beside n: a file holding one n with another's check was torn.</summary>
    public static int CheckOf(int n) => (int)((n * 7919L + 13) % 1_000_003);
}
