/*
 * Runs the `check` command over a tiny content folder and compares its findings with exact file,
 * line and column positions. The constructor writes everything valid except the scene One.json,
 * which is listed in build.json but left for each test to write. Check then returns the exit code
 * and the output lines: findings first, a summary with the counts last. Columns count from 1, so
 * the spaces placed before a fragment are part of the expected position, and changing that layout
 * shifts the numbers.
 */
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Tests.Runtime;

/// <summary>`check` over small broken content folders: every error, at its 1-based line and column, with a suggestion.</summary>
[Collection("Statics")]
public sealed class SceneDataCheckTests : IDisposable
{
    private readonly TempFolder _tmp = TestKit.TempFolder();

    public SceneDataCheckTests()
    {
        Directory.CreateDirectory(Path.Combine(_tmp.Path, "scenes"));
        Directory.CreateDirectory(Path.Combine(_tmp.Path, "templates"));
        // One comes first, so it is build index 0, which the template test loads by number. Level
        // is the list's only level, which leaves One free to be any scene, even one without a
        // player.
        File.WriteAllText(Path.Combine(_tmp.Path, "build.json"), """{ "scenes": ["One", "Level"], "levels": ["Level"] }""");
        // The least a level is: the player and a stair row.
        File.WriteAllText(Path.Combine(_tmp.Path, "scenes", "Level.json"), """
            { "objects": [ { "name": "Player", "tag": "Player", "components": [ { "type": "HC_ArcadeIdle_PlayerController" } ] },
                           { "name": "Row", "components": [ { "type": "Stairs" } ] } ] }
            """);
        // Crate has a BoxCollider and no other component; tests rely on that when they override
        // its size or name a component it lacks.
        File.WriteAllText(Path.Combine(_tmp.Path, "templates", "Crate.json"), """
            {
              "components": [ { "type": "BoxCollider", "size": [1, 1, 1] } ]
            }
            """);
    }

    public void Dispose() => _tmp.Dispose();

    private string Scene => Path.Combine(_tmp.Path, "scenes", "One.json");

    private (int Code, string[] Lines) Check()
    {
        var output = new StringWriter();
        var err = new StringWriter();
        int rc = Program.Run(new[] { "check", "--content", _tmp.Path }, output, err);
        Assert.Equal("", err.ToString());
        // Trimming the final newline first keeps an empty last entry out of the array, so the last
        // element is the summary and the length can be compared.
        return (rc, output.ToString().TrimEnd().Split('\n'));
    }

    // Each scene puts its fault on line 3; the expected text follows "One.json:".
    [Theory]
    [InlineData("""{ "type": "BoxColider" }""", "3:7: unknown component type 'BoxColider' (did you mean 'BoxCollider'?)")]
    [InlineData("""{ "type": "BoxCollider", "sise": [1, 1, 1] }""", "3:30: unknown field 'sise' on BoxCollider (did you mean 'size'?)")]
    [InlineData("""{ "type": "BoxCollider", "isTrigger": "yes" }""", "3:30: expected true or false, found the string \"yes\"")]
    [InlineData("""{ "type": "BoxCollider", "size": 2 }""", "3:30: expected a list of 3 numbers, found the number 2")]
    [InlineData("""{ "type": "BoxCollider", "size": [1, -2, 1] }""", "3:30: size: must not be negative, found -2")]
    [InlineData("""{ "type": "ParticleBurst", "count": 1000000 }""", "3:32: count: 1000000 is out of range 0 to 1000")]
    [InlineData("""{ "type": "Stairs", "stairsCount": -3 }""", "3:25: stairsCount: must not be negative, found -3")]
    [InlineData("""{ "type": "BoxCollider", "center": [0, 1e999, 0] }""", "3:44: expected a finite number, found 1e999")]
    [InlineData("""{ "type": "BoxCollider", "center": [0, 1e30, 0] }""", "3:44: 1e30 is out of range (numbers stay within ±100000)")]
    [InlineData("""{ "type": "BoxCollider", "size": [1, 1, 1], "size": [2, 2, 2] }""", "3:49: 'size' is given twice in one object")]
    [InlineData("""{ "type": "Arrow", "stair": "Crat" }""", "3:24: no object at path 'Crat' (did you mean 'Crate'?)")]
    [InlineData("""{ "type": "StairsTop", "above": 2 }""", "3:5: StairsTop belongs on an object with Stairs or AiStairs or inside one")]
    public void A_broken_component_is_reported_at_its_line_and_column(string component, string expected)
    {
        // Four spaces put the component's brace at column 5 and its "type" key at 7. After
        // `"BoxCollider", ` the next key starts at 30. A wrong type or a negative size is reported
        // at the field's key, but a number that is not finite or is too large at the number
        // itself: the second entry of "center" is at 44. The object is named Crate so that the
        // path 'Crat' has a near match to suggest.
        File.WriteAllText(Scene, "{ \"objects\": [\n  { \"name\": \"Crate\", \"components\": [\n    " + component + " ] } ] }\n");
        var (rc, lines) = Check();
        Assert.Equal(2, rc);
        Assert.Contains(lines, l => l.EndsWith("One.json:" + expected, StringComparison.Ordinal));
        // The exact count shows that one fault does not set off follow-up errors. The two scenes
        // are One and Level.
        Assert.Equal("check: 2 scenes, 1 templates, 0 animators: 1 error", lines[^1]);
    }

    [Theory]
    [InlineData("""{ "template": "Crat" }""", "3:5: unknown template 'Crat' (did you mean 'Crate'?)", "(did you mean 'Crate'?)")]
    [InlineData("""{ "template": "Crate", "set": { "BoxCollider": { "size": [1, 1e999, 1] } } }""", "3:64: expected a finite number", "")]
    [InlineData("""{ "template": "Crate", "set": { "Body": { "mass": 2 } } }""", "3:35: 'Crate' has no Body (it has BoxCollider)", "")]
    [InlineData("""{ "nmae": "Crate" }""", "3:5: unknown key 'nmae' (did you mean 'name'?)", "")]
    public void A_broken_placement_is_reported_in_the_scene_file(string obj, string expected, string suggestion)
    {
        // Two spaces put the object's brace at column 3 and its first key at 5. An unknown
        // template or key is reported there; a fault inside "set" is reported deeper, at 35 for
        // the component's name and 64 for the number.
        File.WriteAllText(Scene, "{ \"objects\": [\n  { \"name\": \"Other\" },\n  " + obj + " ] }\n");
        var (rc, lines) = Check();
        Assert.Equal(2, rc);
        // One line only may name the scene, so a bad placement is neither reported twice nor
        // blamed on the template alone.
        var line = Assert.Single(lines, l => l.Contains("One.json:", StringComparison.Ordinal));
        Assert.Contains("One.json:" + expected, line, StringComparison.Ordinal);
        Assert.Contains(suggestion, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_errors_in_one_file_are_both_reported_in_file_order()
    {
        // The raw string drops the indentation of its closing quotes, so both objects start at
        // column 3. That puts "type" at 2:36 and "position" at 3:18.
        File.WriteAllText(Scene, """
            { "objects": [
              { "name": "A", "components": [ { "type": "Bodyy" } ] },
              { "name": "B", "position": [0, 0] }
            ] }
            """);
        var (rc, lines) = Check();
        Assert.Equal(2, rc);
        // Two findings and the summary: the error in the first object does not stop the second
        // from being examined.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("One.json:2:36: unknown component type 'Bodyy' (did you mean 'Body'?)", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("One.json:3:18: expected a list of 3 numbers, found a list of 2", lines[1], StringComparison.Ordinal);
        Assert.Equal("check: 2 scenes, 1 templates, 0 animators: 2 errors", lines[2]);
    }

    [Fact]
    public void A_broken_template_names_its_own_file_and_where_the_scene_places_it()
    {
        File.WriteAllText(Path.Combine(_tmp.Path, "templates", "Crate.json"), """
            {
              "components": [ { "type": "BoxCollider", "size": [1, 1] } ]
            }
            """);
        File.WriteAllText(Scene, "{ \"objects\": [\n  { \"template\": \"Crate\" } ] }");
        var (rc, lines) = Check();
        Assert.Equal(2, rc);
        // Checked on its own first, then once more where it is placed (with the place).
        var line = Assert.Single(lines, l => l.Contains("Crate.json:2:44: expected a list of 3 numbers", StringComparison.Ordinal));
        Assert.DoesNotContain("placed at", line, StringComparison.Ordinal);

        // Loading the scene, unlike `check`, reports the template's fault together with its
        // placement. File, line and column still point into the template at 2:44, where "size"
        // stands, and the reason adds the scene position 2:5, where the "template" key stands.
        var e = Assert.Throws<SceneDataException>(() => GameSetup.CreateStage(_tmp.Path, new Preferences(), 1).LoadSceneNow(0));
        var placed = Assert.Single(e.Errors);
        Assert.EndsWith("templates/Crate.json", placed.File, StringComparison.Ordinal);
        Assert.Equal((2, 44), (placed.Line, placed.Column));
        Assert.Contains("(template 'Crate' placed at ", placed.Reason, StringComparison.Ordinal);
        Assert.EndsWith("One.json:2:5)", placed.Reason, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ \"objects\": [\n  { \"name\": \"A\" ]\n}", "2:17: not valid JSON")]
    [InlineData("", "1:1: not valid JSON")]
    [InlineData("{ \"objects\": [], \"object\": [] }", "1:18: unknown key (expected objects) (did you mean 'objects'?)")]
    public void A_file_that_is_no_scene_is_one_error_at_its_place(string text, string expected)
    {
        // The position is where reading fails: in the first row the `]` that arrives before the
        // object is closed stands at 2:17. In the last row the JSON is valid, and the unknown key
        // is reported where it starts, at 1:18.
        File.WriteAllText(Scene, text);
        var (rc, lines) = Check();
        Assert.Equal(2, rc);
        Assert.Contains(lines, l => l.Contains("One.json:" + expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_may_name_the_schema_and_a_clean_folder_checks_clean()
    {
        // The schema named here is not in the temporary folder, and the scene still passes: a
        // scene's "$schema" need not lead to a file for `check` to accept it.
        File.WriteAllText(Scene, """
            { "$schema": "../scene.schema.json",
              "objects": [ { "template": "Crate", "position": [1, 0, 2], "set": { "BoxCollider": { "size": [2, 1, 2] } } } ] }
            """);
        var (rc, lines) = Check();
        Assert.Equal(0, rc);
        // Comparing the whole array shows that a clean folder prints the summary and nothing more.
        Assert.Equal(new[] { "check: 2 scenes, 1 templates, 0 animators: no errors" }, lines);
    }

    [Fact]
    public void The_shipped_content_checks_clean()
    {
        var output = new StringWriter();
        int rc = Program.Run(new[] { "check", "--content", TestKit.ContentRoot }, output, TextWriter.Null);
        // The output serves as the failure message, so a broken content file shows its findings in
        // the test result.
        Assert.True(rc == 0, output.ToString());
    }
}
