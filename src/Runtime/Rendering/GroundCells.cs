using System.Numerics;
using Raylib_cs;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>
/// Large level faces of the scenery (grounds, paths, shores) cut into cells: a cell no shadow can reach this
/// frame is drawn by the program without shadow taps, the others with them.
/// </summary>
internal sealed unsafe class GroundCells : IDisposable
{
    private sealed class Cell
    {
        public Vector2 Min, Max;
        public float Height;
        public bool StaticShade;
    }

    private const float CellArea = 8f;
    private const float MaxCellFace = 5000f;
    private const float ShadowReach = 0.3f;  // the soft edge's reach at the widest sun view (3 texels of 80 m / 1024)
    private const float TooLowToShade = 0.03f; // a caster this little above a face stays within the depth bias
    private readonly List<Cell> _cells = new();
    private readonly List<(float MinX, float MinZ, float MaxX, float MaxZ)> _movingRects = new();
    private Raylib_cs.Mesh? _cellsTapped, _cellsPlain;
    private ushort[] _cellIndices = [];
    private ushort[] _plainIndices = [];
    private Vector3 _cellsSun;

    /// <summary>Level-face cells drawn with and without shadow taps (the benchmark reports them).</summary>
    public long TappedCells { get; private set; }

    public long PlainCells { get; private set; }

    /// <summary>A large, level, upward face small enough to cut into cells (a far backdrop stays whole).</summary>
    public static bool IsCellFace(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        if (normal.Y < 0.999f)
        {
            return false;
        }
        float area = Vector3.Cross(b - a, c - a).Length() * 0.5f;
        return area > CellArea && area <= MaxCellFace;
    }

    /// <summary>Forgets the cells (the scenery is built again).</summary>
    public void Clear()
    {
        foreach (var oldCells in new[] { _cellsTapped, _cellsPlain })
        {
            if (oldCells is Raylib_cs.Mesh c)
            {
                Raylib.UnloadMesh(c);
            }
        }
        _cellsTapped = _cellsPlain = null;
        _cells.Clear();
    }

    /// <summary>Cuts the level faces into cells (halving each edge until small) and marks which the scenery's shadows reach.</summary>
    public void Build(Vector3[] pos, Vector3[] nor, Color[] col, IEnumerable<Bounds> casters, Vector3 sunDir, Vector3 sortForward)
    {
        var tris = new List<(Vector3 A, Vector3 B, Vector3 C, Vector3 N, Color Color)>();
        void Cut(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color)
        {
            if (Vector3.Cross(b - a, c - a).Length() * 0.5f <= CellArea)
            {
                tris.Add((a, b, c, normal, color));
                return;
            }
            // Midpoints are the same float sums from either side of an edge, so neighbours meet without cracks.
            Vector3 ab = (a + b) * 0.5f, bc = (b + c) * 0.5f, ca = (c + a) * 0.5f;
            Cut(a, ab, ca, normal, color);
            Cut(ab, b, bc, normal, color);
            Cut(ca, bc, c, normal, color);
            Cut(ab, bc, ca, normal, color);
        }
        for (int t = 0; t < pos.Length / 3; t++)
        {
            if (IsCellFace(pos[3 * t], pos[3 * t + 1], pos[3 * t + 2], nor[3 * t]))
            {
                Cut(pos[3 * t], pos[3 * t + 1], pos[3 * t + 2], nor[3 * t], col[3 * t]); // flat faces: one colour
            }
        }
        if (tris.Count == 0 || tris.Count * 3 > ushort.MaxValue)
        {
            return;
        }
        // Highest first (paths before the ground they lie on), then near to far.
        tris.Sort((x, y) =>
        {
            float hx = Math.Max(x.A.Y, Math.Max(x.B.Y, x.C.Y)), hy = Math.Max(y.A.Y, Math.Max(y.B.Y, y.C.Y));
            return hx != hy ? hy.CompareTo(hx) : Vector3.Dot(x.A, sortForward).CompareTo(Vector3.Dot(y.A, sortForward));
        });
        _cellsSun = sunDir;
        var casterBoxes = casters.ToList();
        var rects = new List<(float MinX, float MinZ, float MaxX, float MaxZ)>();
        float rectsHeight = float.NaN;
        foreach (var (a, b, c, _, _) in tris)
        {
            var cell = new Cell
            {
                Min = new Vector2(Math.Min(a.X, Math.Min(b.X, c.X)), Math.Min(a.Z, Math.Min(b.Z, c.Z))),
                Max = new Vector2(Math.Max(a.X, Math.Max(b.X, c.X)), Math.Max(a.Z, Math.Max(b.Z, c.Z))),
                Height = Math.Max(a.Y, Math.Max(b.Y, c.Y)),
            };
            if (cell.Height != rectsHeight)
            {
                rectsHeight = cell.Height;
                rects.Clear();
                foreach (var box in casterBoxes)
                {
                    if (ShadowRect(box, cell.Height, sunDir) is { } r)
                    {
                        rects.Add(r);
                    }
                }
            }
            cell.StaticShade = AnyOverlaps(rects, cell);
            _cells.Add(cell);
        }
        int v = tris.Count * 3;
        Raylib_cs.Mesh Make()
        {
            var m = new Raylib_cs.Mesh(v, tris.Count);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocColors();
            m.AllocIndices();
            var p = m.VerticesAs<Vector3>();
            var nn = m.NormalsAs<Vector3>();
            var cc = m.ColorsAs<Color>();
            var ii = m.IndicesAs<ushort>();
            for (int t = 0; t < tris.Count; t++)
            {
                var tri = tris[t];
                p[3 * t] = tri.A;
                p[3 * t + 1] = tri.B;
                p[3 * t + 2] = tri.C;
                for (int k = 3 * t; k < 3 * t + 3; k++)
                {
                    nn[k] = tri.N;
                    cc[k] = tri.Color;
                    ii[k] = (ushort)k;
                }
            }
            Raylib.UploadMesh(ref m, true);
            return m;
        }
        _cellsTapped = Make();
        _cellsPlain = Make();
        _cellIndices = new ushort[v];
        _plainIndices = new ushort[v];
    }

    /// <summary>Whether any of the shadow rectangles touches a cell.</summary>
    private static bool AnyOverlaps(List<(float MinX, float MinZ, float MaxX, float MaxZ)> rects, Cell cell)
    {
        foreach (var r in rects)
        {
            if (r.MinX <= cell.Max.X && r.MaxX >= cell.Min.X && r.MinZ <= cell.Max.Y && r.MaxZ >= cell.Min.Y)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The ground rectangle a box's shadow can reach on a level face at a height, or null when it is too low to shade it.</summary>
    private static (float MinX, float MinZ, float MaxX, float MaxZ)? ShadowRect(Bounds box, float height, Vector3 sunDir)
    {
        if (box.Max.Y <= height + TooLowToShade)
        {
            return null;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            float up = Math.Max(p.Y - height, 0f);
            var q = p + sunDir * (up / -sunDir.Y);
            minX = Math.Min(minX, Math.Min(p.X, q.X));
            maxX = Math.Max(maxX, Math.Max(p.X, q.X));
            minZ = Math.Min(minZ, Math.Min(p.Z, q.Z));
            maxZ = Math.Max(maxZ, Math.Max(p.Z, q.Z));
        }
        return (minX - ShadowReach, minZ - ShadowReach, maxX + ShadowReach, maxZ + ShadowReach);
    }

    /// <summary>The cells: those a shadow can reach this frame with the taps, the others without.</summary>
    public void Draw(bool shadows, Vector3 sunDir, List<Bounds> movingBoxes, WorldPrograms programs)
    {
        if (_cellsTapped is not Raylib_cs.Mesh tapped || _cellsPlain is not Raylib_cs.Mesh plain)
        {
            return;
        }
        // A low sun throws shadows too far to bound cheaply; a changed sun invalidates the marks.
        bool bounded = sunDir.Y < -0.2f && Vector3.Distance(sunDir, _cellsSun) < 1e-4f;
        int nt = 0, np = 0;
        float rectsHeight = float.NaN;
        for (int i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            if (bounded && !cell.StaticShade && cell.Height != rectsHeight)
            {
                // The cells go highest first, so the moving shadows are bounded once per level face height.
                rectsHeight = cell.Height;
                _movingRects.Clear();
                foreach (var box in movingBoxes)
                {
                    if (ShadowRect(box, cell.Height, sunDir) is { } r)
                    {
                        _movingRects.Add(r);
                    }
                }
            }
            bool taps = shadows && (!bounded || cell.StaticShade || AnyOverlaps(_movingRects, cell));
            int at = 3 * i;
            if (taps)
            {
                _cellIndices[nt++] = (ushort)at;
                _cellIndices[nt++] = (ushort)(at + 1);
                _cellIndices[nt++] = (ushort)(at + 2);
            }
            else
            {
                _plainIndices[np++] = (ushort)at;
                _plainIndices[np++] = (ushort)(at + 1);
                _plainIndices[np++] = (ushort)(at + 2);
            }
        }
        if (nt > 0)
        {
            Raylib.UpdateMeshBuffer(tapped, 6, _cellIndices.AsSpan(0, nt), 0);
            tapped.TriangleCount = nt / 3;
            programs.MergedMat.Maps[(int)MaterialMapIndex.Diffuse].Color = Color.White;
            Raylib.DrawMesh(tapped, programs.MergedMat, Matrix4x4.Identity);
        }
        if (np > 0)
        {
            Raylib.UpdateMeshBuffer(plain, 6, _plainIndices.AsSpan(0, np), 0);
            plain.TriangleCount = np / 3;
            programs.PlainMat.Maps[(int)MaterialMapIndex.Diffuse].Color = Color.White;
            Raylib.DrawMesh(plain, programs.PlainMat, Matrix4x4.Identity);
        }
        TappedCells += nt / 3;
        PlainCells += np / 3;
    }

    public void Dispose() => Clear();
}
