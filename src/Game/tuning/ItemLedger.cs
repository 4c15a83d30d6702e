using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Game;

/// <summary>
/// Checks, frame after frame, that every item of a level (wood, leaves and the products made of them) is in exactly
/// one place: loose, carried on one stack, on one machine's pile, or laid on a row. An item in two lists, or under a
/// stack or machine but in none of its lists, is a fault, named with its frame. Items that leave play are counted
/// by the place they were last seen in (consumed from an input pile, a loose item taken out by the fail zone or the
/// border, or something else) for the soak to report. The simulator runs it every frame.
/// </summary>
public sealed class ItemLedger
{
    private static readonly string[] KindNames = { "Wood", "Leaf", "Rope", "Stairs", "Ladder", "RopeLast", "StairsLast" };
    private static readonly HashSet<string> Kinds = new(KindNames, StringComparer.Ordinal);

    // Places are kept as a kind and an owner and spelt out only for a fault: a frame's check allocates nothing.
    private Dictionary<SceneObject, (Place Place, string Tag, SceneObject? Under)> _last = new(ReferenceEqualityComparer.Instance);
    private Dictionary<SceneObject, (Place Place, string Tag, SceneObject? Under)> _now = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Place> _places = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, List<Place>> _morePlaces = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, SceneObject> _expectedParent = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> _holders = new(ReferenceEqualityComparer.Instance);
    private Scene? _scene;
    // The stacks and machines of the scene, found again only when a component joins or leaves.
    private readonly List<Component> _holderComponents = new();
    private int _holdersAt;
    private readonly List<SceneObject> _named = new();
    // What the last check read: the scene's arrangement and every holder's lists. When neither changed, nothing
    // this check could see did, and the frame is as the last one was.
    private long _arrangementSeen = -1;
    private List<object?> _listsSeen = new();
    private List<object?> _lists = new();

    /// <summary>Items that left play by each road, over the whole run.</summary>
    public Dictionary<string, int> Left { get; } = new(StringComparer.Ordinal) { ["consumed"] = 0, ["fail zone or border"] = 0 };

    /// <summary>The most items seen in play at one time.</summary>
    public int MostInPlay { get; private set; }

    public List<string> Faults { get; } = new();

    /// <summary>An item is an object of an item kind that takes part in physics (icons of the same name do not).</summary>
    public static bool IsItem(SceneObject o) => Kinds.Contains(o.Name) && o.Has<Body>();

    /// <summary>Checks the frame and stops the run at the first fault (the simulator's per-frame check).</summary>
    public void CheckOrThrow(Stage stage)
    {
        Check(stage);
        if (Faults.Count > 0)
        {
            throw new BrokenRunException("item ledger: " + Faults[0]);
        }
    }

    public void Check(Stage stage)
    {
        var scene = stage.Scene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _last.Clear(); // a new level: everything of the last one went with it
            _arrangementSeen = -1;
            _holdersAt = scene.ComponentVersion - 1;
        }
        if (_holdersAt != scene.ComponentVersion)
        {
            _holdersAt = scene.ComponentVersion;
            _holderComponents.Clear();
            foreach (var c in scene.AllComponents)
            {
                if (c is Collect or AiCollect or ConverterMachine)
                {
                    _holderComponents.Add(c);
                }
            }
        }
        if (Unchanged(scene))
        {
            return;
        }
        _places.Clear();
        _morePlaces.Clear();
        _expectedParent.Clear();
        _holders.Clear();
        var components = _holderComponents;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved || !c.Owner.IsAlive)
            {
                continue;
            }
            switch (c)
            {
                case Collect player:
                    Enter(player.collectableObject, new Place("carried by", player.Owner), player.Collects);
                    break;
                case AiCollect rival:
                    Enter(rival.collectableObject, new Place("carried by", rival.Owner), rival.Collects);
                    break;
                case ConverterMachine m:
                    Enter(m.productionObjects1, new Place("input pile 1 of", m.Owner), m.Owner);
                    Enter(m.productionObjects2, new Place("input pile 2 of", m.Owner), m.Owner);
                    Enter(m.productionObjects3, new Place("input pile 3 of", m.Owner), m.Owner);
                    Enter(m.produceObjects, new Place("output of", m.Owner), m.produceZone?.Parent);
                    break;
            }
        }

        var now = _now;
        now.Clear();
        // The items by their names through the scene's index, not a walk of every object.
        int faultsBefore = Faults.Count;
        foreach (string kind in KindNames)
        {
            _named.Clear();
            scene.FindAllNamed(kind, _named);
            foreach (var o in _named)
            {
                Look(stage, o, now);
            }
        }
        _named.Clear();
        if (Faults.Count > faultsBefore)
        {
            // Faults are named in scene order, as a walk of the scene meets them.
            Faults.RemoveRange(faultsBefore, Faults.Count - faultsBefore);
            now.Clear();
            var roots = scene.Roots;
            for (int r = 0; r < roots.Count; r++)
            {
                foreach (var o in roots[r].SelfAndDescendants())
                {
                    Look(stage, o, now);
                }
            }
        }

        foreach (var (o, was) in _last)
        {
            if (now.ContainsKey(o))
            {
                continue;
            }
            // Leaving play is seen one frame late, after the game may have moved the item and destroyed it in the
            // same frame (unloaded and consumed, untagged and removed), so each road is counted, not judged.
            if (was.Place.Kind.StartsWith("input pile", StringComparison.Ordinal))
            {
                Left["consumed"]++;
            }
            else if (was.Place.Kind == Place.Loose)
            {
                Left["fail zone or border"]++;
            }
            else
            {
                string road = $"left {Road(was.Place.Kind)}";
                Left[road] = Left.GetValueOrDefault(road) + 1;
            }
        }
        (_last, _now) = (now, _last);
        _now.Clear();
        MostInPlay = Math.Max(MostInPlay, now.Count);
    }

    private bool Unchanged(Scene scene)
    {
        var lists = _lists;
        lists.Clear();
        var components = _holderComponents;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            lists.Add(c);
            switch (c)
            {
                case Collect player:
                    Read(lists, player.Collects, player.collectableObject);
                    break;
                case AiCollect rival:
                    Read(lists, rival.Collects, rival.collectableObject);
                    break;
                case ConverterMachine m:
                    Read(lists, m.produceZone, m.productionObjects1);
                    Read(lists, null, m.productionObjects2);
                    Read(lists, null, m.productionObjects3);
                    Read(lists, null, m.produceObjects);
                    break;
            }
        }
        long arrangement = scene.ArrangementVersion;
        bool same = arrangement == _arrangementSeen && lists.Count == _listsSeen.Count;
        for (int i = 0; same && i < lists.Count; i++)
        {
            same = ReferenceEquals(lists[i], _listsSeen[i]);
        }
        _arrangementSeen = arrangement;
        (_lists, _listsSeen) = (_listsSeen, lists);
        return same;
    }

    private static void Read(List<object?> into, object? holder, List<SceneObject> items)
    {
        into.Add(holder);
        into.Add(items);
        for (int i = 0; i < items.Count; i++)
        {
            into.Add(items[i]);
        }
        into.Add(null);
    }

    private void Look(Stage stage, SceneObject o, Dictionary<SceneObject, (Place Place, string Tag, SceneObject? Under)> now)
    {
        if (!IsItem(o) || o.IsDestroying)
        {
            return;
        }
        Place place;
        if (_places.TryGetValue(o, out var first))
        {
            if (_morePlaces.TryGetValue(o, out var more))
            {
                Fault(stage, o, "is in two places at once: " + string.Join(" and ", more.Prepend(first)));
            }
            place = first;
            if (_expectedParent.TryGetValue(o, out var parent) && !ReferenceEquals(o.Parent, parent))
            {
                Fault(stage, o, $"is {place} but hangs under {o.Parent?.Path ?? "the scene root"}");
            }
        }
        else if (o.Parent is { } p && (p.Has<Stairs>() || p.Has<AiStairs>()))
        {
            place = new Place("laid on", p);
        }
        else
        {
            place = new Place(Place.Loose, null);
            if (o.Parent is { } holder && _holders.Contains(holder))
            {
                Fault(stage, o, $"hangs under {holder.Path} but is in none of its lists");
            }
        }
        now[o] = (place, o.Tag, o.Parent);
    }

    private static string Road(string kind) =>
        kind.StartsWith("carried", StringComparison.Ordinal) ? "a stack within one frame"
        : kind.StartsWith("output", StringComparison.Ordinal) ? "an output pile within one frame"
        : "a row";

    private void Enter(List<SceneObject> list, Place place, SceneObject? parent)
    {
        foreach (var item in list)
        {
            if (item is null || !item.IsAlive || item.IsDestroying)
            {
                continue; // a destroyed entry is dropped by its owner at its next use
            }
            if (!_places.TryGetValue(item, out var first))
            {
                _places[item] = place;
            }
            else if (!first.SameAs(place))
            {
                if (!_morePlaces.TryGetValue(item, out var more))
                {
                    _morePlaces[item] = more = new List<Place>(1);
                }
                bool known = false;
                foreach (var m in more)
                {
                    known |= m.SameAs(place);
                }
                if (!known)
                {
                    more.Add(place);
                }
            }
            if (parent is not null)
            {
                _expectedParent[item] = parent;
            }
        }
        if (parent is not null)
        {
            _holders.Add(parent);
        }
    }

    private void Fault(Stage stage, SceneObject o, string what)
    {
        if (Faults.Count < 50)
        {
            Faults.Add(FormattableString.Invariant($"{stage.Scene.Name} frame {stage.Time.Frame} ({stage.Time.Now:0.00} s): {o.Path} {what}"));
        }
    }

    /// <summary>Where an item is: a kind of place and the object it belongs to, spelt as "kind path".</summary>
    private readonly record struct Place(string Kind, SceneObject? Owner)
    {
        public const string Loose = "loose";

        /// <summary>Two places read the same (as their spelt-out names would).</summary>
        public bool SameAs(Place other) => Kind == other.Kind && (ReferenceEquals(Owner, other.Owner) || Owner?.Path == other.Owner?.Path);

        public override string ToString() => Owner is null ? Kind : Kind + " " + Owner.Path;
    }
}
