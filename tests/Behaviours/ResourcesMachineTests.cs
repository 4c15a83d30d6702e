/*
 * Checks the machines that turn piles of items into products, for the player (Production) and for
 * the opponent (AiProduction). Tests feed a machine by calling Release, which moves an item from a
 * stack list to an input pile and refreshes the counters, then run the clock so that ticks take
 * from the piles and add to produceObjects. Some call Productions directly to get products without
 * any input. Asserts made before a frame has run cover what a call does at once; those after Run
 * cover ticks and movement.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Behaviours;

public sealed class ResourcesMachineTests
{
    /// <summary>
    /// AiMachine is put together here with its own zones and text objects, and starts with no tag
    /// or collider. Player and Opponent are there for their stack lists.
    /// </summary>
    private const string Machines = """
        { "objects": [
          { "template": "WoodToStairs", "position": [0, 0, 0] },
          { "template": "RopeAndStairsToLadder", "position": [20, 0, 0] },
          { "name": "Player", "components": [ { "type": "Collect" } ] },
          { "name": "Opponent", "components": [ { "type": "AiCollect" } ] },
          { "name": "AiMachine", "position": [-20, 0, 0],
            "components": [ { "type": "AiProduction", "produce": "StairsLast", "produceZone": "AiMachine/Out",
                              "productionObjectName": ["Wood"], "productionObjectZone": ["AiMachine/In"],
                              "counText": "AiMachine/Count", "outputCountText": "AiMachine/OutCount" } ],
            "children": [ { "name": "In" }, { "name": "Out", "position": [2, 0.3, 0] },
                          { "name": "Count", "components": [ { "type": "UiText" } ] },
                          { "name": "OutCount", "components": [ { "type": "UiText" } ] } ] }
        ] }
        """;

    private static Stage Make() => TestKit.StageWithScene(Machines, "Lvl1", buildIndex: 0);

    /// <summary>
    /// The item starts without a parent, so a test can tell from Parent whether a machine took it.
    /// </summary>
    private static SceneObject Item(Stage stage, string kind)
    {
        var o = stage.Scene.Spawn(stage.Content!.GetTemplate(kind), new Vector3(0, 0, -10), Quaternion.Identity);
        o.Name = kind;
        return o;
    }

    [Fact]
    public void A_one_kind_machine_with_five_inputs_makes_five_products_on_five_ticks()
    {
        var stage = Make();
        var m = stage.Scene.Find("WoodToStairs")!.Get<Production>()!;
        // One second between ticks, set before the first frame. Ticks then fall at about 0, 1, 2,
        // 3 and 4 s, so one product exists at 0.5 s and five at 4.5 s.
        m.productionSpeed = 1f;
        var woods = Enumerable.Range(0, 5).Select(_ => Item(stage, "Wood")).ToList();
        foreach (var w in woods)
        {
            m.Release(w, 1, null, null);
        }
        // The first number is the size of the pile. No frame has run yet, so Release wrote it.
        Assert.Equal("5/1", m.counText!.Text);

        stage.Run(0.5); // the first tick comes with the first frame
        Assert.Single(m.produceObjects);
        Assert.Equal(woods.Take(4), m.productionObjects1); // the top went first
        stage.Run(4.0);
        Assert.Equal(5, m.produceObjects.Count);
        Assert.Empty(m.productionObjects1);
        Assert.All(woods, w => Assert.False(w.IsAlive));
        // Three more beats pass with an empty pile and must add nothing.
        stage.Run(3);
        Assert.Equal(5, m.produceObjects.Count);
        Assert.Equal("0/1", m.counText.Text);
        Assert.Equal("5", m.outputCountText!.Text);

        // Products are named after the template, children of the machine, stacked by the template height.
        var zone = m.produceZone!.LocalPosition;
        float h = Items.Height(m.produceObjects[0]);
        Assert.All(m.produceObjects, p => Assert.Equal("StairsLast", p.Name));
        Assert.All(m.produceObjects, p => Assert.Same(m.Owner, p.Parent));
        // A product lies its index times the height above the zone, in the machine's local space:
        // index 0 at the zone, index 2 two heights up.
        Assert.Equal(zone.Y + 2 * h, m.produceObjects[2].LocalPosition.Y, 4);
    }

    [Fact]
    public void A_two_kind_machine_waits_for_both_piles_then_takes_one_of_each()
    {
        var stage = Make();
        var m = stage.Scene.Find("RopeAndStairsToLadder")!.Get<Production>()!;
        for (int i = 0; i < 3; i++)
        {
            m.Release(Item(stage, "RopeLast"), 1, null, null);
        }
        stage.Run(3.5);
        Assert.Empty(m.produceObjects);
        m.Release(Item(stage, "StairsLast"), 2, null, null);
        // One stairs piece allows one product: 3 ropes and 1 stairs become 2 and 0. A further tick
        // within this time could not add another, as the stairs pile is then empty.
        stage.Run(1.6);
        Assert.Single(m.produceObjects);
        Assert.Equal(2, m.productionObjects1.Count);
        Assert.Empty(m.productionObjects2);
    }

    [Fact]
    public void The_two_kind_counters_show_each_pile_and_the_output()
    {
        var stage = Make();
        stage.Frame(1f / 60f);
        var m = stage.Scene.Find("RopeAndStairsToLadder")!.Get<Production>()!;
        Assert.Equal("0/1\n0/1", m.counText!.Text);
        m.Release(Item(stage, "RopeLast"), 1, null, null);
        m.Release(Item(stage, "RopeLast"), 1, null, null);
        // Called directly, it adds a product without taking input: the rope pile still reads 2 and
        // the output goes to 1.
        m.Productions();
        Assert.Equal("2/1\n0/1", m.counText.Text);
        Assert.Equal("1", m.outputCountText!.Text);
    }

    [Fact]
    public void An_unloaded_item_is_on_its_pile_at_once_and_glides_to_the_height_of_the_pile()
    {
        var stage = Make();
        var m = stage.Scene.Find("RopeAndStairsToLadder")!.Get<Production>()!;
        var collect = stage.Scene.Find("Player")!.Get<Collect>()!;
        for (int i = 0; i < 3; i++)
        {
            m.Release(Item(stage, "RopeLast"), 1, null, null);
        }
        var rope = Item(stage, "RopeLast");
        collect.collectableObject.Add(rope);
        // The lists and the parent change inside the call, before any frame; only the visible move
        // takes time.
        m.Release(rope, 1, collect, null);
        Assert.Same(rope, m.productionObjects1[^1]);
        Assert.Empty(collect.collectableObject);
        Assert.Same(m.Owner, rope.Parent);

        // ReleaseSpeed is the length of the glide in seconds, with a little margin. The stairs
        // pile is empty, so no tick can take a rope meanwhile, and the fourth rope (index 3) ends
        // three heights above the zone.
        stage.Run(m.ReleaseSpeed + 0.05);
        var zone = m.productionObjectZone[0].LocalPosition;
        Assert.Equal(zone.Y + 3 * Items.Height(rope), rope.LocalPosition.Y, 3);
        Assert.Equal("Rope", m.productionObjectZone[0].Name); // the zone bears the accepted kind after set-up
    }

    [Fact]
    public void fixObject_relays_the_output_pile_within_a_tenth_of_a_second()
    {
        var stage = Make();
        stage.Frame(1f / 60f);
        var m = stage.Scene.Find("WoodToStairs")!.Get<Production>()!;
        for (int i = 0; i < 4; i++)
        {
            // Fills the output pile without any input, so no tick can add a product while the pile
            // is being measured.
            m.Productions();
        }
        var zone = m.produceZone!.LocalPosition;
        float h = Items.Height(m.produceObjects[0]);
        var taken = m.produceObjects[1]; // an item out of the middle shows the pile closing up
        m.produceObjects.RemoveAt(1);
        // The counter is right as soon as the call returns, but the products need the 0.1 s to
        // move. The one that was at index 2 is now at index 1 and drops from two heights to one.
        m.fixObject();
        Assert.Equal("3", m.outputCountText!.Text);
        stage.Run(0.1);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(zone.Y + i * h, m.produceObjects[i].LocalPosition.Y, 4);
        }
        Assert.True(taken.IsAlive, "the machine never destroys a product");
    }

    [Fact]
    public void Release_with_both_stacks_given_takes_the_item_from_the_players_list_only()
    {
        var stage = Make();
        var m = stage.Scene.Find("WoodToStairs")!.Get<Production>()!;
        var collect = stage.Scene.Find("Player")!.Get<Collect>()!;
        var ai = stage.Scene.Find("Opponent")!.Get<AiCollect>()!;
        var wood = Item(stage, "Wood");
        collect.collectableObject.Add(wood);
        ai.collectableObject.Add(wood);
        // The wood is in both lists on purpose: when a player stack is given, the opponent's list
        // is left untouched even though it holds the item.
        m.Release(wood, 1, collect, ai);
        Assert.Empty(collect.collectableObject);
        Assert.Equal(new[] { wood }, ai.collectableObject);

        var other = Item(stage, "Wood");
        ai.collectableObject.Add(other);
        // With no player stack the opponent's list is used, which leaves just the wood from the
        // first half.
        m.Release(other, 1, null, ai);
        Assert.Equal(new[] { wood }, ai.collectableObject);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Release_into_a_zone_outside_one_to_three_only_refreshes_the_counters(int zone)
    {
        var stage = Make();
        var m = stage.Scene.Find("WoodToStairs")!.Get<Production>()!;
        var wood = Item(stage, "Wood");
        // Zones count from 1, so 0 and 4 are the nearest values outside the range. The item must
        // stay unparented and off the pile.
        m.Release(wood, zone, null, null);
        Assert.Empty(m.productionObjects1);
        Assert.Null(wood.Parent);
        Assert.Equal("0/1", m.counText!.Text);
    }

    [Fact]
    public void An_opponent_machine_with_nothing_unloaded_shows_zero_and_never_produces()
    {
        var stage = Make();
        stage.Run(5);
        var m = stage.Scene.Find("AiMachine")!.Get<AiProduction>()!;
        Assert.Equal("0/1", m.counText!.Text);
        Assert.Equal("0", m.outputCountText!.Text);
        Assert.Empty(m.produceObjects);
    }

    [Fact]
    public void Release_on_an_opponent_machine_takes_the_item_from_the_opponents_list()
    {
        var stage = Make();
        var m = stage.Scene.Find("AiMachine")!.Get<AiProduction>()!;
        var ai = stage.Scene.Find("Opponent")!.Get<AiCollect>()!;
        var wood = Item(stage, "Wood");
        ai.collectableObject.Add(wood);
        m.Release(wood, 1, ai);
        Assert.Empty(ai.collectableObject);
        stage.Run(1.2);
        Assert.Single(m.produceObjects);
        Assert.Equal("StairsLast", m.produceObjects[0].Name);
    }

    [Fact]
    public void An_opponents_stack_leaves_an_opponent_only_machine_alone()
    {
        var stage = Make();
        var m = stage.Scene.Find("AiMachine")!.Get<AiProduction>()!;
        // TriggerBegin builds its contact from a collider on each side, so both objects need one.
        // With the tag, the trigger and a matching wood in place, the contact looks like that of a
        // release zone, and the two seconds give any unloading time to show.
        m.Owner.Tag = "Release";
        m.Owner.Add<BoxCollider>().IsTrigger = true;
        var ai = stage.Scene.Find("Opponent")!.Get<AiCollect>()!;
        ai.Owner.Add<BoxCollider>();
        var wood = Item(stage, "Wood");
        wood.Tag = "Wood";
        ai.collectableObject.Add(wood);
        ai.TriggerBegin(m.Owner);
        stage.Run(2);
        Assert.Equal(new[] { wood }, ai.collectableObject);
        Assert.Empty(m.productionObjects1);
    }

    [Fact]
    public void A_machine_with_a_non_positive_beat_is_rejected_at_load()
    {
        // The searched text must match the first entry of Machines character for character. If
        // that entry is edited alone, Replace changes nothing, the level loads and the test fails
        // for want of an exception.
        var bad = Machines.Replace("""{ "template": "WoodToStairs", "position": [0, 0, 0] },""",
            """{ "template": "WoodToStairs", "set": { "Production": { "productionSpeed": 0 } } },""", StringComparison.Ordinal);
        var e = Assert.ThrowsAny<Exception>(() => TestKit.StageWithScene(bad, "Lvl1", buildIndex: 0));
        // Checking for the property name makes sure that the load failed over the beat and not
        // over some other error in the level.
        Assert.Contains("productionSpeed", e.Message, StringComparison.Ordinal);
    }
}
