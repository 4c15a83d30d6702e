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
            int rc = Program.Run(new[] { "sim", "--scene", "Tiny", "--seconds", "2", "--prefs", tmp.Path, "--content", TestKit.ContentRoot, "--dump", dump },
                TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, rc);
            return string.Join('\n', File.ReadAllLines(dump).Where(l => !l.Contains("\"wallSeconds\"", StringComparison.Ordinal)));
        }
        Assert.Equal(Run("a.json"), Run("b.json"));
    }

    [Theory]
    [InlineData("sim", "--scene", "Nope")]
    [InlineData("sim", "--scene", "../scenes/Tiny")]
    [InlineData("sim", "--scene", "99")]
    [InlineData("sim")]
    [InlineData("sim", "--scene", "Tiny", "--fps", "0")]
    [InlineData("sim", "--scene", "Tiny", "--seconds", "-1")]
    [InlineData("sim", "--scene", "Tiny", "--bogus")]
    public void Bad_arguments_exit_with_code_2_and_one_line(params string[] args)
    {
        var err = new StringWriter();
        int rc = Program.Run(args.Concat(new[] { "--content", TestKit.ContentRoot }).ToArray(), TextWriter.Null, err);
        Assert.Equal(2, rc);
        Assert.Single(err.ToString().TrimEnd().Split('\n'));
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "$.objects[0].components[0].type")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Turn", "speed": 1 } ] } ] }""", "$.objects[0].components[0].speed")]
    [InlineData("""{ "objects": [ { "name": "A", "position": "here" } ] }""", "$.objects[0].position")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Arrow", "stair": "Row" } ] } ] }""", "$.objects[0].components[0].stair")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "UiButton", "onClick": { "target": "A", "operation": "Go" } } ] } ] }""", "$.objects[0].components[0].onClick")]
    [InlineData("""{ "objects": [ { "name": "A" ] }""", "$")]
    public void Bad_scene_data_exits_with_code_2_and_one_line_naming_the_file_and_the_json_path(string scene, string jsonPath)
    {
        using var tmp = TestKit.TempFolder();
        Directory.CreateDirectory(Path.Combine(tmp.Path, "scenes"));
        File.WriteAllText(Path.Combine(tmp.Path, "build.json"), """{ "scenes": ["Bad"] }""");
        File.WriteAllText(Path.Combine(tmp.Path, "scenes", "Bad.json"), scene);
        var err = new StringWriter();
        int rc = Program.Run(new[] { "sim", "--scene", "Bad", "--content", tmp.Path, "--prefs", Path.Combine(tmp.Path, "p") }, TextWriter.Null, err);
        Assert.Equal(2, rc);
        var line = Assert.Single(err.ToString().TrimEnd().Split('\n'));
        Assert.Contains($"content/scenes/Bad.json: {jsonPath}: ", line, StringComparison.Ordinal);
    }
}
