/*
 * Checks how EnemyAiController picks the opponent's next errand and when it gives way to chopping.
 * A stage is laid out by creating named objects under the opponent's stack or the machines, one
 * frame lets the planner decide, and the tests read its target and the NavAgent's destination.
 * With no errand the planner disables itself and enables AiCut. Once gathering through
 * AiCollectable has ended, the planner is enabled again and decides every two seconds.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Navigation;

namespace SawdustSummit.Tests.Behaviours;

[Collection("Statics")]
public sealed class OpponentPlannerTests
{
    // Items given as "where:name": "Collects" is the opponent's stack, a machine name its output pile.
    private static Stage WithItems(string scene, params string[] items)
    {
        var stage = OpponentFixture.Stage(OpponentFixture.Yard, scene);
        foreach (var item in items)
        {
            // "Collects:Ladder" splits into the place and the object's name. The planner tells
            // kinds by name, so a bare object without components is enough here.
            var parts = item.Split(':');
            var parent = parts[0] == "Collects" ? stage.Opponent().FindChild("Collects")! : stage.Scene.Find(parts[0])!;
            stage.Scene.CreateObject(parts[1], parent);
        }
        return stage;
    }

    /// <summary>
    /// Each row gives the reason shown on failure, the level name, the items in WithItems form and
    /// the path of the expected target. Rows with several items fix the order of precedence: in the
    /// first, a carried ladder beats a waiting ladder, waiting rope and a carried leaf.
    /// </summary>
    public static TheoryData<string, string, string[], string> Errands => new()
    {
        { "a carried ladder goes to the row even with products waiting", "Lvl2",
            new[] { "Collects:Ladder", "RopeAndStairsToLadder:Ladder", "LeafToRope:RopeLast", "Collects:Leaf" }, "AiStairs" },
        { "a waiting ladder is fetched before unloading", "Lvl2",
            new[] { "RopeAndStairsToLadder:Ladder", "Collects:Stairs", "Collects:Rope" }, "RopeAndStairsToLadder/ProduceZone" },
        { "stair parts with rope go to the ladder machine though rope waits", "Lvl2",
            new[] { "Collects:Stairs", "Collects:Rope", "LeafToRope:RopeLast" }, "RopeAndStairsToLadder" },
        { "on Lvl1 stair parts alone go to the ladder machine at once", "Lvl1",
            new[] { "Collects:Stairs", "LeafToRope:RopeLast" }, "RopeAndStairsToLadder" },
        { "elsewhere stair parts alone wait behind waiting rope", "Lvl2",
            new[] { "Collects:Stairs", "LeafToRope:RopeLast" }, "LeafToRope/ProduceZone" },
        { "waiting stair parts win over carried leaves and wood", "Lvl2",
            new[] { "WoodToStairs:StairsLast", "Collects:Leaf", "Collects:Wood" }, "WoodToStairs/ProduceZone" },
        { "leaves go before wood", "Lvl2", new[] { "Collects:Wood", "Collects:Leaf" }, "LeafToRope" },
        { "wood goes to the stairs machine", "Lvl2", new[] { "Collects:Wood" }, "WoodToStairs" },
        { "stair parts alone end up at the ladder machine", "Lvl2", new[] { "Collects:Stairs" }, "RopeAndStairsToLadder" },
        { "rope alone ends up at the ladder machine", "Lvl2", new[] { "Collects:Rope" }, "RopeAndStairsToLadder" },
        { "a product deeper in a machine is not waiting", "Lvl2", new[] { "Collects:Wood", "LeafToRope/Housing:RopeLast" }, "WoodToStairs" },
    };

    [Theory]
    [MemberData(nameof(Errands))]
    public void A_decision_walks_to_the_first_errand_of_the_table(string why, string scene, string[] items, string expected)
    {
        var stage = WithItems(scene, items);
        stage.Frame(1f / 60f);
        var planner = stage.Part<EnemyAiController>();
        Assert.True(planner.target is not null, why);
        Assert.Equal(expected, planner.target!.Path);
        // AiRuning is false while an errand is under way and turns true at the hand-over to
        // chopping.
        Assert.False(planner.AiRuning, why);
        var to = stage.Part<NavAgent>().Destination;
        Assert.True(Vector3.Distance(planner.target.Position, to) < 1e-4f, $"{why}: walks to {to}");
    }

    [Fact]
    public void A_complete_row_is_the_errand_whatever_is_carried()
    {
        var stage = WithItems("Lvl2", "Collects:Leaf", "WoodToStairs:StairsLast");
        var row = stage.Scene.Find("AiStairs")!.Get<AiStairs>()!;
        // Raises the count straight to full, so the row is complete without a ladder being laid.
        // The carried leaf and the waiting stair parts would otherwise decide the errand.
        row.placedStairsCount = row.stairsCount;
        stage.Frame(1f / 60f);
        Assert.Equal("AiStairs", stage.Part<EnemyAiController>().target!.Path);
    }

    [Fact]
    public void With_nothing_to_do_it_hands_over_to_chopping_keeps_its_destination_and_decides_no_more()
    {
        var stage = OpponentFixture.Stage(OpponentFixture.Yard, "Lvl2");
        var planner = stage.Part<EnemyAiController>();
        var marker = stage.Scene.CreateObject("Marker");
        marker.Position = new Vector3(5, 0, 5);
        // A target set beforehand makes the outcome visible: a planner without an errand must
        // leave it in place and still send the agent there.
        planner.target = marker;
        stage.Frame(1f / 60f);

        var cut = stage.Part<AiCut>();
        Assert.True(planner.AiRuning);
        Assert.False(planner.Enabled);
        Assert.True(cut.Enabled);
        Assert.False(cut.dontCut);
        Assert.Equal(0, stage.Scene.Scheduler.RepeatCount(planner));
        Assert.Same(marker, planner.target);
        Assert.Equal(marker.Position, stage.Part<NavAgent>().Destination);

        // A ladder appears on the stack: no decision runs until gathering hands back.
        stage.Scene.CreateObject("Ladder", stage.Opponent().FindChild("Collects"));
        // Five seconds span at least two decision periods, so a leftover repeating call would have
        // noticed the ladder and changed the target to the row.
        stage.Run(5);
        Assert.Same(marker, planner.target);
    }

    [Fact]
    public void Gathering_handing_back_restarts_the_two_second_decisions()
    {
        var stage = OpponentFixture.Stage(OpponentFixture.Yard, "Lvl2");
        stage.Frame(1f / 60f);
        var planner = stage.Part<EnemyAiController>();
        Assert.True(planner.AiRuning);

        var carried = stage.Scene.CreateObject("Wood", stage.Opponent().FindChild("Collects"));
        // From here the opponent gathers instead of chopping. With no loose item in reach,
        // gathering hands back within the 0.1 s below and the planner decides at once, so the
        // carried wood already gives WoodToStairs.
        stage.Part<AiCut>().fixer();
        stage.Run(0.1);
        Assert.False(stage.Part<AiCollectable>().Enabled, "no loose item in reach ends gathering at once");
        Assert.True(planner.Enabled);
        Assert.False(planner.AiRuning);
        Assert.Equal(1, stage.Scene.Scheduler.RepeatCount(planner));
        Assert.Equal("WoodToStairs", planner.target!.Path);

        // The new name changes the errand, but the planner notices only at its next decision: 1.6
        // s after fixer the old target still stands, at 2.2 s the new one is set.
        carried.Name = "Leaf";
        stage.Run(1.5);
        Assert.Equal("WoodToStairs", planner.target!.Path);
        stage.Run(0.6);
        Assert.Equal("LeafToRope", planner.target!.Path);
    }

    /// <summary>
    /// The limit of 0.15 itself counts as moving: 0.149 is idle, 0.15 is not.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.149f, true)]
    [InlineData(0.15f, false)]
    [InlineData(3f, false)]
    public void The_idle_pose_follows_the_agents_speed(float speed, bool idle)
    {
        var stage = WithItems("Lvl2", "Collects:Wood");
        stage.Frame(1f / 60f);
        var planner = stage.Part<EnemyAiController>();
        var agent = stage.Part<NavAgent>();
        agent.Enabled = false; // hold the velocity the test gives
        // 0.6 and 0.8 are the sides of a right triangle with hypotenuse 1, so the vector's length
        // equals speed. Using two axes shows that the full length counts: at 0.15 the horizontal
        // part is only 0.12, which alone would pass for idle.
        agent.Velocity = new Vector3(0, speed * 0.6f, speed * 0.8f);
        // One update is called directly, so no other component gets a turn to change the velocity
        // in between.
        planner.Enabled = true;
        ((Behaviour)planner).OnFrame();
        Assert.Equal(idle, stage.Part<Animator>().GetBool("Idle"));
    }
}
