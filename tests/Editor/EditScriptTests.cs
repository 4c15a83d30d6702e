/*
 * Runs editor scripts through Program.Run, in process, against a private copy of the game content,
 * and compares the scene file before and after. Edit writes the operations to a file, runs them
 * and returns the exit code with both outputs; 0 means the script ran and 2 that an operation was
 * refused. Scenes that were really changed are also checked and played to a win by the autopilot.
 * One test drives EditorSession directly, because it has to change the file between opening and
 * saving. The "Statics" collection keeps these tests from running in parallel with others in that
 * collection.
 */
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Editing;

namespace SawdustSummit.Tests.Editor;

/// <summary>The editor's operations run headless (edit --script) on copies of the shipped levels: what is saved is
/// the designer's text with the edited values changed, and nothing else.</summary>
[Collection("Statics")]
public sealed class EditScriptTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so each case gets its own folder and no
    /// edit leaks into the next.
    /// </summary>
    private readonly TempFolder _tmp = TestKit.TempFolder();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// Copies the shipped content on the first call and returns the same folder afterwards. Later
    /// calls within a test therefore see what earlier edits saved, which the tests that run two
    /// scripts in a row rely on.
    /// </summary>
    private string Content()
    {
        string root = Path.Combine(_tmp.Path, "content");
        // File.Copy throws when the target exists, so the copy must be made once only.
        if (!Directory.Exists(root))
        {
            foreach (var file in Directory.GetFiles(TestKit.ContentRoot, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(root, Path.GetRelativePath(TestKit.ContentRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }
        return root;
    }

    private string SceneFile(string scene) => Path.Combine(Content(), "scenes", scene + ".json");

    /// <summary>Runs a script on a scene of the copy: exit code, standard output and error.</summary>
    private (int Code, string Out, string Err) Edit(string scene, string ops, params string[] more)
    {
        // The same script file is overwritten by each call, so a test can run several scripts one
        // after the other.
        string script = Path.Combine(_tmp.Path, "ops.json");
        File.WriteAllText(script, ops);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int rc = Program.Run(["edit", scene, "--script", script, "--content", Content(), .. more], stdout, stderr);
        // Lines name the script as it was given; here, by its file name.
        return (rc, stdout.ToString(), stderr.ToString().Replace(script, "ops.json", StringComparison.Ordinal));
    }

    /// <summary>The lines that differ between two texts of the same length in lines (by place).</summary>
    private static List<(int Line, string Before, string After)> ChangedLines(string before, string after)
    {
        var a = before.Split('\n');
        var b = after.Split('\n');
        // Zip stops at the shorter sequence, so without this check lines added or lost at the end
        // would go unnoticed. Lines are matched by place: one inserted line would make those after
        // it count as changed.
        Assert.Equal(a.Length, b.Length);
        return a.Zip(b).Select((p, i) => (i + 1, p.First, p.Second)).Where(x => x.First != x.Second).ToList();
    }

    /// <summary>
    /// Checks the whole content folder, then simulates the scene with the autopilot for up to 300
    /// seconds. The verdict is read from the last line of output; Trim comes first because a final
    /// newline would leave an empty last element.
    /// </summary>
    private void AssertChecksAndWins(string scene)
    {
        Assert.Equal(0, Program.Run(["check", "--content", Content()], TextWriter.Null, TextWriter.Null));
        var stdout = new StringWriter();
        int rc = Program.Run(["sim", "--scene", scene, "--autoplay", "--seconds", "300", "--content", Content()], stdout, TextWriter.Null);
        Assert.Equal(0, rc);
        Assert.StartsWith($"won {scene} at", stdout.ToString().Trim().Split('\n')[^1]);
    }

    [Theory]
    [InlineData("Lvl1")]
    [InlineData("Lvl2")]
    [InlineData("Lvl3")]
    [InlineData("Lvl4")]
    public void Moving_one_tree_changes_that_trees_line_alone_and_the_level_still_plays_to_a_win(string scene)
    {
        string before = File.ReadAllText(SceneFile(scene));
        var (rc, _, err) = Edit(scene, """
            [ {"op": "select", "path": "Grove/Tree[1]"}, {"op": "move", "by": [1.5, 0, -0.5]}, {"op": "save"} ]
            """);
        Assert.True(rc == 0, err);
        string after = File.ReadAllText(SceneFile(scene));
        var changed = ChangedLines(before, after);
        // Exactly one line may differ, although the script names the tree by its index in the
        // group and not by its place in the file.
        var line = Assert.Single(changed);
        Assert.Contains("\"template\": \"Tree\"", line.Before);
        // The same line with its position alone moved: everything else on it stays as written.
        var was = RecipeEdit.ReadVector(JsoncTree.Parse(line.Before.Trim().TrimEnd(',')).Get("position"))!.Value;
        // A scene line parses as a JSON object of its own once its indentation and trailing comma
        // are gone. The exact comparison below works on the parsed numbers, so how they are
        // written doesn't matter.
        var now = RecipeEdit.ReadVector(JsoncTree.Parse(line.After.Trim().TrimEnd(',')).Get("position"))!.Value;
        Assert.Equal(was + new System.Numerics.Vector3(1.5f, 0, -0.5f), now);
        // The text up to "position" must be unchanged, and so must the text after the first
        // closing bracket that follows it. Together with the vector check this covers the whole
        // line.
        Assert.Equal(line.Before[..line.Before.IndexOf("\"position\"", StringComparison.Ordinal)],
            line.After[..line.After.IndexOf("\"position\"", StringComparison.Ordinal)]);
        Assert.Equal(line.Before[(line.Before.IndexOf(']', line.Before.IndexOf("\"position\"", StringComparison.Ordinal)) + 1)..],
            line.After[(line.After.IndexOf(']', line.After.IndexOf("\"position\"", StringComparison.Ordinal)) + 1)..]);
        AssertChecksAndWins(scene);
    }

    [Fact]
    public void Setting_a_template_field_writes_the_override_and_setting_it_back_removes_it()
    {
        string before = File.ReadAllText(SceneFile("Lvl1"));
        var (rc, _, err) = Edit("Lvl1", """
            [ {"op": "select", "path": "StairMachine"}, {"op": "set", "field": "Production.productionSpeed", "value": 3}, {"op": "save"} ]
            """);
        Assert.True(rc == 0, err);
        var line = Assert.Single(ChangedLines(before, File.ReadAllText(SceneFile("Lvl1"))));
        // The new "set" goes at the end of the object, after its last key, and names just the
        // field that was changed.
        Assert.EndsWith("\"layer\": 8, \"set\": { \"Production\": { \"productionSpeed\": 3 } } },", line.After);

        // The template's own value (1.5) takes the override out again: the original bytes.
        (rc, _, err) = Edit("Lvl1", """
            [ {"op": "select", "path": "StairMachine"}, {"op": "set", "field": "Production.productionSpeed", "value": 1.5}, {"op": "save"} ]
            """);
        Assert.True(rc == 0, err);
        Assert.Equal(before, File.ReadAllText(SceneFile("Lvl1")));
    }

    [Fact]
    public void Setting_a_field_back_to_the_template_removes_the_designers_override_and_only_that()
    {
        // Both machines start with an override of productionSpeed in the scene, and 1.5 is the
        // value their templates give. Setting it must therefore take the key out instead of
        // writing 1.5.
        string before = File.ReadAllText(SceneFile("Lvl1"));
        var (rc, _, err) = Edit("Lvl1", """
            [ {"op": "select", "path": "RopeAndStairsToLadder"}, {"op": "set", "field": "Production.productionSpeed", "value": 1.5},
              {"op": "select", "path": "WoodToStairs"}, {"op": "set", "field": "Production.productionSpeed", "value": 1.5},
              {"op": "save"} ]
            """);
        Assert.True(rc == 0, err);
        string after = File.ReadAllText(SceneFile("Lvl1"));
        // The rival's ladder machine keeps its other overrides; its stair machine had only this one: its "set" goes.
        Assert.Contains("\"set\": { \"Production\": { \"productionObjectName\": [\"Stairs\"], \"productionObjectZone\": [\"RopeAndStairsToLadder/Zone2\"] } } },", after);
        Assert.Contains("{ \"name\": \"WoodToStairs\", \"template\": \"AiWoodToStairs\", \"position\": [12, 0, 6], \"rotation\": [0, 180, 0], \"layer\": 8 },", after);
        // The saved text is one line shorter than before. ChangedLines needs equal line counts, so
        // the expected lines are looked up by their content here.
        Assert.Equal(before.Split('\n').Length - 1, after.Split('\n').Length);
        AssertChecksAndWins("Lvl1");
    }

    /// <summary>
    /// Each row cancels itself out. A placed or duplicated object becomes the selection, so the
    /// delete that follows removes the new object and not the one selected before. In the row with
    /// move, rotate and scale, three undos take back three separate steps.
    /// </summary>
    [Theory]
    [InlineData("""[ {"op": "select", "path": "Grove/Tree[4]"}, {"op": "place", "template": "Rock", "position": [2, 0, -8]}, {"op": "delete"}, {"op": "save"} ]""")]
    [InlineData("""[ {"op": "place", "template": "Bush", "position": [2, 0, -8]}, {"op": "delete"}, {"op": "save"} ]""")]
    [InlineData("""[ {"op": "select", "path": "Scenery/Rock[1]"}, {"op": "delete"}, {"op": "undo"}, {"op": "save"} ]""")]
    [InlineData("""[ {"op": "select", "path": "Grove/Tree[11]"}, {"op": "delete"}, {"op": "undo"}, {"op": "redo"}, {"op": "undo"}, {"op": "save"} ]""")]
    [InlineData("""[ {"op": "select", "path": "Row"}, {"op": "move", "by": [0, 0, -2]}, {"op": "rotate", "by": 15}, {"op": "scale", "by": 2}, {"op": "undo"}, {"op": "undo"}, {"op": "undo"}, {"op": "save"} ]""")]
    [InlineData("""[ {"op": "select", "path": "Stones/Stone[0]"}, {"op": "duplicate"}, {"op": "move", "by": [1, 0, 0]}, {"op": "undo"}, {"op": "undo"}, {"op": "save"} ]""")]
    [InlineData("""[ {"op": "select", "paths": ["Grove/Tree[0]", "Grove/Tree[5]"]}, {"op": "duplicate"}, {"op": "delete"}, {"op": "save"} ]""")]
    public void Edits_taken_back_leave_the_file_byte_for_byte_as_it_was(string ops)
    {
        // Bytes are compared rather than text, so a changed line ending or encoding mark would
        // fail too.
        byte[] before = File.ReadAllBytes(SceneFile("Lvl2"));
        var (rc, _, err) = Edit("Lvl2", ops);
        Assert.True(rc == 0, err);
        Assert.Equal(before, File.ReadAllBytes(SceneFile("Lvl2")));
    }

    [Fact]
    public void A_placed_object_goes_after_the_last_of_its_group_on_a_line_of_its_own()
    {
        string before = File.ReadAllText(SceneFile("Lvl1"));
        var (rc, _, err) = Edit("Lvl1", """
            [ {"op": "select", "path": "Stones/Stone[1]"}, {"op": "place", "template": "Boulder", "position": [0, 0, 10], "rotation": [0, 45, 0]},
              {"op": "place", "template": "StandingStone", "position": [1, 0, 12], "under": "the rival's machines"},
              {"op": "save"} ]
            """);
        Assert.True(rc == 0, err);
        var after = File.ReadAllText(SceneFile("Lvl1")).Split('\n');
        var lines = before.Split('\n');
        // Two objects are placed, one line each.
        Assert.Equal(lines.Length + 2, after.Length);
        // The group's last stone is found by its position. It had no comma as the last element;
        // with the boulder behind it, it needs one, and the boulder goes without.
        int stone = Array.FindIndex(lines, l => l.Contains("[4.7, 0, 16.2]", StringComparison.Ordinal));
        Assert.Equal(lines[stone] + ",", after[stone]);
        Assert.Equal("      { \"template\": \"Boulder\", \"position\": [0, 0, 10], \"rotation\": [0, 45, 0] }", after[stone + 1]);
        // Searched in the saved text, because an insertion shifts the index of the lines after it.
        // "under" names the group by its heading, and the object lands after AiStairs, with a
        // comma because more follows.
        int aiStairs = Array.FindIndex(after, l => l.Contains("\"name\": \"AiStairs\"", StringComparison.Ordinal));
        Assert.Equal("    { \"template\": \"StandingStone\", \"position\": [1, 0, 12] },", after[aiStairs + 1]);
        Assert.Equal(0, Program.Run(["check", "--content", Content()], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void A_script_without_save_saves_nothing()
    {
        byte[] before = File.ReadAllBytes(SceneFile("Lvl1"));
        // The move succeeds in memory and the exit code is 0: leaving out the save is no error,
        // but the output says that nothing was saved.
        var (rc, output, _) = Edit("Lvl1", """[ {"op": "select", "path": "Row"}, {"op": "move", "by": [0, 0, -2]} ]""");
        Assert.Equal(0, rc);
        Assert.Contains("nothing saved", output);
        Assert.Equal(before, File.ReadAllBytes(SceneFile("Lvl1")));
    }

    /// <summary>
    /// Each operation runs with Row selected, which explains several messages: Row's template
    /// PlayerStairs has no Production, and deleting Row breaks the reference to
    /// '/Row/Posts/FinalSpot'. Redo has nothing to work on because a selection is not an edit.
    /// </summary>
    [Theory]
    [InlineData("""{"op": "select", "path": "Grove/Tree[99]"}""", "no object 'Grove/Tree[99]'; Grove has 12 objects named Tree")]
    [InlineData("""{"op": "select", "path": "Grove/Tree"}""", "'Grove/Tree' could be any of 12 objects named Tree in Grove; name one as Tree[0] to Tree[11]")]
    [InlineData("""{"op": "select", "path": "Grov/Tree[1]"}""", "no object 'Grov/Tree[1]'; the scene has no object named Grov (did you mean 'Grove'?)")]
    [InlineData("""{"op": "mvoe", "by": [1, 0, 0]}""", "unknown operation 'mvoe' (did you mean 'move'?)")]
    [InlineData("""{"op": "move", "by": [1, 0]}""", "by: expected [x, y, z], found a list of 2")]
    [InlineData("""{"op": "move", "by": [1, 0, 0], "to": [0, 0, 0]}""", "move: give \"by\" or \"to\" (one of them)")]
    [InlineData("""{"op": "move", "b": [1, 0, 0]}""", "move: unknown key 'b' (did you mean 'by'?) (move takes by, to)")]
    [InlineData("""{"op": "set", "field": "Production.productionSpeed", "value": 3}""", "in template 'PlayerStairs' has no Production")]
    [InlineData("""{"op": "set", "field": "Stairs.stairsCount", "value": -1}""", "stairsCount: must not be negative, found -1")]
    [InlineData("""{"op": "place", "template": "Tre"}""", "unknown template 'Tre' (did you mean 'Tree'?)")]
    [InlineData("""{"op": "delete"}""", "no object at path '/Row/Posts/FinalSpot'")]
    [InlineData("""{"op": "redo"}""", "nothing to redo")]
    public void A_bad_operation_is_one_line_with_its_place_and_nothing_is_saved(string op, string message)
    {
        byte[] before = File.ReadAllBytes(SceneFile("Lvl1"));
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // operation. It lands on the script's third line, with the save on the fourth, and the
        // expected messages count on that.
        var (rc, _, err) = Edit("Lvl1", $$"""
            [
              {"op": "select", "path": "Row"},
              {{op}},
              {"op": "save"}
            ]
            """);
        Assert.Equal(2, rc);
        var lines = err.Trim().Split('\n');
        // The first line of the error output belongs to the failing operation. The last comes from
        // the save, which still runs but refuses because of that earlier failure.
        Assert.StartsWith("ops.json:3: ", lines[0]);
        Assert.Contains(message, lines[0]);
        Assert.Equal("ops.json:4: not saved: an earlier operation failed", lines[^1].TrimEnd());
        Assert.Equal(before, File.ReadAllBytes(SceneFile("Lvl1")));
    }

    [Fact]
    public void A_file_changed_on_disk_meanwhile_is_not_overwritten()
    {
        // Program.Run is not involved here, so the test registers the component types itself
        // before it opens a session that builds stages.
        GameSetup.RegisterTypes();
        var content = new ContentLibrary(Content());
        var session = new EditorSession(content, "Lvl1", c => GameSetup.CreateStage(c, new Preferences(), 1));
        session.Select("Row");
        session.Move(new System.Numerics.Vector3(0, 0, -1), null);
        // Stands for somebody else's edit: the file on disk now differs from the text the session
        // opened, while the session holds an unsaved move.
        string theirs = File.ReadAllText(SceneFile("Lvl1")).Replace("the meadow", "the meadow, retold", StringComparison.Ordinal);
        File.WriteAllText(SceneFile("Lvl1"), theirs);
        // The save must throw and leave the other edit in place, rather than write the session's
        // text over it.
        var e = Assert.Throws<EditException>(() => session.Save());
        Assert.Contains("changed on disk since it was opened; not saved", e.Message);
        Assert.Equal(theirs, File.ReadAllText(SceneFile("Lvl1")));
        // Its own saves go on working: the file it wrote is the one it knows.
        File.WriteAllText(SceneFile("Lvl1"), session.Saved);
        // With the session's last known text back on disk, the save goes through. The second move
        // and save then show that a successful save renews what the session compares against;
        // otherwise it would take its own output for a foreign change.
        session.Save();
        session.Move(new System.Numerics.Vector3(0, 0, -1), null);
        session.Save();
        Assert.Equal(session.Text, File.ReadAllText(SceneFile("Lvl1")));
    }

    [Fact]
    public void A_scene_that_would_fail_to_build_is_refused_with_the_loaders_error()
    {
        byte[] before = File.ReadAllBytes(SceneFile("Lvl1"));
        // The player template refers to LadderMachine by path, so the scene can't be built without
        // it. The script is a single line, hence the place ops.json:1.
        var (rc, _, err) = Edit("Lvl1", """[ {"op": "select", "path": "LadderMachine"}, {"op": "delete"}, {"op": "save"} ]""");
        Assert.Equal(2, rc);
        // The temporary folder's path and the platform's separators are normalised so that one
        // expected text fits everywhere.
        Assert.Contains("ops.json:1: content/templates/Player.json:", err.Replace(Content(), "content", StringComparison.Ordinal).Replace('\\', '/'));
        Assert.Contains("no object at path '/LadderMachine'", err);
        Assert.Equal(before, File.ReadAllBytes(SceneFile("Lvl1")));
    }
}
