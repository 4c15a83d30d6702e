/*
 * Loads the opponent, worker and opponent machine templates into small scenes and checks how they
 * are put together: names, tags, which components are present and switched on, and whether
 * references lead to the right objects. The tests step no time and read the scene as loaded; the
 * last one also asks the navigation for a path to each machine.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Navigation;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Behaviours;

public sealed class OpponentTemplateTests
{
    [Fact]
    public void The_opponent_template_is_a_rival_character_named_and_tagged_AI_with_all_its_parts()
    {
        // The player's Character is loaded beside the opponent as the reference for the colour
        // comparison at the end.
        var stage = TestKit.StageWithScene("""{ "objects": [ { "template": "Opponent" }, { "template": "Character", "name": "Rig" } ] }""");
        var ai = stage.Scene.Find("AI")!;
        Assert.Equal("AI", ai.Tag);
        Assert.NotNull(ai.Get<NavAgent>());
        Assert.True(ai.Get<Body>()!.IsKinematic);
        Assert.False(ai.Get<Collider>()!.IsTrigger);
        Assert.NotNull(ai.Get<Animator>());
        Assert.True(ai.Get<EnemyAiController>()!.Run);
        // Run and Enabled are separate switches: Enabled changes as planning and chopping take
        // turns, while Run decides whether the planner may work at all.
        Assert.True(ai.Get<EnemyAiController>()!.Enabled);
        Assert.False(ai.Get<AiCut>()!.Enabled, "it starts on errands");
        Assert.False(ai.Get<AiCollectable>()!.Enabled);
        var stack = ai.Get<AiCollect>()!;
        Assert.Same(ai.FindChild("Collects"), stack.Collects);
        // The planner reads the load from the same object the stack fills; with two different ones
        // it would decide on items that are not carried.
        Assert.Same(stack.Collects, ai.Get<EnemyAiController>()!.Collects);
        Assert.Same(ai.FindPath("Collects/Anchor"), stack.target);
        Assert.NotNull(ai.Get<AIdown>()!.down);
        var rig = stage.Scene.Find("Rig")!;
        Assert.NotEqual(rig.FindPath("Model/Body")!.Get<MeshRenderer>()!.color, ai.FindPath("Model/Body")!.Get<MeshRenderer>()!.color);
    }

    [Fact]
    public void The_worker_template_has_its_planner_switched_off()
    {
        var stage = TestKit.StageWithScene("""{ "objects": [ { "template": "Lojistik" } ] }""");
        var worker = stage.Scene.Find("Worker")!;
        // Lojistik chooses the worker's targets, and with Run on the worker would not move by
        // itself, as OpponentWorkerTests shows.
        Assert.False(worker.Get<EnemyAiController>()!.Run);
        Assert.NotNull(worker.Get<Lojistik>());
    }

    [Theory]
    [InlineData("AiLeafToRope", "LeafToRope", "LeafToRope")]
    [InlineData("AiWoodToStairs", "WoodToStairs", "WoodToStairs")]
    [InlineData("AiRopeAndStairsToLadder", "RopeAndStairsToLadder", "RopeAndStairsToLadder")]
    public void An_opponent_machine_is_the_players_kind_of_machine_where_an_opponent_can_stand_to_unload(
        string template, string name, string players)
    {
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // JSON stay as text.
        var stage = TestKit.StageWithScene($$"""
            { "objects": [
              { "name": "Ground", "components": [ { "type": "NavSurface", "size": [40, 1, 40] } ] },
              { "template": "{{template}}", "position": [5, 0, 0] },
              { "template": "{{players}}", "name": "Theirs", "position": [-10, 0, 10] }
            ] }
            """);
        var machine = stage.Scene.Find(name)!;
        var theirs = stage.Scene.Find("Theirs")!;
        Assert.Equal("Release", machine.Tag);
        // The same kind of machine as the player's, so either side's stack unloads into it and takes from it.
        var ai = machine.Get<Production>()!;
        Assert.Null(machine.Get<AiProduction>());
        Assert.Equal(theirs.Get<Production>()!.productionObjectName, ai.productionObjectName);
        Assert.Equal(theirs.Get<Production>()!.produce, ai.produce);
        Assert.Equal("CollectableProduce", machine.FindChild("ProduceZone")!.Tag);
        Assert.NotEqual(theirs.FindChild("Housing")!.Get<MeshRenderer>()!.color, machine.FindChild("Housing")!.Get<MeshRenderer>()!.color);

        // Sent to the machine object, an opponent gets there and stands in its release zone.
        var path = stage.Scene.Navigation.FindPath(new Vector3(5, 0, -12), machine.Position);
        // Only x and z of the last path point count, since the path may end at another height than
        // the machine's origin.
        Assert.True(Vector2.Distance(new Vector2(path[^1].X, path[^1].Z), new Vector2(machine.Position.X, machine.Position.Z)) < 0.3f,
            $"the path ends at {path[^1]}");
        var zone = (BoxCollider)machine.Get<Collider>()!;
        // The box's center is its offset from the machine's origin, so the origin lies inside
        // while that offset is below half the size: an offset of 1 needs a size above 2.
        Assert.True(MathF.Abs(zone.center.X) < zone.size.X / 2 && MathF.Abs(zone.center.Z) < zone.size.Z / 2, "the origin lies in the release zone");
    }
}
