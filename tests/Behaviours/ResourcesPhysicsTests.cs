/*
 * Runs the pick-up, fail-zone, unloading and tree-cutting paths with contacts found by the physics
 * engine. Tests place or move objects, let Run step the engine, and read the resulting lists, tags
 * and animator flags. Run times leave room for the engine to report a contact as well as for the
 * behaviour's own delay. The static collectCapacity and canWalk outlive a stage, so they are set
 * before the stage that depends on them is built.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>The resource loop on the real physics: contacts come from the engine, not from the test.</summary>
[Collection("Statics")]
public sealed class ResourcesPhysicsTests
{
    /// <summary>
    /// The ground's top is at y = 0 and reaches 10 units each way, so the fail zone at x = 40 lies
    /// beyond its edge and an item dropped there falls in. The productionSpeed of 100 keeps the
    /// machine from using up wood while a test counts its pile.
    /// </summary>
    private const string Level = """
        { "objects": [
          { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [20, 1, 20] } ] },
          { "name": "Fail", "tag": "fail", "position": [40, -6, 0], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [10, 2, 10] } ] },
          { "name": "AI", "tag": "AI", "position": [0, 0, 60], "components": [ { "type": "AiCollectable" } ] },
          { "name": "PARENT OBJECT" },
          { "name": "Player",
            "components": [
              { "type": "Body", "isKinematic": true, "useGravity": false },
              { "type": "CapsuleCollider", "center": [0, 1, 0], "radius": 0.4, "height": 2 },
              { "type": "Collect", "target": "Player/Collects/Anchor", "Collects": "Player/Collects", "steep": 0.2, "releasespeed": 0.3 }
            ],
            "children": [ { "name": "Collects", "position": [0, 1, -0.6], "children": [ { "name": "Anchor", "position": [0, 0.3, 0] } ] } ] },
          { "template": "WoodToStairs", "position": [0, 0, 8], "set": { "Production": { "productionSpeed": 100 } } }
        ] }
        """;

    private static Stage Make()
    {
        Collect.collectCapacity = 10;
        var stage = TestKit.StageWithScene(Level, "Lvl1", buildIndex: 0);
        stage.Frame(1f / 60f);
        return stage;
    }

    private static SceneObject Drop(Stage stage, Vector3 at)
    {
        var wood = stage.Scene.Spawn(stage.Content!.GetTemplate("Wood"), at, Quaternion.Identity);
        wood.Name = "Wood";
        return wood;
    }

    [Fact]
    public void An_item_dropped_on_the_player_is_picked_up_only_once_it_has_settled()
    {
        var stage = Make();
        var collect = stage.Player();
        // This point is inside the player's capsule, which spans y = 0 to 2, so the two overlap
        // from the start and what holds back the pick-up is the settling time.
        var wood = Drop(stage, new Vector3(0, 0.5f, 0));
        stage.Run(2.9);
        Assert.Empty(collect.collectableObject);
        Assert.True(wood.Position.Y < 0.4f, $"the piece fell onto the ground meanwhile, at {wood.Position.Y}");
        // Brings the total to 3.2 s, just past the three seconds after which the item turns into a
        // trigger.
        stage.Run(0.3);
        Assert.Equal(new[] { wood }, collect.collectableObject);
        Assert.Equal("Wood", wood.Tag);
    }

    [Fact]
    public void An_item_that_falls_into_a_fail_zone_is_destroyed_and_the_opponents_search_again()
    {
        var stage = Make();
        var seeker = stage.Scene.Find("AI")!.Get<AiCollectable>()!;
        var wood = Drop(stage, new Vector3(40, 2, 0));
        // Puts the wood on the list before it falls; without this the last assert would pass even
        // if no new search took place.
        seeker.FixedObj();
        Assert.Contains(wood, seeker.collectableElements);
        // Shorter than the three seconds of settling, so the item is still a falling body when it
        // reaches the zone.
        stage.Run(2);
        Assert.False(wood.IsAlive);
        Assert.DoesNotContain(wood, seeker.collectableElements);
    }

    [Fact]
    public void Walking_into_a_machine_unloads_the_stack_and_walking_out_stops_it()
    {
        var stage = Make();
        var collect = stage.Player();
        for (int i = 0; i < 6; i++)
        {
            var w = stage.Loose("Wood", new Vector3(-8, 0, -8));
            // Stacks the wood directly, with no contact needed, and six stays under the capacity
            // of ten set in Make.
            collect.CollectFixedObject(w);
        }
        var machine = stage.Machine("WoodToStairs");
        var player = collect.Owner;

        player.Position = new Vector3(-1, 0, 8); // inside the release zone, clear of the housing
        stage.Run(0.7);
        int unloaded = machine.productionObjects1.Count;
        Assert.True(unloaded >= 2, $"unloaded {unloaded} in 0.7 s");

        player.Position = new Vector3(-8, 0, -8);
        // Gives the engine time to report the exit before the count is taken as the reference.
        stage.Run(0.1);
        int atExit = machine.productionObjects1.Count;
        stage.Run(1.5);
        Assert.Equal(atExit, machine.productionObjects1.Count);
        // No wood may be lost or doubled: with two unloaded, four remain on the stack.
        Assert.Equal(6 - atExit, collect.collectableObject.Count);
    }

    [Fact]
    public void Standing_still_in_a_tree_zone_chops_the_tree_down_in_step_with_the_chopping_animation()
    {
        // With no room on the stack, the cut wood stays under PARENT OBJECT, where it is counted
        // at the end.
        Collect.collectCapacity = 0;
        HC_ArcadeIdle_PlayerController.canWalk = false;
        var stage = TestKit.StageWithScene("""
            { "objects": [
              { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [20, 1, 20] } ] },
              { "name": "PARENT OBJECT" },
              { "name": "Cut" },
              { "template": "Tree", "position": [0, 0, 1] },
              { "name": "Player",
                "components": [
                  { "type": "Body", "isKinematic": true, "useGravity": false },
                  { "type": "CapsuleCollider", "center": [0, 1, 0], "radius": 0.4, "height": 2 },
                  { "type": "Animator", "controller": "Character" },
                  { "type": "Collect" },
                  { "type": "CutaTree", "Parent": "Cut", "minTree": "Sapling" }
                ] }
            ] }
            """, "Lvl1", buildIndex: 0);
        var cutter = stage.Scene.Find("Player")!.Get<CutaTree>()!;
        // Set by hand because this scene has no player controller component to do it.
        cutter.anim!.SetBool("Idle", true);
        var tree = stage.Scene.Find("Tree")!;

        stage.Run(0.3);
        Assert.Same(tree, cutter.Tree);
        Assert.True(cutter.anim.GetBool("attack"));

        // Each hit cuts a section (the cut re-allows walking, so the test stands still again), until the stump is left.
        for (int i = 0; i < 40 && tree.IsAlive; i++)
        {
            HC_ArcadeIdle_PlayerController.canWalk = false;
            stage.Run(0.25);
        }
        Assert.False(tree.IsAlive, "the tree was felled");
        Assert.Equal(8, stage.Scene.Find("PARENT OBJECT")!.Children.Count(c => c.Name == "Wood"));
        Assert.NotNull(stage.Scene.Find("Sapling"));
        // Once the tree is gone the cutter must let go of it and end the attack animation.
        Assert.Null(cutter.Tree);
        Assert.False(cutter.anim.GetBool("attack"));
    }
}
