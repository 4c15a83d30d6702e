using System.Numerics;

namespace SawdustSummit.Runtime.Core;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an active flag, a local pose under its parent
/// and the components attached to it. Poses are stored locally; world values are computed on demand.
/// A destroyed object stays readable (<see cref="IsAlive"/> false) so stale references never crash.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;
    private int _poseVersion;
    // On the scene's list of objects whose pose was written since the simulator last checked them.
    internal bool InPoseWrites;
    // Idle components on this object or below it (trails at rest) that wake when its pose, parent or activity
    // changes; they count themselves in on every object up to the root.
    internal int IdleWatchersBelow;
    // The grid of its tag's places that holds this object (when a search by place keeps one), the cell it is filed
    // in, and whether it waits to be re-filed after a move.
    internal TagGrid? Grid;
    internal (long X, long Z) GridCell;
    internal bool GridMoved;
    private string _name;
    private string _tag = "Untagged";
    // Where this object stood in its parent's (or the scene's root) list when last looked at; checked before use.
    private int _siblingSlot;
    private Scene _scene;
    // World values as last computed, kept until this object's pose, or one above it, is written or it changes
    // parent: reading a deep stack no longer multiplies its way up from every level again, and a piece lying
    // still keeps its values however much moves elsewhere.
    private byte _cached;
    // The cached values may be out of date; when an object is, so is everything below it (a write stops marking
    // where it meets one already marked).
    private bool _stale = true;
    private Matrix4x4 _worldMatrix;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;
    private Vector3 _worldPosition;
    private const byte CachedMatrix = 1, CachedRotation = 2, CachedScale = 4, CachedPosition = 8;

    internal SceneObject(Scene scene, string name)
    {
        _scene = scene;
        _name = name;
    }

    /// <summary>The scene that owns this object (for objects kept across loads: the current one).</summary>
    public Scene Scene
    {
        get => _scene;
        internal set
        {
            _scene = value;
        }
    }

    public string Name
    {
        get => _name;
        set
        {
            if (value != _name)
            {
                string old = _name;
                _name = value;
                Scene.OnRenamed(this, old);
            }
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            if (value != _tag)
            {
                string old = _tag;
                // One instance per tag text, the same as the literal in code: a compare of tags mostly ends at
                // the reference check (scans of thousands of loose items compare one a step).
                _tag = string.Intern(value);
                Scene.OnRetagged(this, old);
            }
        }
    }
    /// <summary>Layer index 0..31, tested against ray cast masks.</summary>
    public int Layer
    {
        get => _layer;
        set { int old = _layer; _layer = value; Scene.Watcher.LayerChanged(this, old); }
    }
    private int _layer;

    /// <summary>Never written to dumps and never drawn in lists of the scene (hidden helpers).</summary>
    public bool HiddenAndUnsaved { get; set; }

    /// <summary>False once destroyed (at the end of the frame in which destruction was asked for).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True between <see cref="Scene.Destroy"/> and the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Kept alive when the next scene loads.</summary>
    public bool KeepAcrossLoads { get; internal set; }

    public SceneObject? Parent { get; private set; }
    public ListView<SceneObject> Children => new(_children);
    internal List<SceneObject> ChildList => _children;
    public int ChildCount => _children.Count;
    public ListView<Component> Components => new(_components);

    /// <summary>Incremented whenever this object's or an ancestor's pose may have changed.</summary>
    internal int PoseVersion => _poseVersion + (Parent?.PoseVersion ?? 0);

    /// <summary>Full path from the scene root, names joined by '/'.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Path;

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => IsAlive && _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Activates or deactivates this object; behaviours below it get enable/disable notifications.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        bool before = ActiveInHierarchy;
        _activeSelf = active;
        Scene.ActivityVersion++;
        if (IdleWatchersBelow != 0)
        {
            WakeIdleWatchersBelow();
        }
        bool after = ActiveInHierarchy;
        if (before != after)
        {
            Scene.NotifyActivation(this, after);
        }
    }

    // ---------------------------------------------------------------- hierarchy

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>The first direct child with this exact name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Finds a descendant by a '/'-separated path of names ("Arm/Hand").</summary>
    public SceneObject? FindPath(string path)
    {
        SceneObject? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            cur = part == "." ? cur : cur?.FindChild(part);
            if (cur is null)
            {
                return null;
            }
        }
        return cur;
    }

    public int SiblingIndex
    {
        get => Parent is null ? Scene.RootIndex(this) : Parent._children.IndexOf(this);
        set
        {
            var list = Parent is null ? Scene.RootList : Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            Scene.OnTreeChanged();
            Scene.OnMovedInTree(this);
        }
    }

    /// <summary>This object's index among its siblings (roots: among the roots), kept between calls: a list only
    /// appended to keeps every index, so a look-up re-counts a list only after a removal or an insertion.</summary>
    internal int SlotAmongSiblings()
    {
        var list = Parent is null ? Scene.RootList : Parent._children;
        int slot = _siblingSlot;
        if ((uint)slot < (uint)list.Count && ReferenceEquals(list[slot], this))
        {
            return slot;
        }
        for (int i = 0; i < list.Count; i++)
        {
            list[i]._siblingSlot = i;
        }
        return _siblingSlot;
    }

    /// <summary>Number of ancestors.</summary>
    internal int Depth
    {
        get
        {
            int d = 0;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                d++;
            }
            return d;
        }
    }

    /// <summary>True when <paramref name="other"/> is this object or one of its ancestors.</summary>
    public bool IsUnder(SceneObject other)
    {
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: scene root).</summary>
    /// <param name="keepWorldPose">Keep the world position, rotation and scale (the default), or keep the local values.</param>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }
        if (parent is not null && parent.IsUnder(this))
        {
            throw new InvalidOperationException($"cannot parent '{Path}' under its own descendant '{parent.Path}'");
        }
        if (IdleWatchersBelow != 0)
        {
            WakeIdleWatchersBelow(); // while they can still leave the chain they joined
        }
        bool wasActive = ActiveInHierarchy;
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;
        if (Parent is null)
        {
            Scene.RootList.Remove(this);
        }
        else
        {
            Parent._children.Remove(this);
        }
        Parent = parent;
        Scene.PoseEpoch++;
        MarkStale();
        if (parent is null)
        {
            Scene.RootList.Add(this);
        }
        else
        {
            parent._children.Add(this);
        }
        if (keepWorldPose)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        TouchPose();
        Scene.OnTreeChanged();
        Scene.OnMovedInTree(this);
        Scene.Watcher.Reparented(this);
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            Scene.ActivityVersion++;
            Scene.NotifyActivation(this, nowActive);
        }
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour { Created: true, IsRemoved: false } b)
            {
                b.OnParentChanged();
            }
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    // ---------------------------------------------------------------- pose

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; TouchPose(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); TouchPose(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; TouchPose(); }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent is null)
            {
                return _localPosition;
            }
            return Holds(CachedPosition) ? _worldPosition : WorkOutPosition();
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
            }
            else
            {
                Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (Parent is null)
            {
                return _localRotation;
            }
            return Holds(CachedRotation) ? _worldRotation : WorkOutRotation();
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null)
            {
                return _localScale;
            }
            return Holds(CachedScale) ? _lossyScale : WorkOutScale();
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix => Holds(CachedMatrix) ? _worldMatrix : WorkOutMatrix();

    // The world values' usual answer is read inline (a scan of many pieces reads them each step); working one
    // out is a call.
    private bool Holds(byte which) => !_stale && (_cached & which) != 0;

    private Vector3 WorkOutPosition()
    {
        if (!IsCached(CachedPosition))
        {
            _worldPosition = Vector3.Transform(_localPosition, Parent!.WorldMatrix);
            _cached |= CachedPosition;
        }
        return _worldPosition;
    }

    private Quaternion WorkOutRotation()
    {
        if (!IsCached(CachedRotation))
        {
            _worldRotation = Quaternion.Normalize(Parent!.Rotation * _localRotation);
            _cached |= CachedRotation;
        }
        return _worldRotation;
    }

    private Vector3 WorkOutScale()
    {
        if (!IsCached(CachedScale))
        {
            _lossyScale = _localScale * Parent!.LossyScale;
            _cached |= CachedScale;
        }
        return _lossyScale;
    }

    private Matrix4x4 WorkOutMatrix()
    {
        if (!IsCached(CachedMatrix))
        {
            _worldMatrix = Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
            _cached |= CachedMatrix;
        }
        return _worldMatrix;
    }

    /// <summary>Whether a world value computed before is still right.</summary>
    private bool IsCached(byte which)
    {
        if (_stale)
        {
            // Values about to be computed here rest on those above: those go too, so that a write above marks
            // this object again.
            for (var o = this; o is not null && o._stale; o = o.Parent)
            {
                o._stale = false;
                o._cached = 0;
            }
        }
        return (_cached & which) != 0;
    }

    /// <summary>This object's world pose changed: its cached values and those of everything below it go.</summary>
    private void MarkStale()
    {
        // Before the early return: an object already stale may have been filed by place since.
        if (Grid is not null && !GridMoved)
        {
            Grid.NoteMoved(this);
        }
        if (_stale)
        {
            return;
        }
        _stale = true;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkStale();
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    private void TouchPose()
    {
        PoseChanged();
        Scene.Watcher.PoseWritten(this);
    }

    /// <summary>What any write of the pose (code's or the physics write-back's) changes.</summary>
    private void PoseChanged()
    {
        _poseVersion++;
        Scene.PoseEpoch++;
        MarkStale();
        Scene.NotePoseWrite(this);
        if (IdleWatchersBelow != 0)
        {
            WakeIdleWatchersBelow();
        }
    }

    /// <summary>Wakes the idle watchers on this object and below it (its pose, parent or activity changes).</summary>
    private void WakeIdleWatchersBelow()
    {
        foreach (var c in Components)
        {
            c.WakeIdleWatch();
        }
        var children = ChildList;
        for (int i = 0; i < children.Count && IdleWatchersBelow != 0; i++)
        {
            if (children[i].IdleWatchersBelow != 0)
            {
                children[i].WakeIdleWatchersBelow();
            }
        }
    }

    /// <summary>Sets the world pose without telling the scene's watcher (physics writing back).</summary>
    internal void SetWorldPoseSilently(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            _localPosition = Vector3.Transform(position, inv);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        PoseChanged();
    }

    // ---------------------------------------------------------------- components

    /// <summary>Adds a component of type T. Its creation step runs at once when the scene is already built.</summary>
    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Component c)
    {
        if (c.Owner is not null)
        {
            throw new InvalidOperationException("component already attached");
        }
        c.Owner = this;
        _components.Add(c);
        Scene.OnComponentAdded(c);
        return c;
    }

    /// <summary>The first component assignable to T, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                return t;
            }
        }
        return null;
    }

    public bool Has<T>() where T : class => Get<T>() is not null;

    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                yield return t;
            }
        }
    }

    /// <summary>The first T on this object or any descendant, depth first (active or not).</summary>
    public T? FindInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var c in _children)
        {
            var r = c.FindInChildren<T>();
            if (r is not null)
            {
                return r;
            }
        }
        return null;
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Remove(Component c)
    {
        if (c.Owner == this && !c.IsRemoved)
        {
            c.IsRemoved = true;
            Scene.OnComponentRemoved(c);
        }
    }

    internal void DropRemovedComponents() => _components.RemoveAll(c => c.IsRemoved);

    internal void DetachFromParentForDestroy()
    {
        if (Parent is null)
        {
            Scene.RootList.Remove(this);
        }
        else
        {
            Parent._children.Remove(this);
        }
        Parent = null;
        Scene.PoseEpoch++;
        MarkStale();
        Scene.OnTreeChanged();
        Scene.OnMovedInTree(this, leaving: true);
    }

    /// <summary>All descendants and this object, depth first, parents before children.</summary>
    public SceneWalk SelfAndDescendants() => new(this);
}
