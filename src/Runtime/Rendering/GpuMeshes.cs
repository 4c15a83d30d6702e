using System.Numerics;
using Raylib_cs;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>The uploaded copies of the CPU meshes (each uploaded on first use, released with the renderer).</summary>
internal sealed class GpuMeshes : IDisposable
{
    private readonly List<(Mesh Cpu, Raylib_cs.Mesh Gpu)> _uploaded = new();

    public Raylib_cs.Mesh Get(Mesh mesh)
    {
        if (mesh.GpuHandle is Raylib_cs.Mesh done)
        {
            return done;
        }
        int n = mesh.Positions.Length;
        var g = new Raylib_cs.Mesh(n, n / 3);
        g.AllocVertices();
        g.AllocNormals();
        g.AllocColors();
        mesh.Positions.AsSpan().CopyTo(g.VerticesAs<Vector3>());
        mesh.Normals.AsSpan().CopyTo(g.NormalsAs<Vector3>());
        var colors = g.ColorsAs<Color>();
        for (int i = 0; i < n; i++)
        {
            colors[i] = SceneRenderer.ToColor(mesh.Colors[i]);
        }
        Raylib.UploadMesh(ref g, false);
        mesh.GpuHandle = g;
        _uploaded.Add((mesh, g));
        return g;
    }

    public void Dispose()
    {
        // The CPU meshes outlive this renderer (the library keeps them): forget their GPU copies.
        foreach (var (cpu, gpu) in _uploaded)
        {
            Raylib.UnloadMesh(gpu);
            cpu.GpuHandle = null;
        }
        _uploaded.Clear();
    }
}
