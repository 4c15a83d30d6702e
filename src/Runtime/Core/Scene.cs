using System.Numerics;
using SawdustSummit.Runtime.Audio;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Navigation;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Runtime.Core;

/// <summary>
/// One loaded scene: its objects, its components in creation order, and the per-scene services
/// (physics, navigation, scheduling, tweens). Stage-wide services (time, input, preferences, audio,
/// log, random, scene loading) are reached through <see cref="Stage"/> and forwarded here.
/// </summary>
public sealed partial class Scene
{
    internal readonly List<SceneObject> RootList = new();
    // Every live object in creation order: per-frame checks go through it without walking the tree.
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    // The behaviours that have a per-step, per-frame or after-frame call of their own, in creation order: a phase
    // walks only those.
    private readonly List<Behaviour> _stepCallers = new();
    private readonly CallList<Behaviour> _frameCallers = new();
    private readonly List<Behaviour> _afterFrameCallers = new();
    private readonly List<Behaviour> _pendingSetUp = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _removeQueue = new();
    private readonly List<Component> _unattached = new();
    private bool _built;
    private int _batchDepth;

    public Scene(Stage stage, string name, int buildIndex)
    {
        Stage = stage;
        Name = name;
        BuildIndex = buildIndex;
        Scheduler = new Scheduler(this);
        Tweens = new TweenSystem();
        Physics = new PhysicsWorld(this);
        Watcher = Physics;
        Navigation = new NavigationWorld(this);
        Motion = new DrawnMotion(stage.Time);
    }

    public Stage Stage { get; }
    public string Name { get; }
    /// <summary>Index in the build list, or -1 for scenes made in code.</summary>
    public int BuildIndex { get; }

    public Scheduler Scheduler { get; }
    public TweenSystem Tweens { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    /// <summary>Hears the objects' pose, layer, parent and component changes as they happen.</summary>
    internal ISceneObjectWatcher Watcher { get; }
    /// <summary>Feedback motion that only the picture shows (punches, puffs, coins); never moves an object.</summary>
    public DrawnMotion Motion { get; }

    public Clock Time => Stage.Time;
    public Preferences Preferences => Stage.Preferences;
    public GameRandom Random => Stage.Random;
    public GameLog Log => Stage.Log;
    public TouchInput Input => Stage.Input;
    public AudioSystem Audio => Stage.Audio;

    public IReadOnlyList<SceneObject> Roots => RootList;
    public IReadOnlyList<Component> AllComponents => _components;
    internal bool IsBuilt => _built;

    /// <summary>Bumped whenever a component joins or leaves the scene (a cache of components keys on it).</summary>
    public int ComponentVersion { get; private set; }

    /// <summary>Every live object of the scene, active or not, in creation order (objects kept across a load
    /// come first in the scene that adopts them).</summary>
    internal IReadOnlyList<SceneObject> LiveObjects => _objects;

    /// <summary>Bumped whenever an object is marked for destruction (physics drops its colliders at once).</summary>
    internal int DestroyVersion { get; private set; }

    /// <summary>Bumped whenever any object's pose is written, by code or silently (physics skips its checks
    /// when nothing moved).</summary>
    internal int PoseEpoch { get; set; }

    /// <summary>Bumped whenever an object's own active flag changes, or a change of parent changes whether it is
    /// active (the tag index keeps its active members).</summary>
    internal int ActivityVersion { get; set; }

    /// <summary>Objects created or with a pose written since the simulator last looked (null until it asks):
    /// its check of every frame looks at what changed, not at the whole scene.</summary>
    internal List<SceneObject>? PoseWrites { get; private set; }

    internal void TrackPoseWrites() => PoseWrites ??= new List<SceneObject>();

    internal void NotePoseWrite(SceneObject o)
    {
        if (PoseWrites is { } list && !o.InPoseWrites)
        {
            o.InPoseWrites = true;
            list.Add(o);
        }
    }

    internal int RootIndex(SceneObject o) => RootList.IndexOf(o);

    // ---------------------------------------------------------------- creation

    /// <summary>Creates an empty object at the root (or under <paramref name="parent"/>, local pose zero).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        RootList.Add(o);
        _objects.Add(o);
        NotePoseWrite(o);
        Index(o);
        OnTreeChanged();
        if (parent is not null)
        {
            o.SetParent(parent, keepWorldPose: false);
        }
        return o;
    }

    /// <summary>Creates an object from a template at a world pose, at the root or under a parent.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var o = template.Build(this, parent);
        o.Position = position;
        o.Rotation = rotation;
        return o;
    }

    /// <summary>Creates an object from a template under a parent, keeping the template's local pose.</summary>
    public SceneObject Spawn(Template template, SceneObject parent) => template.Build(this, parent);

    /// <summary>Marks the scene as built: runs the creation step of every behaviour present.</summary>
    internal void FinishBuild()
    {
        _built = true;
        AttachPending();
    }

    /// <summary>While a batch is open, added components wait: fields and references are bound first,
    /// then every creation step runs in order when the outermost batch closes.</summary>
    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        if (--_batchDepth == 0 && _built)
        {
            AttachPending();
        }
    }

    private void AttachPending()
    {
        // Creation steps may add components of their own; they join the end of the list.
        for (int i = 0; i < _unattached.Count; i++)
        {
            if (!_unattached[i].IsRemoved)
            {
                AttachComponent(_unattached[i]);
            }
        }
        _unattached.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        ComponentVersion++;
        Watcher.ComponentAdded(c);
        _components.Add(c);
        AddToTypeLists(c);
        if (c.AdvancesWithTime)
        {
            AddTimed(c);
        }
        if (c is Behaviour b)
        {
            AddBehaviour(b);
        }
        if (_built && _batchDepth == 0)
        {
            AttachComponent(c);
        }
        else
        {
            _unattached.Add(c);
        }
    }

    private void AttachComponent(Component c)
    {
        c.Attach();
        if (c is Behaviour b && !b.Created)
        {
            b.Created = true;
            b.OnCreate();
            if (b.IsActiveAndEnabled)
            {
                b.OnEnabled();
                QueueSetUp(b);
            }
        }
    }

    private void QueueSetUp(Behaviour b)
    {
        if (!b.SetUpDone && !_pendingSetUp.Contains(b))
        {
            _pendingSetUp.Add(b);
        }
    }

    internal void OnComponentRemoved(Component c)
    {
        ComponentVersion++;
        if (c.Enabled && c.Owner.ActiveInHierarchy)
        {
            c.ActivityChanged(false);
        }
        c.Detach();
        _removeQueue.Add(c);
    }

    // ---------------------------------------------------------------- activity

    internal void NotifyActivation(SceneObject root, bool active)
    {
        if (!_built)
        {
            return;
        }
        foreach (var o in root.SelfAndDescendants())
        {
            if (o != root && !o.ActiveSelf)
            {
                continue; // stays inactive either way (its own flag is off)
            }
            foreach (var c in o.Components)
            {
                if (c.Enabled && !c.IsRemoved)
                {
                    NotifyComponentActivity(c, active);
                }
            }
        }
    }

    internal void NotifyComponentActivity(Component c, bool active)
    {
        if (!_built)
        {
            return;
        }
        c.ActivityChanged(active);
        if (active && c is Behaviour b && b.Created)
        {
            QueueSetUp(b);
        }
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o is null || !o.IsAlive || o.IsDestroying)
        {
            return;
        }
        foreach (var d in o.SelfAndDescendants())
        {
            d.IsDestroying = true;
        }
        DestroyVersion++;
        _destroyQueue.Add(o);
    }

    /// <summary>Runs the destroys asked for during the frame.</summary>
    internal void FlushDestroys()
    {
        bool marked = false;
        bool died = false;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (!o.IsAlive)
            {
                continue;
            }
            var all = o.SelfAndDescendants().ToList();
            foreach (var d in all)
            {
                foreach (var c in d.Components)
                {
                    if (!c.IsRemoved)
                    {
                        if (c.IsActiveAndEnabled && c is Behaviour bh && bh.Created)
                        {
                            bh.OnDisabled();
                        }
                        c.Detach();
                        c.IsRemoved = true;
                        marked = true;
                    }
                }
            }
            Tweens.KillAllUnder(all);
            Scheduler.DropOwnersOf(all);
            o.DetachFromParentForDestroy();
            foreach (var d in all)
            {
                d.IsAlive = false;
            }
            died = true;
        }
        _destroyQueue.Clear();
        if (died)
        {
            _objects.RemoveAll(o => !o.IsAlive);
        }
        if (_removeQueue.Count > 0 || marked)
        {
            foreach (var c in _removeQueue)
            {
                c.Owner.DropRemovedComponents();
            }
            _removeQueue.Clear();
            _components.RemoveAll(c => c.IsRemoved);
            foreach (var list in _byType.Values)
            {
                list.RemoveAll(c => c.IsRemoved);
            }
            _timedParts.RemoveWhere(static c => c.IsRemoved);
            _stepCallers.RemoveAll(b => b.IsRemoved);
            _frameCallers.RemoveWhere(static b => b.IsRemoved);
            _afterFrameCallers.RemoveAll(b => b.IsRemoved);
            _pendingSetUp.RemoveAll(b => b.IsRemoved);
        }
    }

    /// <summary>Destroys everything (scene unload) except objects kept across loads.</summary>
    internal List<SceneObject> Unload()
    {
        var kept = RootList.Where(r => r.KeepAcrossLoads && r.IsAlive).ToList();
        foreach (var r in RootList.ToArray())
        {
            if (!kept.Contains(r))
            {
                Destroy(r);
            }
        }
        FlushDestroys();
        foreach (var r in kept)
        {
            RootList.Remove(r);
        }
        OnTreeChanged();
        Physics.Dispose();
        return kept;
    }

    /// <summary>Moves objects kept across a load into this scene.</summary>
    internal void Adopt(IEnumerable<SceneObject> kept)
    {
        foreach (var r in kept)
        {
            RootList.Add(r);
            OnTreeChanged();
            foreach (var o in r.SelfAndDescendants())
            {
                o.Scene = this;
                o.InPoseWrites = false; // the list it was on went with the old scene
                NotePoseWrite(o);
                _objects.Add(o);
                Index(o);
                foreach (var c in o.Components)
                {
                    _components.Add(c);
                    AddToTypeLists(c);
                    if (c.AdvancesWithTime)
                    {
                        c.WakeForNewScene();
                        AddTimed(c);
                    }
                    if (c is Behaviour b)
                    {
                        AddBehaviour(b);
                    }
                    c.Attach();
                }
            }
        }
    }

    // ---------------------------------------------------------------- frame phases (called by Stage)

    internal void RunSetUps()
    {
        if (_pendingSetUp.Count == 0)
        {
            return; // the usual case: it is asked for several times a frame
        }
        // A set-up may enable further behaviours; they set up in this same pass.
        for (int i = 0; i < _pendingSetUp.Count; i++)
        {
            var b = _pendingSetUp[i];
            if (b.Created && !b.SetUpDone && b.IsActiveAndEnabled)
            {
                long t = FrameProfile.Now();
                b.SetUpDone = true;
                b.OnSetUp();
                if (FrameProfile.Enabled)
                {
                    FrameProfile.Mark("set-up ", b.GetType(), t);
                }
            }
        }
        _pendingSetUp.RemoveAll(b => b.SetUpDone || b.IsRemoved);
    }

    private void AddBehaviour(Behaviour b)
    {
        var calls = BehaviourCalls.Of(b.GetType());
        b.CallOrder = _callOrder++;
        if (calls.Step)
        {
            _stepCallers.Add(b);
        }
        b.InFrameCallers = calls.Frame && !b.FrameCallsOff;
        if (b.InFrameCallers)
        {
            _frameCallers.Add(b.CallOrder, b);
        }
        if (calls.AfterFrame)
        {
            _afterFrameCallers.Add(b);
        }
    }

    /// <summary>Which per-step, per-frame and after-frame calls a behaviour type has, worked out once per type.</summary>
    private static class BehaviourCalls
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Step, bool Frame, bool AfterFrame)> Known = new();

        public static (bool Step, bool Frame, bool AfterFrame) Of(Type t) => Known.GetOrAdd(t, static t =>
            (Overrides(t, nameof(Behaviour.OnPhysicsStep)), Overrides(t, nameof(Behaviour.OnFrame)), Overrides(t, nameof(Behaviour.OnAfterFrame))));

        private static bool Overrides(Type t, string name) =>
            t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
                Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
    }

    internal void RunPhysicsStepCalls()
    {
        var list = _stepCallers;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.SetUpDone && b.IsActiveAndEnabled)
            {
                b.OnPhysicsStep();
            }
        }
    }

    // Order stamps of behaviours as they join; the per-frame list stays sorted by them as calls switch off and on.
    private long _callOrder;
    // Behaviours whose per-frame call was switched off while on the list: it drops them before the next walk.
    private int _frameCallsSwitchedOff;

    /// <summary>Switches a behaviour's per-frame call off or on; on again, it goes back to its place in creation
    /// order, so the calls keep the order they had (this frame still, if its place is ahead of the walk).</summary>
    internal void SetFrameCalls(Behaviour b, bool on)
    {
        if (b.FrameCallsOff != on)
        {
            return;
        }
        b.FrameCallsOff = !on;
        if (!on)
        {
            if (b.InFrameCallers)
            {
                _frameCallsSwitchedOff++;
            }
            return;
        }
        if (b.InFrameCallers || b.IsRemoved || b.Owner?.Scene != this || !BehaviourCalls.Of(b.GetType()).Frame)
        {
            return;
        }
        b.InFrameCallers = true;
        _frameCallers.Return(b.CallOrder, b);
    }

    internal void RunFrameCalls()
    {
        var list = _frameCallers;
        if (_frameCallsSwitchedOff > 0)
        {
            _frameCallsSwitchedOff = 0;
            list.RemoveWhere(SwitchedOff);
        }
        bool timed = FrameProfile.Enabled;
        list.BeginWalk();
        while (list.Next(out var b))
        {
            if (b.SetUpDone && !b.FrameCallsOff && b.IsActiveAndEnabled)
            {
                long t = FrameProfile.Now();
                b.OnFrame();
                if (timed)
                {
                    FrameProfile.Mark("frame call ", b.GetType(), t);
                }
            }
        }
    }

    private static readonly Func<Behaviour, bool> SwitchedOff = b =>
    {
        if (b.FrameCallsOff)
        {
            b.InFrameCallers = false;
        }
        return b.FrameCallsOff;
    };

    internal void RunAfterFrameCalls()
    {
        var list = _afterFrameCallers;
        bool timed = FrameProfile.Enabled;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.SetUpDone && b.IsActiveAndEnabled)
            {
                long t = FrameProfile.Now();
                b.OnAfterFrame();
                if (timed)
                {
                    FrameProfile.Mark("after-frame call ", b.GetType(), t);
                }
            }
        }
    }

    // ---------------------------------------------------------------- finds

    /// <summary>Finds an object by its full path from a root ("Canvas/GamePanel/Money"), active or not.</summary>
    public SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var r in RootList)
        {
            if (r.Name == head && r.IsAlive)
            {
                var hit = slash < 0 ? r : r.FindPath(path[(slash + 1)..]);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }
        return null;
    }

    // Components by the types asked for, in creation order, kept as components join and leave: a search by type
    // costs what the scene holds of that type, not the whole scene.
    private readonly Dictionary<Type, List<Component>> _byType = new();
    // For each concrete type met: the lists above it belongs to.
    private readonly Dictionary<Type, List<Component>[]> _listsOf = new();

    private List<Component> OfType(Type t)
    {
        if (!_byType.TryGetValue(t, out var list))
        {
            list = new List<Component>();
            foreach (var c in _components)
            {
                if (t.IsInstanceOfType(c))
                {
                    list.Add(c);
                }
            }
            _byType[t] = list;
            _listsOf.Clear();
        }
        return list;
    }

    private void AddToTypeLists(Component c)
    {
        if (_byType.Count == 0)
        {
            return;
        }
        var type = c.GetType();
        if (!_listsOf.TryGetValue(type, out var lists))
        {
            lists = _byType.Where(p => p.Key.IsAssignableFrom(type)).Select(p => p.Value).ToArray();
            _listsOf[type] = lists;
        }
        foreach (var list in lists)
        {
            list.Add(c);
        }
    }

    /// <summary>Every enabled component of type T on an active object, in creation order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        FindAll(list);
        return list;
    }

    /// <summary>Adds every enabled component of type T on an active object to <paramref name="into"/>, in creation order.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        foreach (var c in OfType(typeof(T)))
        {
            if (c.IsActiveAndEnabled)
            {
                into.Add((T)(object)c);
            }
        }
    }

    /// <summary>Adds every component of type T not yet removed, enabled or not and on active objects or not, to
    /// <paramref name="into"/>, in creation order.</summary>
    public void FindAllIncludingInactive<T>(List<T> into) where T : class
    {
        foreach (var c in OfType(typeof(T)))
        {
            if (!c.IsRemoved)
            {
                into.Add((T)(object)c);
            }
        }
    }

    /// <summary>The first enabled component of type T on an active object, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var c in OfType(typeof(T)))
        {
            if (c.IsActiveAndEnabled)
            {
                return (T)(object)c;
            }
        }
        return null;
    }

    /// <summary>Every live object, roots first, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in RootList.ToArray())
        {
            foreach (var o in r.SelfAndDescendants())
            {
                yield return o;
            }
        }
    }

    /// <summary>Keeps a root object (and its subtree) alive when the next scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.Parent is not null)
        {
            o.SetParent(null);
        }
        o.KeepAcrossLoads = true;
    }
}
