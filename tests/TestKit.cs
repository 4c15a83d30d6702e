using System.Diagnostics;
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests;

/// <summary>Shared helpers: stages on the real content folder or on scenes built in code, advanced at a fixed step.</summary>
public static class TestKit
{
    /// <summary>The repository's content folder (copied beside the game's executable).</summary>
    public static string ContentRoot
    {
        get
        {
            string beside = Path.Combine(AppContext.BaseDirectory, "content");
            return File.Exists(Path.Combine(beside, "build.json")) ? beside : ContentLibrary.FindDefaultRoot();
        }
    }

    /// <summary>A stage on the real content with an in-memory preference store.</summary>
    public static Stage NewStage(Preferences? prefs = null, int seed = 1) =>
        GameSetup.CreateStage(ContentRoot, prefs ?? new Preferences(), seed);

    /// <summary>A real level loaded with the autopilot attached to play it, from clean shared statics (a rival's
    /// finished row from an earlier level would point the arrow, and the autopilot, at the player's row).</summary>
    public static (Stage Stage, Autopilot Pilot) LevelWithAutopilot(int level)
    {
        HC_ArcadeIdle_PlayerController.anim = null;
        AiStairs.aiclimb = false;
        var prefs = new Preferences();
        prefs.SetInt("scene", level);
        var stage = NewStage(prefs);
        var pilot = new Autopilot();
        pilot.Attach(stage);
        stage.LoadSceneNow(level);
        return (stage, pilot);
    }

    /// <summary>A real level started as a player starts it: loaded, then PLAY pressed on its menu.</summary>
    public static Stage PlayingLevel(int level, Preferences? prefs = null)
    {
        prefs ??= new Preferences();
        prefs.SetInt("scene", level);
        var stage = NewStage(prefs);
        stage.LoadSceneNow(level);
        stage.Run(0.3);
        Assert.True(UiSystem.PressByName(stage.Scene, "StartButton"));
        return stage;
    }

    /// <summary>Steers the player at the level's rival with the stick, as a player would, until it is knocked down
    /// (at most 90 s); the rival's knock-down, whether or not it came.</summary>
    public static AIdown ChaseRivalDown(Stage stage)
    {
        var player = stage.Scene.Find("Player")!;
        var rival = stage.Scene.FindAllWithTag("AI").First(o => o.Get<AIdown>() is not null);
        var down = rival.Get<AIdown>()!;
        for (int f = 0; f < 90 * 60 && !down.IsDown; f++)
        {
            var to = rival.Position - player.Position;
            var flat = new Vector2(to.X, to.Z);
            stage.Input.Stick = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.Zero;
            stage.Frame(1f / 60f);
        }
        stage.Input.Stick = Vector2.Zero;
        return down;
    }

    /// <summary>A stage whose current scene is the given JSON text (templates come from the real content).</summary>
    public static Stage StageWithScene(string json, string name = "Test", Preferences? prefs = null, int buildIndex = -1)
    {
        var stage = NewStage(prefs);
        stage.LoadSceneText(json, name, buildIndex);
        return stage;
    }

    /// <summary>A stage whose current scene is filled by code.</summary>
    public static Stage StageBuiltBy(Action<Scene> fill, string name = "Test", Preferences? prefs = null)
    {
        var stage = NewStage(prefs);
        stage.LoadSceneBuiltBy(name, fill);
        return stage;
    }

    /// <summary>Advances <paramref name="seconds"/> of unscaled time in frames of 1/60 s (or <paramref name="frame"/>).</summary>
    public static void Run(this Stage stage, double seconds, float frame = 1f / 60f) => stage.Advance(seconds, frame);

    /// <summary>Waits for a child process of a test to end; after <paramref name="seconds"/> kills it with all it
    /// started and fails the test with <paramref name="late"/> (and, given, what the process said on standard error).</summary>
    public static async Task WaitOrFailAsync(this Process p, int seconds, string late, Task<string>? stderr = null)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(seconds));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail(stderr is null ? late : late + ": " + await stderr);
        }
    }

    /// <summary>A fresh temporary folder, deleted with the returned handle.</summary>
    public static TempFolder TempFolder() => new();
}

public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sawdust-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
