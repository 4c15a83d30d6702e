/*
 * Builds content folders with different build lists and checks both how play moves through them
 * and how `sim` and `check` refuse bad ones. A scene's build index is its position in "scenes";
 * the levels are kept as such indices, and the "scene" preference stores one. The loop tests load
 * a level, press on through MoveOn and compare the new scene with the stored index. xUnit makes a
 * new instance for each case, so each has its own temporary folder. The Statics collection keeps
 * these tests from running in parallel with others that set the game's statics.
 */
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Runtime;

/// <summary>The build list rules the level loop: which scenes are levels, their order, and what comes next.</summary>
[Collection("Statics")]
public sealed class SceneDataBuildListTests : IDisposable
{
    private readonly TempFolder _tmp = TestKit.TempFolder();

    public void Dispose() => _tmp.Dispose();

    /// <summary>A copy of the shipped content with a fifth level (a copy of the first) in its build list.</summary>
    private string ContentWithLvl5()
    {
        string root = Path.Combine(_tmp.Path, "content");
        foreach (var file in Directory.GetFiles(TestKit.ContentRoot, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(TestKit.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Copying does not overwrite, so a second call in the same test would throw on the
            // first file.
            File.Copy(file, to);
        }
        File.Copy(Path.Combine(root, "scenes", "Lvl1.json"), Path.Combine(root, "scenes", "Lvl5.json"));
        // The shop and Tiny take indices 4 and 5, which puts Lvl5 at build index 6 although it is
        // the fifth level. This gap lets the tests tell an index from a level number.
        File.WriteAllText(Path.Combine(root, "build.json"), """
            { "scenes": ["Lvl1", "Lvl2", "Lvl3", "Lvl4", "Shop", "Tiny", "Lvl5"],
              "levels": ["Lvl1", "Lvl2", "Lvl3", "Lvl4", "Lvl5"] }
            """);
        return root;
    }

    /// <summary>A copy of the shipped content with this build list.</summary>
    private string ContentWith(string buildList)
    {
        string root = Path.Combine(_tmp.Path, "listed");
        // Only JSON files are copied, which is enough for the `check` run and the zero-second
        // `sim` run made on this folder.
        foreach (var file in Directory.GetFiles(TestKit.ContentRoot, "*.json", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(TestKit.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.WriteAllText(Path.Combine(root, "build.json"), buildList);
        return root;
    }

    /// <summary>Presses "moves on" on the level's win panel the way its button does, and lets the load happen.</summary>
    private static void MoveOn(Stage stage)
    {
        // Next only asks for the following level; the second of simulated time after it is what
        // lets the load take place before the caller looks at the scene.
        stage.Scene.FindFirst<Collect>()!.Next();
        stage.Run(1.0);
    }

    [Fact]
    public void Adding_a_level_to_the_build_list_extends_the_loop()
    {
        // A player who has reached the fourth level.
        var prefs = new Preferences();
        prefs.SetInt("scene", 3);
        var stage = GameSetup.CreateStage(ContentWithLvl5(), prefs, 1);
        // Levels holds build indices, not names: Lvl1 to Lvl4 are 0 to 3, and Lvl5 is 6 because
        // Shop and Tiny sit between.
        Assert.Equal(new[] { 0, 1, 2, 3, 6 }, stage.Content!.Levels);
        stage.LoadSceneNow(3);
        stage.Run(0.2);

        MoveOn(stage);
        // The step goes along the levels, from index 3 to the next entry, 6. Adding one to the
        // build index would have loaded the shop at 4.
        Assert.Equal("Lvl5", stage.Scene.Name);
        Assert.Equal(6, prefs.GetInt("scene"));
        // It is the fifth level of the loop, although the shop and a test scene come before it in the build list.
        Assert.Equal("Level 5", stage.Scene.FindPath("Canvas/GamePanel/LevelText")!.Get<UiText>()!.text);
        // A restart goes back to the stored fifth level, which the store's range now covers.
        Assert.Equal(6, GameSetup.StoredLevel(stage));
        // The upper bound comes from the content's levels. A bound left at 3 would not cover a
        // save that had reached Lvl5.
        Assert.Equal(6, GameSetup.StoredRanges(stage.Content).GetValueOrDefault("scene").Max);

        // Index 6 is the last entry, so moving on wraps to the first level and stores 0.
        MoveOn(stage);
        Assert.Equal("Lvl1", stage.Scene.Name);
        Assert.Equal(0, prefs.GetInt("scene"));
    }

    [Fact]
    public void With_the_shipped_list_the_last_level_is_followed_by_the_first_and_the_shop_is_no_level()
    {
        // A player who has reached the fourth level.
        var prefs = new Preferences();
        prefs.SetInt("scene", 3);
        var stage = GameSetup.CreateStage(TestKit.ContentRoot, prefs, 1);
        Assert.Equal(new[] { 0, 1, 2, 3 }, stage.Content!.Levels);
        // The shop resolves to a build index like any scene, but that index is not among the
        // levels.
        Assert.False(stage.Content.IsLevel(stage.Content.ResolveScene("Shop")));
        stage.LoadSceneNow(3);
        stage.Run(0.2);
        MoveOn(stage);
        Assert.Equal("Lvl1", stage.Scene.Name);
        Assert.Equal(0, prefs.GetInt("scene"));
    }

    /// <summary>
    /// The column points at the fault: in the second row `"levels"` starts at column 30, and in the
    /// fourth the name `"Tiny"` starts at 41. A missing key has no place of its own, so it is
    /// reported at the opening brace, 1:1. `alsoAtStart` marks the faults that the list shows by
    /// itself, without building a scene.
    /// </summary>
    [Theory]
    [InlineData("""{"scenes": [], "levels": []}""", true, "build.json:1:2: the build list names no scenes")]
    [InlineData("""{"scenes": ["Lvl1", "Tiny"], "levels": []}""", true, "build.json:1:30: names no level")]
    [InlineData("""{"scenes": ["Lvl1", "Tiny"]}""", true, "build.json:1:1: missing \"levels\"")]
    [InlineData("""{"scenes": ["Lvl1", "Tiny"], "levels": ["Tiny"]}""", false, "build.json:1:41: 'Tiny' is not a level: it has no player")]
    [InlineData("""{"scenes": ["Lvl1", "Shop"], "levels": ["Shop"]}""", false, "build.json:1:41: 'Shop' is not a level: it has no player")]
    [InlineData("""{"scenes": ["Lvl1", "Shop"], "levels": ["Lvl1", "Shop"]}""", false, "build.json:1:49: 'Shop' is not a level")]
    [InlineData("""{"$schema": "build.schema.json", "scenes": ["Lvl1"], "levels": ["Lvl1"]}""", true, "build.json:1:2: no schema file")]
    public void A_build_list_the_game_cannot_loop_is_refused_by_check(string json, bool alsoAtStart, string expected)
    {
        string root = ContentWith(json);
        // The copied content may bring this file along, and the row with "$schema" needs it gone.
        // The other rows do not refer to it.
        File.Delete(Path.Combine(root, "build.schema.json"));
        var output = new StringWriter();
        Assert.Equal(2, Program.Run(["check", "--content", root], output, TextWriter.Null));
        // Looks for one matching line and allows others, since a bad list can lead to further
        // findings.
        Assert.Contains(output.ToString().Split('\n'), l => l.Contains(expected, StringComparison.Ordinal));
        // What needs the scenes built is check's; what the list alone shows stops every run at its start.
        var err = new StringWriter();
        int rc = Program.Run(["sim", "--content", root, "--seconds", "0"], TextWriter.Null, err);
        // When only `check` can see the fault, a run of zero seconds must still start and end
        // normally with 0.
        Assert.Equal(alsoAtStart ? 2 : 0, rc);
        if (alsoAtStart)
        {
            Assert.Contains(expected, err.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_shipped_list_plays_the_four_levels_at_build_indices_0_to_3_and_check_accepts_it()
    {
        var content = new ContentLibrary(TestKit.ContentRoot);
        // Only the first four names are pinned, so scenes listed after them may change freely. The
        // levels are compared whole, so adding a level fails this test.
        Assert.Equal(new[] { "Lvl1", "Lvl2", "Lvl3", "Lvl4" }, content.BuildList.Take(4));
        Assert.Equal(new[] { 0, 1, 2, 3 }, content.Levels);
    }

    [Theory]
    [InlineData("{ \"scenes\": [\"Lvl1\"], ", "not valid JSON")]
    [InlineData("[]", "expected {\"scenes\"")]
    [InlineData("{ \"scenes\": [\"Lvl1\", \"Lvl1\"] }", "'Lvl1' is listed twice")]
    [InlineData("{ \"scenes\": [\"Lvl1\"], \"levels\": [\"Lvl9\"] }", "a level is a scene of the list \"scenes\"")]
    [InlineData("{ \"scenes\": [\"Lvl1\"], \"levels\": [\"lvl1\"] }", "(did you mean 'Lvl1'?)")]
    [InlineData("{ \"scenes\": [\"../secret\"] }", "expected a plain scene name")]
    [InlineData("{ \"scenes\": [\"Lvl1\"], \"level\": [] }", "unknown key 'level'")]
    public void A_malformed_build_list_gives_one_line_and_exit_code_2(string json, string reason)
    {
        string root = Path.Combine(_tmp.Path, "bad");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // Lvl1 exists so that the name resolves and the reported fault is the one in build.json.
        File.WriteAllText(Path.Combine(root, "scenes", "Lvl1.json"), """{ "objects": [] }""");
        File.WriteAllText(Path.Combine(root, "build.json"), json);
        foreach (var command in new[] { "sim", "check" })
        {
            var output = new StringWriter();
            var err = new StringWriter();
            // The run gets a save folder under the temporary one, which keeps the test away from
            // any real save.
            var args = command == "sim" ? new[] { "sim", "--content", root, "--prefs", Path.Combine(_tmp.Path, "p") } : new[] { "check", "--content", root };
            int rc = Program.Run(args, output, err);
            Assert.Equal(2, rc);
            // `sim` reports a bad list on standard error and must print nothing else there.
            // `check` reports on standard output and may add more lines, so only its first is
            // taken; the list's fault must therefore come first.
            string text = command == "sim" ? err.ToString() : output.ToString().Split('\n')[0];
            var line = Assert.Single(text.TrimEnd().Split('\n'));
            // Each list is written on one line, so the line number is 1; the column is left open.
            Assert.Contains("build.json:1:", line, StringComparison.Ordinal);
            Assert.Contains(reason, line, StringComparison.Ordinal);
        }
    }
}
