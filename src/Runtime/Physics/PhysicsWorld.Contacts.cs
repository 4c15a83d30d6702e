using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Gap below which two solid colliders count as touching (resting contacts hover around zero).</summary>
    private const float TouchMargin = 0.02f;

    // Live contacts by pair; each collider entry keeps its own (see ColliderEntry.Pairs).
    private readonly Dictionary<PairKey, ContactPair> _contacts = new();
    private List<ContactPair> _merge = new();
    private readonly List<Rig> _visit = new();
    private readonly Dictionary<PairKey, ContactPair> _fresh = new();
    private readonly List<ContactPair> _pendingEnds = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<ContactPair> _ends = new();
    private readonly List<ContactPair> _begins = new();
    // The live pairs that someone hears continue reports of, in report order (ended or deaf ones are dropped as the
    // continue pass walks it), and the colliders whose answer a change of components or of the tree may have moved.
    private List<ContactPair> _hearing = new();
    private readonly List<ColliderEntry> _hearsStale = new();

    /// <summary>Colliders the last contact pass probed (tests: a resting pile probes none).</summary>
    internal int ProbedLastPass { get; private set; }
    // Rigs marked changed since the last contact pass (a rig joins when its mark is set).
    internal readonly List<Rig> _changedRigs = new();
    private int _pass;
    internal int _poseStamps;

    private static readonly Comparison<ContactPair> ByKey = (x, y) => x.Key.Order.CompareTo(y.Key.Order);

    private void RemoveContact(PairKey key)
    {
        if (_contacts.Remove(key, out var p))
        {
            p.Live = false;
        }
    }

    /// <summary>Ends every contact of a collider that is going away; reported at the next step.</summary>
    private void EndContactsOf(ColliderEntry e)
    {
        foreach (var p in e.Pairs)
        {
            if (p.Live)
            {
                _contacts.Remove(p.Key);
                p.Live = false;
                _pendingEnds.Add(p);
            }
        }
        e.Pairs.Clear();
    }

    /// <summary>Finds every touching pair with a body on at least one side, by querying the shapes ourselves
    /// (Jitter2 skips kinematic/static pairs and sleeping bodies), then reports begin/continue/end.</summary>
    private void DetectAndDeliver()
    {
        int pass = ++_pass;
        long pt = FrameProfile.Now();
        _fresh.Clear();
        var awake = _world.RigidBodies.Active;
        ProbeAwakeAndChanged(awake, pass);
        pt = FrameProfile.Mark("  contacts: probe", pt);
        KeepOrEnd(pass);
        pt = FrameProfile.Mark("  contacts: keep and end", pt);
        EndPass(awake);
        TakeInBegins(pass);
        pt = FrameProfile.Mark("  contacts: bookkeeping", pt);
        DeliverEndsAndBegins();
        pt = FrameProfile.Mark("  contacts: begin and end handlers", pt);
        DeliverContinues(pass);
        FrameProfile.Mark("  contacts: continue handlers", pt);
    }

    /// <summary>Probes from every rig awake or changed since the last pass that is not passive: the new touches go
    /// to the fresh pairs.</summary>
    private void ProbeAwakeAndChanged(ReadOnlySpan<RigidBody> awake, int pass)
    {
        for (int i = 0; i < awake.Length; i++)
        {
            if (awake[i].Tag is Rig r)
            {
                r.AwakeAt = pass;
            }
        }
        // Only rigs awake or changed since the last pass can be anything but passive (a body asleep and untouched,
        // a static rig not moved by code): the pass visits those, and no others. Which side finds a pair first does
        // not matter: a pair is new when any side not passive finds it touching, and reports go out sorted.
        var visit = _visit;
        visit.Clear();
        for (int i = 0; i < awake.Length; i++)
        {
            if (awake[i].Tag is Rig r && r.VisitedAt != pass)
            {
                r.VisitedAt = pass;
                visit.Add(r);
            }
        }
        foreach (var r in _changedRigs)
        {
            if (r.VisitedAt != pass)
            {
                r.VisitedAt = pass;
                visit.Add(r);
            }
        }
        ProbedLastPass = 0;
        foreach (var rig in visit)
        {
            if (rig.Rigid is null)
            {
                continue;
            }
            bool body = rig.Body is not null;
            // Only colliders of bodies probe (pairs of two static colliders are never reported), and a moved
            // static collider, for the bodies it was moved onto.
            if (body ? rig.PassiveIn(pass) : !rig.Changed)
            {
                continue;
            }
            foreach (var e in rig.Entries)
            {
                if (e.Rig == rig && e.Shape is not null && e.Shape.RigidBody == rig.Rigid)
                {
                    ProbedLastPass++;
                    Probe(e, rig, pass, staticProbe: !body);
                }
            }
        }
    }

    /// <summary>Queues the ends asked for since the last pass and those of pairs not found again; keeps the
    /// rest.</summary>
    private void KeepOrEnd(int pass)
    {
        var visit = _visit;
        // Ends: asked for since the last pass, no longer touching, or replaced by the other kind of contact (a
        // pair replaced is never marked seen: the probe marks only a touch of the same kind). A pair of two
        // passive sides (asleep, still or static, neither moved by code nor rebuilt) is as it was: it is kept
        // without a look (a probe never meets one: it runs from a side that is not passive). Every other pair has a
        // side in a rig the probe visited and was found again from the side of a body that is not passive, or from a
        // static collider that code moved (it would otherwise miss sleeping bodies), or it ends. Passivity is read
        // before the rigs close the pass.
        _ends.Clear();
        _ends.AddRange(_pendingEnds);
        _pendingEnds.Clear();
        foreach (var rig in visit)
        {
            if (rig.PassiveIn(pass))
            {
                continue;
            }
            foreach (var e in rig.Entries)
            {
                if (e.Rig != rig)
                {
                    continue;
                }
                var pairs = e.Pairs;
                int left = 0;
                for (int i = 0; i < pairs.Count; i++)
                {
                    var p = pairs[i];
                    if (!p.Live)
                    {
                        continue;
                    }
                    if (p.SeenAt != pass)
                    {
                        _contacts.Remove(p.Key);
                        p.Live = false;
                        _ends.Add(p);
                        continue;
                    }
                    pairs[left++] = p;
                }
                pairs.RemoveRange(left, pairs.Count - left);
            }
        }
    }

    /// <summary>The rigs close the pass.</summary>
    private void EndPass(ReadOnlySpan<RigidBody> awake)
    {
        // Done with every rig the pass could have seen change: the awake ones and those changed since the last
        // pass (a rig asleep and unchanged has nothing to take in).
        for (int i = 0; i < awake.Length; i++)
        {
            if (awake[i].Tag is Rig { Body: not null } r)
            {
                r.EndPass();
            }
        }
        foreach (var r in _changedRigs)
        {
            r.EndPass();
        }
        _changedRigs.Clear();
    }

    /// <summary>This pass's new pairs become live and are queued as begins, in order.</summary>
    private void TakeInBegins(int pass)
    {
        _begins.Clear();
        foreach (var p in _fresh.Values)
        {
            p.Live = true;
            p.SeenAt = pass;
            p.BornAt = pass;
            _contacts[p.Key] = p;
            p.A.AddPair(p);
            p.B.AddPair(p);
            p.HasContinueListeners = p.A.HearsContinue(p.Trigger) || p.B.HearsContinue(p.Trigger);
            _begins.Add(p);
        }
        _ends.Sort(ByKey);
        _begins.Sort(ByKey);
        MergeHearingBegins();
    }

    /// <summary>Ends first, then begins, by collider creation order.</summary>
    private void DeliverEndsAndBegins()
    {
        // Ends first, then begins, then continues; within each, by collider creation order. Handlers may cause
        // new ends (queued for the next step), never new entries in this pass.
        foreach (var p in _ends)
        {
            Deliver(p, ContactPhase.End);
        }
        foreach (var p in _begins)
        {
            // A handler may have ended this pair already (disabled, destroyed, ignored): skip its stale reports.
            if (p.Live)
            {
                Deliver(p, ContactPhase.Begin);
            }
        }
    }

    /// <summary>Continue reports of the pairs someone hears, after the begin and end handlers.</summary>
    private void DeliverContinues(int pass)
    {
        // Answers a begin or end handler may have moved (a component added, a collider re-parented) are worked out
        // here, so the continue reports see the scene as the handlers left it.
        TakeInHearsChanges();
        // Ended pairs and pairs nobody hears any more leave the list as it is walked; handlers add none to it.
        var hearing = _hearing;
        int kept = 0;
        for (int i = 0; i < hearing.Count; i++)
        {
            var p = hearing[i];
            if (!p.Live || !p.HasContinueListeners)
            {
                p.InHearing = false;
                continue;
            }
            hearing[kept++] = p;
            if (p.BornAt != pass)
            {
                Deliver(p, ContactPhase.Continue);
            }
        }
        hearing.RemoveRange(kept, hearing.Count - kept);
    }

    private void Deliver(ContactPair p, ContactPhase phase)
    {
        // Read at each report: a handler before this one may have changed the tree or the components.
        long layout = _scene.LayoutVersion;
        Contacts.Deliver(p.A.Collider, p.B.Collider, p.A.BodyObject(layout), p.B.BodyObject(layout), p.Trigger, phase);
    }

    /// <summary>Merges this pass's new pairs that someone hears continue reports of (in order) into the list of them.</summary>
    private void MergeHearingBegins()
    {
        int n = 0;
        foreach (var p in _begins)
        {
            if (p.HasContinueListeners)
            {
                n++;
            }
        }
        if (n == 0)
        {
            return;
        }
        var m = _merge;
        m.Clear();
        int i = 0;
        int j = 0;
        while (true)
        {
            while (j < _begins.Count && !_begins[j].HasContinueListeners)
            {
                j++;
            }
            if (j >= _begins.Count)
            {
                break;
            }
            if (i < _hearing.Count && _hearing[i].Key.Order < _begins[j].Key.Order)
            {
                m.Add(_hearing[i++]);
            }
            else
            {
                _begins[j].InHearing = true;
                m.Add(_begins[j++]);
            }
        }
        while (i < _hearing.Count)
        {
            m.Add(_hearing[i++]);
        }
        (_hearing, _merge) = (m, _hearing);
        _merge.Clear();
    }

    /// <summary>The listener answer of a collider may have moved (a component joined its object or its body's object,
    /// the body it belongs to may be another): worked out again before the next continue reports.</summary>
    private void ForgetHears(ColliderEntry e)
    {
        e.ForgetHears();
        if (!e.HearsStale)
        {
            e.HearsStale = true;
            _hearsStale.Add(e);
        }
    }

    /// <summary>A component joined an object: a behaviour that hears continue reports changes the answer of the
    /// colliders on it and under it; a body, which rig they belong to (and so their answer too).</summary>
    internal void OnComponentAdded(Component c)
    {
        if (c is Body)
        {
            TouchUnder(c.Owner, hears: true, owners: true);
        }
        else if (c is Behaviour b && Contacts.HasContinueHandler(b.GetType()))
        {
            TouchUnder(c.Owner, hears: true, owners: false);
        }
    }

    /// <summary>An object moved in the tree: the colliders under it may belong to another body now, and sit
    /// elsewhere in their rig.</summary>
    internal void OnReparented(SceneObject o) => TouchUnder(o, hears: true, owners: true, remeasure: true);

    /// <summary>Works the listener answer out again for the live pairs of every collider whose answer may have moved;
    /// a pair heard now joins the ordered list of them.</summary>
    private void TakeInHearsChanges()
    {
        if (_hearsStale.Count == 0)
        {
            return;
        }
        foreach (var e in _hearsStale)
        {
            e.HearsStale = false;
            foreach (var p in e.Pairs)
            {
                if (!p.Live)
                {
                    continue;
                }
                p.HasContinueListeners = p.A.HearsContinue(p.Trigger) || p.B.HearsContinue(p.Trigger);
                if (p.HasContinueListeners && !p.InHearing)
                {
                    p.InHearing = true;
                    int at = _hearing.BinarySearch(p, OrderOfKeys);
                    _hearing.Insert(at < 0 ? ~at : at, p);
                }
            }
        }
        _hearsStale.Clear();
    }

    private static readonly KeyOrder OrderOfKeys = new();

    // Static colliders count as passive unless code moved them; bodies while asleep or still, and untouched.
    private static bool Passive(ColliderEntry e, int pass) => e.Rig is { } r && r.PassiveIn(pass);

    private void Probe(ColliderEntry e, Rig rig, int pass, bool staticProbe = false)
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
            if (EntryOf(proxy) is not { } otherEntry || otherEntry == e || otherEntry.Rig == rig || otherEntry.Rig?.Rigid is null)
            {
                continue;
            }
            if (staticProbe && otherEntry.Rig.Body is null)
            {
                continue; // two static colliders are never a pair
            }
            var key = new PairKey(e, otherEntry);
            _contacts.TryGetValue(key, out var known);
            if ((known is not null && known.SeenAt == pass) || _fresh.ContainsKey(key) || IsIgnored(e, otherEntry))
            {
                continue; // found this pass already (from the other side, or kept as passive)
            }
            var other = (RigidBodyShape)proxy;
            var rbB = other.RigidBody!;
            bool trigger = e.Collider.isTrigger || otherEntry.Collider.isTrigger;
            var oriA = rbA.Orientation;
            var oriB = rbB.Orientation;
            var posA = rbA.Position;
            var posB = rbB.Position;
            bool touching;
            // The plain cases first (a box on a floor, a character in a zone); the rest as Jitter2 answers it.
            int quick = Quick.Touch(shape, oriA, posA, other, oriB, posB, trigger ? 0 : TouchMargin);
            if (quick != 0)
            {
                touching = quick > 0;
            }
            else if (trigger)
            {
                touching = NarrowPhase.Overlap(shape, other, oriA, oriB, posA, posB);
            }
            else
            {
                // Overlapping (resting pairs sink in a little) is touching; the overlap test stops as soon as it
                // knows, where the distance would first work out closest points.
                touching = NarrowPhase.Overlap(shape, other, oriA, oriB, posA, posB)
                           || !NarrowPhase.Distance(shape, other, oriA, oriB, posA, posB, out _, out _, out _, out float gap)
                           || gap < TouchMargin;
            }
            if (touching)
            {
                if (known is not null && known.Trigger == trigger)
                {
                    known.SeenAt = pass;
                    continue;
                }
                var (a, b) = e.Id < otherEntry.Id ? (e, otherEntry) : (otherEntry, e);
                _fresh[key] = new ContactPair(key, a, b, trigger);
            }
        }
    }
}
