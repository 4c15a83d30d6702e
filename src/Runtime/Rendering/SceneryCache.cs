using System.Numerics;
using Raylib_cs;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>
/// What has not moved for a second is scenery: merged into one mesh (places and colours baked into the
/// vertices, triangles sorted front to back for the view direction) and, for its level faces, into ground cells;
/// its casters are kept for the sun's kept map. Built again when the scenery changes or the camera turns.
/// </summary>
internal sealed unsafe class SceneryCache : IDisposable
{
    /// <summary>Frames a renderer must stay still to count as scenery.</summary>
    public const int StillFrames = 60;
    private static readonly float SortAgain = MathF.Cos(15f * MathF.PI / 180f);

    private sealed class Track
    {
        public Matrix4x4 M;
        public RgbaColor Color;
        public bool ShadowOnly, Casts;
        public int Still;
        public int SeenFrame;
    }

    private readonly Dictionary<MeshRenderer, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MeshRenderer> _scenery = new(ReferenceEqualityComparer.Instance);
    private Raylib_cs.Mesh? _merged, _mergedBehind;
    // What came to rest since the last build: drawn as moving until the next build takes it in (one build for
    // many arrivals, at most one every JoinEvery frames).
    private readonly HashSet<MeshRenderer> _pending = new(ReferenceEqualityComparer.Instance);
    private const int JoinEvery = 180;
    private int _builtFrame = -JoinEvery;
    private bool _rebuild = true;
    // The merged meshes' positions and each triangle's renderer, so one that leaves is folded away in place.
    private readonly Part _front = new(), _behind = new();
    private readonly Dictionary<MeshRenderer, int> _ownerIds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MeshRenderer> _cellOwners = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _left = new();

    private sealed class Part
    {
        public Vector3[] Positions = [];
        public int[] Owners = [];
        public bool Dirty;
    }
    private int _frame;
    private Scene? _lastScene;
    // The view direction the merged scenery's triangles are sorted for (front to back).
    private Vector3 _sortForward = Vector3.UnitZ;

    /// <summary>The scenery's shadow casters by shape (drawn into the kept map).</summary>
    public Dictionary<Mesh, Batch> Casters { get; } = new();

    public GroundCells Cells { get; } = new();

    /// <summary>Whether the scenery's shadows changed since the kept map was last drawn.</summary>
    public bool Changed { get; set; } = true;

    /// <summary>How often the merged scenery mesh was built (the benchmark reports it).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Starts a frame's gathering: a new scene forgets every track, a turned camera sorts again.</summary>
    public void Begin(Scene scene, Vector3 forward)
    {
        if (Vector3.Dot(forward, _sortForward) < SortAgain)
        {
            // The merged scenery is ordered front to back for a view direction; a turned camera sorts it again.
            _sortForward = forward;
            _rebuild = true;
        }
        _frame++;
        if (scene != _lastScene)
        {
            _lastScene = scene;
            _tracks.Clear();
            _pending.Clear();
            _rebuild = true;
        }
    }

    /// <summary>Follows a renderer's drawn transform and colour; true when it is scenery (drawn from the cache).</summary>
    public bool Follow(MeshRenderer r, Matrix4x4 m)
    {
        if (!_tracks.TryGetValue(r, out var t))
        {
            t = new Track { M = m, Color = r.color, ShadowOnly = r.shadowOnly, Casts = r.castShadows };
            _tracks[r] = t;
        }
        else if (t.M.Equals(m) && t.Color == r.color && t.ShadowOnly == r.shadowOnly && t.Casts == r.castShadows)
        {
            t.Still++;
        }
        else
        {
            // Moved, tinted, or hidden to its shadow by the camera: drawn as moving until it rests again.
            t.M = m;
            t.Color = r.color;
            t.ShadowOnly = r.shadowOnly;
            t.Casts = r.castShadows;
            t.Still = 0;
        }
        t.SeenFrame = _frame;
        // See-through renderers stay out of the merged scenery: they are drawn blended, after the opaque world.
        bool still = t.Still >= StillFrames && r.color.A >= 1f;
        if (!still)
        {
            _pending.Remove(r);
            if (_scenery.Contains(r))
            {
                _left.Add(r);
            }
            return false;
        }
        if (!_scenery.Contains(r))
        {
            _pending.Add(r);
            return false;
        }
        return true;
    }

    /// <summary>Ends the gathering: scenery destroyed or hidden is no longer drawn; a change builds the cache again.</summary>
    public void End()
    {
        foreach (var r in _scenery)
        {
            if (!_tracks.TryGetValue(r, out var t) || t.SeenFrame != _frame)
            {
                _left.Add(r);
            }
        }
        foreach (var gone in _tracks.Where(p => p.Value.SeenFrame != _frame).Select(p => p.Key).ToList())
        {
            _tracks.Remove(gone);
            _pending.Remove(gone);
        }
        if (_left.Count > 0)
        {
            Leave();
        }
        if (_rebuild || (_pending.Count > 0 && (_frame - _builtFrame >= JoinEvery || _scenery.Count == 0)))
        {
            foreach (var r in _pending)
            {
                _scenery.Add(r);
            }
            _pending.Clear();
            Rebuild();
        }
    }

    /// <summary>
    /// Scenery that moved, was hidden or destroyed: its triangles are folded to points in the merged meshes (their
    /// positions uploaded again, no sorting) and the kept shadow map is drawn again without it. A renderer that gave
    /// level faces to the ground cells needs a whole build.
    /// </summary>
    private void Leave()
    {
        foreach (var r in _left)
        {
            _scenery.Remove(r);
            if (r.shadowOnly)
            {
                continue; // only its shadow, drawn from the casters below
            }
            if (_cellOwners.Contains(r) || !_ownerIds.TryGetValue(r, out int id))
            {
                _rebuild = true;
                continue;
            }
            Fold(_front, id);
            Fold(_behind, id);
        }
        _left.Clear();
        Changed = true;
        Casters.Clear();
        foreach (var r in _scenery)
        {
            if (r.castShadows || r.shadowOnly)
            {
                Batch.In(Casters, r.Mesh).Add(_tracks[r].M);
            }
        }
        if (!_rebuild)
        {
            Upload(_front, _merged);
            Upload(_behind, _mergedBehind);
        }
    }

    private static void Fold(Part part, int id)
    {
        for (int t = 0; t < part.Owners.Length; t++)
        {
            if (part.Owners[t] == id)
            {
                part.Positions[3 * t + 1] = part.Positions[3 * t];
                part.Positions[3 * t + 2] = part.Positions[3 * t];
                part.Dirty = true;
            }
        }
    }

    private static void Upload(Part part, Raylib_cs.Mesh? mesh)
    {
        if (part.Dirty && mesh is Raylib_cs.Mesh m)
        {
            Raylib.UpdateMeshBuffer(m, 0, part.Positions.AsSpan(), 0);
        }
        part.Dirty = false;
    }

    /// <summary>What stands on the level faces (drawn before their cells).</summary>
    public void DrawFront(WorldPrograms programs)
    {
        if (_merged is Raylib_cs.Mesh merged)
        {
            // All the scenery in one call: its colours and places are baked into the vertices.
            programs.MergedMat.Maps[(int)MaterialMapIndex.Diffuse].Color = Color.White;
            Raylib.DrawMesh(merged, programs.MergedMat, Matrix4x4.Identity);
        }
    }

    /// <summary>What lies under or behind the level faces (drawn after their cells).</summary>
    public void DrawBehind(WorldPrograms programs)
    {
        if (_mergedBehind is Raylib_cs.Mesh behind)
        {
            Raylib.DrawMesh(behind, programs.MergedMat, Matrix4x4.Identity);
        }
    }

    /// <summary>The scenery's merged mesh (colours and places baked in) and its casters for the kept map.</summary>
    private void Rebuild()
    {
        Rebuilds++;
        _rebuild = false;
        _builtFrame = _frame;
        Changed = true;
        _ownerIds.Clear();
        _cellOwners.Clear();
        Casters.Clear();
        UnloadMerged();
        Cells.Clear();
        int n = 0;
        foreach (var r in _scenery)
        {
            if (!r.shadowOnly)
            {
                n += r.Mesh.Positions.Length;
            }
            if (r.castShadows || r.shadowOnly)
            {
                Batch.In(Casters, r.Mesh).Add(_tracks[r].M);
            }
        }
        if (n == 0)
        {
            return;
        }
        var pos = new Vector3[n];
        var nor = new Vector3[n];
        var col = new Color[n];
        var owner = new int[n / 3];
        int k = 0;
        foreach (var r in _scenery)
        {
            if (r.shadowOnly)
            {
                continue;
            }
            int id = _ownerIds.Count;
            _ownerIds[r] = id;
            owner.AsSpan(k / 3, r.Mesh.Positions.Length / 3).Fill(id);
            var mesh = r.Mesh;
            var m = _tracks[r].M;
            Matrix4x4.Invert(m, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            var tint = _tracks[r].Color;
            for (int i = 0; i < mesh.Positions.Length; i++, k++)
            {
                pos[k] = Vector3.Transform(mesh.Positions[i], m);
                nor[k] = SceneRenderer.SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], normalM), Vector3.UnitY);
                var c = mesh.Colors[i];
                col[k] = SceneRenderer.ToColor(new RgbaColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
            }
        }
        var order = Enumerable.Range(0, n / 3).Where(t => !GroundCells.IsCellFace(pos[3 * t], pos[3 * t + 1], pos[3 * t + 2], nor[3 * t])).ToArray();
        var ids = _ownerIds.ToDictionary(p => p.Value, p => p.Key);
        for (int t = 0; t < n / 3; t++)
        {
            if (GroundCells.IsCellFace(pos[3 * t], pos[3 * t + 1], pos[3 * t + 2], nor[3 * t]))
            {
                _cellOwners.Add(ids[owner[t]]);
            }
        }
        var sunDir = SceneRenderer.SunDirection(_lastScene?.FindFirst<SunLight>());
        Cells.Build(pos, nor, col, _scenery.Where(r => r.castShadows || r.shadowOnly).Select(r => r.WorldBounds), sunDir, _sortForward);
        var keys = new (int Group, float Key)[n / 3];
        foreach (int t in order)
        {
            keys[t] = DrawOrderKey(pos[3 * t], pos[3 * t + 1], pos[3 * t + 2], nor[3 * t], _sortForward);
        }
        Array.Sort(order, (a, b) => keys[a].Group != keys[b].Group ? keys[a].Group.CompareTo(keys[b].Group) : keys[a].Key.CompareTo(keys[b].Key));
        // Two meshes: what stands on the level faces (drawn before their cells), and what lies under or behind them.
        int split = 0;
        while (split < order.Length && keys[order[split]].Group == 0)
        {
            split++;
        }
        _merged = Upload(order.AsSpan(0, split), pos, nor, col, owner, _front);
        _mergedBehind = Upload(order.AsSpan(split), pos, nor, col, owner, _behind);
    }

    /// <summary>
    /// Where a scenery triangle goes in the merged mesh: nearer first, so the depth test skips the shading of
    /// what lies behind. Large faces (grounds, paths, shores) come after the small ones, the highest first, since
    /// things stand on them; faces turned away from the view come last, as they are mostly hidden.
    /// </summary>
    private static (int Group, float Key) DrawOrderKey(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Vector3 forward)
    {
        const float LargeArea = 4f;
        if (Vector3.Dot(normal, forward) > 0f)
        {
            return (2, Vector3.Dot((a + b + c) / 3f, forward));
        }
        if (Vector3.Cross(b - a, c - a).Length() * 0.5f > LargeArea)
        {
            return (1, -Math.Max(a.Y, Math.Max(b.Y, c.Y)));
        }
        return (0, Vector3.Dot((a + b + c) / 3f, forward));
    }

    private static Raylib_cs.Mesh? Upload(ReadOnlySpan<int> triangles, Vector3[] pos, Vector3[] nor, Color[] col, int[] owner, Part part)
    {
        int n = triangles.Length * 3;
        part.Positions = new Vector3[n];
        part.Owners = new int[triangles.Length];
        part.Dirty = false;
        if (n == 0)
        {
            return null;
        }
        var g = new Raylib_cs.Mesh(n, n / 3);
        g.AllocVertices();
        g.AllocNormals();
        g.AllocColors();
        var gp = g.VerticesAs<Vector3>();
        var gn = g.NormalsAs<Vector3>();
        var gc = g.ColorsAs<Color>();
        for (int t = 0; t < triangles.Length; t++)
        {
            for (int v = 0; v < 3; v++)
            {
                int from = 3 * triangles[t] + v, to = 3 * t + v;
                gp[to] = pos[from];
                gn[to] = nor[from];
                gc[to] = col[from];
                part.Positions[to] = pos[from];
            }
            part.Owners[t] = owner[triangles[t]];
        }
        Raylib.UploadMesh(ref g, true); // positions are written again when scenery leaves
        return g;
    }

    private void UnloadMerged()
    {
        foreach (var old in new[] { _merged, _mergedBehind })
        {
            if (old is Raylib_cs.Mesh m)
            {
                Raylib.UnloadMesh(m);
            }
        }
        _merged = _mergedBehind = null;
    }

    public void Dispose()
    {
        UnloadMerged();
        Cells.Dispose();
    }
}
