using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SawdustSummit.Runtime;

public sealed partial class PhysicsWorld
{
    /// <summary>Overlap left in place: below it the solver's own contact handling takes over.</summary>
    private const float SettleSlop = 0.002f;
    private const int SettlePasses = 4;
    private static readonly JVector Lift = new(0, SettleSlop / 2, 0);
    private readonly List<IDynamicTreeProxy> _settleCandidates = new();

    /// <summary>
    /// A dynamic body that code has moved into a static or kinematic solid is put back out at once, along the
    /// free axes of its constraints: the solver alone takes only a fifth of an overlap out per step, so a
    /// character walked by code into a wall settled half a unit inside it. Moving out along the contact
    /// normal keeps the part of the move along the face, so a character walked into a wall slides along it.
    /// </summary>
    internal void SettleCodeMoves()
    {
        if (_disposed || (!_settlePending && _scene.PoseEpoch == _posesEpoch))
        {
            return; // nothing moved by code since every body last followed its object
        }
        foreach (var rig in _rigs)
        {
            if (rig.Rigid is { MotionType: MotionType.Dynamic } && rig.Object.PoseVersion != rig.PoseVersionSeen)
            {
                rig.SyncFromObject();
            }
            if (rig.MovedByCode)
            {
                rig.MovedByCode = false;
                Settle(rig);
            }
        }
        _settlePending = false;
    }

    private void Settle(Rig rig)
    {
        var rb = rig.Rigid;
        if (rig.Body is null || rb is null || rb.MotionType != MotionType.Dynamic)
        {
            return;
        }
        var free = FreeAxes(rig.Body.constraints);
        bool moved = false;
        for (int pass = 0; pass < SettlePasses; pass++)
        {
            bool pushed = false;
            foreach (var e in rig.Entries)
            {
                if (e.Rig != rig || e.Shape is not { } shape || e.Collider.isTrigger)
                {
                    continue;
                }
                _settleCandidates.Clear();
                _world.DynamicTree.Query(_settleCandidates, shape.WorldBoundingBox);
                foreach (var proxy in _settleCandidates)
                {
                    if (EntryOf(proxy) is not { } otherEntry || otherEntry.Rig is not { } otherRig || otherRig == rig
                        || otherRig.Rigid is not { } rbB || rbB.MotionType == MotionType.Dynamic
                        || otherEntry.Collider.isTrigger || IsIgnored(e, otherEntry))
                    {
                        continue;
                    }
                    var other = (RigidBodyShape)proxy;
                    var oriA = rb.Orientation;
                    var oriB = rbB.Orientation;
                    var posA = rb.Position;
                    var posB = rbB.Position;
                    // Cheap tests first (where the depth is an EPA run): lifted by half the slop, a body standing on a
                    // floor is clear of it, so it sinks in less than the slop and stays.
                    int quick = Quick.Touch(shape, oriA, posA + Lift, other, oriB, posB, 0);
                    bool clear = quick != 0 ? quick < 0 : !NarrowPhase.Overlap(shape, other, oriA, oriB, posA + Lift, posB);
                    if (clear)
                    {
                        continue;
                    }
                    if (!NarrowPhase.Collision(shape, other, oriA, oriB, posA, posB, out _, out _, out JVector normal, out float depth)
                        || !(depth > SettleSlop) || !float.IsFinite(depth))
                    {
                        continue;
                    }
                    // Out along the normal's free part, far enough that the overlap along the normal is gone.
                    var n = new JVector(normal.X * free.X, normal.Y * free.Y, normal.Z * free.Z);
                    float along = JVector.Dot(n, normal);
                    if (along < 0.1f)
                    {
                        continue; // the locked axes hold it (the ground under a character whose height is frozen)
                    }
                    rb.Position = posA - n * (depth / along);
                    pushed = true;
                    moved = true;
                }
            }
            if (!pushed)
            {
                break;
            }
        }
        if (moved)
        {
            rig.WriteBackPose();
        }
    }

    private static JVector FreeAxes(BodyConstraints c) => new(
        (c & BodyConstraints.FreezePositionX) != 0 ? 0 : 1,
        (c & BodyConstraints.FreezePositionY) != 0 ? 0 : 1,
        (c & BodyConstraints.FreezePositionZ) != 0 ? 0 : 1);
}
