/*
 * Checks AiCollect, the opponent's stack, through the contacts that drive it. Entering a machine,
 * an output pile or the stair row with TriggerBegin starts a repeating call on the scheduler:
 * unloading, product taking or step laying. TriggerContinue stands for staying in the zone, while
 * leaving a machine or filling the row cancels the repeating calls. Make keeps the opponent from
 * planning and chopping, so the tests hand over contacts themselves, let time run and compare
 * collectableObject, the machines' lists and the scheduler's RepeatCount.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// AiStairs.aiclimb is static, so this class shares one xUnit collection with the others that touch
/// static state and does not run in parallel with them.
/// </summary>
[Collection("Statics")]
public sealed class OpponentStackTests
{
    // The yard plus one of the player's machines, which an opponent's stack unloads into as well.
    private static readonly string Level = OpponentFixture.With(OpponentFixture.Yard, """
        { "template": "WoodToStairs", "name": "PlayerWood", "position": [0, 0, -12], "set": { "Production": { "productionSpeed": 100 } } },
        { "name": "Canvas", "children": [ { "name": "GamePanel" }, { "name": "MenuLose", "active": false } ],
          "components": [ { "type": "Menu", "losePanel": "Canvas/MenuLose", "gamePanel": "Canvas/GamePanel" } ] },
        """);

    private static (Stage Stage, AiCollect Stack) Make()
    {
        var stage = OpponentFixture.Stage(Level, "Lvl2");
        stage.Frame(1f / 60f);
        stage.Scene.Time.Scale = 1; // the menu waits for Start
        // With nothing carried, the first frame may already have handed over to chopping, and a
        // chopping opponent does not catch bumped items. AiCut therefore has to go off after that
        // frame, not before it.
        stage.Part<AiCut>().Enabled = false;
        // Stops the planner from choosing errands and steering the opponent away while a test
        // hands it contacts.
        stage.Part<EnemyAiController>().Run = false;
        return (stage, stage.Part<AiCollect>());
    }

    [Fact]
    public void Items_of_different_heights_rest_on_each_other_turned_as_the_anchor()
    {
        var (stage, stack) = Make();
        var anchor = stage.Opponent().FindPath("Collects/Anchor")!;
        // A quarter turn tells a rotation taken from the anchor apart from one left untouched.
        anchor.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        var a = stage.Carry("Wood", 0.4f);
        var b = stage.Carry("Leaf", 1.0f);
        var c = stage.Carry("Rope", 0.6f);
        stage.Run(0.5);
        // Each centre lies half the lower item's height plus half the upper item's height above
        // the one below. With heights 0.4, 1.0 and 0.6 the centres are at y0, y0 + 0.7 and y0 +
        // 1.5.
        float y0 = anchor.LocalPosition.Y;
        Assert.Equal(y0, a.LocalPosition.Y, 3);
        Assert.Equal(y0 + 0.2f + 0.5f, b.LocalPosition.Y, 3);
        Assert.Equal(y0 + 0.2f + 1.0f + 0.3f, c.LocalPosition.Y, 3);
        foreach (var item in new[] { a, b, c })
        {
            Assert.Same(stack.Collects, item.Parent);
            Assert.True(Quaternion.Dot(anchor.LocalRotation, item.LocalRotation) > 0.9999f, $"{item.Name} turned as the anchor");
            Assert.Equal(item.Name, item.Tag);
        }
    }

    [Theory]
    [InlineData("RopeAndStairsToLadder")]
    [InlineData("PlayerWood")]
    public void One_unloading_call_moves_the_lowest_item_of_each_kind_the_machine_takes(string machineName)
    {
        var (stage, stack) = Make();
        var machine = stage.Scene.Find(machineName)!.Get<ConverterMachine>()!;
        // The kinds repeat, so that handing over the wrong copy shows. For PlayerWood only the
        // third item should go, the lower of the two Wood.
        var items = new[] { "Rope", "Stairs", "Wood", "Rope", "Stairs", "Wood", "Leaf" }.Select(k => stage.Carry(k)).ToList();
        stack.TriggerBegin(machine.Owner);
        // Runs one unloading step directly instead of waiting for the repeating call that
        // TriggerBegin has scheduled.
        stack.Release();

        // The expected items follow from the machine's own list of names: for each name the first
        // match, which is the lowest. First throws if a machine wants a kind that is not among the
        // seven above, so the two lists must be kept in step.
        var taken = machine.productionObjectName.Select(n => items.First(i => i.Name == n)).ToList();
        Assert.Equal(items.Except(taken), stack.collectableObject);
        // The first name on the machine's list fills productionObjects1, and Single also proves
        // that no second item of that kind came along.
        Assert.Equal(taken[0], machine.productionObjects1.Single());
        Assert.All(taken, t => Assert.Same(machine.Owner, t.Parent));
    }

    [Fact]
    public void A_stack_with_nothing_the_machine_takes_keeps_unloading_in_vain_until_it_leaves()
    {
        var (stage, stack) = Make();
        var wood = stage.Carry("Wood");
        var rope = stage.Scene.Find("LeafToRope")!;
        stack.TriggerBegin(rope);
        stage.Stay(stack, rope, 2);
        Assert.Equal(new[] { wood }, stack.collectableObject);
        // Two seconds of staying leave a single repeating call: the continuing contact neither
        // adds another nor gives up for want of a match.
        Assert.Equal(1, stage.Scene.Scheduler.RepeatCount(stack));
        stack.TriggerEnd(rope);
        Assert.Equal(0, stage.Scene.Scheduler.RepeatCount(stack));
    }

    [Fact]
    public void Staying_in_a_machine_zone_unloads_everything_it_takes_and_then_stops()
    {
        var (stage, stack) = Make();
        for (int i = 0; i < 4; i++)
        {
            stage.Carry("Leaf");
        }
        var rope = stage.Scene.Find("LeafToRope")!;
        stack.TriggerBegin(rope);
        stage.Stay(stack, rope, 1.5);
        Assert.Empty(stack.collectableObject);
        // No TriggerEnd is sent: with the stack empty, the repeating call has to stop without the
        // opponent leaving.
        stage.Run(0.5);
        Assert.Equal(0, stage.Scene.Scheduler.RepeatCount(stack));
    }

    [Fact]
    public void Leaving_a_release_zone_also_stops_product_taking_and_step_laying()
    {
        var (stage, stack) = Make();
        stage.Carry("Wood");
        var machine = stage.Scene.Find("WoodToStairs")!;
        stack.TriggerBegin(machine);
        stack.TriggerBegin(machine.FindChild("ProduceZone")!);
        stack.TriggerBegin(stage.Scene.Find("AiStairs")!);
        // One call each for unloading, product taking and step laying. Ending just the machine
        // contact must then clear all three, though the other two zones were not left.
        Assert.Equal(3, stage.Scene.Scheduler.RepeatCount(stack));
        stack.TriggerEnd(machine);
        Assert.Equal(0, stage.Scene.Scheduler.RepeatCount(stack));
    }

    [Fact]
    public void Products_taken_from_the_output_pile_are_named_by_their_tag()
    {
        var (stage, stack) = Make();
        var machine = stage.Scene.Find("LeafToRope")!.Get<Production>()!;
        machine.Productions();
        machine.Productions();
        Assert.Equal("RopeLast", machine.produceObjects[1].Name);
        // The last product made lies on top, and the pile is emptied from there.
        var top = machine.produceObjects[1];
        stack.TriggerBegin(machine.Owner.FindChild("ProduceZone")!);
        // Long enough for one product but not for two; the further 0.3 s below bring the second.
        stage.Run(0.1);
        Assert.Equal(new[] { top }, stack.collectableObject);
        // In the pile it was RopeLast. On the stack it needs the plain kind as its name, because
        // machines pick what they take by name.
        Assert.Equal("Rope", top.Name);
        Assert.Single(machine.produceObjects);
        stage.Run(0.3);
        Assert.Empty(machine.produceObjects);
        Assert.Equal(new[] { "Rope", "Rope" }, stack.collectableObject.Names());
        Assert.Equal("0", machine.outputCountText!.Text);
    }

    [Fact]
    public void The_row_filling_stops_step_laying_and_the_ladders_left_stay_on_the_stack()
    {
        var (stage, stack) = Make();
        var row = stage.Scene.Find("AiStairs")!.Get<AiStairs>()!;
        // Leaves two free places for four ladders, so the row fills halfway through the stack:
        // ladders 0 and 1 are laid, 2 and 3 must stay.
        row.placedStairsCount = row.stairsCount - 2;
        var ladders = Enumerable.Range(0, 4).Select(_ => stage.Carry("Ladder")).ToList();
        stack.TriggerBegin(row.Owner);
        stage.Run(1.5);
        Assert.Equal(row.stairsCount, row.placedStairsCount);
        Assert.Equal(ladders.Skip(2), stack.collectableObject);
        Assert.Same(ladders[1], row.LastStairs);
        Assert.True(ladders[0].Get<Collider>()!.IsTrigger);
        Assert.Equal(0, stage.Scene.Scheduler.RepeatCount(stack));
        // The full row also sets this static flag, which outlives the stage.
        Assert.True(AiStairs.aiclimb);
    }

    [Fact]
    public void With_three_steps_and_no_ladder_step_laying_goes_on_even_after_leaving_the_row()
    {
        var (stage, stack) = Make();
        var row = stage.Scene.Find("AiStairs")!.Get<AiStairs>()!;
        // With three steps laid and no ladder carried, TriggerEnd leaves step laying scheduled.
        // The call goes on without placing anything, so the count stays at 3.
        row.placedStairsCount = 3;
        stack.TriggerBegin(row.Owner);
        stage.Run(1);
        stack.TriggerEnd(row.Owner);
        stage.Run(1);
        Assert.Equal(1, stage.Scene.Scheduler.RepeatCount(stack));
        Assert.Equal(3, row.placedStairsCount);
    }

    [Fact]
    public void A_ladder_laid_from_afar_while_taking_products_does_not_stop_the_product_taking_for_good()
    {
        var (stage, stack) = Make();
        var row = stage.Scene.Find("AiStairs")!.Get<AiStairs>()!;
        row.placedStairsCount = 3;
        stack.TriggerBegin(row.Owner);
        stage.Run(0.5);
        stack.TriggerEnd(row.Owner); // step laying goes on: three steps and no ladder

        // At the ladder machine's output: the ladder taken is laid at once as the fourth step, which cancels
        // every call of the stack; the opponent stays in the zone, as its planner keeps sending it there.
        var machine = stage.Scene.Find("RopeAndStairsToLadder")!.Get<Production>()!;
        var zone = machine.produceZone!;
        // The ladder waits in the pile before the zone is entered, so the first one taken meets
        // the step-laying call that is still running.
        machine.Productions();
        stack.TriggerBegin(zone);
        // 60 frames of 1/60 s make one second. Sending the contact before each frame stands for an
        // opponent that stays in the zone.
        for (int i = 0; i < 60; i++)
        {
            stack.TriggerContinue(zone);
            stage.Frame(1f / 60f);
        }
        Assert.Equal(4, row.placedStairsCount);
        Assert.Empty(stack.collectableObject);

        // The second ladder shows whether the continuing contact has started product taking again.
        // It stays on the stack, because step laying was cancelled along with the other calls and
        // this zone does not restart it.
        machine.Productions();
        for (int i = 0; i < 60; i++)
        {
            stack.TriggerContinue(zone);
            stage.Frame(1f / 60f);
        }
        Assert.Equal(new[] { "Ladder" }, stack.collectableObject.Names());
        Assert.Empty(machine.produceObjects);
    }

    [Fact]
    public void Reaching_the_level_end_shows_the_levels_lose_panel_and_nothing_else()
    {
        var (stage, stack) = Make();
        var levelUp = stage.Scene.Find("AiStairs")!.FindChild("LevelUp")!;
        // Without a panel of its own, the stack falls back on the losePanel of the scene's Menu.
        stack.losePanel = null;
        // A known value, so that the last assertion can show the time scale was left alone.
        stage.Scene.Time.Scale = 1;
        stack.TriggerBegin(levelUp);
        Assert.True(stage.Scene.FindPath("Canvas/MenuLose")!.ActiveSelf, "no panel of its own: the level's");
        Assert.True(stage.Scene.FindPath("Canvas/GamePanel")!.ActiveSelf);
        stage.Run(0.5);
        Assert.Equal(1, stage.Scene.Time.Scale);
    }

    [Fact]
    public void Reaching_the_level_end_shows_a_bare_lose_panel()
    {
        var (stage, stack) = Make();
        stack.TriggerBegin(stage.Scene.Find("AiStairs")!.FindChild("LevelUp")!);
        // The stack still has its own losePanel here, and that one takes precedence over the
        // menu's.
        Assert.True(stage.Scene.FindPath("LosePanel")!.ActiveSelf);
        Assert.True(stage.Scene.FindPath("Canvas/GamePanel")!.ActiveSelf, "the menu's own panel is not this one");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_loose_item_bumped_is_caught_and_then_picked_up_unless_the_opponent_is_chopping(bool chopping, bool caught)
    {
        var (stage, stack) = Make();
        stage.Part<AiCut>().Enabled = chopping;
        // Spawned as a solid, loose item, unlike Carry, which puts it on the stack. The name is
        // set because kinds are told apart by name.
        var wood = stage.Scene.Spawn(stage.Content!.GetTemplate("Wood"), new Vector3(0, 0, -30), Quaternion.Identity);
        wood.Name = "Wood";
        stack.CollisionBegin(wood);
        Assert.Equal(caught, wood.Get<Body>()!.IsKinematic);
        Assert.Equal(caught, wood.Get<Collider>()!.IsTrigger);
        Assert.Equal(!caught, wood.Get<Collactablerb>()!.Enabled);
        // The bump only turns the item into a kinematic trigger; the pick-up takes this second,
        // continuing contact. An item bumped while chopping stayed solid and is not taken.
        stack.TriggerContinue(wood);
        Assert.Equal(caught, stack.collectableObject.Contains(wood));
    }
}
