/*
 * Follows the opponent from its first decision through chopping and gathering and back to errands.
 * EnemyAiController decides: with nothing to carry it sets AiRuning and hands over to AiCut. AiCut
 * walks to the nearest tree, and its Cut method loosens one part per blow. Felling switches AiCut
 * off and AiCollectable on, which seeks the loose pieces that AiCollect then stacks, until
 * AiRuning is cleared again. Some tests let the stage run through this, while others call Cut or
 * the trigger handlers directly to examine a single step.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Navigation;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Behaviours;

[Collection("Statics")]
public sealed class OpponentChoppingTests
{
    // Two trees: one 4 units behind the opponent, one farther off; the player is far away.
    private static readonly string Grove = OpponentFixture.With(OpponentFixture.Yard, """
        { "template": "Tree", "name": "Near", "position": [0, 0, -4] },
        { "template": "Tree", "name": "Far", "position": [-12, 0, -12] },
        """);

    private static Stage Make()
    {
        var stage = OpponentFixture.Stage(Grove, "Lvl2");
        stage.Frame(1f / 60f); // nothing to carry: the first decision hands over to chopping
        return stage;
    }

    [Fact]
    public void The_nearest_tree_wins_and_of_two_at_the_same_distance_the_earlier_one()
    {
        var stage = Make();
        var cut = stage.Part<AiCut>();
        var a = stage.Scene.CreateObject("A");
        a.Position = new Vector3(3, 0, 4);
        var b = stage.Scene.CreateObject("B");
        b.Position = new Vector3(-4, 0, 3);
        var c = stage.Scene.CreateObject("C");
        c.Position = new Vector3(0, 0, 6);
        // Seen from the origin, A and B are both exactly 5 away (9 + 16 and 16 + 9) and C is 6
        // away. C comes first in the list, so taking the first entry would fail, and swapping A
        // and B swaps the winner.
        Assert.Same(a, cut.GetClosestEnemy(new List<SceneObject> { c, a, b }));
        Assert.Same(b, cut.GetClosestEnemy(new List<SceneObject> { c, b, a }));
        Assert.Null(cut.GetClosestEnemy(new List<SceneObject>()));
    }

    /// <summary>
    /// The distance field is compared with the squared distance: 3.8² = 14.44 is under 15, 3.9² =
    /// 15.21 is not, and 4² = 16 is not strictly under 16.
    /// </summary>
    [Theory]
    [InlineData(15f, 3.8f, true)]
    [InlineData(15f, 3.9f, false)]
    [InlineData(16f, 4f, false)]
    public void A_loose_item_is_in_reach_only_strictly_within_the_squared_distance(float distance, float away, bool inReach)
    {
        var stage = Make();
        var seeker = stage.Part<AiCollectable>();
        seeker.distance = distance;
        var item = stage.Item("Wood", "Collectable", stage.Opponent().Position + new Vector3(0, 0, away));
        Assert.Equal(inReach ? item : null, seeker.GetClosestEnemy(new List<SceneObject> { item }));
    }

    [Fact]
    public void An_item_no_longer_loose_is_skipped_by_the_search()
    {
        var stage = Make();
        var seeker = stage.Part<AiCollectable>();
        // The tag decides, not the name or the distance: this piece is nearer, but it is tagged
        // "Wood" rather than "Collectable", so the search must pass over it.
        var carried = stage.Item("Wood", "Wood", stage.Opponent().Position + Vector3.UnitX);
        var loose = stage.Item("Leaf", "Collectable", stage.Opponent().Position + 2 * Vector3.UnitX);
        Assert.Same(loose, seeker.GetClosestEnemy(new List<SceneObject> { carried, loose }));
    }

    [Fact]
    public void The_opponent_walks_to_its_nearest_tree_fells_it_gathers_the_wood_and_goes_back_to_errands()
    {
        var stage = Make();
        var planner = stage.Part<EnemyAiController>();
        var cut = stage.Part<AiCut>();
        var near = stage.Scene.Find("Near")!;
        Assert.True(planner.AiRuning);
        stage.Run(0.2);
        Assert.True(Vector3.Distance(near.Position, stage.Part<NavAgent>().Destination) < 1e-4f, "heads for the nearest tree");

        // The chopping clip's blows fell the two-section tree; the wood lands around it.
        double t = 0;
        // The limit on game time turns a tree that never falls into a failed check below instead
        // of an endless loop.
        while (near.IsAlive && t < 10)
        {
            stage.Run(0.1);
            t += 0.1;
        }
        Assert.False(near.IsAlive, "the tree was felled");
        // The log text has a dotted capital İ, so a plain "AI" would not match.
        Assert.Contains("Aİ", stage.Log.Lines);
        Assert.False(cut.Enabled);
        Assert.True(cut.dontCut);
        var sapling = stage.Scene.Find("Sapling")!;
        Assert.Equal(near.Position, sapling.Position);
        Assert.False(sapling.Get<Collider>()!.Enabled, "a sapling is not choppable while it grows");

        // Gathering picks the eight pieces up, then hands back: carrying wood, it goes to the stairs machine.
        t = 0;
        while (planner.AiRuning && t < 20)
        {
            stage.Run(0.1);
            t += 0.1;
        }
        Assert.False(planner.AiRuning, "gathering handed back");
        // Two blows, one for the crown and one for the trunk, release four pieces each.
        Assert.Equal(8, stage.Part<AiCollect>().collectableObject.Count(o => o.Name == "Wood"));
        Assert.Equal("WoodToStairs", planner.target!.Path);
        Assert.Empty(stage.Scene.FindAllWithTag("Collectable"));

        stage.Run(26);
        Assert.True(sapling.Get<Collider>()!.Enabled, "the grown sapling is a tree again");
    }

    [Fact]
    public void A_tree_touched_on_the_way_is_chopped_instead()
    {
        var stage = Make();
        var cut = stage.Part<AiCut>();
        stage.Run(0.2);
        var far = stage.Scene.Find("Far")!;
        // Passes the contact with Far by hand while the opponent is heading for Near. The touched
        // tree takes over as the target, and a speed of 0 holds the opponent there while it chops.
        cut.TriggerContinue(far);
        Assert.Same(far, cut.Tree);
        Assert.True(stage.Part<Animator>().GetBool("attack"));
        Assert.Equal(0, stage.Part<NavAgent>().Speed);
    }

    [Fact]
    public void The_blow_that_loosens_the_second_to_last_part_fells_the_tree_and_loosened_pieces_go_in_two_seconds()
    {
        var stage = Make();
        var cut = stage.Part<AiCut>();
        var tree = stage.Scene.Find("Far")!;
        var crown = tree.FindChild("Crown")!;
        var foliage = crown.FindChild("Foliage")!;
        // Puts the opponent in the chopping state without a walk. No frame runs before the two
        // blows, so everything checked up to the next Run is done inside Cut itself.
        cut.Tree = tree;
        stage.Part<NavAgent>().Speed = 0;

        cut.Cut();
        // The crown moves under CutParts, the parent set on AiCut in the yard. It therefore no
        // longer counts among the tree's parts, and it outlives the tree.
        Assert.Same(stage.Scene.Find("CutParts"), crown.Parent);
        Assert.True(foliage.Get<Collider>()!.Enabled);
        Assert.True(foliage.Get<Body>()!.UseGravity);
        Assert.Equal(4, stage.Scene.FindAllWithTag("Collectable").Length);
        Assert.True(cut.Enabled, "the crown came off; trunk and stump remain");

        cut.Cut();
        Assert.Equal(8, stage.Scene.FindAllWithTag("Collectable").Length);
        Assert.Null(cut.Tree);
        Assert.False(cut.Enabled, "the trunk's blow left only the stump: felled");
        Assert.True(stage.Part<AiCollectable>().Enabled);
        Assert.True(stage.Part<NavAgent>().Speed > 0, "walking speed restored");

        // The foliage came loose with the first blow and no time has passed since, so 1.9 and 2.1
        // seconds bracket its two-second life.
        stage.Run(1.9);
        Assert.True(foliage.IsAlive);
        stage.Run(0.2);
        Assert.False(foliage.IsAlive);
    }

    [Fact]
    public void A_blow_without_a_tree_sends_the_opponent_back_to_its_errands()
    {
        var stage = Make();
        var cut = stage.Part<AiCut>();
        cut.Tree = null;
        // Switched off by hand, so that finding it on afterwards proves that Cut restored it.
        stage.Part<NavAgent>().Enabled = false;
        cut.Cut();
        Assert.True(stage.Part<EnemyAiController>().Enabled);
        Assert.True(stage.Part<NavAgent>().Enabled);
        Assert.False(stage.Part<Animator>().GetBool("attack"));
    }

    [Fact]
    public void The_player_felling_any_tree_ends_the_opponents_chopping_at_once()
    {
        var stage = Make();
        var player = stage.Scene.Find("Player")!;
        player.Add<Animator>();
        var cutter = player.Add<CutaTree>();
        var cut = stage.Part<AiCut>();
        stage.Run(0.5);
        cut.TriggerContinue(stage.Scene.Find("Near")!);
        Assert.NotNull(cut.Tree);

        var far = stage.Scene.Find("Far")!;
        // The player fells Far while the opponent is busy at Near, so the opponent must stop
        // although its own tree still stands. Two blows are enough, and no frame runs before the
        // checks: the change happens within the second call.
        cutter.Tree = far;
        cutter.Cut();
        cutter.Cut();
        Assert.False(cut.Enabled);
        Assert.Null(cut.Tree);
        Assert.True(cut.dontCut);
        Assert.True(stage.Part<AiCollectable>().Enabled, "gathering the player's wood");
        Assert.False(stage.Part<Animator>().GetBool("attack"));

        // Leaving the tree zone now restores the speed the chopping took away.
        cut.TriggerEnd(stage.Scene.Find("Near")!);
        Assert.True(stage.Part<NavAgent>().Speed > 0);
    }

    [Fact]
    public void Chopping_periods_share_one_tree_list_rebuild_a_second()
    {
        var stage = Make();
        var cut = stage.Part<AiCut>();
        // Each round ends one chopping period and starts the next. If SetUp added its repeat
        // without the earlier one being dropped, five would be running by the end.
        for (int i = 0; i < 5; i++)
        {
            cut.fixer();
            cut.Enabled = true;
            cut.SetUp();
        }
        Assert.Equal(1, stage.Scene.Scheduler.RepeatCount(cut));
        Assert.Equal(new[] { "Near", "Far" }, cut.collectableElements.Names());
        // A tree with its collider off is not choppable, as with a growing sapling. The list still
        // holds it until the next rebuild, which 1.1 seconds are sure to include.
        stage.Scene.Find("Far")!.Get<Collider>()!.Enabled = false;
        stage.Run(1.1);
        Assert.Equal(new[] { "Near" }, cut.collectableElements.Names());
    }
}
