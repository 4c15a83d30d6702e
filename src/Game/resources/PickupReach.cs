using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Game;

/// <summary>
/// The pickup reach round the character, sized in the level data: every physics step the nearest loose item
/// within <see cref="radius"/> goes onto the stack as if the character had touched it, once it has settled.
/// It is a distance, not a collider: nothing of the character's contacts changes, so zones, rivals and the
/// items' own bodies meet the character as before.
/// </summary>
public sealed class PickupReach : Behaviour
{
    /// <summary>The character's carry stack that takes what lies within reach.</summary>
    public Collect? stack;

    /// <summary>How far from this object (the character's middle) a loose item is picked up, in metres.</summary>
    public float radius = 1.4f;

    public override string? CheckData() =>
        !float.IsFinite(radius) || radius < 0 ? $"radius must be zero or more metres, not {radius}" : null;

    protected override void OnPhysicsStep()
    {
        if (stack is null || stack.IsRemoved || !stack.Enabled || radius <= 0)
        {
            return;
        }
        var item = Scene.NearestWithTag("Collectable", Owner.Position, radius * radius);
        // Still settling (a solid piece, 3 s after it was scattered): not yet to be picked up, by touch either.
        if (item is not null && item.Get<Collider>() is { IsTrigger: true })
        {
            stack.PickUp(item);
        }
    }
}
