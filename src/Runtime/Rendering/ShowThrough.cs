using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>
/// Objects that are never lost behind others: where anything stands between the camera and a marked object's
/// renderers (itself and everything under it), they show through as a flat silhouette in their own colours.
/// Drawn only: a mark is no scene data and changes nothing in the scene; headless, nothing reads it.
/// </summary>
public static class ShowThrough
{
    private static readonly ConditionalWeakTable<Scene, HashSet<SceneObject>> Marks = new();
    private static readonly HashSet<SceneObject> None = new();

    /// <summary>Marks an object (and everything under it) to show through what hides it.</summary>
    public static void Mark(SceneObject o) => Marks.GetOrCreateValue(o.Scene).Add(o);

    public static void Unmark(SceneObject o)
    {
        if (Marks.TryGetValue(o.Scene, out var set))
        {
            set.Remove(o);
        }
    }

    /// <summary>Whether an object or one above it is marked.</summary>
    public static bool IsMarked(SceneObject o) => Under(o, Of(o.Scene));

    internal static HashSet<SceneObject> Of(Scene scene) => Marks.TryGetValue(scene, out var set) ? set : None;

    internal static bool Under(SceneObject o, HashSet<SceneObject> marks)
    {
        if (marks.Count == 0)
        {
            return false;
        }
        for (var p = o; p is not null; p = p.Parent)
        {
            if (marks.Contains(p))
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// Draws the marked renderers' silhouettes: only where their depth lies behind what is already drawn (the depth
/// test turned round), blended, without depth writes. Drawn after the rest of the opaque world and before the
/// marked renderers themselves, so a character's own parts never hide each other into a silhouette.
/// </summary>
internal static partial class SilhouettePass
{
    private const int GlLequal = 0x0203; // raylib's own depth test
    private const int GlGreater = 0x0204;
    private static bool? _available;

    [LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    private static partial void GlDepthFunc(int func);

    public static void Draw(Dictionary<(Mesh Mesh, RgbaColor Color), Batch> marked, WorldPrograms programs, GpuMeshes gpu)
    {
        if (marked.Count == 0 || !SetDepthFunc(GlGreater))
        {
            return;
        }
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        foreach (var ((mesh, color), batch) in marked)
        {
            programs.SetSilhouetteColor(color);
            Raylib.DrawMeshInstanced(gpu.Get(mesh), programs.SilhouetteMat, batch.Transforms, batch.Count);
        }
        Rlgl.DrawRenderBatchActive();
        SetDepthFunc(GlLequal);
        Rlgl.EnableDepthMask();
    }

    private static bool SetDepthFunc(int func)
    {
        if (_available == false)
        {
            return false;
        }
        try
        {
            Rlgl.DrawRenderBatchActive();
            GlDepthFunc(func);
            _available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _available = false; // no GL library of that name: no silhouettes rather than a crash
        }
        return _available == true;
    }
}
