using Jitter2.Collision;

namespace SawdustSummit.Runtime.Physics;

/// <summary>Triggers never push, ignored pairs never meet: their pairs never reach the solver (we report
/// trigger contacts ourselves).</summary>
internal sealed class SolidPairsFilter(PhysicsWorld owner) : IBroadPhaseFilter
{
    // Jitter2 asks this of every pair in the tree on every step, sleeping ones included.
    public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        PhysicsWorld.EntryOf(a) is not { } ea || PhysicsWorld.EntryOf(b) is not { } eb
        || (!ea.Collider.isTrigger && !eb.Collider.isTrigger && !owner.IsIgnored(ea, eb));
}
