using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>
/// A triangle mesh built in code on the CPU: flat-shaded (each triangle has its own three vertices),
/// with per-vertex colours so one draw can show several materials. The window host uploads it once.
/// </summary>
public sealed class Mesh
{
    public Mesh(Vector3[] positions, Vector3[] normals, RgbaColor[] colors)
    {
        Positions = positions;
        Normals = normals;
        Colors = colors;
        var b = Bounds.Empty;
        foreach (var p in positions)
        {
            b = b.Encapsulate(p);
        }
        LocalBounds = positions.Length == 0 ? new Bounds(Vector3.Zero, Vector3.Zero) : b;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public RgbaColor[] Colors { get; }
    public Bounds LocalBounds { get; }
    public int TriangleCount => Positions.Length / 3;

    /// <summary>Set by the window host once uploaded (opaque to everything else).</summary>
    internal object? GpuHandle { get; set; }
}
