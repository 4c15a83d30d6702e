using System.Numerics;
using Raylib_cs;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>The sky: a deeper blue overhead fading to the fog colour at the horizon.</summary>
internal static class SkyPass
{
    public static RgbaColor Zenith(RgbaColor horizon) => new(horizon.R * 0.72f, horizon.G * 0.82f, Math.Min(1f, horizon.B * 1.02f), horizon.A);

    /// <summary>The gradient over the top half of the screen, under everything (drawing afresh).</summary>
    public static void DrawUnder(RgbaColor horizon) =>
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight() / 2, SceneRenderer.ToColor(Zenith(horizon)), SceneRenderer.ToColor(horizon));

    /// <summary>
    /// The gradient over the top half of the screen, drawn after the opaque world and only where it left
    /// the far plane's depth: a level seen from above covers it, and then it costs next to nothing.
    /// </summary>
    public static void DrawBehind(RgbaColor horizon)
    {
        // Straight in clip space: both matrices set to identity and put back afterwards (rlgl's matrix stack is
        // shared by the two modes, so pushing and popping both would swap them).
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        // Just short of the far plane, so it passes the depth test where nothing was drawn whatever the test's
        // comparison; only what lies within 0.1 % of the far distance could be hidden by it.
        const float Z = 1f - (1f / (1 << 20));
        var top = SceneRenderer.ToColor(Zenith(horizon));
        var mid = SceneRenderer.ToColor(horizon);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, Z);
        Rlgl.Color4ub(mid.R, mid.G, mid.B, mid.A);
        Rlgl.Vertex3f(-1f, 0f, Z);
        Rlgl.Vertex3f(1f, 0f, Z);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
    }
}
