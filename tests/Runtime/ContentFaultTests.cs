/*
 * Runs the check and sim commands on damaged copies of the content folder and on unreadable input
 * files, and compares the exit code and the message. The constructor copies the real content into
 * a temporary folder, a test spoils one thing in that copy, and Run executes a command with a time
 * limit so that a hang becomes a failure. Faults in content must be reported by both commands,
 * check on standard output and sim on standard error. Placements and presses that are merely odd
 * must still let sim finish.
 */
using System.Diagnostics;
using SawdustSummit.Game;

namespace SawdustSummit.Tests.Runtime;

/// <summary>
/// Files a designer or a player can really end up with that are no content: text no program can read, templates
/// that multiply without end, pipes and devices where a file goes. Each is one line from check and from sim, in
/// seconds, never a hang or a stack trace.
/// </summary>
[Collection("Statics")] // a simulated level sets the game's statics
public sealed class ContentFaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so every case spoils its own copy and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly TempFolder _tmp = TestKit.TempFolder();

    public ContentFaultTests()
    {
        // Only the JSON files are copied, with their subfolders kept, since the scenes and
        // templates are found by their place in the folder.
        foreach (var file in Directory.GetFiles(TestKit.ContentRoot, "*.json", SearchOption.AllDirectories))
        {
            string to = Path.Combine(Content, Path.GetRelativePath(TestKit.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose() => _tmp.Dispose();

    private string Content => Path.Combine(_tmp.Path, "content");

    /// <summary>
    /// The command runs on a pool thread and races a delay of 60 seconds. Losing the race fails the
    /// test but does not stop the command. Awaiting the finished task rethrows an exception that
    /// escaped from it, and the writers are read only after it has ended.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var output = new StringWriter();
        var err = new StringWriter();
        var run = Task.Run(() => Program.Run(args, output, err));
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken)) == run,
            $"sawdust {string.Join(' ', args)} hangs");
        return (await run, output.ToString(), err.ToString());
    }

    /// <summary>
    /// Uses the Unix command, so callers must leave before this on Windows. Opening such a pipe for
    /// reading normally blocks until something opens it for writing, and nothing here does.
    /// </summary>
    private static void Mkfifo(string path)
    {
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
    }

    /// <summary>Places template <paramref name="name"/> in the Tiny scene.</summary>
    private void PlaceInTiny(string name)
    {
        // The new entry goes first in the list and ends with a comma, so the scene must already
        // hold an object. The text is matched exactly, down to the space before the bracket.
        string tiny = Path.Combine(Content, "scenes", "Tiny.json");
        File.WriteAllText(tiny, File.ReadAllText(tiny).Replace("\"objects\": [", $"\"objects\": [ {{ \"template\": \"{name}\" }},", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second value is a part of the message that both commands must give for the fault.
    /// </summary>
    [Theory]
    [InlineData("surrogate name", "half of a UTF-16 pair")]
    [InlineData("surrogate key", "half of a UTF-16 pair")]
    [InlineData("templates doubling", "more than 100,000 objects")]
    [InlineData("template fifo", "not a regular file")]
    [InlineData("template zero", "not a regular file")]
    [InlineData("build list urandom", "not a regular file")]
    public async Task Content_that_is_no_content_is_one_line_from_check_and_from_sim(string kind, string said)
    {
        // The pipe and device cases need mkfifo and /dev, so on Windows the whole theory returns
        // here.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        string tiny = Path.Combine(Content, "scenes", "Tiny.json");
        switch (kind)
        {
            case "surrogate name":
                File.WriteAllText(tiny, File.ReadAllText(tiny).Replace("\"name\": \"Crate\"", "\"name\": \"Cr\\ud800ate\"", StringComparison.Ordinal));
                break;
            case "surrogate key":
                File.WriteAllText(tiny, File.ReadAllText(tiny).Replace("\"name\": \"Crate\"", "\"\\udc00\": 1, \"name\": \"Crate\"", StringComparison.Ordinal));
                break;
            case "templates doubling":
                // 31 files under 100 bytes, each placing the next twice: 2^30 objects.
                File.WriteAllText(Path.Combine(Content, "templates", "Twice0.json"), "{}");
                // Twice1 holds two of Twice0, Twice2 four, and Twice17 already 131,072. The limit
                // therefore has to stop the expansion on its way, since building it all first
                // would take far too much time and memory.
                for (int i = 1; i <= 30; i++)
                {
                    File.WriteAllText(Path.Combine(Content, "templates", $"Twice{i}.json"),
                        $"{{\"children\":[{{\"template\":\"Twice{i - 1}\"}},{{\"template\":\"Twice{i - 1}\"}}]}}");
                }
                PlaceInTiny("Twice30");
                break;
            case "template fifo":
                Mkfifo(Path.Combine(Content, "templates", "Piped.json"));
                PlaceInTiny("Piped");
                break;
            case "template zero":
                // The device never reaches an end, so a loader that read the whole file first
                // would not return.
                File.CreateSymbolicLink(Path.Combine(Content, "templates", "Zeros.json"), "/dev/zero");
                PlaceInTiny("Zeros");
                break;
            default:
                // A link cannot be created where a file already exists, so the copied build list
                // goes first.
                File.Delete(Path.Combine(Content, "build.json"));
                File.CreateSymbolicLink(Path.Combine(Content, "build.json"), "/dev/urandom");
                break;
        }
        var check = await Run("check", "--content", Content);
        Assert.True(check.Code == Program.ExitBadInput, check.Out + check.Err);
        // Check may print other lines around the fault, so one matching line is enough, while sim
        // below must give exactly one line.
        Assert.Contains(check.Out.Split('\n'), l => l.Contains(said, StringComparison.Ordinal));
        var sim = await Run("sim", "--scene", "Tiny", "--seconds", "1", "--content", Content);
        Assert.True(sim.Code == Program.ExitBadInput, sim.Err);
        var line = Assert.Single(sim.Err.TrimEnd().Split('\n'));
        Assert.Contains(said, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", check.Out + check.Err + sim.Err, StringComparison.Ordinal);
    }

    /// <summary>The Player of Lvl1 as a designer may place it: far out, or at a scale the physics cannot take.</summary>
    private void PlacePlayer(string placement)
    {
        string lvl1 = Path.Combine(Content, "scenes", "Lvl1.json");
        string text = File.ReadAllText(lvl1);
        // The search text and the one whose length is skipped below must stay identical, or the
        // splice would cut into the rest of the object. The placement is put in without a closing
        // comma, and what follows the old position is kept.
        int at = text.IndexOf("{ \"template\": \"Player\", \"position\": [-4, 0, -4],", StringComparison.Ordinal);
        Assert.True(at >= 0, "Lvl1 places its Player as this test expects");
        File.WriteAllText(lvl1, text[..at] + "{ \"template\": \"Player\", " + placement + "," + text[(at + "{ \"template\": \"Player\", \"position\": [-4, 0, -4],".Length)..]);
    }

    /// <summary>
    /// Each value is raw JSON. [0, 1, 1] shows that one bad axis is enough, and 5e-324 is above
    /// zero as a double but becomes zero as a float.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("[0, 1, 1]")]
    [InlineData("1e-30")]
    [InlineData("5e-324")]
    [InlineData("-1")]
    [InlineData("100000")]
    public async Task A_scale_the_physics_cannot_take_on_the_player_is_refused_by_check_and_at_load(string scale)
    {
        PlacePlayer($"\"position\": [-4, 0, -4], \"scale\": {scale}");
        var check = await Run("check", "--content", Content);
        Assert.Equal(Program.ExitBadInput, check.Code);
        // The file's name and the permitted range must stand in the same line, so the designer
        // learns where the fault is and what would be accepted.
        Assert.Contains(check.Out.Split('\n'), l => l.Contains("Lvl1.json:", StringComparison.Ordinal) && l.Contains("world scale from 0.001 to 1000", StringComparison.Ordinal));
        var sim = await Run("sim", "--autoplay", "--seconds", "10", "--content", Content);
        Assert.Equal(Program.ExitBadInput, sim.Code);
    }

    /// <summary>
    /// Scales of 1000 and 0.001 are the ends of the range that the refusal message names, so both
    /// ends count as permitted.
    /// </summary>
    [Theory]
    [InlineData("\"position\": [99999, 0, 99999]")]
    [InlineData("\"position\": [-99999, 0, 99999]")]
    [InlineData("\"position\": [-4, 0, -4], \"scale\": 1000")]
    [InlineData("\"position\": [-4, 0, -4], \"scale\": 0.001")]
    public async Task A_player_that_check_accepts_plays_ten_seconds_of_autopilot(string placement)
    {
        PlacePlayer(placement);
        var check = await Run("check", "--content", Content);
        Assert.True(check.Code == Program.ExitOk, check.Out);
        // Run gives up on a run that takes more than a minute (the far corner once spun for good finding ground).
        var sim = await Run("sim", "--autoplay", "--seconds", "10", "--content", Content);
        Assert.True(sim.Code == Program.ExitOk, sim.Err);
    }

    [Theory]
    [InlineData("fifo", "--input")]
    [InlineData("zero", "--input")]
    [InlineData("urandom", "--input")]
    [InlineData("fifo", "--replay")]
    [InlineData("zero", "--replay")]
    [InlineData("urandom", "--replay")]
    public async Task An_input_script_or_a_recording_that_is_a_pipe_or_a_device_is_one_line(string kind, string option)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        string input = Path.Combine(_tmp.Path, "input.json");
        if (kind == "fifo")
        {
            // Nobody writes to this pipe, so the command has to look at the kind of file before it
            // reads; otherwise it would wait until Run gives up.
            Mkfifo(input);
        }
        else
        {
            File.CreateSymbolicLink(input, "/dev/" + kind);
        }
        var sim = option == "--input"
            ? await Run("sim", "--scene", "Tiny", "--seconds", "1", "--content", Content, "--input", input)
            : await Run("sim", "--content", Content, "--replay", input);
        Assert.Equal(Program.ExitBadInput, sim.Code);
        Assert.Contains("not a regular file", Assert.Single(sim.Err.TrimEnd().Split('\n')), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_press_of_a_button_that_is_not_there_is_said_on_standard_error_and_in_the_log()
    {
        string input = Path.Combine(_tmp.Path, "input.json");
        // The name is misspelled on purpose. A press that finds no button is no fault in the
        // script, so the run goes on and exits with ExitOk, but it must leave a message.
        File.WriteAllText(input, """[{"t": 0.5, "press": "PlayButon"}]""");
        string dump = Path.Combine(_tmp.Path, "dump.json");
        var sim = await Run("sim", "--scene", "Lvl1", "--seconds", "1", "--content", Content, "--input", input, "--dump", dump);
        Assert.True(sim.Code == Program.ExitOk, sim.Err);
        var line = Assert.Single(sim.Err.TrimEnd().Split('\n'));
        Assert.Contains("press \"PlayButon\" at 0.5 s: no showing button", line, StringComparison.Ordinal);
        // The dump carries the log as well, so the missed press can still be found when standard
        // error was not kept.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Contains(doc.RootElement.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains("PlayButon", StringComparison.Ordinal));
    }
}
