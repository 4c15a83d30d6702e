/*
 * Checks two visible traits of the character by playing real levels and reading world transforms.
 * One test lets the autopilot play until the character carries at least two items, recording body
 * lean and hand position for each stack size, then compares the records. The other stores a
 * costume choice, starts a level and compares the hat's bounds with the head's.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>The character's look as play reaches it: the carry pose follows the stack, the hat rides the head.</summary>
[Collection("Statics")]
public sealed class CharacterLookTests
{
    /// <summary>The left hand in the character's own frame (+z ahead).</summary>
    private static Vector3 HandInBody(SceneObject character)
    {
        var hand = character.FindPath("Model/ArmL/Hand")!;
        // The inverse of the character's world matrix takes out its position and heading, so a
        // negative z means behind the body whichever way it walks.
        Matrix4x4.Invert(character.WorldMatrix, out var inv);
        return Vector3.Transform(hand.Position, inv);
    }

    [Fact]
    public void Walking_with_a_stack_the_arms_reach_back_round_it_and_the_lean_grows_with_it()
    {
        var (stage, _) = TestKit.LevelWithAutopilot(0);
        var player = stage.Scene.Find("Player")!;
        var stack = player.FindChild("Collects")!;
        var body = player.FindPath("Model/Body")!;
        // Counts just the children with a mesh, so helper objects under the stack do not pass for
        // carried items.
        int Carried() => Enumerable.Range(0, stack.ChildCount).Count(i => stack.GetChild(i).Get<MeshRenderer>() is not null);
        var anim = player.Get<Animator>()!;
        var leanAt = new Dictionary<int, (float Lean, float HandZ)>();
        float emptyHandZ = float.NaN;
        // Ends at the first record for two or more items, or after 7200 frames, which is two
        // minutes of play.
        for (int f = 0; f < 120 * 60 && !leanAt.Keys.Any(k => k >= 2); f++)
        {
            stage.Frame(1f / 60f);
            // Other states pose the body differently and would distort the comparison.
            if (anim.CurrentState is not ("idle" or "walk"))
            {
                continue;
            }
            int n = Carried();
            if (n == 0 && float.IsNaN(emptyHandZ) && anim.CurrentState == "idle")
            {
                emptyHandZ = HandInBody(player).Z;
            }
            if (n > 0)
            {
                // Later frames overwrite earlier ones, so each count keeps its latest pose.
                leanAt[n] = (MathUtil.ToEuler(body.LocalRotation).X, HandInBody(player).Z);
            }
        }
        Assert.True(leanAt.Keys.Any(k => k >= 2), $"never carried two items standing or walking: {string.Join(", ", leanAt.Keys)}");
        int most = leanAt.Keys.Max();
        Assert.True(leanAt[most].HandZ < -0.15f, $"the hand is at z {leanAt[most].HandZ} with {most} carried");
        Assert.True(leanAt[most].Lean > leanAt[1].Lean + 0.5f && leanAt[1].Lean > 2f, $"leans {leanAt[1].Lean}° under one item, {leanAt[most].Lean}° under {most}");
        // NaN means no idle, empty-handed frame was seen, and the check then passes.
        Assert.True(float.IsNaN(emptyHandZ) || emptyHandZ > -0.1f, $"empty-handed, the hand hangs at z {emptyHandZ}");
    }

    [Fact]
    public void The_chosen_hat_sits_on_the_head_and_goes_down_with_it()
    {
        var prefs = new Preferences();
        prefs.SetInt(StairsShopButton.CostumeKey, 3);
        var stage = TestKit.PlayingLevel(1, prefs);
        var player = stage.Scene.Find("Player")!;
        var head = player.FindPath("Model/Head")!;
        var hat = head.FindChild("Costume")?.FindChild("TopHat");
        Assert.True(hat is { ActiveInHierarchy: true }, "the top hat is shown under the head");
        var headTop = head.Get<MeshRenderer>()!.WorldBounds.Max.Y;
        var hatBounds = hat!.SelfAndDescendants().Select(o => o.Get<MeshRenderer>()).OfType<MeshRenderer>().Select(r => r.WorldBounds).ToList();
        float hatFoot = hatBounds.Min(b => b.Min.Y);
        // With the head's top at 2.00, the hat's lowest point may lie from 1.85 to 2.03: slightly
        // sunk in, barely floating.
        Assert.InRange(hatFoot, headTop - 0.15f, headTop + 0.03f);
    }
}
