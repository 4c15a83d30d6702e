/*
 * Checks that SceneReloader puts edited JSON into a running Stage, using a temporary content
 * folder with one scene, One, and one template, Crate. The constructor writes both files and the
 * build list before each test, and WriteScene and WriteTemplate overwrite them as an editor saving
 * a file would. One test lets the watcher notice the save and polls against the clock. The other
 * turns watching off and asks for the reload itself, so its steps don't hang on timing. Both judge
 * the outcome by the object Box.
 */
using System.Diagnostics;
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Runtime;

/// <summary>Hot reload: a saved change replaces the running scene; a broken file keeps it and says why.</summary>
[Collection("Statics")]
public sealed class SceneDataReloadTests : IDisposable
{
    private readonly TempFolder _tmp = TestKit.TempFolder();

    public SceneDataReloadTests()
    {
        Directory.CreateDirectory(Path.Combine(_tmp.Path, "scenes"));
        Directory.CreateDirectory(Path.Combine(_tmp.Path, "templates"));
        File.WriteAllText(Path.Combine(_tmp.Path, "build.json"), """{ "scenes": ["One"], "levels": ["One"] }""");
        WriteTemplate("[1, 1, 1]");
        WriteScene("[0, 0, 0]");
    }

    public void Dispose() => _tmp.Dispose();

    private void WriteScene(string position, string extra = "") => File.WriteAllText(Path.Combine(_tmp.Path, "scenes", "One.json"),
        "{ \"objects\": [\n  { \"template\": \"Crate\", \"name\": \"Box\", \"position\": " + position + " }" + extra + " ] }\n");

    private void WriteTemplate(string size) => File.WriteAllText(Path.Combine(_tmp.Path, "templates", "Crate.json"),
        "{ \"components\": [ { \"type\": \"BoxCollider\", \"size\": " + size + " } ] }\n");

    private Stage NewStage()
    {
        var stage = GameSetup.CreateStage(_tmp.Path, new Preferences(), 1);
        stage.LoadSceneNow(0);
        stage.Run(0.1);
        return stage;
    }

    /// <summary>Polls as the window does, frame by frame, until the watcher's change has settled and run (or 5 s pass).</summary>
    private static bool PollUntilReloaded(Stage stage, SceneReloader reloader)
    {
        var clock = Stopwatch.StartNew();
        // Success is counted from the number at entry, so the same reloader can be waited on
        // again, as the template step does.
        int before = reloader.Reloads;
        while (clock.Elapsed.TotalSeconds < 5)
        {
            reloader.Poll(clock.Elapsed.TotalSeconds);
            // A listed problem also ends the wait, so a file that fails to load gives false at
            // once instead of using up the 5 seconds.
            if (reloader.Reloads > before || reloader.Problems.Count > 0)
            {
                return reloader.Reloads > before;
            }
            stage.Frame(1f / 60f);
            Thread.Sleep(15);
        }
        return false;
    }

    [Fact]
    public void A_saved_change_reloads_the_scene_while_watching()
    {
        var stage = NewStage();
        using var reloader = new SceneReloader(stage, watch: true);
        Assert.True(reloader.Watching);

        WriteScene("[3, 0, 4]");
        Assert.True(PollUntilReloaded(stage, reloader), "the change was not picked up");
        Assert.Equal(new Vector3(3, 0, 4), stage.Scene.Find("Box")!.Position);

        // A template is read again too.
        WriteTemplate("[2, 2, 2]");
        Assert.True(PollUntilReloaded(stage, reloader), "the template change was not picked up");
        Assert.Equal(new Vector3(2, 2, 2), stage.Scene.Find("Box")!.Get<BoxCollider>()!.size);
    }

    [Fact]
    public void A_broken_file_keeps_the_running_scene_and_lists_its_errors_until_F5_after_the_fix()
    {
        var stage = NewStage();
        using var reloader = new SceneReloader(stage, watch: false);
        var box = stage.Scene.Find("Box")!;

        WriteScene("[3, 0]", ",\n  { \"name\": \"B\", \"components\": [ { \"type\": \"BoxColider\" } ] }");
        reloader.RequestReload();
        Assert.False(reloader.Poll(0));
        // The very same object, not an equal one: a failed reload must not rebuild the scene.
        Assert.Same(box, stage.Scene.Find("Box"));
        Assert.True(box.IsAlive);
        Assert.Equal(2, reloader.Problems.Count);
        Assert.EndsWith("One.json:2:41: expected a list of 3 numbers, found a list of 2", reloader.Problems[0], StringComparison.Ordinal);
        Assert.Contains("(did you mean 'BoxCollider'?)", reloader.Problems[1], StringComparison.Ordinal);
        stage.Run(0.5); // the kept scene plays on

        WriteScene("[5, 0, 0]");
        reloader.RequestReload();
        Assert.True(reloader.Poll(1));
        Assert.Empty(reloader.Problems);
        // A good reload builds new objects, so the reference held from the old scene goes dead and
        // Box has to be looked up again.
        Assert.False(box.IsAlive);
        Assert.Equal(new Vector3(5, 0, 0), stage.Scene.Find("Box")!.Position);
    }
}
