using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace SawdustSummit.Runtime;

public sealed partial class PhysicsWorld
{
    /// <summary>Gap below which two solid colliders count as touching (resting contacts hover around zero).</summary>
    private const float TouchMargin = 0.02f;

    private Dictionary<PairKey, ContactPair> _contacts = new();
    private Dictionary<PairKey, ContactPair> _found = new();
    private readonly List<ContactPair> _pendingEnds = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<(ContactPair Pair, ContactPhase Phase)> _events = new();
    private readonly List<(ContactPair Pair, ContactPhase Phase)> _batch = new();

    internal enum ContactPhase { Begin, Continue, End }

    internal readonly record struct PairKey
    {
        public PairKey(ColliderEntry a, ColliderEntry b)
        {
            Lo = Math.Min(a.Id, b.Id);
            Hi = Math.Max(a.Id, b.Id);
        }

        public int Lo { get; }
        public int Hi { get; }
    }

    internal sealed record ContactPair(PairKey Key, ColliderEntry A, ColliderEntry B, bool Trigger);

    /// <summary>Ends every contact of a collider that is going away; reported at the next step.</summary>
    private void EndContactsOf(ColliderEntry e)
    {
        if (_contacts.Count == 0)
        {
            return;
        }
        List<PairKey>? gone = null;
        foreach (var (k, p) in _contacts)
        {
            if (p.A == e || p.B == e)
            {
                (gone ??= new()).Add(k);
                _pendingEnds.Add(p);
            }
        }
        if (gone is not null)
        {
            foreach (var k in gone)
            {
                _contacts.Remove(k);
            }
        }
    }

    /// <summary>Finds every touching pair with a body on at least one side, by querying the shapes ourselves
    /// (Jitter2 skips kinematic/static pairs and sleeping bodies), then reports begin/continue/end.</summary>
    private void DetectAndDeliver()
    {
        _found.Clear();
        // A pair of two passive sides (asleep or static, neither moved by code nor rebuilt) is as it was: keep it
        // without probing. Every other pair is found again from the side of a body that is not passive, or from
        // a static collider that code moved (it would otherwise miss sleeping bodies).
        foreach (var (k, p) in _contacts)
        {
            if (Passive(p.A) && Passive(p.B))
            {
                _found[k] = p;
            }
        }
        foreach (var e in _colliderOrder)
        {
            if (e.Rig is not { Rigid: not null } rig || e.Shape is null || e.Shape.RigidBody != rig.Rigid)
            {
                continue;
            }
            bool body = rig.Body is not null;
            // Only colliders of bodies probe (pairs of two static colliders are never reported), and a moved
            // static collider, for the bodies it was moved onto.
            if ((body && !rig.IsPassive) || (!body && rig.Changed))
            {
                Probe(e, rig, staticProbe: !body);
            }
        }
        foreach (var e in _colliderOrder)
        {
            if (e.Rig is not null)
            {
                e.Rig.Changed = false;
            }
        }

        _events.Clear();
        foreach (var p in _pendingEnds)
        {
            _events.Add((p, ContactPhase.End));
        }
        _pendingEnds.Clear();
        foreach (var (k, p) in _contacts)
        {
            if (!_found.TryGetValue(k, out var now) || now.Trigger != p.Trigger)
            {
                _events.Add((p, ContactPhase.End));
            }
        }
        foreach (var (k, p) in _found)
        {
            bool known = _contacts.TryGetValue(k, out var before) && before.Trigger == p.Trigger;
            _events.Add((p, known ? ContactPhase.Continue : ContactPhase.Begin));
        }
        (_contacts, _found) = (_found, _contacts);
        _found.Clear();

        // Ends first, then begins, then continues; within each, by collider creation order.
        _events.Sort((x, y) =>
        {
            int c = x.Phase == y.Phase ? 0 : Rank(x.Phase).CompareTo(Rank(y.Phase));
            return c != 0 ? c : x.Pair.Key.Lo != y.Pair.Key.Lo ? x.Pair.Key.Lo.CompareTo(y.Pair.Key.Lo) : x.Pair.Key.Hi.CompareTo(y.Pair.Key.Hi);
        });
        // Handlers may cause new ends (queued for the next step), never new entries in this batch.
        _batch.Clear();
        _batch.AddRange(_events);
        _events.Clear();
        foreach (var (pair, phase) in _batch)
        {
            // A handler may have ended this pair already (disabled, destroyed, ignored): skip its stale reports.
            if (phase != ContactPhase.End && (!_contacts.TryGetValue(pair.Key, out var live) || live != pair))
            {
                continue;
            }
            Contacts.Deliver(pair.A.Collider, pair.B.Collider, pair.Trigger, phase);
        }

        static int Rank(ContactPhase p) => p switch { ContactPhase.End => 0, ContactPhase.Begin => 1, _ => 2 };
    }

    // Static colliders count as passive unless code moved them; bodies while asleep and untouched.
    private static bool Passive(ColliderEntry e) => e.Rig is { } r && (r.Body is null ? !r.Changed : r.IsPassive);

    private void Probe(ColliderEntry e, Rig rig, bool staticProbe = false)
    {
        var shape = e.Shape!;
        var rbA = rig.Rigid!;
        var box = shape.WorldBoundingBox;
        var grow = new JVector(TouchMargin, TouchMargin, TouchMargin);
        var query = new JBoundingBox(box.Min - grow, box.Max + grow);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, query);
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape other || other.Entry == e || other.Entry.Rig == rig || other.Entry.Rig?.Rigid is null)
            {
                continue;
            }
            if (staticProbe && other.Entry.Rig.Body is null)
            {
                continue; // two static colliders are never a pair
            }
            var key = new PairKey(e, other.Entry);
            if (_found.ContainsKey(key) || IsIgnored(e, other.Entry))
            {
                continue;
            }
            var rbB = other.RigidBody!;
            bool trigger = e.Collider.isTrigger || other.Entry.Collider.isTrigger;
            var oriA = rbA.Orientation;
            var oriB = rbB.Orientation;
            var posA = rbA.Position;
            var posB = rbB.Position;
            bool touching;
            if (trigger)
            {
                touching = NarrowPhase.Overlap(shape, other, oriA, oriB, posA, posB);
            }
            else
            {
                touching = !NarrowPhase.Distance(shape, other, oriA, oriB, posA, posB, out _, out _, out _, out float gap)
                           || gap < TouchMargin;
            }
            if (touching)
            {
                if (_contacts.TryGetValue(key, out var known) && known.Trigger == trigger)
                {
                    _found[key] = known;
                    continue;
                }
                var (a, b) = e.Id < other.Entry.Id ? (e, other.Entry) : (other.Entry, e);
                _found[key] = new ContactPair(key, a, b, trigger);
            }
        }
    }
}

/// <summary>Delivers the physics step's contact reports to behaviours.</summary>
internal static class Contacts
{
    /// <summary>Both colliders' objects hear of the contact, and so does the body object a collider belongs to
    /// when that collider sits on a child object. Handlers run whether or not the behaviour is enabled.</summary>
    internal static void Deliver(Collider a, Collider b, bool trigger, PhysicsWorld.ContactPhase phase)
    {
        var ca = new Contact(a, b);
        var cb = new Contact(b, a);
        var bodyA = a.AttachedBody?.Owner;
        var bodyB = b.AttachedBody?.Owner;
        SendTo(a.Owner, ca, trigger, phase);
        if (bodyA is not null && bodyA != a.Owner)
        {
            SendTo(bodyA, ca, trigger, phase);
        }
        SendTo(b.Owner, cb, trigger, phase);
        if (bodyB is not null && bodyB != b.Owner)
        {
            SendTo(bodyB, cb, trigger, phase);
        }
    }

    private static void SendTo(SceneObject o, Contact c, bool trigger, PhysicsWorld.ContactPhase phase)
    {
        if (!o.IsAlive)
        {
            return;
        }
        // Components leave the list only at the end of the frame and new ones are appended, so walking the
        // first n by index is safe while handlers add or remove components.
        var list = o.Components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.IsRemoved || !b.Created)
            {
                continue;
            }
            switch (phase, trigger)
            {
                case (PhysicsWorld.ContactPhase.Begin, true): b.OnTriggerBegin(c); break;
                case (PhysicsWorld.ContactPhase.Continue, true): b.OnTriggerContinue(c); break;
                case (PhysicsWorld.ContactPhase.End, true): b.OnTriggerEnd(c); break;
                case (PhysicsWorld.ContactPhase.Begin, false): b.OnCollisionBegin(c); break;
                case (PhysicsWorld.ContactPhase.Continue, false): b.OnCollisionContinue(c); break;
                default: b.OnCollisionEnd(c); break;
            }
        }
    }
}
