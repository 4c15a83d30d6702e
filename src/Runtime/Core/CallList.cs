using System.Diagnostics.CodeAnalysis;

namespace SawdustSummit.Runtime.Core;

/// <summary>
/// The members of one frame phase in creation order, walked once a frame (the per-frame calls; animators, trails
/// and particles). A member with nothing to do leaves the walk and comes back into its place: later in a walk
/// under way when its place is still ahead, else from the next walk, so the calls keep the order a walk of every
/// member would give. Whether a member is on the list is its owner's to keep.
/// </summary>
internal sealed class CallList<T> where T : class
{
    private readonly record struct Entry(long Seq, T Item);

    private static readonly Comparison<Entry> BySeq = (a, b) => a.Seq.CompareTo(b.Seq);

    private List<Entry> _entries = new();
    private List<Entry> _merged = new();
    private readonly List<Entry> _returning = new();
    private bool _walking;
    // The walk's place: a member back ahead of it shifts it.
    private int _cursor;

    public int Count => _entries.Count;

    /// <summary>Adds a newcomer, whose <paramref name="seq"/> is above every member's.</summary>
    public void Add(long seq, T item) => _entries.Add(new Entry(seq, item));

    /// <summary>Puts a member back in its place now.</summary>
    public void Return(long seq, T item)
    {
        int at = ListOrder.InsertInOrder(_entries, new Entry(seq, item), BySeq);
        if (_walking && at <= _cursor)
        {
            _cursor++;
        }
    }

    /// <summary>Queues a member to come back with the others queued, at the next <see cref="TakeReturns"/>.</summary>
    public void ReturnLater(long seq, T item) => _returning.Add(new Entry(seq, item));

    /// <summary>Puts the queued members back in their places in one merge (outside a walk).</summary>
    public void TakeReturns()
    {
        if (_returning.Count == 0)
        {
            return;
        }
        _returning.Sort(BySeq);
        var merged = _merged;
        merged.Clear();
        var old = _entries;
        int a = 0, b = 0;
        while (a < old.Count || b < _returning.Count)
        {
            merged.Add(b == _returning.Count || (a < old.Count && old[a].Seq < _returning[b].Seq) ? old[a++] : _returning[b++]);
        }
        _returning.Clear();
        _merged = old;
        _entries = merged;
    }

    /// <summary>Starts a walk: <see cref="Next"/> gives the members in order.</summary>
    public void BeginWalk()
    {
        _walking = true;
        _cursor = -1;
    }

    public bool Next([NotNullWhen(true)] out T? item)
    {
        if (++_cursor < _entries.Count)
        {
            item = _entries[_cursor].Item;
            return true;
        }
        _walking = false;
        item = null;
        return false;
    }

    /// <summary>Drops the members <paramref name="leaves"/> says have left (outside a walk).</summary>
    public void RemoveWhere(Func<T, bool> leaves)
    {
        var list = _entries;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            if (!leaves(list[r].Item))
            {
                list[w++] = list[r];
            }
        }
        list.RemoveRange(w, list.Count - w);
    }
}
