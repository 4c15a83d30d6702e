using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Runtime.Navigation;

/// <summary>
/// The walkable area of one scene and the agents on it, advanced once per frame. The area is a grid
/// over the XZ plane built from the scene's <see cref="NavSurface"/> boxes minus its <see cref="NavObstacle"/>
/// boxes (grown by <see cref="AgentClearance"/>); paths are grid A* then straightened by line of sight.
/// A scene without surfaces treats the whole plane as walkable (obstacles still block).
/// </summary>
public sealed partial class NavigationWorld
{
    /// <summary>Side of one grid cell in world units.</summary>
    public const float CellSize = 0.5f;

    /// <summary>How far agents keep from obstacles (their centre never enters this margin).</summary>
    public const float AgentClearance = 0.4f;

    private readonly Scene _scene;
    private readonly List<NavAgent> _agents = new();
    private readonly GridSearch _search = new();
    private NavAgent[] _snapshot = Array.Empty<NavAgent>();
    private readonly List<NavSurface> _surfaces = new();
    private readonly List<NavObstacle> _obstacles = new();
    private NavGrid? _grid;

    internal NavigationWorld(Scene scene) => _scene = scene;

    internal void Register(NavAgent a)
    {
        if (!_agents.Contains(a))
        {
            _agents.Add(a);
        }
    }

    internal void Unregister(NavAgent a) => _agents.Remove(a);

    internal void Register(NavSurface s)
    {
        _surfaces.Add(s);
        _grid = null;
    }

    internal void Unregister(NavSurface s)
    {
        _surfaces.Remove(s);
        _grid = null;
    }

    internal void Register(NavObstacle o)
    {
        _obstacles.Add(o);
        _grid = null;
    }

    internal void Unregister(NavObstacle o)
    {
        _obstacles.Remove(o);
        _grid = null;
    }

    /// <summary>Rebuilds the walkable area at the next path request (after moving surfaces or obstacles by code).</summary>
    public void Invalidate() => _grid = null;

    internal NavGrid Grid => _grid ??= BuildGrid();

    private int _areaVersion;

    private NavGrid BuildGrid()
    {
        _areaVersion++;
        return NavGrid.Build(_surfaces.Where(s => s.IsActiveAndEnabled), _obstacles.Where(o => o.IsActiveAndEnabled), _search);
    }

    /// <summary>Changes whenever the walkable area is built anew; reading it brings the area up to date, as a question
    /// about it would (answers about the same version are the same).</summary>
    public int AreaVersion
    {
        get
        {
            _ = Grid;
            return _areaVersion;
        }
    }

    /// <summary>True when the point lies on the walkable area (outside obstacles).</summary>
    public bool IsWalkable(Vector3 point) => Grid.IsWalkable(point);

    /// <summary>Plans a path over the walkable area; the corners from <paramref name="from"/> (excluded) to the
    /// goal, or to the walkable point nearest the goal when the goal itself is blocked. Empty when unreachable.</summary>
    public List<Vector3> FindPath(Vector3 from, Vector3 to) => Grid.FindPath(from, to);

    /// <summary>Fills <paramref name="path"/> (cleared first) with the corners of a path, allocating nothing.</summary>
    public void FindPath(Vector3 from, Vector3 to, List<Vector3> path) => Grid.FindPath(from, to, path);

    /// <summary>Moves every enabled agent one frame along its path, keeping agents apart.</summary>
    internal void Update(float dt)
    {
        if (dt <= 0 || _agents.Count == 0)
        {
            return;
        }
        var grid = Grid;
        // A copy: an agent's move may enable or remove agents; the buffer is kept so frames allocate nothing.
        if (_snapshot.Length < _agents.Count)
        {
            _snapshot = new NavAgent[Math.Max(_agents.Count, _snapshot.Length * 2)];
        }
        _agents.CopyTo(_snapshot);
        var snapshot = new Span<NavAgent>(_snapshot, 0, _agents.Count);
        foreach (var a in snapshot)
        {
            if (a.IsActiveAndEnabled && !a.IsRemoved)
            {
                a.Move(dt, grid, snapshot);
            }
            else
            {
                a.Velocity = Vector3.Zero;
            }
        }
        snapshot.Clear();
    }
}

/// <summary>A walkable ground box: its top face (in XZ) joins the walkable area when the scene loads.</summary>
[NeedsRealScale]
public sealed class NavSurface : Component
{
    /// <summary>Centre of the box in the object's local frame.</summary>
    public Vector3 center;
    /// <summary>Full extents in local units (scaled with the object).</summary>
    public Vector3 size = new(10, 1, 10);

    internal override void Attach() => Scene.Navigation.Register(this);
    internal override void Detach() => Scene.Navigation.Unregister(this);
    internal override void ActivityChanged(bool active) => Scene.Navigation.Invalidate();

    public override string? CheckData() => size.X > 0 && size.Z > 0 ? null : "size must be positive in x and z";

    internal Bounds WorldBounds => new Bounds(center - size * 0.5f, center + size * 0.5f).Transform(Owner.WorldMatrix);
}

/// <summary>A box agents walk around (trees, machines, walls): its footprint, grown by 0.4 m, is taken out of the
/// walkable area while the obstacle is active.</summary>
[NeedsRealScale]
public sealed class NavObstacle : Component
{
    /// <summary>Centre of the box in the object's local frame.</summary>
    public Vector3 center;
    /// <summary>Full extents in local units (scaled with the object).</summary>
    public Vector3 size = Vector3.One;

    internal override void Attach() => Scene.Navigation.Register(this);
    internal override void Detach() => Scene.Navigation.Unregister(this);
    internal override void ActivityChanged(bool active) => Scene.Navigation.Invalidate();

    public override string? CheckData() => size.X >= 0 && size.Z >= 0 ? null : "size must not be negative";

    internal Bounds WorldBounds => new Bounds(center - size * 0.5f, center + size * 0.5f).Transform(Owner.WorldMatrix);
}
