using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>The payment popup; its animation calls <see cref="DeleteObject"/> at its end.</summary>
public sealed class PaymentsObject : Behaviour
{
    public void DeleteObject() => Scene.Destroy(Owner);
}
