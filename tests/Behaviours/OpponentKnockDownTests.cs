/*
 * Checks what AIdown does when an opponent is bumped: it sheds its stack, slides to its DownPoint,
 * lies there and gets up in stages. Make sets up an opponent with a chosen load; most tests call
 * Down directly and then step simulated time, so each check belongs to a moment counted from that
 * call. The times add up across successive Run calls, so changing one shifts the checks after it.
 * The last test plays a real level instead and lets TestKit.ChaseRivalDown bring the fall about.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Navigation;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// xUnit runs the classes of one collection one after another. Collect.collectCapacity is static,
/// so a class running in parallel could change it in the middle of a test.
/// </summary>
[Collection("Statics")]
public sealed class OpponentKnockDownTests
{
    private static (Stage Stage, AIdown Down, SceneObject Player) Make(params string[] carried)
    {
        var stage = OpponentFixture.Stage(OpponentFixture.Yard, "Lvl2");
        // Something carried keeps the opponent on errands, where a bump counts.
        stage.Scene.CreateObject("Wood", stage.Opponent().FindChild("Collects"));
        stage.Frame(1f / 60f);
        foreach (var kind in carried)
        {
            stage.Carry(kind);
        }
        stage.Run(0.3);
        return (stage, stage.Part<AIdown>(), stage.Scene.Find("Player")!);
    }

    [Fact]
    public void A_bump_scatters_the_stack_slides_the_opponent_down_and_three_and_a_half_seconds_later_it_chops_again()
    {
        var (stage, down, player) = Make("Leaf", "Rope");
        var stack = stage.Part<AiCollect>();
        // A copy, because Down empties collectableObject and the dropped items must still be
        // reachable for the checks below.
        var items = stack.collectableObject.ToList();
        // Read before the bump: DownPoint is a child of the opponent, so its world position moves
        // along once the slide begins.
        var fallPoint = stage.Opponent().FindChild("DownPoint")!.Position;
        var parent = stage.Scene.Find("PARENT OBJECT")!;

        down.Down(player);
        Assert.True(down.IsDown);
        Assert.Empty(stack.collectableObject);
        Assert.False(stage.Part<NavAgent>().Enabled);
        Assert.False(stage.Part<EnemyAiController>().Enabled);
        Assert.False(stage.Part<AiCut>().Enabled);
        Assert.True(stage.Part<Animator>().GetBool("Down"));
        foreach (var item in items)
        {
            Assert.Same(parent, item.Parent);
            Assert.False(item.Get<Collider>()!.IsTrigger, $"{item.Name} tumbles as a solid body");
            Assert.False(item.Get<Body>()!.IsKinematic);
            Assert.True(item.Get<Body>()!.UseGravity);
            Assert.NotEqual("Collectable", item.Tag);
        }

        stage.Run(1.1);
        Assert.True(Vector3.Distance(fallPoint, stage.Opponent().Position) < 0.05f, $"slid to {stage.Opponent().Position}");
        var slid = stage.Opponent().Position;
        down.Down(player); // a second bump meanwhile does nothing
        // Reaches 2.8 s after the first bump. Had the second one at 1.1 s started a new fall, the
        // opponent would still be down at 3.1 s.
        stage.Run(1.7);
        Assert.Equal(slid, stage.Opponent().Position);
        Assert.All(items, i => Assert.NotEqual("Collectable", i.Tag));

        stage.Run(0.3); // 3.1 s: up again, the dropped items are loose
        Assert.False(stage.Part<Animator>().GetBool("Down"));
        Assert.All(items, i =>
        {
            Assert.Equal("Collectable", i.Tag);
            Assert.True(i.Get<Collider>()!.IsTrigger);
            Assert.True(i.Get<Body>()!.IsKinematic);
        });
        Assert.True(stage.Part<NavAgent>().Enabled);
        Assert.True(stage.Part<AiCut>().Enabled, "chopping again");
        Assert.False(stage.Part<AiCut>().dontCut);
        Assert.False(stage.Part<EnemyAiController>().Enabled);
        Assert.False(stage.Part<AiCollectable>().Enabled);
        // Getting up has two stages: at 3.1 s the parts work again and the items are loose, but
        // IsDown still holds. The next run ends at 3.6 s, just past the full three and a half
        // seconds.
        Assert.True(down.IsDown, "still getting up");

        stage.Run(0.5);
        Assert.False(down.IsDown);
    }

    [Fact]
    public void An_opponent_with_an_empty_stack_is_knocked_down_too_and_can_be_again_afterwards()
    {
        var (stage, down, player) = Make();
        stage.Part<AiCollect>().collectableObject.Clear();
        down.Down(player);
        Assert.True(down.IsDown);
        stage.Run(3.6);
        Assert.False(down.IsDown);
        // The resting place of the first slide, so the distance below measures the second slide
        // alone.
        var before = stage.Opponent().Position;
        down.Down(player);
        Assert.True(down.IsDown);
        stage.Run(1.1);
        Assert.True(Vector3.Distance(before, stage.Opponent().Position) > 1f, "slid again");
    }

    [Fact]
    public void Dropped_items_can_be_picked_up_by_the_player_once_the_opponent_is_up()
    {
        Collect.collectCapacity = 10;
        var stage = OpponentFixture.Stage(OpponentFixture.With(OpponentFixture.Yard, """
            { "name": "Hero", "position": [0, 0, -30],
              "components": [ { "type": "BoxCollider", "size": [0.8, 1.8, 0.8], "center": [0, 0.9, 0] },
                              { "type": "Collect", "target": "Hero/Collects", "Collects": "Hero/Collects" } ],
              "children": [ { "name": "Collects" } ] },
            """), "Lvl2");
        stage.Scene.CreateObject("Wood", stage.Opponent().FindChild("Collects"));
        stage.Frame(1f / 60f);
        var leaf = stage.Carry("Leaf");
        var hero = stage.Scene.Find("Hero")!.Get<Collect>()!;
        stage.Part<AIdown>().Down(hero.Owner);

        stage.Run(1);
        // At 1 s the leaf is not tagged Collectable yet, so the contact is refused. At 3.5 s the
        // same call succeeds.
        hero.TriggerBegin(leaf);
        Assert.DoesNotContain(leaf, hero.collectableObject);
        stage.Run(2.5);
        hero.TriggerBegin(leaf);
        Assert.Contains(leaf, hero.collectableObject);
    }

    [Fact]
    public void Caught_while_it_gathers_in_a_real_race_the_rival_drops_its_stack_where_it_stands()
    {
        // Lvl2 under way: 60 s in, the rival is gathering and its last pick-ups are still gliding onto its stack.
        var stage = TestKit.PlayingLevel(1);
        stage.Run(60);
        var down = TestKit.ChaseRivalDown(stage);
        Assert.True(down.IsDown, "caught the rival");
        var dropped = down.collectable.ToList();
        Assert.NotEmpty(dropped);
        var at = down.Owner.Position;

        stage.Run(1.0);
        foreach (var item in dropped)
        {
            var p = item.Position;
            // Measured on the ground plane only, since a falling item's height says nothing about
            // how far from the rival it landed.
            float away = new Vector2(p.X - at.X, p.Z - at.Z).Length();
            Assert.True(away < 2.5f, $"{item.Path} fell {away:0.0} m from the rival, at {p}");
        }
    }
}
