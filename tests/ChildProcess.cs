using System.Globalization;
using SawdustSummit.Runtime;

namespace SawdustSummit.Tests;

/// <summary>
/// The entry point of this assembly when a test runs it as a child process (dotnet SawdustSummit.Tests.dll ...),
/// so the test can kill a real process in the middle of its work. The test runner never calls it.
/// </summary>
public static class ChildProcess
{
    /// <summary>"prefs-writer DIR": saves "Money" = n and "Check" = a function of n, n = 1, 2, ..., printing n after each save.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "prefs-writer")
        {
            Console.Error.WriteLine("usage: prefs-writer DIR");
            return 2;
        }
        var prefs = Preferences.Open(args[1], line => Console.Error.WriteLine(line));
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
