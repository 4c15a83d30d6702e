/*
 * Checks how Lojistik picks one of three machine spots from the names of the objects under the
 * worker's Collects child, and passes it to the NavAgent as its destination. A load that fits no
 * machine leaves the first target in place. Switching on the worker's EnemyAiController keeps it
 * where it stands.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Navigation;

namespace SawdustSummit.Tests.Behaviours;

public sealed class OpponentWorkerTests
{
    // The worker at the origin, its three machine spots around it and a first destination.
    private const string Level = """
        { "objects": [
          { "name": "Leaves", "position": [10, 0, 0] },
          { "name": "Woods", "position": [-10, 0, 0] },
          { "name": "Ladders", "position": [0, 0, 10] },
          { "name": "Start", "position": [0, 0, -10] },
          { "template": "Lojistik", "set": { "Lojistik": { "leafZone": "Leaves", "woodZone": "Woods", "ladderZone": "Ladders", "target": "Start" } } }
        ] }
        """;

    /// <summary>
    /// Mixed loads show the precedence: stairs with rope beat wood, and wood beats leaves. Stairs
    /// without rope count for nothing, so the leaf decides in the third row.
    /// </summary>
    public static TheoryData<string[], string> Loads => new()
    {
        { new[] { "Leaf", "Wood" }, "Woods" },
        { new[] { "Stairs", "Rope", "Wood" }, "Ladders" },
        { new[] { "Stairs", "Leaf" }, "Leaves" },
        { new[] { "Stairs" }, "Start" },
        { Array.Empty<string>(), "Start" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void The_worker_walks_to_the_machine_that_takes_its_load(string[] carried, string expected)
    {
        var stage = TestKit.StageWithScene(Level);
        var worker = stage.Scene.Find("Worker")!;
        foreach (var kind in carried)
        {
            stage.Scene.CreateObject(kind, worker.FindChild("Collects"));
        }
        stage.Frame(1f / 60f);
        var lojistik = worker.Get<Lojistik>()!;
        Assert.Equal(expected, lojistik.target!.Name);
        Assert.Equal(lojistik.target.Position, worker.Get<NavAgent>()!.Destination);
    }

    [Fact]
    public void With_its_planner_running_the_worker_never_moves_by_itself()
    {
        // Closes the Lojistik block and adds one for the planner. Replace returns the text
        // unchanged if the pattern is missing, so a new layout of Level must be followed here.
        var stage = TestKit.StageWithScene(Level.Replace("\"target\": \"Start\" } }", "\"target\": \"Start\" }, \"EnemyAiController\": { \"Run\": true } }", StringComparison.Ordinal));
        var worker = stage.Scene.Find("Worker")!;
        stage.Scene.CreateObject("Wood", worker.FindChild("Collects"));
        stage.Run(1);
        Assert.Equal("Start", worker.Get<Lojistik>()!.target!.Name);
        Assert.Equal(Vector3.Zero, worker.Position);
    }
}
