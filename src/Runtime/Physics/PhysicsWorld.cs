using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Physics;

/// <summary>
/// The physics of one scene. Steps run at the fixed step of <see cref="Clock.PhysicsStep"/>; contact
/// handlers run inside <see cref="Step"/>, in a deterministic order (by collider creation).
/// Each body is one Jitter2 rigid body; the colliders of an object without a body form one static
/// rigid body. Scene objects stay the truth: a pose written by code moves its body before the next step.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable, ISceneObjectWatcher
{
    private readonly Scene _scene;
    internal readonly World _world;
    private readonly Dictionary<Body, Rig> _bodyRigs = new();
    private readonly Dictionary<SceneObject, Rig> _staticRigs = new();
    private readonly List<Rig> _rigs = new();
    // The rigs whose damping is to be worked out before the next step (a new body, a new Jitter2 body, a changed
    // drag), and the step it was last worked out for (a new one does every rig).
    private readonly List<Rig> _damps = new();
    private float _dampedStep = float.NaN;
    private readonly Dictionary<Collider, ColliderEntry> _colliders = new();
    private readonly List<ColliderEntry> _colliderOrder = new();
    // The colliders to measure again before the next step (new, resized or moved in the tree).
    private readonly List<ColliderEntry> _measures = new();
    private readonly HashSet<PairKey> _ignored = new();
    private int _nextColliderId;
    private int _nextRigId;
    private bool _structureDirty = true;
    // Which colliders may belong to another rig now, and which rigs may have turned active or inactive: each
    // registration, change notice, new or lost body and move in the tree marks those it can concern (the
    // colliders on and under the object), so the owner pass looks at them and at no others.
    private readonly List<ColliderEntry> _ownerChecks = new();
    private readonly List<Rig> _activityChecks = new();
    private static readonly Comparison<ColliderEntry> EntryById = (a, b) => a.Id.CompareTo(b.Id);
    internal bool _rigsDirty = true;
    // Scene pose epochs the structure and pose passes last saw (see Scene.PoseEpoch).
    private int _structureEpoch = -1;
    private int _posesEpoch = -1;
    internal bool _settlePending;
    private bool _disposed;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        // Repeatable order: the regular solver's order follows internal sets whose layout differs from one
        // process to the next, and the same inputs must give the same game.
        _world = new World { SolveMode = SolveMode.Deterministic };
        _world.Gravity = new JVector(0, -9.81f, 0);
        _world.SolverIterations = (8, 4);
        // Trigger and ignored pairs are dropped before the narrow phase: Jitter2 would otherwise work out the
        // penetration of every character standing in a zone, only to throw it away.
        _world.BroadPhaseFilter = new SolidPairsFilter(this);
        PairTable.Fit(_world);
    }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Body b)
    {
        if (!_bodyRigs.ContainsKey(b) && !b.IsRemoved)
        {
            var rig = new Rig(this, b, b.Owner, _nextRigId++);
            _bodyRigs[b] = rig;
            b.PhysicsRig = rig;
            _rigs.Add(rig);
            DampSoon(rig);
            _bodyObjects[rig.Object] = _bodyObjects.GetValueOrDefault(rig.Object) + 1;
            CheckUnder(rig);
        }
        _structureDirty = true;
        if (b.Owner is { } o)
        {
            TouchUnder(o, hears: false, owners: true);
        }
        if (_bodyRigs.TryGetValue(b, out var r))
        {
            CheckActivity(r);
        }
    }

    internal void Unregister(Body b)
    {
        if (_bodyRigs.Remove(b, out var rig))
        {
            if (b.PhysicsRig == rig)
            {
                b.PhysicsRig = null;
            }
            rig.Destroy();
            _rigs.Remove(rig);
            rig.UnderBody = false;
            if (_bodyObjects.TryGetValue(rig.Object, out int n))
            {
                if (n <= 1)
                {
                    _bodyObjects.Remove(rig.Object);
                }
                else
                {
                    _bodyObjects[rig.Object] = n - 1;
                }
            }
            TouchUnder(rig.Object, hears: true, owners: true);
        }
        _structureDirty = true;
    }

    internal void Register(Collider c)
    {
        if (!_colliders.ContainsKey(c) && !c.IsRemoved)
        {
            var e = new ColliderEntry(c, _nextColliderId++) { World = this };
            _colliders[c] = e;
            c.PhysicsEntry = e;
            e.ListedLayer = LayerOf(c.Owner.Layer);
            _byLayer[e.ListedLayer].Add(e);
            _colliderOrder.Add(e);
            e.Remeasure();
            CheckOwner(e);
        }
        _structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (_colliders.Remove(c, out var e))
        {
            if (c.PhysicsEntry == e)
            {
                c.PhysicsEntry = null;
            }
            _colliderOrder.Remove(e);
            _byLayer[e.ListedLayer].Remove(e);
            e.Rig?.MarkDirty();
            e.Rig = null;
            e.World = null;
            e.Shape = null;
            EndContactsOf(e);
        }
        _structureDirty = true;
    }

    internal void OnBodyChanged(Body b)
    {
        if (_bodyRigs.TryGetValue(b, out var rig))
        {
            rig.ApplyProperties();
            CheckActivity(rig);
        }
        _structureDirty = true;
        if (b.Owner is { } o)
        {
            TouchUnder(o, hears: false, owners: true);
        }
    }

    internal void OnColliderChanged(Collider c)
    {
        if (_colliders.TryGetValue(c, out var e))
        {
            e.Rig?.MarkDirty();
            if (!c.IsActiveAndEnabled)
            {
                EndContactsOf(e);
            }
            else
            {
                // A trigger switch turns a solid contact into a trigger contact: end the old kind.
                EndContactsOf(e);
            }
            CheckOwner(e);
        }
        _structureDirty = true;
    }

    // The colliders on each layer (of their object), for ray casts on a few layers among many colliders.
    private readonly List<ColliderEntry>[] _byLayer = Enumerable.Range(0, 32).Select(_ => new List<ColliderEntry>()).ToArray();

    private static int LayerOf(int layer) => Math.Clamp(layer, 0, 31);

    void ISceneObjectWatcher.PoseWritten(SceneObject o) => OnPoseWritten(o);
    void ISceneObjectWatcher.LayerChanged(SceneObject o, int oldLayer) => OnLayerChanged(o, oldLayer);
    void ISceneObjectWatcher.Reparented(SceneObject o) => OnReparented(o);
    void ISceneObjectWatcher.ComponentAdded(Component c) => OnComponentAdded(c);

    /// <summary>An object moved to another layer: its colliders move to that layer's list.</summary>
    internal void OnLayerChanged(SceneObject o, int old)
    {
        if (LayerOf(old) == LayerOf(o.Layer) || _colliders.Count == 0)
        {
            return;
        }
        foreach (var c in o.Components)
        {
            if (c is Collider col && _colliders.TryGetValue(col, out var e) && e.ListedLayer != LayerOf(o.Layer))
            {
                _byLayer[e.ListedLayer].Remove(e);
                e.ListedLayer = LayerOf(o.Layer);
                _byLayer[e.ListedLayer].Add(e);
            }
        }
    }

    /// <summary>Puts <paramref name="item"/> on a list of things to look at once, unless its flag says it is on it.</summary>
    private static void Enlist<T>(ref bool listed, List<T> list, T item)
    {
        if (!listed)
        {
            listed = true;
            list.Add(item);
        }
    }

    internal void DampSoon(Rig rig) => Enlist(ref rig.InDamps, _damps, rig);

    internal void MeasureSoon(ColliderEntry e) => Enlist(ref e.InMeasures, _measures, e);

    private void CheckOwner(ColliderEntry e) => Enlist(ref e.OwnerCheck, _ownerChecks, e);

    private void CheckActivity(Rig rig) => Enlist(ref rig.ActivityCheck, _activityChecks, rig);

    /// <summary>Every collider on the object or under it: which body it belongs to, or who hears its continue
    /// reports, may have changed; a move in the tree may also change its place in its rig.</summary>
    private void TouchUnder(SceneObject o, bool hears, bool owners, bool remeasure = false)
    {
        if (_colliders.Count == 0)
        {
            return;
        }
        foreach (var d in o.SelfAndDescendants())
        {
            foreach (var c in d.Components)
            {
                if (c is Collider col && _colliders.TryGetValue(col, out var e))
                {
                    if (hears)
                    {
                        ForgetHears(e);
                    }
                    if (owners)
                    {
                        CheckOwner(e);
                    }
                    if (remeasure)
                    {
                        e.Remeasure();
                    }
                }
                else if (owners && c is Body b && _bodyRigs.TryGetValue(b, out var rig))
                {
                    CheckActivity(rig);
                    CheckUnder(rig);
                }
            }
        }
    }

    private Rig? RigOf(Body b)
    {
        if (_bodyRigs.TryGetValue(b, out var rig))
        {
            return rig;
        }
        if (b.IsRemoved || b.Owner is null || _disposed)
        {
            return null;
        }
        Register(b);
        return _bodyRigs[b];
    }

    internal Vector3 GetVelocity(Body b) => RigOf(b)?.Velocity ?? Vector3.Zero;
    internal void SetVelocity(Body b, Vector3 v) => RigOf(b)?.SetVelocity(v);
    internal Vector3 GetAngularVelocity(Body b) => RigOf(b)?.AngularVelocity ?? Vector3.Zero;
    internal void SetAngularVelocity(Body b, Vector3 v) => RigOf(b)?.SetAngularVelocity(v);

    /// <summary>True while the body is asleep (at rest and not simulated); tests and tools.</summary>
    internal bool IsSleeping(Body b) => RigOf(b)?.IsSleeping ?? false;

    // ---------------------------------------------------------------- step

    /// <summary>Advances one fixed step and delivers contact reports.</summary>
    internal void Step(float dt)
    {
        if (_disposed)
        {
            return;
        }
        long pt = FrameProfile.Now();
        SyncStructure();
        pt = FrameProfile.Mark("step: sync structure", pt);
        SyncPoses();
        pt = FrameProfile.Mark("step: sync poses", pt);
        SettleCodeMoves();
        pt = FrameProfile.Mark("step: settle", pt);
        foreach (var rig in dt != _dampedStep ? _rigs : _damps)
        {
            rig.BeforeStep(dt);
        }
        _dampedStep = dt;
        foreach (var rig in _damps)
        {
            rig.InDamps = false;
        }
        _damps.Clear();
        pt = FrameProfile.Mark("step: before step", pt);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(dt, multiThread: false);
        _scene.Stage.PhysicsEngineTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        PairTable.Fit(_world); // after a burst of pairs (a spill of pieces) the table is walked at its largest
        pt = FrameProfile.Mark("step: JITTER2 World.Step", pt);
        // The write-back moves only the bodies' own objects. When none of them has children and nothing else
        // moved since the passes above, every body still matches its object afterwards: the next passes may skip.
        int before = _scene.PoseEpoch;
        bool movedParent = WriteBackAll(dt);
        foreach (var rig in _staticRigs.Values)
        {
            rig.RecordPose();
        }
        if (!movedParent && before == _posesEpoch && before == _structureEpoch && !_settlePending)
        {
            _posesEpoch = _structureEpoch = _scene.PoseEpoch;
        }
        pt = FrameProfile.Mark("step: write back", pt);
        DetectAndDeliver();
        FrameProfile.Mark("step: contacts and handlers", pt);
    }

    // The rigs whose next write-back may change something (see Rig.WriteBackSettled), besides Jitter2's awake
    // bodies and the rigs under another body: a resting pile is not visited body by body every step.
    private List<Rig> _writeBackDue = new();
    private List<Rig> _writeBackNow = new();
    // The rigs under another body's object, kept as bodies come and go and objects move in the tree.
    private readonly List<Rig> _underBody = new();
    private readonly List<Rig> _underChecks = new();
    private readonly Dictionary<SceneObject, int> _bodyObjects = new();
    private static readonly Comparison<Rig> ById = (a, b) => a.Id.CompareTo(b.Id);

    private void CheckUnder(Rig rig) => Enlist(ref rig.UnderCheck, _underChecks, rig);

    /// <summary>Works out again whether each marked rig sits under another body's object.</summary>
    private void TakeUnderChecks()
    {
        foreach (var rig in _underChecks)
        {
            rig.UnderCheck = false;
            bool under = false;
            if (rig.Body is { } b && _bodyRigs.TryGetValue(b, out var current) && current == rig)
            {
                for (var o = rig.Object.Parent; o is not null; o = o.Parent)
                {
                    if (_bodyObjects.TryGetValue(o, out int n) && n > 0)
                    {
                        under = true;
                        break;
                    }
                }
            }
            rig.UnderBody = under;
            if (under && !rig.InUnderBody)
            {
                rig.InUnderBody = true;
                _underBody.Add(rig);
            }
        }
        _underChecks.Clear();
    }

    /// <summary>A body came out of a step non-finite and was put back (see <see cref="Rig.WriteBack"/>): said in the log
    /// once per object, since the same touch may repeat it step after step.</summary>
    internal void NoteBodyRestored(SceneObject o)
    {
        if (_restored.Add(o))
        {
            _scene.Stage.Log.Write($"physics: {o.Path}'s body came out of a step non-finite; put back where it was, at rest");
        }
    }

    private readonly HashSet<SceneObject> _restored = new(ReferenceEqualityComparer.Instance);

    internal void WriteBackDue(Rig rig)
    {
        if (rig.Body is not null)
        {
            Enlist(ref rig.InWriteBack, _writeBackDue, rig);
        }
    }

    /// <summary>Writes back every body whose write-back can change anything, in registration order (as a pass over
    /// all of them would); true when one moved an object with children.</summary>
    private bool WriteBackAll(float dt)
    {
        TakeUnderChecks();
        int kept = 0;
        for (int i = 0; i < _underBody.Count; i++)
        {
            var rig = _underBody[i];
            if (!rig.UnderBody)
            {
                rig.InUnderBody = false;
                continue;
            }
            _underBody[kept++] = rig;
            WriteBackDue(rig);
        }
        _underBody.RemoveRange(kept, _underBody.Count - kept);
        var awake = _world.RigidBodies.Active;
        for (int i = 0; i < awake.Length; i++)
        {
            if (awake[i].Tag is Rig rig)
            {
                WriteBackDue(rig);
            }
        }
        (_writeBackNow, _writeBackDue) = (_writeBackDue, _writeBackNow);
        var now = _writeBackNow;
        now.Sort(ById);
        bool movedParent = false;
        foreach (var rig in now)
        {
            rig.InWriteBack = false;
        }
        foreach (var rig in now)
        {
            movedParent |= rig.WriteBack(dt);
        }
        foreach (var rig in now)
        {
            if (!rig.WriteBackSettled)
            {
                WriteBackDue(rig);
            }
        }
        now.Clear();
        return movedParent;
    }

    /// <summary>Brings shapes up to date: colliders enabled, disabled, re-parented or rescaled.</summary>
    private void SyncStructure()
    {
        // Which rig a collider belongs to can only change with a notice that marked it (see TouchUnder); a
        // collider's size and place only when its object's or its rig object's pose moved (or it moved in the
        // tree), or when its own size values were written (the setter lists it).
        int epoch = _scene.PoseEpoch;
        bool moved = epoch != _structureEpoch;
        _structureEpoch = epoch;
        if (_ownerChecks.Count > 0 || _activityChecks.Count > 0)
        {
            long ot = FrameProfile.Now();
            SyncOwners();
            FrameProfile.Mark("  physics: sync owners", ot);
        }
        // Sizes for the colliders resized, new or moved in the tree; places only for those on or under an object
        // whose pose was written since the last pass. With nothing written since (or only what the last write-back
        // moved, childless), none moved.
        TakeWrites();
        foreach (var e in _measures)
        {
            e.InMeasures = false;
            if (e.World == this && e.Rig is { Dirty: false } rig && !e.Unchanged(rig, moved: false))
            {
                rig.MarkDirty();
            }
        }
        _measures.Clear();
        foreach (var e in _poseEntries)
        {
            e.PoseCandidate = false;
            if (moved && e.Rig is { Dirty: false } rig && !e.Unchanged(rig, moved: true))
            {
                rig.MarkDirty();
            }
        }
        _poseEntries.Clear();
        if (!_structureDirty && !_rigsDirty)
        {
            return;
        }
        _structureDirty = false;
        _rigsDirty = false;
        foreach (var rig in _rigs)
        {
            if (rig.Dirty)
            {
                long rt = FrameProfile.Now();
                rig.Rebuild(_colliderOrder);
                FrameProfile.Mark(rig.Body is null ? "  physics: rebuild static" : "  physics: rebuild body", rt);
            }
        }
        List<SceneObject>? drop = null;
        foreach (var (owner, rig) in _staticRigs)
        {
            if (rig.Dirty)
            {
                long rt = FrameProfile.Now();
                rig.Rebuild(_colliderOrder);
                FrameProfile.Mark("  physics: rebuild static", rt);
            }
            if (rig.ShapeCount == 0)
            {
                rig.Destroy();
                (drop ??= new()).Add(owner);
            }
        }
        if (drop is not null)
        {
            foreach (var o in drop)
            {
                _staticRigs.Remove(o);
            }
        }
    }

    /// <summary>Puts every marked collider in the rig it now belongs to (its body's, its object's static one, or
    /// none), in collider order (as a pass over all of them would: static rigs and bodies are made in that order).</summary>
    private void SyncOwners()
    {
        var checks = _ownerChecks;
        checks.Sort(EntryById);
        for (int i = 0; i < checks.Count; i++)
        {
            var e = checks[i];
            e.OwnerCheck = false;
            if (!_colliders.TryGetValue(e.Collider, out var current) || current != e)
            {
                continue; // gone since it was marked
            }
            var c = e.Collider;
            Rig? want = null;
            if (c.IsActiveAndEnabled && !c.Owner.IsDestroying)
            {
                var body = c.AttachedBody;
                if (body is not null)
                {
                    want = RigOf(body);
                }
                else
                {
                    if (!_staticRigs.TryGetValue(c.Owner, out want))
                    {
                        want = new Rig(this, null, c.Owner, _nextRigId++);
                        _staticRigs[c.Owner] = want;
                    }
                }
            }
            if (want is not null && !want.IsActive)
            {
                want = null;
            }
            if (e.Rig is { } old)
            {
                CheckActivity(old);
            }
            if (want is not null)
            {
                CheckActivity(want);
            }
            if (want != e.Rig)
            {
                e.Rig?.MarkDirty();
                want?.MarkDirty();
                if (e.Rig is not null && want is null)
                {
                    EndContactsOf(e);
                }
                e.Rig = want;
                e.Shape = null;
            }
            else if (want is not null && !want.Dirty && !e.Unchanged(want, moved: true))
            {
                want.MarkDirty();
            }
        }
        checks.Clear();
        foreach (var rig in _activityChecks)
        {
            rig.ActivityCheck = false;
            if (rig.Body is not null && !_bodyRigs.ContainsKey(rig.Body))
            {
                continue; // unregistered since
            }
            if (rig.IsActive != (rig.Rigid is not null))
            {
                rig.MarkDirty();
            }
        }
        _activityChecks.Clear();
    }

    /// <summary>Moves bodies whose objects code has moved since the last step.</summary>
    private void SyncPoses()
    {
        int epoch = _scene.PoseEpoch;
        TakeWrites();
        if (epoch == _posesEpoch)
        {
            DropPoseRigs();
            return; // no pose written anywhere since every body last followed its object
        }
        _posesEpoch = epoch;
        // The bodies on or under an object written since, in registration order (as a pass over all would).
        foreach (var rig in InOrder(_poseRigs))
        {
            rig.SyncFromObject();
        }
        DropPoseRigs();
        foreach (var rig in _staticRigs.Values)
        {
            rig.SyncFromObject();
        }
    }

    // Objects whose pose was written (by code, or by the write-back) since their subtrees were last looked at, and
    // what those subtrees hold: the bodies that may have to follow their objects (until the next pose pass) and the
    // colliders whose place in their rig may have moved (until the next structure pass). A resting pile is in none.
    private readonly List<SceneObject> _written = new();
    private readonly HashSet<SceneObject> _walked = new();
    private readonly List<Rig> _poseRigs = new();
    private readonly List<ColliderEntry> _poseEntries = new();

    /// <summary>An object's pose was written: it and everything under it may have moved.</summary>
    internal void OnPoseWritten(SceneObject o)
    {
        if (_colliders.Count == 0 && _rigs.Count == 0)
        {
            return;
        }
        _written.Add(o);
        if (_written.Count > 4 * (_colliders.Count + _rigs.Count) + 64)
        {
            TakeWrites(); // an object written over and over between passes: the list stays bounded
        }
    }

    private void TakeWrites()
    {
        if (_written.Count == 0)
        {
            return;
        }
        foreach (var o in _written)
        {
            TakeWritten(o);
        }
        _written.Clear();
        _walked.Clear();
    }

    private void TakeWritten(SceneObject o)
    {
        if (o.ChildCount > 0 && !_walked.Add(o))
        {
            return; // walked already, with everything under it (a childless one costs less to look at again)
        }
        foreach (var c in o.Components)
        {
            // Read off the components (a look-up each would cost more than the rest): an entry or rig of another
            // scene's physics is no concern of this one.
            if (c is Collider col)
            {
                if (col.PhysicsEntry is { } e && e.World == this)
                {
                    Enlist(ref e.PoseCandidate, _poseEntries, e);
                }
            }
            else if (c is Body b && b.PhysicsRig is { } rig && rig.World == this)
            {
                AddPoseRig(rig);
            }
        }
        foreach (var child in o.ChildList)
        {
            TakeWritten(child);
        }
    }

    private readonly List<Rig> _inOrder = new();

    /// <summary>Some of the registered bodies in registration order: sorted when they are few, picked out of the
    /// list of all when they are many (everything awake).</summary>
    private List<Rig> InOrder(List<Rig> some)
    {
        if (some.Count * 8 <= _rigs.Count)
        {
            some.Sort(ById);
            return some;
        }
        var all = _inOrder;
        all.Clear();
        foreach (var rig in some)
        {
            rig.Picked = true;
        }
        foreach (var rig in _rigs)
        {
            if (rig.Picked)
            {
                rig.Picked = false;
                all.Add(rig);
            }
        }
        foreach (var rig in some)
        {
            rig.Picked = false; // unregistered since it was taken in
        }
        return all;
    }

    private void AddPoseRig(Rig rig) => Enlist(ref rig.PoseCandidate, _poseRigs, rig);

    private void DropPoseRigs()
    {
        foreach (var rig in _poseRigs)
        {
            rig.PoseCandidate = false;
        }
        _poseRigs.Clear();
    }

    // ---------------------------------------------------------------- ray casts

    /// <summary>The nearest non-trigger collider hit within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/> (bit i = layer i). Sees poses written by code at once.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit)
    {
        hit = default;
        if (_disposed || direction.LengthSquared() < 1e-12f || !(maxDistance > 0))
        {
            return false;
        }
        long pt = FrameProfile.Now();
        SyncForCast(layerMask);
        FrameProfile.Mark("ray: sync", pt);
        return CastOne(origin, Vector3.Normalize(direction), maxDistance, layerMask, null, out hit);
    }

    /// <summary>Every non-trigger collider hit, nearest first.</summary>
    public List<RayHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        var hits = new List<RayHit>();
        RaycastAll(origin, direction, maxDistance, layerMask, hits);
        return hits;
    }

    /// <summary>Fills <paramref name="hits"/> (cleared first) with every non-trigger collider hit, nearest first.</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RayHit> hits)
    {
        hits.Clear();
        if (_disposed || direction.LengthSquared() < 1e-12f || !(maxDistance > 0))
        {
            return;
        }
        long pt = FrameProfile.Now();
        SyncForCast(layerMask);
        pt = FrameProfile.Mark("ray: sync", pt);
        var dir = Vector3.Normalize(direction);
        var seen = _castSeen;
        seen.Clear();
        while (CastOne(origin, dir, maxDistance, layerMask, seen, out var h))
        {
            hits.Add(h);
            seen.Add(h.Collider);
        }
        seen.Clear();
        FrameProfile.Mark("ray: cast", pt);
    }

    private int _castSyncs;

    /// <summary>Brings up to date what a cast on <paramref name="layerMask"/> can hit: the rigs with a collider on
    /// those layers, their shapes and poses. The rest waits for the next step's own passes, which see the same
    /// changes (the camera's view ray, every frame, hits only walls and trees, while carried stacks move).</summary>
    private void SyncForCast(int layerMask)
    {
        // Which rig a changed collider belongs to first (the step's pass would do the same, in the same order).
        if (_ownerChecks.Count > 0 || _activityChecks.Count > 0)
        {
            long wt = FrameProfile.Now();
            SyncOwners();
            FrameProfile.Mark("  physics: sync owners", wt);
        }
        // Sizes of the colliders on the cast's layers that were resized or moved in the tree; places only where a
        // pose was written.
        int epoch = _scene.PoseEpoch;
        bool moved = epoch != _structureEpoch;
        int stamp = ++_castSyncs;
        bool rebuild = false;
        TakeWrites();
        for (int layer = 0; layer < 32; layer++)
        {
            if ((layerMask & (1 << layer)) == 0)
            {
                continue;
            }
            foreach (var e in _byLayer[layer])
            {
                if (e.Rig is not { } rig)
                {
                    continue;
                }
                rig.CastStamp = stamp;
                if (!rig.Dirty && !e.Unchanged(rig, moved: false))
                {
                    rig.MarkDirty();
                }
                rebuild |= rig.Dirty;
            }
        }
        if (moved)
        {
            foreach (var e in _poseEntries)
            {
                if (e.Rig is { } rig && rig.CastStamp == stamp && !rig.Dirty && !e.Unchanged(rig, moved: true))
                {
                    rig.MarkDirty();
                    rebuild = true;
                }
            }
        }
        // In the whole passes' order: every rebuild, then every pose, bodies before static rigs.
        if (rebuild)
        {
            foreach (var rig in _rigs)
            {
                if (rig.CastStamp == stamp && rig.Dirty)
                {
                    rig.Rebuild(_colliderOrder);
                }
            }
            foreach (var rig in _staticRigs.Values)
            {
                if (rig.CastStamp == stamp && rig.Dirty)
                {
                    rig.Rebuild(_colliderOrder);
                }
            }
        }
        if (epoch == _posesEpoch)
        {
            return; // every body is where its object is since the last whole pass
        }
        foreach (var rig in InOrder(_poseRigs))
        {
            if (rig.CastStamp == stamp)
            {
                rig.SyncFromObject();
            }
        }
        foreach (var rig in _staticRigs.Values)
        {
            if (rig.CastStamp == stamp)
            {
                rig.SyncFromObject();
            }
        }
    }

    private readonly HashSet<Collider> _castSeen = new();
    private int _castMask;
    private HashSet<Collider>? _castSkip;
    private DynamicTree.RayCastFilterPre? _castFilter;

    private bool CastOne(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, HashSet<Collider>? skip, out RayHit hit)
    {
        hit = default;
        // The filter is made once and reads the cast's mask and skip set from fields: a cast allocates nothing.
        _castMask = layerMask;
        _castSkip = skip;
        _castFilter ??= CastFilter;
        bool found = _world.DynamicTree.RayCast(origin, dir, maxDistance, _castFilter, null, out var proxy, out var normal, out float lambda);
        _castSkip = null;
        if (!found || proxy is not IColliderShape shape)
        {
            return false;
        }
        var col = shape.Entry.Collider;
        hit = new RayHit(col.Owner, col, origin + dir * lambda, normal, lambda);
        return true;
    }

    private bool CastFilter(IDynamicTreeProxy p)
    {
        if (EntryOf(p) is not { } entry || entry.Collider.isTrigger)
        {
            return false;
        }
        var c = entry.Collider;
        int layer = Math.Clamp(c.Owner.Layer, 0, 31);
        return (_castMask & (1 << layer)) != 0 && (_castSkip is null || !_castSkip.Contains(c));
    }

    // ---------------------------------------------------------------- ignoring pairs

    /// <summary>Ignores (or stops ignoring) collisions between two colliders: no response, no reports.
    /// A contact in progress ends silently; when ignoring stops and they still touch, a new contact begins.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        // Callers may run before the colliders joined the scene (creation steps of earlier components).
        if (a.Owner?.Scene == _scene)
        {
            Register(a);
        }
        if (b.Owner?.Scene == _scene)
        {
            Register(b);
        }
        if (!_colliders.TryGetValue(a, out var ea) || !_colliders.TryGetValue(b, out var eb) || ea == eb)
        {
            return;
        }
        var key = new PairKey(ea, eb);
        if (ignore)
        {
            _ignored.Add(key);
            RemoveContact(key);
        }
        else
        {
            _ignored.Remove(key);
        }
        ea.Rig?.Wake();
        eb.Rig?.Wake();
    }

    internal bool IsIgnored(ColliderEntry a, ColliderEntry b) => _ignored.Count > 0 && _ignored.Contains(new PairKey(a, b));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var p in _contacts.Values)
        {
            p.Live = false;
        }
        _contacts.Clear();
        _hearing.Clear();
        _pendingEnds.Clear();
        _world.Clear();
    }

    internal World World => _world;

    // ---------------------------------------------------------------- filters

    /// <summary>The collider of one of our shapes. Sealed types first: each is one type compare, where the
    /// interface test walks the dozen interfaces a Jitter2 shape has.</summary>
    internal static ColliderEntry? EntryOf(IDynamicTreeProxy p) => p switch
    {
        ColliderBox b => b.Entry,
        ColliderCapsule c => c.Entry,
        ColliderSphere s => s.Entry,
        ColliderShape t => t.Entry,
        _ => null,
    };
}
