using System.Numerics;
using Raylib_cs;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>
/// The sun's depth map: an orthographic view around what the camera looks at. With the caches on, the scenery's
/// shadows are kept in a map of their own, drawn again only when the scenery or the (snapped) sun view changes;
/// each frame copies that map back where the moving casters were and draws them on top.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    public const int Size = 1024;
    /// <summary>The texture slot the lit programs sample the map from.</summary>
    public const int TextureSlot = 10;
    /// <summary>How far off the surface the map is read, in texels (see the lit vertex shaders).</summary>
    public const float NormalOffsetTexels = 2.5f;
    private const float ViewSnap = 4f;
    private const float LightNear = 1f;
    private const float LightFar = 120f;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlFramebuffer = 0x8D40;
    private const int GlDepthBufferBit = 0x100;

    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcW, int srcH, int dstX, int dstY, int dstW, int dstH, int mask);

    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBindFramebuffer")]
    private static extern void BindFramebuffer(uint target, uint framebuffer);

    private readonly WorldPrograms _programs;
    private readonly GpuMeshes _gpu;
    private readonly RenderTexture2D _shadow;
    private readonly RenderTexture2D _staticShadow;
    private bool _staticMapValid;
    private (Vector3 Focus, float Extent, Vector3 Sun) _staticView;
    private (Vector3 Focus, float Extent, Vector3 Sun) _matricesView;
    private bool _matricesValid;
    private Matrix4x4 _lightView, _lightProjection;
    // The frame's map equals the kept one except inside _dirty (boxes around the moving casters drawn last).
    private bool _frameMapSynced;
    private List<(int X0, int Y0, int X1, int Y1)> _dirty = new();
    private List<(int X0, int Y0, int X1, int Y1)> _nextDirty = new();
    private static readonly List<(int X0, int Y0, int X1, int Y1)> WholeMap = [(0, 0, Size, Size)];

    /// <summary>How often the kept scenery map was drawn (the benchmark reports it).</summary>
    public int SceneryMapDraws { get; private set; }

    /// <summary>Shadow-map texels copied from the kept map into the frame's (the benchmark reports it).</summary>
    public long CopiedTexels { get; private set; }

    /// <summary>Whether both depth targets are complete.</summary>
    public bool Ok { get; }

    public ShadowPass(WorldPrograms programs, GpuMeshes gpu)
    {
        _programs = programs;
        _gpu = gpu;
        _shadow = DepthTarget(out bool ok);
        _staticShadow = DepthTarget(out bool staticOk);
        Ok = ok && staticOk;
    }

    /// <summary>A depth-only framebuffer for the sun's view.</summary>
    private static RenderTexture2D DepthTarget(out bool ok)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        ok = fbo != 0 && Rlgl.FramebufferComplete(fbo);
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size },
            Depth = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
    }

    /// <summary>
    /// Draws the frame's map and returns the light's view-projection, the depth texture to sample and the size
    /// of one of its texels on the ground, in metres.
    /// <paramref name="sceneryChanged"/> says the kept map must be drawn again.
    /// </summary>
    public (Matrix4x4 LightVp, uint Sampled, float Texel) Render(Vector3 camPos, Vector3 forward, Vector3 sunDir, bool cache, bool sceneryChanged,
        FrameBatches batches, Dictionary<Mesh, Batch> sceneryCasters)
    {
        uint sampled = _shadow.Depth.Id;
        float focusDist = forward.Y < -0.05f ? Math.Clamp(-camPos.Y / forward.Y, 2f, 40f) : 12f;
        var focus = camPos + forward * focusDist;
        float extent = Math.Clamp(focusDist * 2.2f, 16f, 70f);
        // Snapped, so the view (and the kept scenery map) changes only every few metres of walking. Drawing
        // afresh uses the same view: the same texels, so the same shadows.
        focus = new Vector3(MathF.Round(focus.X / ViewSnap) * ViewSnap, MathF.Round(focus.Y / ViewSnap) * ViewSnap, MathF.Round(focus.Z / ViewSnap) * ViewSnap);
        extent = MathF.Ceiling((extent + 2 * ViewSnap) / ViewSnap) * ViewSnap;
        var lightUp = MathF.Abs(sunDir.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
        var lightCam = new Camera3D(focus - sunDir * (LightFar * 0.5f), focus, lightUp, extent, CameraProjection.Orthographic);
        Rlgl.SetClipPlanes(LightNear, LightFar);
        Matrix4x4 lv, lp;
        if (!cache)
        {
            Raylib.BeginTextureMode(_shadow);
            Raylib.ClearBackground(Color.White);
            Raylib.BeginMode3D(lightCam);
            lv = Rlgl.GetMatrixModelview();
            lp = Rlgl.GetMatrixProjection();
            Rlgl.DisableBackfaceCulling();
            DrawCasters(batches.Casters);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            return (Raymath.MatrixMultiply(lv, lp), sampled, extent / Size);
        }
        // The matrices first (taken in the map's square target as when drawing into it): the moving
        // casters' place in the map decides what to copy. They change only with the snapped view.
        var sunView = (focus, extent, sunDir);
        if (_matricesView != sunView || !_matricesValid)
        {
            Raylib.BeginTextureMode(_staticShadow);
            Raylib.BeginMode3D(lightCam);
            _lightView = Rlgl.GetMatrixModelview();
            _lightProjection = Rlgl.GetMatrixProjection();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            _matricesView = sunView;
            _matricesValid = true;
        }
        lv = _lightView;
        lp = _lightProjection;
        if (sceneryChanged || !_staticMapValid || sunView != _staticView)
        {
            Raylib.BeginTextureMode(_staticShadow);
            Raylib.ClearBackground(Color.White);
            Raylib.BeginMode3D(lightCam);
            Rlgl.DisableBackfaceCulling();
            DrawCasters(sceneryCasters);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            _staticView = sunView;
            SceneryMapDraws++;
            _staticMapValid = true;
            _frameMapSynced = false;
        }
        if (batches.MovingCasters.Count > 0)
        {
            // The kept scenery depth where last frame's moving casters were (all of it after a redraw),
            // then this frame's moving casters on top.
            var copy = _frameMapSynced ? _dirty : WholeMap;
            if (copy.Count > 0)
            {
                BindFramebuffer(GlReadFramebuffer, _staticShadow.Id);
                BindFramebuffer(GlDrawFramebuffer, _shadow.Id);
                foreach (var c in copy)
                {
                    // Corners, not sizes: the call passes them on to glBlitFramebuffer as they are.
                    BlitFramebuffer(c.X0, c.Y0, c.X1, c.Y1, c.X0, c.Y0, c.X1, c.Y1, GlDepthBufferBit);
                    CopiedTexels += (long)(c.X1 - c.X0) * (c.Y1 - c.Y0);
                }
                BindFramebuffer(GlFramebuffer, 0);
            }
            _frameMapSynced = true;
            MapRects(batches.MovingBoxes, Raymath.MatrixMultiply(lv, lp), _nextDirty);
            (_dirty, _nextDirty) = (_nextDirty, _dirty);
            Raylib.BeginTextureMode(_shadow);
            Raylib.BeginMode3D(lightCam);
            Rlgl.DisableBackfaceCulling();
            DrawCasters(batches.MovingCasters);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }
        else
        {
            sampled = _staticShadow.Depth.Id;
        }
        return (Raymath.MatrixMultiply(lv, lp), sampled, extent / Size);
    }

    private void DrawCasters(Dictionary<Mesh, Batch> casters)
    {
        foreach (var (mesh, batch) in casters)
        {
            Raylib.DrawMeshInstanced(_gpu.Get(mesh), _programs.DepthMat, batch.Transforms, batch.Count);
        }
    }

    /// <summary>
    /// The texels the moving casters cover in the sun's map, as a few boxes: overlapping ones merged, so the player
    /// and a rival far away cost two small copies rather than one box over both.
    /// </summary>
    private static void MapRects(List<Bounds> boxes, Matrix4x4 lightVp, List<(int X0, int Y0, int X1, int Y1)> rects)
    {
        const int Near = 8; // texels: boxes this close share one copy
        const int Most = 16;
        rects.Clear();
        foreach (var b in boxes)
        {
            if (MapRect(b, lightVp) is { } r)
            {
                rects.Add(r);
            }
        }
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < rects.Count && !merged; i++)
            {
                for (int j = i + 1; j < rects.Count && !merged; j++)
                {
                    var (a, b) = (rects[i], rects[j]);
                    if (a.X0 <= b.X1 + Near && b.X0 <= a.X1 + Near && a.Y0 <= b.Y1 + Near && b.Y0 <= a.Y1 + Near)
                    {
                        rects[i] = (Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));
                        rects.RemoveAt(j);
                        merged = true;
                    }
                }
            }
        }
        if (rects.Count > Most)
        {
            var u = rects[0];
            foreach (var r in rects)
            {
                u = (Math.Min(u.X0, r.X0), Math.Min(u.Y0, r.Y0), Math.Max(u.X1, r.X1), Math.Max(u.Y1, r.Y1));
            }
            rects.Clear();
            rects.Add(u);
        }
    }

    /// <summary>The texels of the sun's map that a world box covers (with the soft edge's reach), or null when it misses the map.</summary>
    private static (int X0, int Y0, int X1, int Y1)? MapRect(Bounds b, Matrix4x4 lightVp)
    {
        if (b.Min.X > b.Max.X)
        {
            return null;
        }
        var vp = Matrix4x4.Transpose(lightVp); // raylib's matrices are transposed
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var p = Vector4.Transform(new Vector4(corner, 1f), vp);
            float x = (p.X / p.W * 0.5f + 0.5f) * Size, y = (p.Y / p.W * 0.5f + 0.5f) * Size;
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
        }
        const int Margin = 2;
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - Margin), y0 = Math.Max(0, (int)MathF.Floor(minY) - Margin);
        int x1 = Math.Min(Size, (int)MathF.Ceiling(maxX) + Margin), y1 = Math.Min(Size, (int)MathF.Ceiling(maxY) + Margin);
        return x0 < x1 && y0 < y1 ? (x0, y0, x1, y1) : null;
    }

    public void Dispose()
    {
        foreach (var t in new[] { _shadow, _staticShadow })
        {
            if (t.Id != 0)
            {
                Rlgl.UnloadFramebuffer(t.Id);
                Rlgl.UnloadTexture(t.Depth.Id);
            }
        }
    }
}
