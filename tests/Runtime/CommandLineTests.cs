/*
 * Calls Program.Run inside the test process with bad options and bad input scripts, and checks the
 * exit code and the text on standard error. Run captures that text and AssertOneLine holds the
 * shared rule for how a refusal must look. The theories put one fault at a time into an otherwise
 * complete command line, so the refusal can be laid to that fault. The last test is the
 * counterpart: extreme but well-formed input that must play through.
 */
using SawdustSummit.Game;

namespace SawdustSummit.Tests.Runtime;

/// <summary>Every option given a missing, malformed or out-of-range value: exit code 2 and one line, never a stack trace.</summary>
[Collection("Statics")] // a simulated level sets the game's statics
public sealed class CommandLineTests
{
    private static (int Code, string Err) Run(params string[] args)
    {
        var err = new StringWriter();
        int rc = Program.Run(args, TextWriter.Null, err);
        return (rc, err.ToString());
    }

    /// <summary>
    /// TrimEnd drops the closing line break, so a split into more than one part means a second line
    /// of output. "   at " is how a line of a .NET stack trace begins.
    /// </summary>
    private static void AssertOneLine(int code, string err, int expected = Program.ExitBadInput)
    {
        Assert.True(code == expected, $"exit code {code}, expected {expected}: {err}");
        var line = Assert.Single(err.TrimEnd().Split('\n'));
        Assert.StartsWith("sawdust: ", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// A row with a single entry leaves the option last on the command line with no value behind
    /// it. "{tmp}" is replaced by the test's own folder.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "1e308")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "Infinity")]
    [InlineData("--seconds", "ten")]
    [InlineData("--seconds")]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "-5")]
    [InlineData("--fps", "100000")]
    [InlineData("--fps", "1.5")]
    [InlineData("--fps", "99999999999")]
    [InlineData("--fps")]
    [InlineData("--seed", "x")]
    [InlineData("--seed", "1e999")]
    [InlineData("--seed")]
    [InlineData("--scene", "")]
    [InlineData("--scene", "99")]
    [InlineData("--scene", "-1")]
    [InlineData("--scene", "Nope")]
    [InlineData("--scene")]
    [InlineData("--dump", "")]
    [InlineData("--dump", " ")]
    [InlineData("--dump", "{tmp}")]
    [InlineData("--dump", "{tmp}/no/such/folder/d.json")]
    [InlineData("--dump", "{tmp}/file/d.json")]
    [InlineData("--dump")]
    [InlineData("--input", "")]
    [InlineData("--input", "{tmp}")]
    [InlineData("--input", "{tmp}/missing.json")]
    [InlineData("--input")]
    [InlineData("--prefs", "")]
    [InlineData("--prefs", "{tmp}/file")]
    [InlineData("--prefs")]
    [InlineData("--content", "")]
    [InlineData("--content", "{tmp}")]
    [InlineData("--screen", "0x0")]
    [InlineData("--screen", "big")]
    [InlineData("--bogus")]
    public void A_bad_option_value_exits_with_code_2_and_one_line(params string[] option)
    {
        using var tmp = TestKit.TempFolder();
        // With an ordinary file here, "{tmp}/file/d.json" asks for a dump below something that is
        // not a folder.
        File.WriteAllText(Path.Combine(tmp.Path, "file"), "");
        var args = new List<string> { "sim", "--seconds", "0.1", "--content", TestKit.ContentRoot, "--prefs", Path.Combine(tmp.Path, "p"), "--scene", "Tiny" };
        // The option under test goes last, replacing the default given above.
        int at = args.IndexOf(option[0]);
        // Takes out the default together with its value, so the option is given only once. For an
        // option without a default, such as --fps, the index is -1 and nothing is removed.
        if (at >= 0)
        {
            args.RemoveRange(at, 2);
        }
        args.AddRange(option.Select(a => a.Replace("{tmp}", tmp.Path, StringComparison.Ordinal)));
        var (code, err) = Run(args.ToArray());
        AssertOneLine(code, err);
    }

    [Theory]
    [InlineData("--scene", "")]
    [InlineData("--scene", "99")]
    [InlineData("--prefs", "")]
    [InlineData("--screen", "1x1")]
    [InlineData("--content", "{tmp}")]
    public void Play_checks_its_options_before_it_opens_a_window(params string[] option)
    {
        using var tmp = TestKit.TempFolder();
        // Nothing here limits how long play lasts, so the call comes back because the option is
        // refused.
        var args = new List<string> { "play", "--content", TestKit.ContentRoot, "--prefs", Path.Combine(tmp.Path, "p") };
        int at = args.IndexOf(option[0]);
        if (at >= 0)
        {
            args.RemoveRange(at, 2);
        }
        args.AddRange(option.Select(a => a.Replace("{tmp}", tmp.Path, StringComparison.Ordinal)));
        var (code, err) = Run(args.ToArray());
        AssertOneLine(code, err);
    }

    /// <summary>
    /// The second value is the place the message must name: "$" is the whole script and "$[1].t"
    /// the time of the second event. With times 2 and then 1 the blame falls on the later entry,
    /// the one that goes back in time. An unknown key is named itself, but a key that is half a
    /// UTF-16 pair is reported at its event.
    /// </summary>
    [Theory]
    [InlineData("", "$")]
    [InlineData("[", "$")]
    [InlineData("{}", "$")]
    [InlineData("[1]", "$[0]")]
    [InlineData("""[{"t":1}]""", "$[0]")]
    [InlineData("""[{"t":-1,"press":"A"}]""", "$[0].t")]
    [InlineData("""[{"t":"soon","press":"A"}]""", "$[0].t")]
    [InlineData("""[{"t":1e300,"press":"A"}]""", "$[0].t")]
    [InlineData("""[{"t":1e999,"press":"A"}]""", "$[0].t")]
    [InlineData("""[{"t":2,"press":"A"},{"t":1,"press":"B"}]""", "$[1].t")]
    [InlineData("""[{"t":1,"touch":"down","x":2e19,"y":3}]""", "$[0].x")]
    [InlineData("""[{"t":1,"touch":"down","x":1e999,"y":3}]""", "$[0].x")]
    [InlineData("""[{"t":1,"touch":"down","x":3,"y":-1e999}]""", "$[0].y")]
    [InlineData("""[{"t":1,"touch":"down","x":"left","y":3}]""", "$[0].x")]
    [InlineData("""[{"t":1,"touch":"down","x":3}]""", "$[0]")]
    [InlineData("""[{"t":1,"touch":"tap","x":3,"y":3}]""", "$[0].touch")]
    [InlineData("""[{"t":1,"touch":"down","x":3,"y":3,"press":"A"}]""", "$[0]")]
    [InlineData("""[{"t":1,"press":""}]""", "$[0].press")]
    [InlineData("""[{"t":1,"press":"A","when":2}]""", "$[0].when")]
    [InlineData("""[{"t":1,"press":"A","t":2}]""", "$[0].t")]
    [InlineData("""[{"t":1,"press":"\ud800"}]""", "$[0].press")]
    [InlineData("""[{"t":1,"\ud800":1,"press":"A"}]""", "$[0]")]
    public void A_bad_input_script_exits_with_code_2_and_one_line_naming_the_file_and_the_event(string script, string jsonPath)
    {
        using var tmp = TestKit.TempFolder();
        string file = Path.Combine(tmp.Path, "input.json");
        File.WriteAllText(file, script);
        var (code, err) = Run("sim", "--scene", "Tiny", "--seconds", "0.1", "--content", TestKit.ContentRoot,
            "--prefs", Path.Combine(tmp.Path, "p"), "--input", file);
        AssertOneLine(code, err);
        // The file, the place and then the reason, each followed by a colon, so a script's author
        // can go straight to the faulty event.
        Assert.Contains($"{file}: {jsonPath}: ", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Touches_far_off_screen_and_events_after_the_run_are_played_without_a_fault()
    {
        using var tmp = TestKit.TempFolder();
        string file = Path.Combine(tmp.Path, "input.json");
        // Two events share the time 0.2, which is allowed: times may repeat but not go back. The
        // touch at 500 s lies far beyond the 3 s run and must simply not happen.
        File.WriteAllText(file, """
            [{"t":0.0,"press":"StartButton"},
             {"t":0.1,"touch":"down","x":640,"y":360},
             {"t":0.2,"touch":"move","x":99999,"y":-99999},
             {"t":0.2,"touch":"move","x":-99999,"y":99999},
             {"t":1.5,"touch":"up","x":-99999,"y":99999},
             {"t":500,"touch":"down","x":1,"y":1}]
            """);
        string dump = Path.Combine(tmp.Path, "dump.json");
        var (code, err) = Run("sim", "--scene", "Lvl1", "--seconds", "3", "--content", TestKit.ContentRoot,
            "--prefs", Path.Combine(tmp.Path, "p"), "--input", file, "--dump", dump);
        Assert.True(code == 0, err);
        // NaN in the dump would mean that the huge drag had got into the simulated values, which
        // an exit code of 0 does not rule out.
        Assert.DoesNotContain("NaN", File.ReadAllText(dump), StringComparison.Ordinal);
    }
}
