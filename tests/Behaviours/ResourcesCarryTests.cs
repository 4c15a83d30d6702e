/*
 * Checks Collect, the player's stack: picking up loose items, taking products, unloading into
 * machines and the height at which each item comes to rest. The tests hand contacts to
 * TriggerBegin, TriggerContinue, TriggerEnd and CollisionBegin themselves. A loose item is taken
 * within the contact call, whereas unloading and product taking are repeating calls on the
 * scheduler, so those need simulated time to pass before the lists are compared. The static
 * collectCapacity limits loose items and is set before the stage is built.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// Collect.collectCapacity is shared by all stages in the process, so these tests must not run
/// beside others that set it.
/// </summary>
[Collection("Statics")]
public sealed class ResourcesCarryTests
{
    /// <summary>
    /// Contacts are passed in by direct calls, so a loose item does not have to lie near the player
    /// to be picked up.
    /// </summary>
    private static readonly Vector3 Far = new(0, 0, -40);

    private static (Stage Stage, Collect Collect) Make(int capacity)
    {
        // Being static, the capacity keeps the value of whichever test ran before, so it is set
        // anew for each stage.
        Collect.collectCapacity = capacity;
        var stage = ResourcesFixture.Stage();
        stage.Frame(1f / 60f);
        return (stage, stage.Player());
    }

    [Fact]
    public void With_capacity_zero_nothing_loose_is_picked_up_but_products_can_still_be_taken()
    {
        var (stage, collect) = Make(0);
        var wood = stage.Loose("Wood", Far);
        collect.TriggerBegin(wood);
        // Neither the first contact nor a continuing one may get round the capacity, so both are
        // tried.
        collect.TriggerContinue(wood);
        Assert.Empty(collect.collectableObject);
        Assert.Equal("Collectable", wood.Tag);

        var machine = stage.Machine("WoodToStairs");
        machine.Productions();
        collect.TriggerBegin(machine.produceZone!);
        // The first product is taken within 0.1 s of entering the zone. The capacity of 0 does not
        // hold it back, as it limits loose items only.
        stage.Run(0.1);

        var taken = Assert.Single(collect.collectableObject);
        Assert.Equal("Stairs", taken.Name); // a product is named after its tag once taken
        Assert.Same(collect.Collects, taken.Parent);
        Assert.Empty(machine.produceObjects);
    }

    [Fact]
    public void A_picked_up_item_is_tagged_with_its_kind_and_its_trail_is_switched_off()
    {
        var (stage, collect) = Make(5);
        var wood = stage.Loose("Wood", Far);
        collect.TriggerBegin(wood);
        Assert.Equal("Wood", wood.Tag);
        var trail = wood.Get<TrailRenderer>()!;
        Assert.False(trail.Enabled, "switched off, so it draws nothing at all");
        // FindAll must not return the switched-off trail either, so code that goes through it for
        // trails passes this one by.
        Assert.DoesNotContain(trail, stage.Scene.FindAll<TrailRenderer>());
        Assert.Same(collect.Collects, wood.Parent);
    }

    [Fact]
    public void A_full_stack_leaves_an_item_that_it_picks_up_on_the_next_step_once_the_stack_shrinks()
    {
        var (stage, collect) = Make(1);
        var wood = stage.Loose("Wood", Far);
        var leaf = stage.Loose("Leaf", Far + Vector3.UnitX);
        collect.TriggerBegin(wood);
        collect.TriggerBegin(leaf);
        // With one place, taken by the wood, the leaf is refused on first contact and again while
        // the contact lasts. It keeps its Collectable tag, which is what lets it be picked up
        // later.
        collect.TriggerContinue(leaf);
        Assert.Equal(new[] { "Wood" }, collect.collectableObject.Names());
        Assert.Equal("Collectable", leaf.Tag);

        // Unloading the wood frees the place; the continuing leaf contact takes it on the next step.
        var machine = stage.Machine("WoodToStairs");
        collect.TriggerBegin(machine.Owner);
        // Just past the first unloading step at 0.5 s, which takes the only item.
        stage.Run(0.55);
        Assert.Empty(collect.collectableObject);
        // No new TriggerBegin is sent: the player has not left the leaf, so the continuing contact
        // alone has to pick it up.
        collect.TriggerContinue(leaf);
        Assert.Equal(new[] { "Leaf" }, collect.collectableObject.Names());
    }

    [Fact]
    public void Items_of_different_heights_stack_without_gaps_from_the_anchor_up()
    {
        var (stage, collect) = Make(10);
        foreach (var kind in new[] { "Wood", "Leaf", "Wood" })
        {
            collect.TriggerBegin(stage.Loose(kind, Far));
        }
        var machine = stage.Machine("LeafToRope");
        // The fourth item comes from an output pile, so the check covers both ways onto the stack,
        // loose items and products.
        machine.Productions();
        collect.TriggerBegin(machine.produceZone!);
        stage.Run(0.5);

        var items = collect.collectableObject;
        Assert.Equal(new[] { "Wood", "Leaf", "Wood", "Rope" }, items.Names());
        float anchor = collect.target!.LocalPosition.Y;
        Assert.Equal(anchor, items[0].LocalPosition.Y, 3);
        for (int i = 1; i < items.Count; i++)
        {
            // Positions are centres, so neighbours lie half of each height apart. Items 0.4 and
            // 1.0 high, for example, need 0.2 + 0.5 = 0.7 between their centres to touch without a
            // gap.
            float expected = items[i - 1].LocalPosition.Y + Items.Height(items[i - 1]) / 2 + Items.Height(items[i]) / 2;
            Assert.True(MathF.Abs(expected - items[i].LocalPosition.Y) < 1e-3f,
                $"item {i} ({items[i].Name}) centre at {items[i].LocalPosition.Y}, expected {expected}");
        }
        Assert.All(items, o => Assert.Equal(collect.target.LocalPosition.X, o.LocalPosition.X, 3));
    }

    [Fact]
    public void A_product_taken_onto_an_empty_stack_goes_to_the_anchor_height()
    {
        var (stage, collect) = Make(10);
        collect.TriggerBegin(stage.Loose("Wood", Far));
        collect.TriggerBegin(stage.Loose("Wood", Far));
        var wood = stage.Machine("WoodToStairs");
        collect.TriggerBegin(wood.Owner);
        stage.Run(1.1); // two unloading steps empty the stack; the stale top height stays behind
        collect.TriggerEnd(wood.Owner);
        Assert.Empty(collect.collectableObject);

        var leaf = stage.Machine("LeafToRope");
        leaf.Productions();
        collect.TriggerBegin(leaf.produceZone!);
        stage.Run(0.5);
        // A product placed by the height left over from the two Wood would hang above the anchor;
        // an empty stack must start from the anchor again.
        Assert.Equal(collect.target!.LocalPosition.Y, Assert.Single(collect.collectableObject).LocalPosition.Y, 3);
    }

    [Fact]
    public void The_player_unloads_into_a_rivals_machine_and_takes_its_products_like_any_other()
    {
        Collect.collectCapacity = 10;
        var stage = ResourcesFixture.Stage(ResourcesFixture.With("""
            { "template": "AiWoodToStairs", "name": "Rival", "position": [0, 0, -30], "set": { "Production": { "productionSpeed": 0.5 } } },
            """));
        stage.Frame(1f / 60f);
        var collect = stage.Player();
        collect.TriggerBegin(stage.Loose("Wood", Far));
        var rival = stage.Machine("Rival");
        collect.TriggerBegin(rival.Owner);
        // Covers one unloading step at 0.5 s, enough for the single Wood. Leaving afterwards
        // cancels the repeating call before the products are taken.
        stage.Run(0.6);
        collect.TriggerEnd(rival.Owner);
        Assert.Empty(collect.collectableObject);
        // Gives the rival's machine time to turn the wood into one product, with the
        // productionSpeed of 0.5 set above.
        stage.Run(1);
        Assert.Single(rival.produceObjects);

        collect.TriggerBegin(rival.produceZone!);
        stage.Run(0.3);
        Assert.Equal(new[] { "Stairs" }, collect.collectableObject.Names());
        Assert.Empty(rival.produceObjects);
    }

    [Fact]
    public void One_unloading_step_hands_the_wood_and_the_lower_leaf_over_and_relays_the_other_leaf()
    {
        var (stage, collect) = Make(10);
        // From the bottom up the stack is leaf, wood, leaf. The wood lies between the two leaves,
        // so one step takes items 0 and 1 and only the top one remains.
        var lowLeaf = stage.Loose("Leaf", Far);
        var wood = stage.Loose("Wood", Far);
        var topLeaf = stage.Loose("Leaf", Far);
        foreach (var item in new[] { lowLeaf, wood, topLeaf })
        {
            collect.TriggerBegin(item);
        }
        var machine = stage.Machine("MixedMachine"); // zone 1 takes "Wood", zone 2 "Leaf"
        collect.TriggerBegin(machine.Owner);
        stage.Run(0.6); // releasespeed 0.5: exactly one step
        collect.TriggerEnd(machine.Owner);
        stage.Run(0.3); // the re-laying tween ends

        Assert.Equal(new[] { wood }, machine.productionObjects1);
        Assert.Equal(new[] { lowLeaf }, machine.productionObjects2);
        Assert.Equal(new[] { topLeaf }, collect.collectableObject);
        Assert.Same(machine.Owner, wood.Parent);
        // The top leaf lay third and must come down to the anchor height, since nothing is left
        // beneath it.
        Assert.Equal(collect.target!.LocalPosition.Y, topLeaf.LocalPosition.Y, 3);
    }

    [Fact]
    public void One_unloading_step_hands_over_only_the_lowest_of_two_items_of_a_kind()
    {
        var (stage, collect) = Make(10);
        var first = stage.Loose("Wood", Far);
        var second = stage.Loose("Wood", Far);
        collect.TriggerBegin(first);
        collect.TriggerBegin(second);
        var machine = stage.Machine("WoodToStairs");
        collect.TriggerBegin(machine.Owner);
        stage.Run(0.6);
        // Both are Wood, so only the order of picking up tells them apart. The machine takes one
        // item of a kind per step, starting at the bottom.
        Assert.Equal(new[] { first }, machine.productionObjects1);
        Assert.Equal(new[] { second }, collect.collectableObject);
    }

    /// <summary>
    /// Counts the Wood handed over in 1.2 s, either with the contact repeated throughout or with
    /// the first contact alone.
    /// </summary>
    private static int UnloadedAfter(bool stay)
    {
        // Twelve items are more than either run is expected to unload, so an empty stack does not
        // cut the count short, and a capacity of 20 lets all of them on.
        var (stage, collect) = Make(20);
        for (int i = 0; i < 12; i++)
        {
            collect.TriggerBegin(stage.Loose("Wood", Far));
        }
        var machine = stage.Machine("WoodToStairs");
        collect.TriggerBegin(machine.Owner);
        if (stay)
        {
            stage.Stay(collect, machine.Owner, 1.2);
        }
        else
        {
            // Steps at the physics rate, so that both runs cover the same 1.2 s and differ in the
            // continuing contact.
            stage.Run(1.2, Clock.PhysicsStep);
        }
        return machine.productionObjects1.Count;
    }

    [Fact]
    public void Staying_in_a_release_zone_shortens_the_time_between_unloading_steps()
    {
        int once = UnloadedAfter(stay: false);
        int staying = UnloadedAfter(stay: true);
        Assert.Equal(2, once); // steps at 0.5 s and 1.0 s
        Assert.True(staying > once, $"staying unloaded {staying}, a single contact {once}");
    }

    [Fact]
    public void Leaving_a_release_zone_stops_unloading_product_taking_and_placing_at_once()
    {
        var (stage, collect) = Make(10);
        for (int i = 0; i < 4; i++)
        {
            collect.TriggerBegin(stage.Loose("Wood", Far));
        }
        var wood = stage.Machine("WoodToStairs");
        var leaf = stage.Machine("LeafToRope");
        collect.TriggerBegin(wood.Owner);
        collect.TriggerBegin(leaf.produceZone!);
        collect.Repeat(nameof(Collect.PlaceStair), 0.5f, 0.5f); // as a stair zone would have started it
        // Unloading, product taking and placing are each scheduled once, so the zero below means
        // that all three were cancelled.
        Assert.Equal(3, stage.Scene.Scheduler.RepeatCount(collect));

        collect.TriggerEnd(wood.Owner);
        Assert.Equal(0, stage.Scene.Scheduler.RepeatCount(collect));
        // The product is made after the zone was left. Two seconds later it still lies in the
        // pile, and the four Wood are still carried, so nothing went on in the background.
        leaf.Productions();
        stage.Run(2);
        Assert.Empty(wood.productionObjects1);
        Assert.Equal(4, collect.collectableObject.Count);
        Assert.Single(leaf.produceObjects);
    }

    [Fact]
    public void Continuing_in_a_release_zone_with_an_empty_stack_cancels_every_repeating_call()
    {
        var (stage, collect) = Make(10);
        var leaf = stage.Machine("LeafToRope");
        collect.TriggerBegin(leaf.produceZone!);
        // The contact continues at the machine itself while the repeating call belongs to its
        // output zone. With nothing to unload, the stack cancels its calls without telling them
        // apart, so product taking stops too.
        collect.TriggerContinue(leaf.Owner);
        Assert.Equal(0, stage.Scene.Scheduler.RepeatCount(collect));
    }

    [Fact]
    public void Standing_at_a_machine_that_takes_nothing_carried_does_not_pile_up_unloading_calls()
    {
        var (stage, collect) = Make(10);
        collect.TriggerBegin(stage.Loose("Wood", Far));
        var leaf = stage.Machine("LeafToRope");
        collect.TriggerBegin(leaf.Owner);
        stage.Stay(collect, leaf.Owner, 2);
        // Staying may shorten the wait between steps, but it must replace the running call rather
        // than add one. Otherwise the count would grow for as long as the player stands there.
        Assert.Equal(1, stage.Scene.Scheduler.RepeatCount(collect));
        Assert.Single(collect.collectableObject);
    }

    [Fact]
    public void Bumping_a_loose_item_turns_it_into_a_kinematic_trigger()
    {
        // Capacity 0 shows that a bump makes an item ready for picking up even when there is no
        // room to carry it.
        var (stage, collect) = Make(0);
        var wood = stage.Scene.Spawn(stage.Content!.GetTemplate("Wood"), Far, Quaternion.Identity);
        collect.CollisionBegin(wood);
        Assert.True(wood.Get<Body>()!.IsKinematic);
        Assert.False(wood.Get<Body>()!.UseGravity);
        Assert.True(wood.Get<Collider>()!.IsTrigger);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Bumping_an_opponent_knocks_it_down_unless_it_is_chopping(bool chopping, bool knocked)
    {
        var (stage, collect) = Make(0);
        // A bare object with the tag, a collider and the two components is enough: AiCut tells
        // whether the opponent is chopping, AIdown records the fall.
        var ai = stage.Scene.CreateObject("AI");
        ai.Tag = "AI";
        ai.Position = Far;
        ai.Add<BoxCollider>();
        ai.Add<AiCut>().Enabled = chopping;
        var down = ai.Add<AIdown>();
        // The fall begins within the bump itself, so no time has to pass before IsDown is read.
        collect.CollisionBegin(ai);
        Assert.Equal(knocked, down.IsDown);
    }

    [Fact]
    public void A_pick_up_tells_every_opponent_that_is_seeking_items()
    {
        Collect.collectCapacity = 5;
        // Two opponents differ in whether AiCollectable is enabled, that is, whether they are
        // seeking items at the moment.
        var stage = ResourcesFixture.Stage(ResourcesFixture.With("""
            { "name": "AI", "tag": "AI", "position": [0, 0, 60], "components": [ { "type": "AiCollectable" } ] },
            { "name": "AI2", "tag": "AI", "position": [0, 0, 70], "components": [ { "type": "AiCollectable", "enabled": false } ] },
            """));
        stage.Frame(1f / 60f);
        var seeking = stage.Scene.Find("AI")!.Get<AiCollectable>()!;
        var idle = stage.Scene.Find("AI2")!.Get<AiCollectable>()!;
        var wood = stage.Loose("Wood", Far);
        var other = stage.Loose("Leaf", Far);
        stage.Player().TriggerBegin(wood);
        // The list is renewed after the wood has lost its Collectable tag, so only the leaf is
        // left in it. The opponent that is not seeking keeps an empty list.
        Assert.Equal(new[] { other }, seeking.collectableElements);
        Assert.Empty(idle.collectableElements);
    }
}
