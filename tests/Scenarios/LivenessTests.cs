using System.Globalization;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// Seeded random play on every scene of the build list (see <see cref="LivenessChecker"/> for what must hold).
/// The short form runs a few hundred short sequences in child processes side by side; set
/// SAWDUST_LIVENESS_SEQUENCES (per scene) and SAWDUST_LIVENESS_SECONDS (per sequence) for a long form.
/// </summary>
public sealed class LivenessTests
{
    private const int ScenesInBuild = 6; // Lvl1 to Lvl4, Shop, Tiny
    private const int ShortSequences = 50;
    private const double ShortSeconds = 10;
    private const int PerChild = 10;

    private static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    public static TheoryData<int> Scenes()
    {
        var t = new TheoryData<int>();
        for (int i = 0; i < ScenesInBuild; i++)
        {
            t.Add(i);
        }
        return t;
    }

    private static readonly int Sequences = Env("SAWDUST_LIVENESS_SEQUENCES", ShortSequences);
    private static readonly double Seconds = Env("SAWDUST_LIVENESS_SECONDS", (int)ShortSeconds);

    // Started with the first test (not at discovery), every slice at once.
    private static readonly Lazy<bool> AllStarted = new(() =>
    {
        ChildRuns.StartAll(Enumerable.Range(0, ScenesInBuild).SelectMany(Slices));
        return true;
    });

    private static IEnumerable<string[]> Slices(int scene)
    {
        for (int first = 1; first <= Sequences; first += PerChild)
        {
            int count = Math.Min(PerChild, Sequences - first + 1);
            yield return new[] { "liveness", I(scene), I(first), I(count), Seconds.ToString(CultureInfo.InvariantCulture) };
        }
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void The_build_list_has_the_scenes_the_liveness_runs_cover()
    {
        var build = new global::SawdustSummit.Runtime.Data.ContentLibrary(TestKit.ContentRoot).BuildList;
        Assert.Equal(ScenesInBuild, build.Count);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task Random_play_never_breaks_the_game(int scene)
    {
        _ = AllStarted.Value;
        var results = await Task.WhenAll(Slices(scene).Select(ChildRuns.Get));
        var violations = results.SelectMany(r => r.GetProperty("violations").EnumerateArray().Select(v => v.GetString())).ToList();
        Assert.Equal(Sequences, results.Sum(r => r.GetProperty("sequences").GetInt32()));
        Assert.True(violations.Count == 0, string.Join("\n", violations.Take(10)));
    }
}
