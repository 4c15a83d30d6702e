/*
 * Checks chopping from the player's trigger zone through to the regrown sapling, on a hand-written
 * tree of one section and a stump. Make builds the stage and returns the player's cutter with the
 * tree; the tests then call TriggerContinue, Cut and TriggerEnd themselves instead of walking the
 * player in. TriggerContinue must come before Cut, because Cut works on the tree that the trigger
 * stored. Later effects, such as shrinking debris and the growing sapling, are checked by running
 * the stage to moments on either side of the expected time.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// Make writes static fields of the game classes, and xUnit runs the classes of one collection one
/// after another, so tests here do not overwrite each other's statics.
/// </summary>
[Collection("Statics")]
public sealed class ResourcesTreeTests
{
    // A tree of two sections: one choppable section with a debris piece, and a stump.
    private const string TwoSections = """
        { "name": "AI", "tag": "AI", "position": [0, 0, 60],
          "components": [ { "type": "BoxCollider" }, { "type": "AiCollectable", "enabled": false }, { "type": "AiCut" }, { "type": "Animator" } ] },
        { "name": "Tree", "tag": "Tree", "position": [3, 0, 4],
          "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [3, 3, 3] } ],
          "children": [
            { "name": "Crown", "position": [0, 2, 0],
              "components": [ { "type": "SpawnRadius", "Wood": "Wood", "numObjects": 6, "radius": 2.5 } ],
              "children": [ { "name": "Leaves",
                  "components": [ { "type": "MeshRenderer", "shape": "sphere" }, { "type": "SphereCollider", "enabled": false },
                                  { "type": "Body", "useGravity": false } ] } ] },
            { "name": "Stump", "components": [ { "type": "BoxCollider" } ] } ] },
        """;

    /// <summary>
    /// The statics are set before the stage is built, so values left by an earlier test do not leak
    /// in. With canWalk false the player counts as standing still, which chopping needs. One frame
    /// runs before the objects are handed out.
    /// </summary>
    private static (Stage Stage, CutaTree Cutter, SceneObject Tree) Make()
    {
        Collect.collectCapacity = 0;
        HC_ArcadeIdle_PlayerController.canWalk = false;
        var stage = ResourcesFixture.Stage(ResourcesFixture.With(TwoSections));
        stage.Frame(1f / 60f);
        var cutter = stage.Scene.Find("Player")!.Get<CutaTree>()!;
        return (stage, cutter, stage.Scene.Find("Tree")!);
    }

    [Fact]
    public void Standing_still_in_a_tree_zone_turns_to_the_tree_and_starts_chopping()
    {
        var (_, cutter, tree) = Make();
        cutter.TriggerContinue(tree);
        Assert.Same(tree, cutter.Tree);
        Assert.True(cutter.anim!.GetBool("attack"));
        var forward = cutter.Owner.Forward;
        // The tree stands at (3, 0, 4), a distance of 5 from the origin, so the expected facing is
        // (0.6, 0, 0.8).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(3, 0, 4)), forward) < 1e-3f, $"faces {forward}");

        // Leaving the zone must undo both effects: the attack flag drops and walking is allowed
        // again.
        cutter.TriggerEnd(tree);
        Assert.False(cutter.anim.GetBool("attack"));
        Assert.True(HC_ArcadeIdle_PlayerController.canWalk);
    }

    [Fact]
    public void While_the_player_walks_a_tree_zone_chops_nothing()
    {
        var (_, cutter, tree) = Make();
        HC_ArcadeIdle_PlayerController.canWalk = true;
        cutter.TriggerContinue(tree);
        Assert.Null(cutter.Tree);
        Assert.False(cutter.anim!.GetBool("attack"));
    }

    [Fact]
    public void The_first_cut_of_a_two_section_tree_scatters_wood_and_leaves_a_sapling_that_grows_choppable()
    {
        var (stage, cutter, tree) = Make();
        var aiCut = stage.Scene.Find("AI")!.Get<AiCut>()!;
        var section = tree.FindChild("Crown")!;
        var debris = section.FindChild("Leaves")!;
        // Taken before the cut, because the cut moves the section to another parent.
        var centre = section.Position;
        cutter.TriggerContinue(tree);
        cutter.Cut();

        // Wood on the circle around the section, named by kind, under the common holder.
        var pieces = stage.Scene.Find("PARENT OBJECT")!.Children;
        // Six is the section's numObjects, and the 2.5 checked below is its radius.
        Assert.Equal(6, pieces.Count);
        foreach (var p in pieces)
        {
            Assert.Equal("Wood", p.Name);
            Assert.Equal(centre.Y, p.Position.Y, 3);
            // Distance is measured in the ground plane only; the height was compared on its own
            // just above.
            float r = new Vector2(p.Position.X - centre.X, p.Position.Z - centre.Z).Length();
            Assert.True(MathF.Abs(r - 2.5f) < 1e-3f, $"piece at distance {r}");
            var toCentre = Vector3.Normalize(new Vector3(centre.X - p.Position.X, 0, centre.Z - p.Position.Z));
            Assert.True(Vector3.Distance(toCentre, p.Forward) < 1e-3f, "a piece faces the centre");
        }

        // The section went to the cut holder; the tree is finished by this same cut.
        Assert.Same(stage.Scene.Find("Cut"), section.Parent);
        // The tree had two children, so taking the crown leaves only the stump and a single cut
        // ends the chopping.
        Assert.Null(cutter.Tree);
        Assert.False(cutter.anim!.GetBool("attack"));
        Assert.False(aiCut.Enabled, "the opponent stopped chopping");
        Assert.True(aiCut.dontCut);
        Assert.True(HC_ArcadeIdle_PlayerController.canWalk);
        Assert.True(debris.Get<Collider>()!.Enabled);
        Assert.True(debris.Get<Body>()!.UseGravity);

        // The old tree is checked only after a frame has passed, and the sapling is then looked up
        // by name at the same spot.
        stage.Frame(1f / 60f);
        Assert.False(tree.IsAlive);
        var sapling = stage.Scene.Find("Sapling")!;
        Assert.Equal(new Vector3(3, 0, 4), sapling.Position);
        // Kept so the later check can prove that growth has not yet begun, whatever scale the
        // template starts with.
        var start = sapling.LocalScale;

        stage.Run(2.5);
        Assert.False(debris.IsAlive, "debris shrinks away within 2.5 s");

        stage.Run(2.4); // 4.9 s after the cut
        Assert.Equal(start, sapling.LocalScale);
        Assert.False(sapling.Get<Collider>()!.Enabled);

        // The runs add up: 2.5 + 2.4 + 20.2 = 25.1 s after the cut. Growth therefore has to start
        // after 4.9 s and be complete, collider included, by 25.1 s.
        stage.Run(20.2); // 25.1 s
        Assert.Equal(new Vector3(0.35f), sapling.LocalScale);
        Assert.True(sapling.Get<Collider>()!.Enabled, "a grown sapling is choppable");
        // A child without a collider passes through the fallback to true; only a disabled collider
        // fails.
        Assert.All(sapling.Children, c => Assert.True(c.Get<Collider>()?.Enabled ?? true));
    }

    [Fact]
    public void Debris_shrinks_to_a_twentieth_of_the_character()
    {
        var (stage, cutter, tree) = Make();
        var debris = tree.FindChild("Crown")!.FindChild("Leaves")!;
        cutter.TriggerContinue(tree);
        cutter.Cut();
        var last = debris.LocalScale;
        double t = 0;
        // The 3 s limit ends the loop if the debris never goes, and the IsAlive check after it
        // then reports the failure.
        while (debris.IsAlive && t < 3)
        {
            // Read before each frame, so when the loop ends this holds the scale of the last frame
            // in which the debris lived.
            last = debris.LocalScale;
            stage.Frame(1f / 60f);
            t += 1f / 60f;
        }
        Assert.False(debris.IsAlive);
        Assert.InRange(t, 2.45, 2.55);
        // A twentieth is 1/20 = 0.05 on each axis; the 0.01 of tolerance covers the step between
        // that last reading and the end.
        Assert.True(Vector3.Distance(last, new Vector3(0.05f)) < 0.01f, $"scale just before it went: {last}");
    }

    /// <summary>
    /// Both rows reduce to pieces at the section's own position: a count of 0 makes none, and a
    /// radius of 0 puts all four on the centre, within 1e-4.
    /// </summary>
    [Theory]
    [InlineData(0, 2.5f, 0)]
    [InlineData(4, 0f, 4)]
    public void Spawn_makes_numObjects_pieces_on_the_radius(int count, float radius, int expected)
    {
        var (stage, _, tree) = Make();
        var spawner = tree.FindChild("Crown")!.Get<SpawnRadius>()!;
        spawner.numObjects = count;
        spawner.radius = radius;
        spawner.Spawn();
        var pieces = stage.Scene.Find("PARENT OBJECT")!.Children;
        Assert.Equal(expected, pieces.Count);
        Assert.All(pieces, p => Assert.True(Vector3.Distance(spawner.Owner.Position, p.Position) < 1e-4f));
    }

    [Fact]
    public void Cut_without_a_tree_only_stops_the_chopping_animation()
    {
        var (stage, cutter, tree) = Make();
        // Set by hand, since no trigger ran and the flag would otherwise be false before the call.
        cutter.anim!.SetBool("attack", true);
        cutter.Cut();
        Assert.False(cutter.anim.GetBool("attack"));
        Assert.Equal(2, tree.ChildCount);
        // The holder for scattered wood is there even without a cut, so its emptiness can be
        // asserted directly.
        Assert.Empty(stage.Scene.Find("PARENT OBJECT")!.Children);
    }

    [Fact]
    public void UI_hides_the_canvas_two_seconds_later()
    {
        var (stage, cutter, _) = Make();
        cutter.canvas = stage.Scene.CreateObject("Hint");
        cutter.UI();
        // The two checks fall at 1.9 s and 2.1 s, on either side of the two-second delay.
        stage.Run(1.9);
        Assert.True(cutter.canvas.ActiveSelf);
        stage.Run(0.2);
        Assert.False(cutter.canvas.ActiveSelf);
    }
}
