/*
 * Keeps the component types in code, the generated schema and reference, and the game's JSON files
 * in step with each other. The tests on component types start from ContentCommands.GameKinds and
 * ask ComponentReference for the text it would produce now, then compare that text with the
 * checked-in files or look for names and meanings in it. The last two tests run real JSON through
 * a schema and also feed it one bad document, so a schema that accepts anything would fail them.
 * Files are reached through RepoRoot, so the tests must run from somewhere below the repository.
 */
using System.Text.Json;
using Json.Schema;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Tests.Runtime;

/// <summary>The scene schema and the component reference are what the code says, and the game's own files pass the schema.</summary>
public sealed class SceneDataSchemaTests
{
    /// <summary>The repository (the folder that holds content/ and docs/), found upward from the test binaries.</summary>
    internal static string RepoRoot
    {
        get
        {
            // Both markers must sit in the same folder; one that holds only content/build.json or
            // only docs is passed over. Parent is null at the top of the drive, which ends the
            // walk and leads to the exception.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "content", "build.json")) && Directory.Exists(Path.Combine(d.FullName, "docs")))
                {
                    return d.FullName;
                }
            }
            throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        }
    }

    [Fact]
    public void The_schema_file_and_the_component_reference_match_the_code()
    {
        var kinds = ContentCommands.GameKinds();
        // A checkout may turn line ends into CRLF, while the comparison below is exact, so both
        // files are brought to plain \n first.
        string schema = File.ReadAllText(Path.Combine(RepoRoot, "content", "scene.schema.json")).Replace("\r\n", "\n", StringComparison.Ordinal);
        string docs = File.ReadAllText(Path.Combine(RepoRoot, "docs", "components.md")).Replace("\r\n", "\n", StringComparison.Ordinal);
        Assert.True(schema == ComponentReference.Schema(kinds), "content/scene.schema.json is stale: run `dotnet run --project src/Game -- schema`");
        Assert.True(docs == ComponentReference.Markdown(kinds), "docs/components.md is stale: run `dotnet run --project src/Game -- schema`");
    }

    [Fact]
    public void Every_component_type_is_in_the_reference_with_its_fields()
    {
        string docs = ComponentReference.Markdown(ContentCommands.GameKinds());
        foreach (var kind in ContentCommands.GameKinds())
        {
            // The line end is part of the search, so a longer heading can't stand in for a shorter
            // one: "### Box\n" is not found in "### BoxCollider\n".
            Assert.Contains($"### {kind.Name}\n", docs, StringComparison.Ordinal);
            foreach (var f in kind.SettableFields)
            {
                Assert.Contains($"| `{f.Name}` |", docs, StringComparison.Ordinal);
            }
        }
        // One row is pinned in full, so a change in the column order or in how a range is written
        // shows up too, not only a missing name.
        Assert.Contains("| `stairsCount` | whole number | 10 | 0 to 500 |", docs, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_component_type_and_every_field_a_scene_may_set_says_what_it_means()
    {
        // Gaps are gathered first and asserted once at the end, so a single run names them all, in
        // the form Type.field.
        var missing = new List<string>();
        foreach (var kind in ContentCommands.GameKinds())
        {
            if (string.IsNullOrWhiteSpace(ComponentReference.Summary(kind)))
            {
                missing.Add(kind.Name + " (the type's summary)");
            }
            foreach (var f in kind.SettableFields)
            {
                if (string.IsNullOrWhiteSpace(ComponentReference.Meaning(kind, f)))
                {
                    missing.Add($"{kind.Name}.{f.Name}");
                }
            }
        }
        Assert.True(missing.Count == 0,
            "give these a doc comment (or a line in src/Game/schema/FieldMeanings.cs), then run `dotnet run --project src/Game -- schema`: "
            + string.Join(", ", missing));
    }

    [Fact]
    public void Every_scene_and_template_of_the_game_passes_the_schema_and_a_misspelt_field_does_not()
    {
        // Built from the code and not read from content/scene.schema.json, so a stale file fails
        // only the test that compares the two.
        var schema = JsonSchema.FromText(ComponentReference.Schema(ContentCommands.GameKinds()));
        // The content files may hold comments and trailing commas, which JsonDocument refuses by
        // default.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var files = Directory.GetFiles(Path.Combine(RepoRoot, "content", "scenes"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(RepoRoot, "content", "templates"), "*.json"));
        foreach (var file in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
            var result = schema.Evaluate(doc.RootElement);
            Assert.True(result.IsValid, $"{file} fails the schema");
        }
        // "sise" stands where "size" belongs. The schema has to reject unknown fields for this to
        // fail, and without that a typing error in a scene would go unnoticed.
        using var bad = JsonDocument.Parse("""{ "objects": [ { "components": [ { "type": "BoxCollider", "sise": [1, 1, 1] } ] } ] }""");
        Assert.False(schema.Evaluate(bad.RootElement).IsValid);
    }

    [Fact]
    public void The_build_list_passes_the_schema_it_names_and_an_empty_list_of_levels_does_not()
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var build = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot, "content", "build.json")), options);
        // The build list names its own schema by a path that is taken from the content folder, so
        // moving either file means changing this entry.
        string named = build.RootElement.GetProperty("$schema").GetString()!;
        var schema = JsonSchema.FromText(File.ReadAllText(Path.Combine(RepoRoot, "content", named)));
        Assert.True(schema.Evaluate(build.RootElement).IsValid, "content/build.json fails " + named);
        using var bad = JsonDocument.Parse("""{ "scenes": ["Lvl1"], "levels": [] }""");
        Assert.False(schema.Evaluate(bad.RootElement).IsValid);
    }
}
