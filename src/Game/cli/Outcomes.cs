using System.Globalization;
using System.Runtime.CompilerServices;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Host;

namespace SawdustSummit.Game;

/// <summary>
/// The level outcomes of a run, in order: each level won, lost to a rival or failed by a fall, with the
/// game time it happened at. The simulator prints them as its closing line and writes them into its dump.
/// </summary>
public static class Outcomes
{
    public const string Won = "won";
    public const string Lost = "lost";
    public const string Fell = "fell";
    public const string Playing = "playing";

    /// <summary>The visit is held weakly: an outcome must not keep a finished level (its objects, its physics world)
    /// alive for the rest of the run.</summary>
    private sealed record Entry(WeakReference<Scene> Visit, string Name, string Result, double Time)
    {
        public bool Of(Scene scene) => Visit.TryGetTarget(out var s) && ReferenceEquals(s, scene);
    }

    private static readonly ConditionalWeakTable<Stage, List<Entry>> Runs = new();

    /// <summary>Notes an outcome of the level playing now; the same outcome of one visit to a level counts once.</summary>
    public static void Report(Scene scene, string result)
    {
        var list = Runs.GetOrCreateValue(scene.Stage);
        if (list.Any(e => e.Of(scene) && e.Result == result))
        {
            return;
        }
        list.Add(new Entry(new WeakReference<Scene>(scene), scene.Name, result, scene.Stage.Time.Now));
        scene.Log.Write(string.Create(CultureInfo.InvariantCulture, $"{result} {scene.Name} at {scene.Stage.Time.Now:0.0} s"));
    }

    /// <summary>The outcomes so far, then the state the run is in now ("playing" the current scene) unless the
    /// current scene has already had its outcome.</summary>
    public static IReadOnlyList<SceneOutcome> Of(Stage stage)
    {
        var list = Runs.TryGetValue(stage, out var l) ? l : new List<Entry>();
        var all = list.Select(e => new SceneOutcome(e.Name, e.Result, e.Time)).ToList();
        if (!list.Any(e => e.Of(stage.Scene)))
        {
            all.Add(new SceneOutcome(stage.Scene.Name, Playing, stage.Time.Now));
        }
        return all;
    }

    /// <summary>One line: "won Lvl1 at 124.5 s, playing Lvl2 at 200.0 s".</summary>
    public static string Line(IEnumerable<SceneOutcome> outcomes) =>
        string.Join(", ", outcomes.Select(o => string.Create(CultureInfo.InvariantCulture, $"{o.Result} {o.Scene} at {o.Time:0.0} s")));
}
