using System.Numerics;

namespace SawdustSummit.Runtime.Core;

/// <summary>
/// Where the members of one tag are, by square cells of the ground plane, kept up to date as they join and leave
/// the tag and as they (or anything above them) move: a nearest-within-reach search reads the cells around a
/// point instead of every member. Started by the first search for its tag; moves are noted when they happen and
/// sorted into cells at the next search, so a piece that moves many times between searches costs one re-file.
/// </summary>
internal sealed class TagGrid
{
    /// <summary>Cell side in metres: about a rival's reach, so a search reads nine cells.</summary>
    private const float CellSize = 4f;

    private readonly Dictionary<(long X, long Z), List<SceneObject>> _cells = new();
    private readonly List<SceneObject> _moved = new();
    private readonly List<SceneObject> _gone = new();
    private int _entries;
    private int _sweepAt = 64;

    public TagGrid(IEnumerable<SceneObject> members)
    {
        foreach (var o in members)
        {
            Add(o);
        }
    }

    public void Add(SceneObject o)
    {
        if (ReferenceEquals(o.Grid, this))
        {
            return;
        }
        o.Grid?.Remove(o);
        o.Grid = this;
        o.GridCell = CellOf(o.Position);
        CellAt(o.GridCell).Add(o);
        _entries++;
    }

    public void Remove(SceneObject o)
    {
        if (!ReferenceEquals(o.Grid, this))
        {
            return;
        }
        if (_cells.TryGetValue(o.GridCell, out var cell))
        {
            cell.Remove(o);
        }
        o.Grid = null;
        _entries--;
    }

    /// <summary>The world position of <paramref name="o"/> may have changed: it is re-filed at the next search.</summary>
    public void NoteMoved(SceneObject o)
    {
        if (!o.GridMoved)
        {
            o.GridMoved = true;
            _moved.Add(o);
        }
    }

    /// <summary>
    /// The member active with the tag in <paramref name="scene"/> with the smallest squared distance to
    /// <paramref name="at"/> strictly below <paramref name="belowSq"/>, the first in scene order among equals; null
    /// when none. Members no longer alive are dropped as they are met.
    /// </summary>
    public SceneObject? Nearest(Vector3 at, float belowSq, Scene scene, string tag)
    {
        Refile();
        if (_entries > _sweepAt)
        {
            Sweep();
        }
        SceneObject? best = null;
        float bestSq = belowSq;
        if (!(belowSq > 0))
        {
            return null;
        }
        float reach = MathF.Sqrt(belowSq);
        // A little slack for rounding: a member just inside the reach must not sit in a cell left unread.
        float slack = 1e-3f + 1e-6f * (MathF.Abs(at.X) + MathF.Abs(at.Z) + reach);
        var lo = CellOf(at - new Vector3(reach + slack, 0, reach + slack));
        var hi = CellOf(at + new Vector3(reach + slack, 0, reach + slack));
        double span = ((double)hi.X - lo.X + 1) * ((double)hi.Z - lo.Z + 1);
        if (!float.IsFinite(reach) || !float.IsFinite(at.X) || !float.IsFinite(at.Z) || span > _cells.Count)
        {
            foreach (var cell in _cells.Values)
            {
                Consider(cell, at, scene, tag, ref best, ref bestSq);
            }
        }
        else
        {
            for (long x = lo.X; x <= hi.X; x++)
            {
                for (long z = lo.Z; z <= hi.Z; z++)
                {
                    if (_cells.TryGetValue((x, z), out var cell))
                    {
                        Consider(cell, at, scene, tag, ref best, ref bestSq);
                    }
                }
            }
        }
        foreach (var o in _gone)
        {
            Remove(o);
        }
        _gone.Clear();
        return best;
    }

    private void Consider(List<SceneObject> cell, Vector3 at, Scene scene, string tag, ref SceneObject? best, ref float bestSq)
    {
        foreach (var o in cell)
        {
            if (!o.IsAlive)
            {
                _gone.Add(o);
                continue;
            }
            if (!scene.CountsAsActiveWithTag(o, tag))
            {
                continue;
            }
            float d = (o.Position - at).LengthSquared();
            if (d < bestSq || (d == bestSq && best is not null && Scene.CompareInSceneOrder(o, best) < 0))
            {
                bestSq = d;
                best = o;
            }
        }
    }

    private void Refile()
    {
        foreach (var o in _moved)
        {
            o.GridMoved = false;
            if (!ReferenceEquals(o.Grid, this))
            {
                continue;
            }
            if (!o.IsAlive)
            {
                Remove(o);
                continue;
            }
            var c = CellOf(o.Position);
            if (c != o.GridCell)
            {
                if (_cells.TryGetValue(o.GridCell, out var old))
                {
                    old.Remove(o);
                }
                o.GridCell = c;
                CellAt(c).Add(o);
            }
        }
        _moved.Clear();
    }

    /// <summary>Drops destroyed members from every cell (they are otherwise met only by a search near them), so the
    /// grid holds about as many as there are; the next sweep waits until it holds twice as many.</summary>
    private void Sweep()
    {
        foreach (var cell in _cells.Values)
        {
            foreach (var o in cell)
            {
                if (!o.IsAlive)
                {
                    _gone.Add(o);
                }
            }
        }
        foreach (var o in _gone)
        {
            Remove(o);
        }
        _gone.Clear();
        _sweepAt = Math.Max(64, 2 * _entries);
    }

    private List<SceneObject> CellAt((long X, long Z) key)
    {
        if (!_cells.TryGetValue(key, out var cell))
        {
            cell = new List<SceneObject>();
            _cells[key] = cell;
        }
        return cell;
    }

    private static (long X, long Z) CellOf(Vector3 p) =>
        (Floor(p.X / CellSize), Floor(p.Z / CellSize));

    private static long Floor(float v) => float.IsFinite(v) ? (long)Math.Clamp(MathF.Floor(v), -1e15f, 1e15f) : 0;
}
