namespace SawdustSummit.Runtime;

/// <summary>
/// The open list of the grid search: a binary min-heap of cell indices keyed by priority, with decrease-key, so
/// a cell is in the heap at most once. Equal priorities pop in cell order, so searches repeat exactly.
/// </summary>
internal sealed class CellHeap
{
    private int[] _heap = Array.Empty<int>();
    private int[] _slot = Array.Empty<int>();
    private float[] _key = Array.Empty<float>();
    private int[] _stamp = Array.Empty<int>();
    private int _run;
    private int _count;

    /// <summary>Empties the heap for a search over <paramref name="cells"/> cells (arrays are kept between searches).</summary>
    public void Reset(int cells)
    {
        if (_slot.Length < cells)
        {
            _heap = new int[cells];
            _slot = new int[cells];
            _key = new float[cells];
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
            if (at < 0 || key >= _key[cell])
            {
                return; // already popped, or no better
            }
            _key[cell] = key;
            Up(at);
            return;
        }
        _stamp[cell] = _run;
        _key[cell] = key;
        _heap[_count] = cell;
        _slot[cell] = _count;
        Up(_count++);
    }

    public bool TryPop(out int cell)
    {
        if (_count == 0)
        {
            cell = -1;
            return false;
        }
        cell = _heap[0];
        _slot[cell] = -1;
        if (--_count > 0)
        {
            _heap[0] = _heap[_count];
            _slot[_heap[0]] = 0;
            Down(0);
        }
        return true;
    }

    private bool Less(int a, int b) => _key[a] < _key[b] || (_key[a] == _key[b] && a < b);

    private void Up(int i)
    {
        int c = _heap[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pc = _heap[p];
            if (!Less(c, pc))
            {
                break;
            }
            _heap[i] = pc;
            _slot[pc] = i;
            i = p;
        }
        _heap[i] = c;
        _slot[c] = i;
    }

    private void Down(int i)
    {
        int c = _heap[i];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _count)
            {
                break;
            }
            int r = l + 1;
            int m = r < _count && Less(_heap[r], _heap[l]) ? r : l;
            if (!Less(_heap[m], c))
            {
                break;
            }
            _heap[i] = _heap[m];
            _slot[_heap[i]] = i;
            i = m;
        }
        _heap[i] = c;
        _slot[c] = i;
    }
}
