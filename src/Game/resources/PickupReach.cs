using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;


namespace SawdustSummit.Game;

/// <summary>
/// A pickup volume around the character (a trigger on a body of its own, sized in the level data): a settled
/// loose item inside it goes onto the stack as if the character had touched it. Its contacts reach only this
/// behaviour, so zones, rivals and the items' own bodies meet the character as before.
/// </summary>
public sealed class PickupReach : Behaviour
{
    /// <summary>The character's carry stack that takes what the reach touches.</summary>
    public Collect? stack;

    protected override void OnTriggerBegin(Contact contact) => Take(contact);

    protected override void OnTriggerContinue(Contact contact) => Take(contact);

    private void Take(Contact contact)
    {
        var item = contact.Other;
        // Still settling (a solid piece, 3 s after it was scattered): not yet to be picked up, by touch either.
        if (item.Tag == "Collectable" && stack is not null && contact.OtherCollider is { IsTrigger: true })
        {
            stack.PickUp(item);
        }
    }
}
