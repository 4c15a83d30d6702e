using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Navigation;

/// <summary>The walkable cells of a scene on an XZ grid, with deterministic A* and line-of-sight smoothing.</summary>
internal sealed class NavGrid
{
    private const int MaxCells = 250_000;
    private readonly float _minX, _minZ;
    private readonly int _w, _h;
    private readonly bool[] _walk;
    private readonly bool _unbounded;

    private readonly float _cell;
    private GridSearch _search = new();

    private NavGrid(float minX, float minZ, float cell, int w, int h, bool[] walk, bool unbounded)
    {
        _cell = cell;
        _minX = minX;
        _minZ = minZ;
        _w = w;
        _h = h;
        _walk = walk;
        _unbounded = unbounded;
    }

    private static bool InsideAny(Bounds[] boxes, float x, float z)
    {
        foreach (var b in boxes)
        {
            if (Inside(b, x, z))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Builds the grid; <paramref name="search"/> lends it the search arrays of the grid it replaces.</summary>
    public static NavGrid Build(IEnumerable<NavSurface> surfaces, IEnumerable<NavObstacle> obstacles, GridSearch? search)
    {
        var grid = Build(surfaces, obstacles);
        if (search is not null)
        {
            grid._search = search;
        }
        return grid;
    }

    public static NavGrid Build(IEnumerable<NavSurface> surfaces, IEnumerable<NavObstacle> obstacles)
    {
        float c = NavigationWorld.CellSize;
        var areas = surfaces.Select(s => s.WorldBounds).ToArray();
        var blockers = obstacles.Select(o => o.WorldBounds).Select(b => new Bounds(
            b.Min - new Vector3(NavigationWorld.AgentClearance, 0, NavigationWorld.AgentClearance),
            b.Max + new Vector3(NavigationWorld.AgentClearance, 0, NavigationWorld.AgentClearance))).ToArray();
        bool unbounded = areas.Length == 0;
        var all = unbounded ? blockers : areas;
        if (all.Length == 0)
        {
            return new NavGrid(0, 0, c, 0, 0, Array.Empty<bool>(), true);
        }
        float minX = all.Min(b => b.Min.X), minZ = all.Min(b => b.Min.Z);
        float maxX = all.Max(b => b.Max.X), maxZ = all.Max(b => b.Max.Z);
        if (unbounded)
        {
            // Around the obstacles only; beyond this box everything is open ground.
            minX -= 4 * c;
            minZ -= 4 * c;
            maxX += 4 * c;
            maxZ += 4 * c;
        }
        int w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / c));
        int h = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / c));
        if ((long)w * h > MaxCells)
        {
            // A huge area gets coarser cells rather than a huge grid.
            c = MathF.Sqrt((maxX - minX) * (maxZ - minZ) / MaxCells) * 1.01f;
            w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / c));
            h = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / c));
        }
        var walk = new bool[w * h];
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++)
            {
                float px = minX + (x + 0.5f) * c, pz = minZ + (z + 0.5f) * c;
                walk[z * w + x] = (unbounded || InsideAny(areas, px, pz)) && !InsideAny(blockers, px, pz);
            }
        }
        return new NavGrid(minX, minZ, c, w, h, walk, unbounded);
    }

    private static bool Inside(Bounds b, float x, float z) => x >= b.Min.X && x <= b.Max.X && z >= b.Min.Z && z <= b.Max.Z;

    private bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < _w && z < _h;

    private (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - _minX) / _cell), (int)MathF.Floor((p.Z - _minZ) / _cell));

    private Vector3 CentreOf(int x, int z, float y) =>
        new(_minX + (x + 0.5f) * _cell, y, _minZ + (z + 0.5f) * _cell);

    private bool CellWalkable(int x, int z) => InGrid(x, z) ? _walk[z * _w + x] : _unbounded;

    public bool IsWalkable(Vector3 p)
    {
        var (x, z) = CellOf(p);
        if (!InGrid(x, z))
        {
            return _unbounded;
        }
        return _walk[z * _w + x];
    }

    /// <summary>True when a straight walk from a to b crosses only walkable ground.</summary>
    public bool LineWalkable(Vector3 a, Vector3 b)
    {
        float len = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        int n = Math.Max(1, (int)MathF.Ceiling(len / (_cell * 0.4f)));
        for (int i = 0; i <= n; i++)
        {
            if (!IsWalkable(Vector3.Lerp(a, b, i / (float)n)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The walkable cell nearest to p (ring search), or null when none exists. Bounded by the grid: at most
    /// max(width, height) rings of its cells, however far away p is.</summary>
    private (int X, int Z)? NearestWalkable(Vector3 p)
    {
        var (cx, cz) = CellOf(p);
        if (CellWalkable(cx, cz))
        {
            return (cx, cz);
        }
        if (_w == 0 || _h == 0)
        {
            return null;
        }
        // Outside the grid nothing is walkable (an unbounded grid said yes above), so the rings start at the grid's
        // cell nearest to p: rings out in the empty space would find nothing, ever more slowly.
        cx = Math.Clamp(cx, 0, _w - 1);
        cz = Math.Clamp(cz, 0, _h - 1);
        int maxR = Math.Max(_w, _h);
        for (int r = 0; r <= maxR; r++)
        {
            (int, int)? best = null;
            float bestD = float.MaxValue;
            for (int dz = -r; dz <= r; dz++)
            {
                // The ring's cells only, in the order a scan of the whole square would meet them.
                int step = Math.Abs(dz) == r ? 1 : Math.Max(1, 2 * r);
                for (int dx = -r; dx <= r; dx += step)
                {
                    int x = cx + dx, z = cz + dz;
                    if (!InGrid(x, z) || !_walk[z * _w + x])
                    {
                        continue;
                    }
                    float d = Vector3.DistanceSquared(CentreOf(x, z, p.Y), p);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = (x, z);
                    }
                }
            }
            if (best is not null)
            {
                return best;
            }
        }
        return null;
    }

    private readonly List<(int X, int Z)> _cells = new();
    private readonly List<Vector3> _points = new();

    public List<Vector3> FindPath(Vector3 from, Vector3 to)
    {
        var path = new List<Vector3>();
        FindPath(from, to, path);
        return path;
    }

    /// <summary>Fills <paramref name="path"/> (cleared first) with the corners from one point to another; the
    /// search's own lists are kept between calls.</summary>
    public void FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        path.Clear();
        if (LineWalkable(from, to))
        {
            path.Add(to);
            return;
        }
        var start = NearestWalkable(from);
        var goal = NearestWalkable(to);
        if (start is null || goal is null)
        {
            return;
        }
        Vector3 end = IsWalkable(to) ? to : CentreOf(goal.Value.X, goal.Value.Z, to.Y);
        var cells = CachedSearch(start.Value, goal.Value);
        if (cells is null)
        {
            return;
        }
        // Straighten: from each corner, jump to the farthest cell still in line of sight.
        // Keep only the cells where the grid path turns; the straightening below needs no others.
        var points = _points;
        points.Clear();
        for (int k = 0; k < cells.Count; k++)
        {
            bool turn = k == 0 || k == cells.Count - 1
                || (cells[k].X - cells[k - 1].X, cells[k].Z - cells[k - 1].Z) != (cells[k + 1].X - cells[k].X, cells[k + 1].Z - cells[k].Z);
            if (turn)
            {
                points.Add(CentreOf(cells[k].X, cells[k].Z, from.Y));
            }
        }
        points.Add(end);
        var cur = from;
        int i = 0;
        while (i < points.Count)
        {
            int far = i;
            for (int j = i + 1; j < points.Count && LineWalkable(cur, points[j]); j++)
            {
                far = j;
            }
            cur = points[far];
            path.Add(cur);
            i = far + 1;
        }
    }

    // The last few searches and their answers: a walker asks again every frame, from the same cell for several
    // frames on end, and the grid never changes under a search (a change builds a new grid).
    private const int KeptSearches = 4;
    private readonly SearchAnswer[] _answers = new SearchAnswer[KeptSearches];
    private int _nextAnswer;

    private sealed class SearchAnswer
    {
        public (int X, int Z) From = (int.MinValue, int.MinValue);
        public (int X, int Z) To;
        public bool Found;
        public readonly List<(int X, int Z)> Cells = new();
    }

    /// <summary>The grid search's answer from one cell to another, the same as <see cref="AStar"/> gives.</summary>
    private List<(int X, int Z)>? CachedSearch((int X, int Z) s, (int X, int Z) g)
    {
        foreach (var a in _answers)
        {
            if (a is not null && a.From == s && a.To == g)
            {
                return a.Found ? a.Cells : null;
            }
        }
        var cells = AStar(s, g);
        var slot = _answers[_nextAnswer] ??= new SearchAnswer();
        _nextAnswer = (_nextAnswer + 1) % KeptSearches;
        slot.From = s;
        slot.To = g;
        slot.Found = cells is not null;
        slot.Cells.Clear();
        if (cells is not null)
        {
            slot.Cells.AddRange(cells);
        }
        return cells;
    }

    /// <summary>8-connected A* (no corner cutting) over the grid; the same inputs always expand in the same order.
    /// Cells outside the grid of an unbounded area are not searched: such goals are reached in a straight line.</summary>
    private List<(int X, int Z)>? AStar((int X, int Z) s, (int X, int Z) g)
    {
        if (!InGrid(s.X, s.Z) || !InGrid(g.X, g.Z))
        {
            _cells.Clear();
            _cells.Add(g);
            return _cells;
        }
        int w = _w;
        int n = w * _h;
        // Search arrays are kept between searches; a stamp per cell marks which entries are from this search.
        var search = _search;
        search.Reserve(n);
        int run = ++search.Run;
        var state = search.State;
        var walk = _walk;
        var open = search.Open;
        open.Clear();
        int si = s.Z * w + s.X, gi = g.Z * w + g.X;
        state[si] = new CellState { G = 0, Came = -1, Stamp = run };
        open.Enqueue(si, (H(s.X, s.Z, g), si));
        while (open.TryDequeue(out int cur, out _))
        {
            if (cur == gi)
            {
                var list = _cells;
                list.Clear();
                for (int c = gi; c != si; c = state[c].Came)
                {
                    list.Add((c % w, c / w));
                }
                list.Reverse();
                return list;
            }
            ref var here = ref state[cur];
            if (here.Closed == run)
            {
                continue;
            }
            here.Closed = run;
            float gc = here.G;
            int cx = cur % w, cz = cur / w;
            if (cx > 0 && cz > 0 && cx < w - 1 && cz < _h - 1)
            {
                // Inside the border: no bounds to test. Neighbours in the same order as the loop below.
                bool west = walk[cur - 1], east = walk[cur + 1], south = walk[cur - w], north = walk[cur + w];
                if (south && west)
                {
                    Relax(cur, cur - w - 1, gc + Diagonal, cx - 1, cz - 1, g, run);
                }
                if (south)
                {
                    Relax(cur, cur - w, gc + 1f, cx, cz - 1, g, run);
                }
                if (south && east)
                {
                    Relax(cur, cur - w + 1, gc + Diagonal, cx + 1, cz - 1, g, run);
                }
                if (west)
                {
                    Relax(cur, cur - 1, gc + 1f, cx - 1, cz, g, run);
                }
                if (east)
                {
                    Relax(cur, cur + 1, gc + 1f, cx + 1, cz, g, run);
                }
                if (north && west)
                {
                    Relax(cur, cur + w - 1, gc + Diagonal, cx - 1, cz + 1, g, run);
                }
                if (north)
                {
                    Relax(cur, cur + w, gc + 1f, cx, cz + 1, g, run);
                }
                if (north && east)
                {
                    Relax(cur, cur + w + 1, gc + Diagonal, cx + 1, cz + 1, g, run);
                }
                continue;
            }
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if ((dx == 0 && dz == 0) || !InGrid(cx + dx, cz + dz))
                    {
                        continue;
                    }
                    int ni = (cz + dz) * w + cx + dx;
                    if (dx != 0 && dz != 0 && (!walk[cz * w + cx + dx] || !walk[(cz + dz) * w + cx]))
                    {
                        continue;
                    }
                    Relax(cur, ni, gc + (dx != 0 && dz != 0 ? Diagonal : 1f), cx + dx, cz + dz, g, run);
                }
            }
        }
        return null;
    }

    private const float Diagonal = 1.41421356f;

    /// <summary>Offers a neighbour a way through <paramref name="cur"/> at cost <paramref name="ng"/>.</summary>
    private void Relax(int cur, int ni, float ng, int nx, int nz, (int X, int Z) g, int run)
    {
        if (!_walk[ni])
        {
            return;
        }
        ref var next = ref _search.State[ni];
        if (next.Closed == run || (next.Stamp == run && !(ng < next.G)))
        {
            return;
        }
        next.G = ng;
        next.Stamp = run;
        next.Came = cur;
        // A hair over the true heuristic breaks ties toward the goal: far fewer cells opened on open ground.
        _search.Open.Enqueue(ni, (ng + H(nx, nz, g) * 1.001f, ni));
    }

    private static float H(int x, int z, (int X, int Z) g)
    {
        int dx = Math.Abs(x - g.X), dz = Math.Abs(z - g.Z);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }
}

/// <summary>The grid search's arrays, kept between searches and handed on when the grid is rebuilt (a level
/// whose obstacles change would otherwise allocate them anew each time). A stamp per cell marks which entries
/// belong to the current search.</summary>
internal sealed class GridSearch
{
    // Cells to expand, cheapest first and the lower cell index first among equal costs. A cell offered a better
    // way is queued again rather than moved: the search skips a cell it already expanded, so the first of its
    // entries to come out is its cheapest, at the place it would have had.
    public readonly PriorityQueue<int, (float Key, int Cell)> Open = new();
    public CellState[] State = Array.Empty<CellState>();
    public int Run;

    public void Reserve(int cells)
    {
        if (State.Length < cells)
        {
            State = new CellState[cells];
            Run = 0;
        }
    }
}

/// <summary>What one search knows of a cell, kept together so a visit touches one place in memory.</summary>
internal struct CellState
{
    public float G;
    public int Came;
    /// <summary>The search that wrote <see cref="G"/> and <see cref="Came"/>.</summary>
    public int Stamp;
    /// <summary>The search that expanded the cell.</summary>
    public int Closed;
}
