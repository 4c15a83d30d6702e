using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>
/// What the opponent's errand table and the player's guide arrow both look at before choosing: the products
/// waiting in the three machines' output piles and the kinds on a stack. Both tables keep their own order.
/// </summary>
/// <remarks>Waiting products are direct children of their machine ("Ladder", "RopeLast", "StairsLast");
/// carried items are direct children of the stack parent named by their kind.</remarks>
internal readonly record struct ErrandLookup(
    SceneObject? WaitingLadder, SceneObject? WaitingRope, SceneObject? WaitingStairs,
    SceneObject? Wood, SceneObject? Leaf, SceneObject? Stairs, SceneObject? Rope, SceneObject? Ladder)
{
    /// <summary>Eight lookups of direct children by name, machines first, then the stack.</summary>
    internal static ErrandLookup Of(SceneObject? ladderMachine, SceneObject? ropeMachine, SceneObject? stairsMachine, SceneObject? stack) => new(
        Child(ladderMachine, "Ladder"), Child(ropeMachine, "RopeLast"), Child(stairsMachine, "StairsLast"),
        Child(stack, "Wood"), Child(stack, "Leaf"), Child(stack, "Stairs"), Child(stack, "Rope"), Child(stack, "Ladder"));

    /// <summary>Stair steps with rope go to the ladder machine; on "Lvl1" its ladders take stair steps alone.</summary>
    internal bool LadderMachineTakesStack(Scene scene) => Stairs is not null && (Rope is not null || scene.Name == "Lvl1");

    private static SceneObject? Child(SceneObject? parent, string name) =>
        parent is { IsAlive: true } ? parent.FindChild(name) : null;
}
