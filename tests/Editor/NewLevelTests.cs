/*
 * Creates levels with edit --new in a private copy of the content and follows them through the
 * build list, a script of edits, the content check and a simulated game. Run calls the program in
 * process and adds the copy's folder to each command, so the steps of a test build on what earlier
 * ones wrote there. The shipped content is only read.
 */
using SawdustSummit.Game;

namespace SawdustSummit.Tests.Editor;

/// <summary>edit --new starts a level from the level recipe; the build list gains it as a scene, as a level only when asked.</summary>
[Collection("Statics")]
public sealed class NewLevelTests : IDisposable
{
    private readonly TempFolder _tmp = TestKit.TempFolder();
    private readonly string _content;

    /// <summary>
    /// xunit constructs the class anew for each test case, so each starts from a fresh copy in
    /// which none of the new levels exist.
    /// </summary>
    public NewLevelTests()
    {
        _content = Path.Combine(_tmp.Path, "content");
        foreach (var file in Directory.GetFiles(TestKit.ContentRoot, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(_content, Path.GetRelativePath(TestKit.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose() => _tmp.Dispose();

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int rc = Program.Run([.. args, "--content", _content], stdout, stderr);
        return (rc, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_new_level_with_a_few_edits_is_won_by_the_autopilot_and_the_loop_stays_the_four_levels()
    {
        // Kept from before the command, so the expected build list can be derived from it by one
        // replacement instead of being written out here.
        string build = File.ReadAllText(Path.Combine(_content, "build.json"));
        var (rc, _, err) = Run("edit", "--new", "Orchard");
        Assert.True(rc == 0, err);
        string after = File.ReadAllText(Path.Combine(_content, "build.json"));
        // One line of the build list changes: the scenes gain the new one at the end; the levels stay.
        Assert.Equal(build.Replace("\"Tiny\"]", "\"Tiny\", \"Orchard\"]", StringComparison.Ordinal), after);

        // Placing a tree selects it, so the "set" that follows applies to the new tree and not to
        // Tree[1]. The part before the colon names the child Crown, whose SpawnRadius component
        // gets the override. Row and AiStairs both get 9 steps.
        string script = Path.Combine(_tmp.Path, "ops.json");
        File.WriteAllText(script, """
            [
              {"op": "select", "path": "Grove/Tree[1]"}, {"op": "move", "by": [2, 0, 3]},
              {"op": "place", "template": "Tree", "position": [-15, 0, 4], "rotation": [0, 30, 0]},
              {"op": "set", "field": "Crown:SpawnRadius.Wood", "value": "Leaf"},
              {"op": "select", "path": "StairMachine"}, {"op": "move", "by": [1, 0, 0]},
              {"op": "select", "path": "AI"}, {"op": "set", "field": "NavAgent.speed", "value": 1.4},
              {"op": "select", "path": "Row"}, {"op": "set", "field": "Stairs.stairsCount", "value": 9},
              {"op": "select", "path": "AiStairs"}, {"op": "set", "field": "AiStairs.stairsCount", "value": 9},
              {"op": "save"}
            ]
            """);
        (rc, _, err) = Run("edit", "Orchard", "--script", script);
        Assert.True(rc == 0, err);
        string level = File.ReadAllText(Path.Combine(_content, "scenes", "Orchard.json"));
        // The place and the set end up in one object on one line, with the override under the same
        // "Crown:SpawnRadius" key that the script used.
        Assert.Contains("{ \"template\": \"Tree\", \"position\": [-15, 0, 4], \"rotation\": [0, 30, 0], \"set\": { \"Crown:SpawnRadius\": { \"Wood\": \"Leaf\" } } }", level);
        Assert.Contains("\"set\": { \"AiStairs\": { \"stairsCount\": 9 } }", level);

        Assert.Equal(0, Run("check").Code);
        // The autopilot has up to 300 simulated seconds, and the last line of output must report
        // the win.
        var (simRc, output, _) = Run("sim", "--scene", "Orchard", "--autoplay", "--seconds", "300");
        Assert.Equal(0, simRc);
        Assert.StartsWith("won Orchard at", output.Trim().Split('\n')[^1]);
    }

    [Fact]
    public void Asked_for_it_the_new_level_joins_the_loop_at_its_end()
    {
        var (rc, _, err) = Run("edit", "--new", "Ridge", "--level");
        Assert.True(rc == 0, err);
        string after = File.ReadAllText(Path.Combine(_content, "build.json"));
        // With --level the name also goes into "levels", behind the four that are there.
        Assert.Contains("\"levels\": [\"Lvl1\", \"Lvl2\", \"Lvl3\", \"Lvl4\", \"Ridge\"]", after);
        Assert.Equal(0, Run("check").Code);
    }

    /// <summary>
    /// The first name is refused because it is taken. The others break the naming rule: one has
    /// characters that would lead out of the scenes folder, the other has a space.
    /// </summary>
    [Theory]
    [InlineData("Lvl2", "the build list already has a scene 'Lvl2'")]
    [InlineData("../x", "a scene name is letters, digits")]
    [InlineData("Two words", "a scene name is letters, digits")]
    public void A_name_that_cannot_be_a_new_scene_is_refused_and_nothing_changes(string name, string message)
    {
        string build = File.ReadAllText(Path.Combine(_content, "build.json"));
        var (rc, _, err) = Run("edit", "--new", name);
        Assert.Equal(2, rc);
        Assert.Contains(message, err);
        // The refusal must come before the build list is written, so its text is the same as
        // before the command.
        Assert.Equal(build, File.ReadAllText(Path.Combine(_content, "build.json")));
    }
}
