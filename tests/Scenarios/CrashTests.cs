/*
 * Runs the simulator in-process on a throwaway scene whose single behaviour throws, and checks
 * what the failure leaves on disk and on stderr. The test writes a small content folder and a
 * saves folder, calls Program.Run against them, then reads both back. The behaviour changes a
 * preference and logs a line just before it throws, so the test can tell whether the unsaved
 * change reached the save and whether recent log lines reached the report.
 */
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>A behaviour that fails half a second in, after touching the progress in the same frame.</summary>
public sealed class FailingBehaviour : Behaviour
{
    /// <summary>
    /// The scene JSON names only the type, so this default stands; it must stay below the run's 2
    /// seconds or nothing fails.
    /// </summary>
    public float after = 0.5f;
    private float _t;

    protected internal override void OnFrame()
    {
        _t += Scene.Time.UnscaledDelta;
        if (_t >= after)
        {
            Scene.Preferences.SetInt("Money", 999999);
            Scene.Stage.Log.Write("about to fail");
            throw new InvalidOperationException("the saw jammed");
        }
    }
}

[Collection("Statics")]
public sealed class CrashTests
{
    [Fact]
    public void An_error_inside_a_behaviour_writes_crash_log_leaves_the_save_alone_and_exits_non_zero()
    {
        // Must come before the run, because the scene refers to the behaviour by its name as a
        // string.
        ComponentTypes.Register(typeof(FailingBehaviour).Assembly);
        using var temp = TestKit.TempFolder();
        var content = Path.Combine(temp.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": ["Boom"], "levels": ["Boom"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "Boom.json"),
            """{ "objects": [ { "name": "Saw", "components": [ { "type": "FailingBehaviour" } ] } ] }""");
        var saves = Path.Combine(temp.Path, "saves");
        Directory.CreateDirectory(saves);
        var prefsFile = Path.Combine(saves, "prefs.json");
        File.WriteAllText(prefsFile, """{ "Money": 120, "scene": 0 }""");
        // Kept as bytes, so a rewrite with equal values but different formatting also fails the
        // test.
        var before = File.ReadAllBytes(prefsFile);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(new[] { "sim", "--scene", "Boom", "--content", content, "--prefs", saves, "--seconds", "2" }, stdout, stderr);

        Assert.NotEqual(0, code);
        Assert.True(before.SequenceEqual(File.ReadAllBytes(prefsFile)), "the save was rewritten:\n" + File.ReadAllText(prefsFile));
        var crash = Path.Combine(saves, CrashGuard.CrashFile);
        Assert.True(File.Exists(crash), "no crash.log beside the saves: " + stderr);
        var report = File.ReadAllText(crash);
        Assert.Contains("the saw jammed", report);
        Assert.Contains("FailingBehaviour", report); // where it happened
        Assert.Contains("about to fail", report); // the last log lines
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(crash, lines[0]);
    }
}
