using System.Numerics;

namespace SawdustSummit.Runtime.Core;

/// <summary>
/// Look-ups by name and by tag through an index kept on create, rename, retag and every change of the tree,
/// so a search costs what it returns rather than the scene's size. Answers are in scene order (roots first,
/// then depth first), as a walk of the whole scene would give them.
/// </summary>
public sealed partial class Scene
{
    private readonly Dictionary<string, Lookup> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lookup> _byTag = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _scratch = new();
    // Tags searched by place (NearestWithTag), each with the grid that files its members by where they are.
    private Dictionary<string, TagGrid>? _grids;
    // Bumped whenever an object joins, leaves or moves in the tree: the scene order of the indexed lists may change.
    private int _treeVersion;
    private int _renames;

    /// <summary>The objects that carried one name (or tag) when last seen; stale entries (renamed, retagged,
    /// destroyed) are dropped when the list is put back in order.</summary>
    private sealed class Lookup
    {
        public readonly List<SceneObject> Members = new();
        /// <summary>The members are in scene order with none stale: false after one joined, or one of them (or an
        /// object above one) moved in the tree or was destroyed.</summary>
        public bool InOrder;
        /// <summary>Members appended since the last ordering.</summary>
        public int Appended;
        /// <summary>Length at which stale entries are dropped even when nobody asks (bounds the list's memory).</summary>
        public int CompactAt = 16;
        /// <summary>The members active and not being destroyed, in order, as of <see cref="ActiveAt"/>.</summary>
        public readonly List<SceneObject> Active = new();
        /// <summary>Activity and destroy counters the active members were taken at; cleared by a new ordering.</summary>
        public (int Activity, int Destroy)? ActiveAt;
        /// <summary>Bumped whenever <see cref="Active"/> changes.</summary>
        public int ActiveChanges;
        /// <summary>The active members as an array that never changes, and the count of changes it was taken at.</summary>
        public SceneObject[]? Snapshot;
        public int SnapshotAt;
    }

    internal void OnTreeChanged() => _treeVersion++;

    /// <summary><paramref name="o"/> and what is under it moved in the tree (or, <paramref name="leaving"/>, left it):
    /// only their names and tags can be out of order. A list kept in order takes the object itself out and puts it
    /// back in its new place, so a piece picked up off thousands does not cost the next search a new ordering.</summary>
    internal void OnMovedInTree(SceneObject o, bool leaving = false)
    {
        foreach (var d in o.SelfAndDescendants())
        {
            bool self = !leaving && ReferenceEquals(d, o);
            Moved(_byName, d.Name, d, self);
            Moved(_byTag, d.Tag, d, self);
        }
    }

    private static void Moved(Dictionary<string, Lookup> index, string key, SceneObject o, bool reposition)
    {
        if (!index.TryGetValue(key, out var l) || !l.InOrder)
        {
            return;
        }
        if (!reposition || !Reposition(l.Members, o))
        {
            l.InOrder = false;
            return;
        }
        if (l.ActiveAt is not null)
        {
            l.ActiveChanges++;
        }
        if (l.ActiveAt is not null && !Reposition(l.Active, o) && o.ActiveInHierarchy && !o.IsDestroying)
        {
            l.ActiveAt = null; // not there before and active now: the activity check takes it up
        }
    }

    /// <summary>Moves <paramref name="o"/> within a list in scene order to its place; false when it was not in it.</summary>
    private static bool Reposition(List<SceneObject> list, SceneObject o)
    {
        int at = list.IndexOf(o);
        if (at < 0)
        {
            return false;
        }
        list.RemoveAt(at);
        ListOrder.InsertInOrder(list, o, SceneOrder);
        return true;
    }

    /// <summary>Changes whenever an object joins, leaves or moves in the tree, or a component joins.</summary>
    internal long LayoutVersion => ((long)_treeVersion << 32) | (uint)ComponentVersion;

    /// <summary>Changes whenever an object joins, leaves or moves in the tree, is renamed or marked for destruction,
    /// or a component joins or leaves (a sum of counters that only grow): a check of the scene's arrangement that
    /// saw this value before may skip.</summary>
    public long ArrangementVersion => (long)_treeVersion + ComponentVersion + DestroyVersion + _renames;

    /// <summary>Changes whenever an object is renamed.</summary>
    public int RenameVersion => _renames;

    private void Index(SceneObject o)
    {
        Join(_byName, o.Name, o, byTag: false);
        Join(_byTag, o.Tag, o, byTag: true);
    }

    internal void OnRenamed(SceneObject o, string old)
    {
        _renames++;
        Leave(_byName, old, o);
        Join(_byName, o.Name, o, byTag: false);
    }

    internal void OnRetagged(SceneObject o, string old)
    {
        if (_grids is not null && _grids.TryGetValue(old, out var grid))
        {
            grid.Remove(o);
        }
        Leave(_byTag, old, o);
        Join(_byTag, o.Tag, o, byTag: true);
    }

    /// <summary>Takes <paramref name="o"/> out of the members (and the active ones): the rest stay in order, so a
    /// piece picked up off thousands does not cost the next search a new ordering of them all.</summary>
    private static void Leave(Dictionary<string, Lookup> index, string key, SceneObject o)
    {
        if (index.TryGetValue(key, out var l))
        {
            RemoveFrom(l.Members, o);
            if (l.ActiveAt is not null)
            {
                l.ActiveChanges++;
                RemoveFrom(l.Active, o);
            }
        }
    }

    private static void RemoveFrom(List<SceneObject> list, SceneObject o)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], o))
            {
                list.RemoveAt(i);
            }
        }
    }

    private void Join(Dictionary<string, Lookup> index, string key, SceneObject o, bool byTag)
    {
        if (!index.TryGetValue(key, out var l))
        {
            l = new Lookup();
            index[key] = l;
        }
        l.Members.Add(o);
        if (byTag && _grids is not null && _grids.TryGetValue(key, out var grid))
        {
            grid.Add(o);
        }
        l.Appended++;
        l.InOrder = false;
        if (l.Members.Count >= l.CompactAt)
        {
            DropStale(l, key, byTag);
            l.CompactAt = Math.Max(16, l.Members.Count * 2);
        }
    }

    private bool Belongs(SceneObject o, string key, bool byTag)
    {
        if (!o.IsAlive || o.Scene != this || (byTag ? o.Tag : o.Name) != key)
        {
            return false;
        }
        // Under a destroyed ancestor an object is out of the tree for good.
        var top = o;
        while (top.Parent is not null)
        {
            top = top.Parent;
        }
        return top.IsAlive;
    }

    private void DropStale(Lookup l, string key, bool byTag)
    {
        var m = l.Members;
        int w = 0;
        for (int r = 0; r < m.Count; r++)
        {
            if (Belongs(m[r], key, byTag))
            {
                m[w++] = m[r];
            }
        }
        m.RemoveRange(w, m.Count - w);
    }

    /// <summary>The members of a name or tag in scene order, or null when no object ever had it.</summary>
    private List<SceneObject>? Ordered(Dictionary<string, Lookup> index, string key, bool byTag) =>
        OrderedLookup(index, key, byTag)?.Members;

    /// <summary>The look-up of a name or tag with its members in scene order, or null when no object ever had it.</summary>
    private Lookup? OrderedLookup(Dictionary<string, Lookup> index, string key, bool byTag)
    {
        if (!index.TryGetValue(key, out var l))
        {
            return null;
        }
        if (l.InOrder)
        {
            return l;
        }
        l.ActiveAt = null;
        DropStale(l, key, byTag);
        var m = l.Members;
        if (l.Appended > 8 && l.Appended * 4 > m.Count)
        {
            m.Sort(SceneOrder);
        }
        else
        {
            // Mostly in order already (a few moved or joined): an insertion pass costs about one comparison each.
            for (int i = 1; i < m.Count; i++)
            {
                var o = m[i];
                int j = i - 1;
                while (j >= 0 && SceneOrder(m[j], o) > 0)
                {
                    m[j + 1] = m[j];
                    j--;
                }
                m[j + 1] = o;
            }
        }
        // A name or tag changed away and back joins twice: neighbours once ordered.
        int w = 0;
        for (int r = 0; r < m.Count; r++)
        {
            if (w == 0 || !ReferenceEquals(m[w - 1], m[r]))
            {
                m[w++] = m[r];
            }
        }
        m.RemoveRange(w, m.Count - w);
        l.Appended = 0;
        l.InOrder = true;
        return l;
    }

    /// <summary>The active members of a tag not being destroyed, in scene order (kept until the order, an active
    /// flag or a destroy changes: a search every physics step copies them), or null when no object ever had it.</summary>
    private List<SceneObject>? ActiveWithTag(string tag) => ActiveLookup(tag)?.Active;

    /// <summary>The look-up of a tag with its active members brought up to date, or null when no object ever had it.</summary>
    private Lookup? ActiveLookup(string tag)
    {
        var l = OrderedLookup(_byTag, tag, byTag: true);
        if (l is null)
        {
            return null;
        }
        var at = (ActivityVersion, DestroyVersion);
        if (l.ActiveAt != at)
        {
            l.ActiveChanges++;
            l.Active.Clear();
            foreach (var o in l.Members)
            {
                if (o.ActiveInHierarchy && !o.IsDestroying)
                {
                    l.Active.Add(o);
                }
            }
            l.ActiveAt = at;
        }
        return l;
    }

    private static readonly Comparison<SceneObject> SceneOrder = CompareSceneOrder;

    /// <summary>Depth-first order of two objects of the same tree: an ancestor first, else by the sibling slots
    /// where their paths from the roots part.</summary>
    private static int CompareSceneOrder(SceneObject a, SceneObject b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }
        int da = a.Depth;
        int db = b.Depth;
        var x = a;
        var y = b;
        for (; da > db; da--)
        {
            x = x.Parent!;
        }
        for (; db > da; db--)
        {
            y = y.Parent!;
        }
        if (ReferenceEquals(x, y))
        {
            return a.Depth > b.Depth ? 1 : -1;
        }
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.SlotAmongSiblings().CompareTo(y.SlotAmongSiblings());
    }

    // ---------------------------------------------------------------- finds

    /// <summary>The first active object with this exact name (roots first, then depth first), or null.</summary>
    public SceneObject? Find(string name)
    {
        var list = Ordered(_byName, name, byTag: false);
        if (list is not null)
        {
            foreach (var o in list)
            {
                if (o.ActiveInHierarchy)
                {
                    return o;
                }
            }
        }
        return null;
    }

    /// <summary>Adds every live object with this exact name to <paramref name="into"/>, active or not (those
    /// being destroyed this frame too), in scene order.</summary>
    public void FindAllNamed(string name, List<SceneObject> into)
    {
        var list = Ordered(_byName, name, byTag: false);
        if (list is not null)
        {
            into.AddRange(list);
        }
    }

    /// <summary>Every active object with this tag, in scene order.</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        _scratch.Clear();
        FindAllWithTag(tag, _scratch);
        var all = _scratch.Count == 0 ? Array.Empty<SceneObject>() : _scratch.ToArray();
        _scratch.Clear();
        return all;
    }

    /// <summary>Adds every active object with this tag to <paramref name="into"/>, in scene order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        if (ActiveWithTag(tag) is { } active)
        {
            into.AddRange(active);
        }
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => ActiveWithTag(tag) is { Count: > 0 } active ? active[0] : null;

    /// <summary>Every active object with this tag, in scene order, as an array nobody changes: the same array comes
    /// back until the set or its order changes, so code that keeps the list it saw each physics step pays for a
    /// copy only when there is something new, and once however many keep it.</summary>
    public SceneObject[] TagSnapshot(string tag)
    {
        var l = ActiveLookup(tag);
        if (l is null)
        {
            return Array.Empty<SceneObject>();
        }
        if (l.Snapshot is null || l.SnapshotAt != l.ActiveChanges)
        {
            l.Snapshot = l.Active.Count == 0 ? Array.Empty<SceneObject>() : l.Active.ToArray();
            l.SnapshotAt = l.ActiveChanges;
        }
        return l.Snapshot;
    }

    /// <summary>
    /// The active object with this tag nearest to <paramref name="at"/> whose squared distance is strictly below
    /// <paramref name="belowSq"/>, the earliest in scene order among equals, or null: the answer a scan of
    /// <see cref="FindAllWithTag(string)"/> in order gives, at the cost of the objects near the point. The first
    /// search for a tag files its objects by place (once, in their number); from then on the filing follows
    /// them as they move, join and leave.
    /// </summary>
    public SceneObject? NearestWithTag(string tag, Vector3 at, float belowSq)
    {
        _grids ??= new Dictionary<string, TagGrid>(StringComparer.Ordinal);
        if (!_grids.TryGetValue(tag, out var grid))
        {
            var members = new List<SceneObject>();
            if (_byTag.TryGetValue(tag, out var l))
            {
                members.AddRange(l.Members.Where(o => o.IsAlive && o.Tag == tag));
            }
            grid = new TagGrid(members);
            _grids[tag] = grid;
        }
        return grid.Nearest(at, belowSq, this, tag);
    }

    /// <summary>Whether <paramref name="o"/> is among the active objects with this tag that a search may return.</summary>
    internal bool CountsAsActiveWithTag(SceneObject o, string tag) =>
        o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroying && Belongs(o, tag, byTag: true);

    internal static int CompareInSceneOrder(SceneObject a, SceneObject b) => CompareSceneOrder(a, b);
}
