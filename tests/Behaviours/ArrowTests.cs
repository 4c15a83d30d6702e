/*
 * Checks which object an Arrow takes as its target and whether it turns to face it. Each test
 * calls Make for a fresh stage built from the same level, adds named or tagged objects with Put,
 * runs one or more frames, and then reads the arrow's target or rotation. The arrow is only read
 * after a frame has run, because the tests rely on that frame to choose the target. One input,
 * AiStairs.aiclimb, is static and so outlives a stage.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// xUnit runs tests of one collection one after another, so no other test in it can change the
/// static flag midway.
/// </summary>
[Collection("Statics")]
public sealed class ArrowTests
{
    // The arrow at the origin; the player's machines and row around it, each at its own bearing.
    private const string Level = """
        { "objects": [
          { "name": "Player", "children": [ { "name": "Collects" } ] },
          { "name": "LeafMachine", "position": [10, 0, 0], "children": [ { "name": "ProduceZone", "position": [0, 0, 2] } ] },
          { "name": "WoodMachine", "position": [-10, 0, 0], "children": [ { "name": "ProduceZone", "position": [0, 0, 2] } ] },
          { "name": "LadderMachine", "position": [0, 0, -10], "children": [ { "name": "ProduceZone", "position": [2, 0, 0] } ] },
          { "name": "Row", "position": [0, 0, 10] },
          { "name": "Pointer", "components": [ { "type": "Arrow", "Collects": "Player/Collects",
              "leafZone": "LeafMachine", "leafZone2": "LeafMachine/ProduceZone",
              "woodZone": "WoodMachine", "woodZone2": "WoodMachine/ProduceZone",
              "ladderZone": "LadderMachine", "ladderZone2": "LadderMachine/ProduceZone", "stair": "Row" } ] }
        ] }
        """;

    /// <summary>
    /// The scene name is an input too: stair parts alone lead to the ladder machine on "Lvl1" but
    /// not on the default "Lvl2".
    /// </summary>
    private static (Stage Stage, Arrow Arrow) Make(string sceneName = "Lvl2")
    {
        AiStairs.aiclimb = false;
        var stage = TestKit.StageWithScene(Level, sceneName);
        return (stage, stage.Scene.FindFirst<Arrow>()!);
    }

    /// <summary>
    /// An empty parent path creates the object at the root. The position is local, so the default
    /// puts a child at its parent's own origin.
    /// </summary>
    private static void Put(Scene s, string parentPath, string name, string tag = "Untagged", Vector3 at = default)
    {
        var o = s.CreateObject(name, parentPath.Length == 0 ? null : s.FindPath(parentPath));
        o.Tag = tag;
        o.LocalPosition = at;
    }

    public static TheoryData<string, string[], string> Cases => new()
    {
        // carried (under Collects) or waiting (child of a machine) → expected target
        { "a carried ladder wins over waiting products", new[] { "Player/Collects:Ladder", "LadderMachine:Ladder", "LeafMachine:RopeLast" }, "Row" },
        { "a waiting ladder is fetched", new[] { "LadderMachine:Ladder", "Player/Collects:Stairs", "Player/Collects:Rope" }, "ProduceZone@LadderMachine" },
        { "stair parts with rope go to the ladder machine", new[] { "Player/Collects:Stairs", "Player/Collects:Rope" }, "LadderMachine" },
        { "a carried leaf goes to the rope machine before waiting stair parts", new[] { "Player/Collects:Leaf", "WoodMachine:StairsLast" }, "LeafMachine" },
        { "waiting rope is fetched before carried wood", new[] { "LeafMachine:RopeLast", "Player/Collects:Wood" }, "ProduceZone@LeafMachine" },
        { "carried wood goes to the wood machine", new[] { "Player/Collects:Wood" }, "WoodMachine" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_arrow_points_at_the_first_objective_of_its_table(string why, string[] items, string expected)
    {
        var (stage, arrow) = Make();
        foreach (var item in items)
        {
            // "Player/Collects:Ladder" gives the parent path "Player/Collects" and the object name
            // "Ladder".
            var parts = item.Split(':');
            Put(stage.Scene, parts[0], parts[1]);
        }
        stage.Frame(1f / 60f);
        Assert.NotNull(arrow.target);
        // All three machines have a child called ProduceZone, so the parent's name is added to
        // tell them apart.
        string got = arrow.target!.Name == "ProduceZone" ? $"ProduceZone@{arrow.target.Parent!.Name}" : arrow.target.Name;
        Assert.True(expected == got, $"{why}: expected {expected}, got {got}");
        var toTarget = Vector3.Normalize(arrow.target.Position - arrow.Owner.Position);
        // The dot product of two unit vectors is the cosine of their angle, so 0.9999 allows about
        // 0.8 degrees of error.
        Assert.True(Vector3.Dot(toTarget, arrow.Owner.Forward) > 0.9999f, "the arrow faces its target");
    }

    [Fact]
    public void A_finished_opponent_row_points_at_the_players_row_whatever_is_carried()
    {
        var (stage, arrow) = Make();
        // Carried wood alone would lead to WoodMachine, so getting Row proves that the flag
        // outranks it.
        Put(stage.Scene, "Player/Collects", "Wood");
        AiStairs.aiclimb = true;
        stage.Frame(1f / 60f);
        // Reset before the assertion, so a failure cannot leave the flag set for later tests.
        AiStairs.aiclimb = false;
        Assert.Equal("Row", arrow.target!.Name);
    }

    [Fact]
    public void Stair_parts_alone_go_to_the_ladder_machine_only_on_the_first_level()
    {
        var (stage, arrow) = Make("Lvl1");
        Put(stage.Scene, "Player/Collects", "Stairs");
        stage.Frame(1f / 60f);
        Assert.Equal("LadderMachine", arrow.target!.Name);

        var (other, arrow2) = Make("Lvl2");
        Put(other.Scene, "Player/Collects", "Stairs");
        // Leafy and Oak both lie 5 units from the arrow, so distance does not favour either.
        Put(other.Scene, "", "Leafy", "Collectable", new Vector3(0, 0, 5));
        Put(other.Scene, "", "Oak", "Tree", new Vector3(5, 0, 0));
        other.Frame(1f / 60f);
        Assert.Equal("Leafy", arrow2.target!.Name);
        other.Scene.Destroy(other.Scene.Find("Leafy"));
        other.Frame(1f / 60f);
        other.Frame(1f / 60f);
        Assert.Equal("Oak", arrow2.target!.Name);
    }

    [Fact]
    public void With_nothing_anywhere_the_arrow_keeps_its_last_direction()
    {
        var (stage, arrow) = Make();
        Put(stage.Scene, "", "Oak", "Tree", new Vector3(5, 0, 0));
        stage.Frame(1f / 60f);
        // Taken after the first frame, when the arrow has already turned to Oak.
        var facing = arrow.Owner.Rotation;
        stage.Scene.Destroy(stage.Scene.Find("Oak"));
        stage.Run(0.1);
        // The target still refers to the destroyed tree; it is not cleared to null.
        Assert.Equal("Oak", arrow.target!.Name);
        Assert.Equal(facing, arrow.Owner.Rotation);
    }
}
