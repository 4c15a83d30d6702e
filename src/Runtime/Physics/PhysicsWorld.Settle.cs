using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Physics;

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
        // The bodies that may have been moved since (on or under an object written) and those moved by code and not
        // settled yet, in registration order, as a pass over all of them would visit them.
        TakeWrites();
        var order = _settleOrder;
        order.Clear();
        int stamp = ++_settleStamp;
        foreach (var rig in _poseRigs)
        {
            AddToSettle(rig, stamp);
        }
        foreach (var rig in _movedByCode)
        {
            AddToSettle(rig, stamp);
        }
        _movedByCode.Clear();
        order = InOrder(order);
        for (int i = 0; i < order.Count; i++)
        {
            var rig = order[i];
            if (rig.Rigid is { MotionType: MotionType.Dynamic } && rig.Object.PoseVersion != rig.PoseVersionSeen)
            {
                rig.SyncFromObject();
            }
            if (rig.MovedByCode)
            {
                rig.MovedByCode = false;
                if (Settle(rig) && rig.Object.ChildCount > 0)
                {
                    SettleAlsoUnder(rig, order, stamp);
                }
            }
        }
        // Each rig SyncFromObject marked in this pass was settled in it.
        foreach (var rig in _movedByCode)
        {
            rig.MovedByCode = false;
        }
        _movedByCode.Clear();
        _settlePending = false;
    }

    private readonly List<Rig> _settleOrder = new();
    internal readonly List<Rig> _movedByCode = new();
    private readonly List<Rig> _settleUnder = new();
    private int _settleStamp;

    private void AddToSettle(Rig rig, int stamp)
    {
        if (rig.SettleStamp != stamp)
        {
            rig.SettleStamp = stamp;
            _settleOrder.Add(rig);
        }
    }

    /// <summary>A body put back out of a solid moved its object, and with it the bodies under it: those the pass has
    /// not reached yet join it in their place.</summary>
    private void SettleAlsoUnder(Rig moved, List<Rig> order, int stamp)
    {
        var found = _settleUnder;
        found.Clear();
        foreach (var d in moved.Object.SelfAndDescendants())
        {
            foreach (var c in d.Components)
            {
                if (c is Body b && _bodyRigs.TryGetValue(b, out var r) && r.Id > moved.Id && r.SettleStamp != stamp)
                {
                    found.Add(r);
                }
            }
        }
        foreach (var r in found)
        {
            if (r.SettleStamp == stamp)
            {
                continue;
            }
            r.SettleStamp = stamp;
            ListOrder.InsertInOrder(order, r, ById); // after the moved body: its id is above that one's
        }
        found.Clear();
    }

    /// <summary>Puts a body moved by code back out of the solids it was moved into; true when it moved.</summary>
    private bool Settle(Rig rig)
    {
        var rb = rig.Rigid;
        if (rig.Body is null || rb is null || rb.MotionType != MotionType.Dynamic)
        {
            return false;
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
        return moved;
    }

    private static JVector FreeAxes(BodyConstraints c) => new(
        (c & BodyConstraints.FreezePositionX) != 0 ? 0 : 1,
        (c & BodyConstraints.FreezePositionY) != 0 ? 0 : 1,
        (c & BodyConstraints.FreezePositionZ) != 0 ? 0 : 1);
}
