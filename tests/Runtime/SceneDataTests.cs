/*
 * Checks how scene JSON becomes live objects: templates with overrides, references given as names
 * or paths, operation calls, and the errors raised when one of these can't be bound. The
 * constructor registers the component types, then writes a build list and a Crate template to a
 * temporary folder read by one ContentLibrary per test. Load gives a JSON string to a new Stage
 * under the name One, which is why errors speak of One.json. Some tests write further templates to
 * the folder before loading a scene that uses them. The last test leaves that folder and loads the
 * game's own content.
 */
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Tests.Runtime;

/// <summary>Holds a reference, a template and a button call, to show how scene data binds them.</summary>
public sealed class Wiring : Behaviour
{
    /// <summary>
    /// The fields cover the different ways a JSON value is bound: a path to an object, a path to an
    /// object that must carry the component, a template name, a list of paths, a target with an
    /// operation, a number and a list of numbers.
    /// </summary>
    public SceneObject? other;
    public Recorder? recorder;
    public Template? spawn;
    public List<SceneObject> many = new();
    public OperationRef call = new();
    public float speed;
    public int[] table = Array.Empty<int>();
}

[Collection("Statics")] // loading every scene sets the game's statics
public sealed class SceneDataTests : IDisposable
{
    private readonly TempFolder _tmp = TestKit.TempFolder();
    private readonly ContentLibrary _content;

    public SceneDataTests()
    {
        GameSetup.RegisterTypes();
        // Makes behaviours of the test assembly, such as Wiring, usable as a "type" in JSON. Names
        // that aren't registered are reported as unknown component types, so this has to come
        // before any scene or template is read.
        ComponentTypes.Register(typeof(SceneDataTests).Assembly);
        Directory.CreateDirectory(Path.Combine(_tmp.Path, "templates"));
        File.WriteAllText(Path.Combine(_tmp.Path, "build.json"), """{ "scenes": ["One"] }""");
        // A template whose paths are relative to its own root.
        File.WriteAllText(Path.Combine(_tmp.Path, "templates", "Crate.json"), """
            // comments and trailing commas are fine
            {
              "tag": "Collectable",
              "components": [ { "type": "Wiring", "other": "Lid", "recorder": "Lid", "speed": 1.5, }, ],
              "children": [ { "name": "Lid", "components": [ { "type": "Recorder", "label": "lid" } ] } ],
            }
            """);
        _content = new ContentLibrary(_tmp.Path);
    }

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// A new stage for each call, so one scene can't see objects of another, while the templates
    /// come from the library that the whole test shares.
    /// </summary>
    private Stage Load(string json)
    {
        var stage = new Stage(_content);
        stage.LoadSceneText(json, "One");
        return stage;
    }

    [Fact]
    public void Templates_references_overrides_and_operations_bind_by_name()
    {
        // The set block changes the Wiring that Crate brings with it: speed goes from 1.5 to 4,
        // and spawn, many, table and call are filled in. It leaves out other and recorder, so
        // these keep the template's binding to Lid. Paths in set start at the scene, hence
        // "Box/Lid" where the template itself says only "Lid".
        var stage = Load("""
            { "objects": [
              { "name": "Target", "components": [ { "type": "Recorder" } ] },
              { "template": "Crate", "name": "Box", "position": [1, 2, 3],
                "set": { "Wiring": { "speed": 4, "spawn": "Crate", "many": ["Target", "Box/Lid"], "table": [1, 2],
                                      "call": { "target": "Target", "operation": "Hello" } } } }
            ] }
            """);
        var box = stage.Scene.Find("Box")!;
        var w = box.Get<Wiring>()!;
        Assert.Equal("Collectable", box.Tag);
        Assert.Same(box.FindChild("Lid"), w.other);
        Assert.Equal("lid", w.recorder!.label);
        Assert.Equal(4f, w.speed);
        Assert.Equal("Crate", w.spawn!.Name);
        // The list keeps the order of the JSON, and Name is just the last part of a path, so
        // "Box/Lid" shows up as Lid.
        Assert.Equal(new[] { "Target", "Lid" }, w.many.Select(o => o.Name));
        Assert.Equal(new[] { 1, 2 }, w.table);
        // The entry in Target's journal shows that both halves of the call, the object and its
        // operation, were bound.
        w.call.Invoke();
        Assert.Contains("r.hello", stage.Scene.Find("Target")!.Get<Recorder>()!.Journal);

        // A spawned copy resolves its own paths inside itself.
        var copy = stage.Scene.Spawn(w.spawn, new System.Numerics.Vector3(9, 0, 0), System.Numerics.Quaternion.Identity);
        Assert.Same(copy.FindChild("Lid"), copy.Get<Wiring>()!.other);
        // The copy is made from the template and not from Box, so it has Crate's 1.5 and not the 4
        // set in the scene.
        Assert.Equal(1.5f, copy.Get<Wiring>()!.speed);
    }

    /// <summary>
    /// Each row holds one mistake, the JSON path it must be reported at and a piece of the reason.
    /// The two File rows show that type names are looked up among registered components, not among
    /// .NET types. "../build" is refused for its form, although a build.json does lie one folder
    /// above the templates. The path is as narrow as the mistake allows: a wrong field is named
    /// itself, an unknown shape gives the whole component, and JSON that breaks off gives only $.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "File" } ] } ] }""", "$.objects[0].components[0].type", "unknown component type 'File'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "System.IO.File" } ] } ] }""", "$.objects[0].components[0].type", "unknown component type")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "sped": 1 } ] } ] }""", "$.objects[0].components[0].sped", "unknown field 'sped' on Wiring")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "speed": "fast" } ] } ] }""", "$.objects[0].components[0].speed", "expected a number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "other": "Nobody" } ] } ] }""", "$.objects[0].components[0].other", "no object at path 'Nobody'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "recorder": "A" } ] } ] }""", "$.objects[0].components[0].recorder", "'A' has no Recorder")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "call": { "target": "A", "operation": "Nope" } } ] } ] }""", "$.objects[0].components[0].call", "no behaviour with a public operation 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Wiring", "spawn": "../build" } ] } ] }""", "$.objects[0].components[0].spawn", "not a template name")]
    [InlineData("""{ "objects": [ { "template": "Missing" } ] }""", "$.objects[0].template", "unknown template 'Missing'")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1, 2] } ] }""", "$.objects[0].position", "expected a list of 3 numbers")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": "red" } ] }""", "$.objects[0].colour", "unknown key")]
    [InlineData("""{ "objects": [ { "template": "Crate", "set": { "Wiring": { "speed": true } } } ] }""", "$.objects[0].set.Wiring.speed", "expected a number")]
    [InlineData("""{ "objects": [ { "template": "Crate", "set": { "Body": { "mass": 1 } } } ] }""", "$.objects[0].set.Body", "has no Body")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "shape": "blob" } ] } ] }""", "$.objects[0].components[0]", "unknown shape 'blob'")]
    [InlineData("""{ "objects": [ ] """, "$", "not valid JSON")]
    public void Bad_scene_data_fails_with_the_file_its_place_and_the_reason(string json, string path, string reason)
    {
        var e = Assert.Throws<SceneDataException>(() => Load(json));
        Assert.Equal("One.json", e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
        // One mistake must give one error, with no follow-on errors from the parts that depend on
        // it.
        Assert.Single(e.Errors);
        // The message opens with file, line and column. The line is 1 in each row because the JSON
        // strings have no line breaks.
        Assert.Matches(@"^One\.json:1:\d+: ", e.Message);
    }

    [Fact]
    public void A_template_reaches_the_scene_by_a_path_from_its_root_and_a_scene_without_it_fails_where_it_places_it()
    {
        // "/Target" is the scene's own object, whichever template instance asks; "Lid" stays the instance's own.
        File.WriteAllText(Path.Combine(_tmp.Path, "templates", "Lamp.json"), """
            { "components": [ { "type": "Wiring", "other": "/Target", "recorder": "Lid", "call": { "target": "/Target", "operation": "Hello" } } ],
              "children": [ { "name": "Lid", "components": [ { "type": "Recorder" } ] } ] }
            """);
        var stage = Load("""
            { "objects": [ { "name": "Target", "components": [ { "type": "Recorder" } ] },
                           { "template": "Lamp", "name": "A" }, { "template": "Lamp", "name": "B" } ] }
            """);
        var target = stage.Scene.Find("Target")!;
        // Both lamps share the scene's one Target, but each has a Lid of its own: A is bound to
        // A/Lid and B to B/Lid.
        foreach (var name in new[] { "A", "B" })
        {
            var w = stage.Scene.Find(name)!.Get<Wiring>()!;
            Assert.Same(target, w.other);
            Assert.Same(stage.Scene.FindPath(name + "/Lid")!.Get<Recorder>(), w.recorder);
        }
        // Spawning while the scene runs follows the same rule as loading: the leading slash leads
        // to the scene that the copy is put in.
        var spawned = stage.Scene.Spawn(_content.GetTemplate("Lamp"), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.Same(target, spawned.Get<Wiring>()!.other);

        // "Targte" is close enough to Target for the error to suggest it, but it must not be bound
        // in its place.
        var e = Assert.Throws<SceneDataException>(() => Load("""
            { "objects": [ { "name": "Targte" },
                           { "template": "Lamp" } ] }
            """));
        // The template names /Target twice, in other and in call, so the errors are narrowed to
        // one path before a single one is expected.
        var error = Assert.Single(e.Errors, x => x.JsonPath == "$.components[0].other");
        Assert.EndsWith("templates/Lamp.json", error.File, StringComparison.Ordinal);
        Assert.Equal("no object at path '/Target' (did you mean 'Targte'?) ('Lamp' placed at One.json:2:16)", error.Reason);
    }

    [Fact]
    public void A_template_that_contains_itself_is_an_error_not_a_hang()
    {
        // Expanding this template would never end, so the loader has to notice the repeated name
        // while it is still building.
        File.WriteAllText(Path.Combine(_tmp.Path, "templates", "Loop.json"), """{ "children": [ { "template": "Loop" } ] }""");
        var e = Assert.Throws<SceneDataException>(() => Load("""{ "objects": [ { "template": "Loop" } ] }"""));
        Assert.Contains("contains itself", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_scene_and_template_of_the_game_loads()
    {
        var stage = TestKit.NewStage();
        foreach (var name in stage.Content!.TemplateNames)
        {
            // No assert is needed, since an exception fails the test. Going through the names also
            // reaches templates that no scene places.
            stage.Content.GetTemplate(name);
        }
        for (int i = 0; i < stage.Content.BuildList.Count; i++)
        {
            stage.LoadSceneNow(i);
            // A short run takes each scene past loading and into its first frames.
            stage.Run(0.1);
        }
    }
}
