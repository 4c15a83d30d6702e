using System.Numerics;
using Raylib_cs;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>
/// Particles and trails: particle pieces and the motion feedback's pieces join the frame's instanced groups as
/// small cubes; trails are camera-facing ribbons in immediate mode, fading and thinning with age, drawn
/// without depth writes after the world.
/// </summary>
internal sealed class EffectsPass
{
    private Mesh? _cube;

    /// <summary>Adds the live particle pieces to the frame's groups.</summary>
    public void GatherPieces(Scene scene, FrameBatches batches)
    {
        _cube ??= MeshLibrary.Get("box");
        foreach (var p in scene.FindAll<ParticleBurst>())
        {
            float life = Math.Max(p.lifetime, 0.01f);
            foreach (var piece in p.Live)
            {
                float k = 1f - piece.Age / life;
                float size = p.pieceSize * (0.3f + 0.7f * k * k);
                var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(piece.Age * 7f) * Matrix4x4.CreateRotationX(piece.Age * 5f)
                    * Matrix4x4.CreateTranslation(piece.Position);
                Batch.In(batches.Visible, (_cube, piece.Color)).Add(m);
            }
        }
        foreach (var piece in scene.Motion.Pieces)
        {
            Batch.In(batches.Visible, (_cube, piece.Color)).Add(piece.Matrix);
        }
    }

    public static void DrawTrails(Scene scene, Vector3 camPos)
    {
        var trails = scene.FindAll<TrailRenderer>();
        if (trails.Count == 0)
        {
            return;
        }
        double now = scene.Time.Now;
        Rlgl.DisableDepthMask();
        foreach (var t in trails)
        {
            var pts = t.Points;
            if (pts.Count < 2)
            {
                continue;
            }
            float life = Math.Max(t.time, 0.01f);
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var a = pts[i].Point;
                var b = pts[i + 1].Point;
                float ka = Math.Clamp(1f - (float)(now - pts[i].Born) / life, 0f, 1f);
                float kb = Math.Clamp(1f - (float)(now - pts[i + 1].Born) / life, 0f, 1f);
                var side = Vector3.Cross(b - a, camPos - a);
                if (side.LengthSquared() < 1e-10f)
                {
                    continue;
                }
                side = Vector3.Normalize(side) * (t.width * 0.5f);
                var ca = SceneRenderer.ToColor(t.color.WithAlpha(t.color.A * ka));
                var cb = SceneRenderer.ToColor(t.color.WithAlpha(t.color.A * kb));
                // Width tapers with age too, so the tail thins out as it fades.
                var a0 = a - side * ka; var a1 = a + side * ka;
                var b0 = b - side * kb; var b1 = b + side * kb;
                Rlgl.Begin(DrawMode.Triangles);
                Vertex(a0, ca); Vertex(b0, cb); Vertex(b1, cb);
                Vertex(a0, ca); Vertex(b1, cb); Vertex(a1, ca);
                Rlgl.End();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
