/*
 * Checks what becomes of a loose item with time and contact: settling, destruction at a zone, the
 * trail on a stack, and the pick-up. Each test builds a fresh stage through Make, moves the clock
 * with Run, and hands contacts to the handlers itself through the ResourcesFixture extensions.
 * Collect.collectCapacity is static and outlives a stage, so Make sets it every time, and the
 * Statics collection keeps these tests from running beside others in that collection.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Behaviours;

[Collection("Statics")]
public sealed class ResourcesLooseItemTests
{
    /// <summary>
    /// The text ends in a comma because With puts it in front of the fixture's first object.
    /// </summary>
    private const string Opponent = """
        { "name": "AI", "tag": "AI", "position": [0, 0, 60], "components": [ { "type": "AiCollectable" } ] },
        { "name": "Fail", "tag": "fail", "position": [0, -20, 0], "components": [ { "type": "BoxCollider", "isTrigger": true } ] },
        { "name": "Border", "tag": "Sinir", "position": [50, 0, 0], "components": [ { "type": "BoxCollider" } ] },
        """;

    private static Stage Make()
    {
        Collect.collectCapacity = 5;
        var stage = ResourcesFixture.Stage(ResourcesFixture.With(Opponent));
        stage.Frame(1f / 60f);
        return stage;
    }

    /// <summary>
    /// Keeps the template's own body and collider state, unlike Loose, which forces the settled
    /// one. At z = -40 the item is clear of the machines and of the fail zone below the origin.
    /// </summary>
    private static SceneObject Fresh(Stage stage, string kind = "Wood") =>
        stage.Scene.Spawn(stage.Content!.GetTemplate(kind), new Vector3(0, 0, -40), Quaternion.Identity);

    [Fact]
    public void An_item_settles_for_three_seconds_before_it_becomes_a_kinematic_trigger()
    {
        var stage = Make();
        var wood = Fresh(stage);
        stage.Run(2.9);
        Assert.False(wood.Get<Body>()!.IsKinematic, "still settling at 2.9 s");
        Assert.False(wood.Get<Collider>()!.IsTrigger);
        stage.Run(0.2);
        Assert.True(wood.Get<Body>()!.IsKinematic, "settled after 3 s");
        Assert.True(wood.Get<Collider>()!.IsTrigger);
    }

    [Theory]
    [InlineData("Fail", true)]
    [InlineData("Fail", false)]
    [InlineData("Border", true)]
    [InlineData("Border", false)]
    public void A_fail_zone_or_the_border_destroys_an_item_and_the_opponents_search_again(string zone, bool trigger)
    {
        var stage = Make();
        var seeker = stage.Scene.Find("AI")!.Get<AiCollectable>()!;
        var keep = Fresh(stage, "Leaf");
        var wood = Fresh(stage);
        var rb = wood.Get<Collactablerb>()!;
        var other = stage.Scene.Find(zone)!;
        if (trigger)
        {
            rb.TriggerBegin(other);
        }
        else
        {
            rb.CollisionBegin(other);
        }
        // No frame has run since the contact, so the handler itself must untag the item and
        // refresh the list; the leaf that stays shows a new search, not a cleared list.
        Assert.Equal("Untagged", wood.Tag);
        Assert.Equal(new[] { keep }, seeker.collectableElements);
        stage.Frame(1f / 60f);
        Assert.False(wood.IsAlive);
    }

    [Fact]
    public void An_item_keeps_its_trail_for_a_second_on_the_stack_then_stops_and_again_when_picked_up_again()
    {
        var stage = Make();
        var wood = stage.Loose("Wood", new Vector3(0, 0, -40));
        var trail = wood.Get<TrailRenderer>()!;
        stage.Player().CollectFixedObject(wood); // as a stack that does not switch the trail off
        stage.Run(0.9);
        Assert.True(trail.Emitting);
        stage.Run(0.2);
        Assert.False(trail.Emitting);

        // Off the stack it leaves its trail alone; back on one, the second later it stops it again.
        wood.SetParent(null);
        stage.Run(1.1); // a stop already pending still comes
        // Switched on by hand so that a late stop in the next two seconds would show.
        trail.Emitting = true;
        stage.Run(2);
        Assert.True(trail.Emitting);
        stage.Player().CollectFixedObject(wood);
        stage.Run(0.9);
        Assert.True(trail.Emitting);
        stage.Run(0.2);
        Assert.False(trail.Emitting);
    }

    [Fact]
    public void A_settled_item_is_picked_up_by_the_player()
    {
        var stage = Make();
        var wood = Fresh(stage);
        stage.Run(3.1);
        stage.Player().TriggerBegin(wood);
        Assert.Equal(new[] { wood }, stage.Player().collectableObject);
    }
}
