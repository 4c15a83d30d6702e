namespace SawdustSummit.Runtime.Navigation;

/// <summary>
/// The open list of the grid search: a binary min-heap of cell indices keyed by priority, with decrease-key, so
/// a cell is in the heap at most once. Equal priorities pop in cell order, so searches repeat exactly.
/// Each entry keeps its key beside its cell: sifting compares neighbours in the heap, not cells spread over the grid.
/// </summary>
internal sealed class CellHeap
{
    private Entry[] _heap = Array.Empty<Entry>();
    // Per cell: its place in the heap (-1 once popped), valid while its stamp is this run's.
    private int[] _slot = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private int _run;
    private int _count;

    private struct Entry
    {
        public float Key;
        public int Cell;
    }

    /// <summary>Empties the heap for a search over <paramref name="cells"/> cells (arrays are kept between searches).</summary>
    public void Reset(int cells)
    {
        if (_slot.Length < cells)
        {
            _heap = new Entry[cells];
            _slot = new int[cells];
            _stamp = new int[cells];
            _run = 0;
        }
        _run++;
        _count = 0;
    }

    /// <summary>Adds the cell, or lowers its priority if it is queued with a higher one.</summary>
    public void PushOrDecrease(int cell, float key)
    {
        if (_stamp[cell] == _run)
        {
            int at = _slot[cell];
            if (at < 0 || key >= _heap[at].Key)
            {
                return; // already popped, or no better
            }
            Up(at, new Entry { Key = key, Cell = cell });
            return;
        }
        _stamp[cell] = _run;
        Up(_count++, new Entry { Key = key, Cell = cell });
    }

    public bool TryPop(out int cell)
    {
        if (_count == 0)
        {
            cell = -1;
            return false;
        }
        var heap = _heap;
        cell = heap[0].Cell;
        _slot[cell] = -1;
        if (--_count > 0)
        {
            Down(heap[_count]);
        }
        return true;
    }

    private static bool Less(in Entry a, in Entry b) => a.Key < b.Key || (a.Key == b.Key && a.Cell < b.Cell);

    /// <summary>Places <paramref name="e"/> at slot <paramref name="i"/> or above it.</summary>
    private void Up(int i, Entry e)
    {
        var heap = _heap;
        var slot = _slot;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(e, heap[p]))
            {
                break;
            }
            heap[i] = heap[p];
            slot[heap[i].Cell] = i;
            i = p;
        }
        heap[i] = e;
        slot[e.Cell] = i;
    }

    /// <summary>Places <paramref name="e"/> (the last entry) from the root down.</summary>
    private void Down(Entry e)
    {
        var heap = _heap;
        var slot = _slot;
        int count = _count;
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= count)
            {
                break;
            }
            int r = l + 1;
            int m = r < count && Less(heap[r], heap[l]) ? r : l;
            if (!Less(heap[m], e))
            {
                break;
            }
            heap[i] = heap[m];
            slot[heap[i].Cell] = i;
            i = m;
        }
        heap[i] = e;
        slot[e.Cell] = i;
    }
}
