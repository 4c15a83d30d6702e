using Raylib_cs;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>
/// The frame's instanced groups, gathered from the scene's renderers every frame: what is drawn (by shape and
/// colour, one draw call each: software GL pays per call, not per triangle) and what casts shadows (by shape).
/// Renderers the scenery cache holds are left to it.
/// </summary>
internal sealed unsafe class FrameBatches
{
    public Dictionary<(Mesh Mesh, RgbaColor Color), Batch> Visible { get; } = new();

    /// <summary>Every caster, when the caches are off and the map is drawn afresh.</summary>
    public Dictionary<Mesh, Batch> Casters { get; } = new();

    /// <summary>The casters that are not scenery, drawn over the kept map, and their world boxes.</summary>
    public Dictionary<Mesh, Batch> MovingCasters { get; } = new();

    public List<Bounds> MovingBoxes { get; } = new();

    /// <summary>The renderers marked to show through what hides them (<see cref="ShowThrough"/>): never scenery,
    /// drawn after the rest of the opaque world, their silhouettes first.</summary>
    public Dictionary<(Mesh Mesh, RgbaColor Color), Batch> Marked { get; } = new();

    /// <summary>Gathers the renderers; with a scenery cache, those it holds are drawn from it.</summary>
    public void Gather(Scene scene, SceneryCache? scenery)
    {
        Batch.ResetAll(Visible);
        Batch.ResetAll(Casters);
        Batch.ResetAll(MovingCasters);
        Batch.ResetAll(Marked);
        MovingBoxes.Clear();
        var marks = ShowThrough.Of(scene);
        var motion = scene.Motion;
        motion.Prepare();
        foreach (var r in scene.FindAll<MeshRenderer>())
        {
            var mesh = r.Mesh;
            if (mesh.Positions.Length == 0)
            {
                continue;
            }
            var m = motion.Drawn(r.Owner, r.ShapeToWorld); // feedback motion, drawn only
            bool marked = ShowThrough.Under(r.Owner, marks);
            if (scenery is not null)
            {
                if (!marked && scenery.Follow(r, m))
                {
                    continue; // drawn from the merged mesh and the kept shadow map
                }
                if (!r.shadowOnly)
                {
                    Batch.In(marked && r.color.A >= 1f ? Marked : Visible, (mesh, r.color)).Add(m);
                }
                if (r.castShadows || r.shadowOnly)
                {
                    Batch.In(MovingCasters, mesh).Add(m);
                    MovingBoxes.Add(mesh.LocalBounds.Transform(m));
                }
                continue;
            }
            if (!r.shadowOnly)
            {
                Batch.In(marked && r.color.A >= 1f ? Marked : Visible, (mesh, r.color)).Add(m);
            }
            if (r.castShadows || r.shadowOnly)
            {
                Batch.In(Casters, mesh).Add(m);
            }
        }
    }

    /// <summary>Drops the groups that stayed empty this frame.</summary>
    public void DropEmpty()
    {
        Batch.DropEmpty(Visible);
        Batch.DropEmpty(Casters);
        Batch.DropEmpty(MovingCasters);
        Batch.DropEmpty(Marked);
    }

    /// <summary>The visible groups: the opaque ones, the see-through ones, or both.</summary>
    public void Draw(WorldPrograms programs, GpuMeshes gpu, bool opaque, bool seeThrough) => Draw(Visible, programs, gpu, opaque, seeThrough);

    /// <summary>The marked renderers: their silhouettes where something hides them, then themselves.</summary>
    public void DrawMarked(WorldPrograms programs, GpuMeshes gpu, bool blend)
    {
        if (Marked.Count == 0)
        {
            return;
        }
        SilhouettePass.Draw(Marked, programs, gpu);
        if (!blend)
        {
            Rlgl.DisableColorBlend();
        }
        Draw(Marked, programs, gpu, opaque: true, seeThrough: true);
    }

    private static void Draw(Dictionary<(Mesh Mesh, RgbaColor Color), Batch> groups, WorldPrograms programs, GpuMeshes gpu, bool opaque, bool seeThrough)
    {
        foreach (var ((mesh, color), batch) in groups)
        {
            if (color.A >= 1f ? opaque : seeThrough)
            {
                programs.LitMat.Maps[(int)MaterialMapIndex.Diffuse].Color = SceneRenderer.ToColor(color);
                Raylib.DrawMeshInstanced(gpu.Get(mesh), programs.LitMat, batch.Transforms, batch.Count);
            }
        }
    }
}
