/*
 * Plays Lvl1 in process and checks distances by where the character ends up. Each test takes a
 * fresh playing stage, may lay a piece of wood, steers with the stick frame by frame, then lets
 * the stage run on before reading the stack, the count text, the ring or the tree. Stick input
 * stays set between frames, so the walking helper has to release it before a test can count on
 * standing still.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// The ranges a player sees on Lvl1, walked with the stick: the pickup reach takes a piece lying beside the
/// character's way, the tree a stand-still will chop is ringed as soon as it is in reach, and standing at a
/// tree's side chops it; the count over the character follows the stack.
/// </summary>
[Collection("Statics")]
public sealed class ReachTests
{
    /// <summary>
    /// Pieces are laid relative to this point. The distances in the tests hold only if the player
    /// begins the level here, because WalkTo steers from wherever the player is.
    /// </summary>
    private static readonly Vector3 Start = new(-4, 0, -4);

    private static SceneObject Player(Stage stage) => stage.Scene.Find("Player")!;

    /// <summary>Steers with the stick to a spot and lets go there.</summary>
    private static void WalkTo(Stage stage, Vector3 spot, double seconds = 10)
    {
        var player = Player(stage);
        // At 60 frames a second the default gives up after 600 frames, without failing; a blocked
        // walk shows only in the caller's own checks.
        for (int f = 0; f < seconds * 60; f++)
        {
            var to = spot - player.Position;
            var flat = new Vector2(to.X, to.Z);
            // Height is ignored. Stopping short of the spot also keeps Normalize from dividing by
            // a zero length.
            if (flat.Length() < 0.15f)
            {
                break;
            }
            // Full push until one metre away, then weaker with the distance: at 0.5 m left the
            // stick is at 0.5, so the character doesn't overshoot.
            stage.Input.Stick = Vector2.Normalize(flat) * MathF.Min(1f, flat.Length());
            stage.Frame(1f / 60f);
        }
        stage.Input.Stick = Vector2.Zero;
    }

    private static SceneObject LayWood(Stage stage, Vector3 at) =>
        stage.Scene.Spawn(stage.Content!.GetTemplate("Wood"), at, Quaternion.Identity);

    /// <summary>
    /// The walk runs 8 m straight ahead and the piece lies 4 m along it, so the closest approach is
    /// about the aside value. The cases place the limit between 1.2 and 2.4 m.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.2f, true)]
    [InlineData(2.4f, false)]
    public void Walking_past_a_settled_piece_picks_it_up_within_about_a_metre(float aside, bool taken)
    {
        var stage = TestKit.PlayingLevel(0);
        var wood = LayWood(stage, Start + new Vector3(aside, 0.3f, 4));
        // Waiting past the settling time leaves distance as the only reason for a piece to be
        // passed by.
        stage.Run(Collactablerb.SettleSeconds + 0.5);
        var before = wood.Position;

        WalkTo(stage, Start + new Vector3(0, 0, 8));
        stage.Run(0.5);

        var stack = Player(stage).Get<Collect>()!;
        Assert.Equal(taken, stack.collectableObject.Contains(wood));
        if (taken)
        {
            Assert.Equal("1/10", Player(stage).FindChild("StackCount")!.Get<UiText>()!.text);
        }
        else
        {
            // Compared exactly with the place where it came to rest: a piece out of reach must not
            // even be nudged.
            Assert.Equal(before, wood.Position);
            Assert.Equal("", Player(stage).FindChild("StackCount")!.Get<UiText>()!.text);
        }
    }

    /// <summary>
    /// At 1.0 m aside the piece is within the distance the test above accepts, so only its settling
    /// can keep it from being taken.
    /// </summary>
    [Fact]
    public void A_piece_still_settling_is_not_taken_in_passing()
    {
        var stage = TestKit.PlayingLevel(0);
        var wood = LayWood(stage, Start + new Vector3(1.0f, 0.3f, 2));
        stage.Run(0.3);
        WalkTo(stage, Start + new Vector3(0, 0, 6));
        Assert.DoesNotContain(wood, Player(stage).Get<Collect>()!.collectableObject);
        Assert.Equal("Collectable", wood.Tag);
    }

    [Theory]
    [InlineData(1.8f, 0f)]   // at its side
    [InlineData(0f, 1.8f)]   // behind it, seen from the camera
    public void Standing_at_a_trees_side_or_back_rings_it_and_chops_it(float dx, float dz)
    {
        var stage = TestKit.PlayingLevel(0);
        var tree = stage.Scene.FindAllWithTag("Tree").OrderBy(t => Vector3.Distance(t.Position, Start)).First();
        // Counted before the walk, as chopping may begin once the character stops.
        int sections = tree.ChildCount;
        var ring = Player(stage).FindChild("ChopMark")!;

        WalkTo(stage, tree.Position + new Vector3(dx, 0, dz));
        stage.Run(0.2);
        Assert.True(ring.Get<MeshRenderer>()!.Enabled, "the tree in reach is ringed");
        Assert.Equal(tree.Position.X, ring.Position.X, 3);
        Assert.Equal(tree.Position.Z, ring.Position.Z, 3);

        stage.Run(4);
        // Chopping may remove sections or finish the tree altogether, so either counts.
        Assert.True(!tree.IsAlive || tree.ChildCount < sections, "standing there chops the tree");
    }

    [Fact]
    public void The_ring_shows_only_while_a_tree_is_in_reach()
    {
        var stage = TestKit.PlayingLevel(0);
        var ring = Player(stage).FindChild("ChopMark")!.Get<MeshRenderer>()!;
        stage.Run(0.5);
        Assert.False(ring.Enabled, "no tree near the start");
        var tree = stage.Scene.FindAllWithTag("Tree").OrderBy(t => Vector3.Distance(t.Position, Start)).First();
        WalkTo(stage, tree.Position + new Vector3(1.5f, 0, 0));
        // Checked with no extra time after the walk: the ring must already be on when the
        // character arrives.
        Assert.True(ring.Enabled);
        WalkTo(stage, tree.Position + new Vector3(5f, 0, 0));
        stage.Run(0.1);
        Assert.False(ring.Enabled, "walked out of reach");
    }
}
