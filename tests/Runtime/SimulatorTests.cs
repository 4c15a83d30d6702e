/*
 * Drives the sim command in-process through Program.Run and judges it by exit code, printed text
 * and dump file. Successful runs play the Tiny scene from the shared content folder; the bad-scene
 * cases write a small content folder of their own. Dumps are compared after removing what depends
 * on the machine's speed, so a remaining difference means that the game itself ran differently.
 * Files go to a temporary folder that is disposed with the test.
 */
using SawdustSummit.Game;

namespace SawdustSummit.Tests.Runtime;

public sealed class SimulatorTests
{
    [Fact]
    public void Two_runs_of_the_tiny_scene_give_the_same_dump_apart_from_wall_time()
    {
        using var tmp = TestKit.TempFolder();
        string Run(string name)
        {
            string dump = Path.Combine(tmp.Path, name);
            // Both runs are given the same prefs folder, so the dumps must match even though the
            // second run starts after the first has used it.
            int rc = Program.Run(new[] { "sim", "--scene", "Tiny", "--seconds", "2", "--prefs", tmp.Path, "--content", TestKit.ContentRoot, "--dump", dump },
                TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, rc);
            // Filters whole lines, which relies on the dump writing wallSeconds on a line of its
            // own.
            return string.Join('\n', File.ReadAllLines(dump).Where(l => !l.Contains("\"wallSeconds\"", StringComparison.Ordinal)));
        }
        Assert.Equal(Run("a.json"), Run("b.json"));
    }

    [Fact]
    public void Stats_print_at_exit_and_go_into_the_dump_without_changing_the_game()
    {
        using var tmp = TestKit.TempFolder();
        string plain = Path.Combine(tmp.Path, "plain.json");
        string timed = Path.Combine(tmp.Path, "timed.json");
        // The saves folder is derived from the dump name, so the plain and the timed run cannot
        // influence each other through saved preferences.
        string[] Args(string dump) => new[] { "sim", "--scene", "Tiny", "--seconds", "3", "--prefs", dump + ".saves", "--content", TestKit.ContentRoot, "--dump", dump };
        Assert.Equal(0, Program.Run(Args(plain), TextWriter.Null, TextWriter.Null));
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(Args(timed).Append("--stats").ToArray(), output, TextWriter.Null));
        // The anchors make this the entire output: the stats line, then the closing state line
        // with the 3 seconds asked for. The number patterns take digits and dots, so a decimal
        // comma from the current culture would fail.
        Assert.Matches(@"^sim: speed [0-9.]+x real time, frame median [0-9.]+ ms, p99 [0-9.]+ ms, physics engine [0-9.]+% of frame time, [0-9]+ bytes allocated per frame after warm-up, gc [0-9]+/[0-9]+/[0-9]+\r?\nplaying Tiny at 3\.0 s\r?\n$", output.ToString());

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(timed));
        var stats = doc.RootElement.GetProperty("stats");
        Assert.True(stats.GetProperty("speed").GetDouble() > 0);
        // Holds on a machine of any speed, because the 99th percentile of a set of frame times
        // cannot lie below its median.
        Assert.True(stats.GetProperty("frameP99Ms").GetDouble() >= stats.GetProperty("frameMedianMs").GetDouble());
        Assert.InRange(stats.GetProperty("physicsShare").GetDouble(), 0, 1);
        Assert.True(stats.GetProperty("allocBytesPerFrame").GetDouble() >= 0);
        // Three entries, matching the three gc numbers separated by slashes in the printed line.
        Assert.Equal(3, stats.GetProperty("gc").GetArrayLength());
        // Timing a run changes nothing in it.
        static string Game(string file) => string.Join('\n', System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject()
            .Where(p => p.Key is not ("wallSeconds" or "stats")).Select(p => p.Key + "=" + p.Value?.ToJsonString()));
        // Game drops the top-level wallSeconds and stats and joins the rest as key=value lines in
        // file order, so a changed property order fails as well as a changed value.
        Assert.Equal(Game(plain), Game(timed));
        Assert.False(File.ReadAllText(plain).Contains("\"stats\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("sim", "--scene", "Nope")]
    [InlineData("sim", "--scene", "../scenes/Tiny")]
    [InlineData("sim", "--scene", "99")]
    [InlineData("sim", "--scene")]
    [InlineData("sim", "--scene", "Tiny", "--fps", "0")]
    [InlineData("sim", "--scene", "Tiny", "--seconds", "-1")]
    [InlineData("sim", "--scene", "Tiny", "--bogus")]
    public void Bad_arguments_exit_with_code_2_and_one_line(params string[] args)
    {
        var err = new StringWriter();
        // The content folder is appended last. In the case that ends with a bare --scene, the next
        // argument is therefore --content and not a scene name, and that too must give code 2.
        int rc = Program.Run(args.Concat(new[] { "--content", TestKit.ContentRoot }).ToArray(), TextWriter.Null, err);
        Assert.Equal(2, rc);
        // TrimEnd removes the final line break, which would otherwise count as a second, empty
        // line.
        Assert.Single(err.ToString().TrimEnd().Split('\n'));
    }

    /// <summary>
    /// The last case is not well-formed JSON, as its inner object is still open at the closing
    /// bracket. The others parse as JSON and are wrong in content, so for them a place has to be
    /// reported as well, not just for syntax errors.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Turn", "speed": 1 } ] } ] }""")]
    [InlineData("""{ "objects": [ { "name": "A", "position": "here" } ] }""")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Arrow", "stair": "Row" } ] } ] }""")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "UiButton", "onClick": { "target": "A", "operation": "Go" } } ] } ] }""")]
    [InlineData("""{ "objects": [ { "name": "A" ] }""")]
    public void Bad_scene_data_exits_with_code_2_and_one_line_naming_the_file_and_the_place(string scene)
    {
        using var tmp = TestKit.TempFolder();
        Directory.CreateDirectory(Path.Combine(tmp.Path, "scenes"));
        // Lists the scene in the build, so that the run gets as far as reading the scene file.
        File.WriteAllText(Path.Combine(tmp.Path, "build.json"), """{ "scenes": ["Bad"], "levels": ["Bad"] }""");
        File.WriteAllText(Path.Combine(tmp.Path, "scenes", "Bad.json"), scene);
        var err = new StringWriter();
        int rc = Program.Run(new[] { "sim", "--scene", "Bad", "--content", tmp.Path, "--prefs", Path.Combine(tmp.Path, "p") }, TextWriter.Null, err);
        Assert.Equal(2, rc);
        var line = Assert.Single(err.ToString().TrimEnd().Split('\n'));
        // The file as given under --content, then its 1-based line and column.
        Assert.Contains(Path.Combine(tmp.Path, "scenes", "Bad.json") + ":1:", line, StringComparison.Ordinal);
        // System.Text.Json starts its own paths with "$.", as in $.objects[0]; such a path must
        // not show in the message.
        Assert.DoesNotContain("$.", line, StringComparison.Ordinal);
    }
}
