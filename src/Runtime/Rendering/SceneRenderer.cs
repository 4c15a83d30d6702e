using System.Numerics;
using Raylib_cs;

namespace SawdustSummit.Runtime;

/// <summary>
/// Draws a scene's 3D world with raylib: a lit, shadowed, fogged pass through the scene's camera.
/// Renderers are grouped by shape and colour and drawn instanced, one call per group (software GL
/// pays per draw call, not per triangle). What has not moved for a second is scenery: it is merged into one
/// mesh for the main pass and its shadows are kept in a depth map of their own, drawn again only when the
/// scenery or the (snapped) sun view changes; each frame copies that map and adds the moving casters.
/// Only the window host creates it, after the window opens.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Frames a renderer must stay still to count as scenery.</summary>
    public const int StillFrames = 60;
    private const float ViewSnap = 4f;
    private static readonly float SortAgain = MathF.Cos(15f * MathF.PI / 180f);
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlFramebuffer = 0x8D40;
    private const int GlDepthBufferBit = 0x100;

    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcW, int srcH, int dstX, int dstY, int dstW, int dstH, int mask);

    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBindFramebuffer")]
    private static extern void BindFramebuffer(uint target, uint framebuffer);

    /// <summary>How often the kept scenery map and the merged scenery mesh were drawn and built (the benchmark reports it).</summary>
    public int SceneryMapDraws { get; private set; }

    public int SceneryRebuilds { get; private set; }

    /// <summary>Shadow-map texels copied from the kept map into the frame's (the benchmark reports it).</summary>
    public long CopiedTexels { get; private set; }

    /// <summary>Level-face cells drawn with and without shadow taps (the benchmark reports them).</summary>
    public long TappedCells { get; private set; }

    public long PlainCells { get; private set; }

    /// <summary>Turns the caches off: every frame draws everything afresh (the benchmark's reference).</summary>
    public bool CacheScenery { get; set; } = true;

    private sealed class Track
    {
        public Matrix4x4 M;
        public RgbaColor Color;
        public int Still;
        public int SeenFrame;
    }

    private readonly Dictionary<MeshRenderer, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _sceneryList = new();
    private readonly HashSet<MeshRenderer> _scenery = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, Batch> _sceneryCasters = new();
    private readonly Dictionary<Mesh, Batch> _movingCasters = new();
    private Raylib_cs.Mesh? _merged, _mergedBehind;
    private bool _sceneryChanged = true;
    private bool _staticMapValid;
    private (Vector3 Focus, float Extent, Vector3 Sun) _staticView;
    private (Vector3 Focus, float Extent, Vector3 Sun) _matricesView;
    private bool _matricesValid;
    private Matrix4x4 _lightView, _lightProjection;
    private readonly RenderTexture2D _staticShadow;
    // The frame's map equals the kept one except inside _dirty (boxes around the moving casters drawn last).
    private bool _frameMapSynced;
    private List<(int X0, int Y0, int X1, int Y1)> _dirty = new();
    private List<(int X0, int Y0, int X1, int Y1)> _nextDirty = new();
    private static readonly List<(int X0, int Y0, int X1, int Y1)> WholeMap = [(0, 0, ShadowSize, ShadowSize)];
    private readonly List<Bounds> _movingBoxes = new();

    // Large level faces (grounds, paths, shores) cut into cells: a cell no shadow can reach is drawn without taps.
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
    private readonly Shader _litPlain;
    private Material _plainMat;
    // The view direction the merged scenery's triangles are sorted for (front to back).
    private Vector3 _sortForward = Vector3.UnitZ;
    private int _frame;
    private Scene? _lastScene;
    private const int ShadowSize = 1024;
    private const float LightNear = 1f;
    private const float LightFar = 120f;

    private readonly Shader _lit;
    private readonly Shader _depth;
    private Material _litMat;
    private Material _depthMat;
    private readonly RenderTexture2D _shadow;
    private readonly bool _shadowOk;
    private readonly Dictionary<(Mesh Mesh, RgbaColor Color), Batch> _visible = new();
    private readonly Dictionary<Mesh, Batch> _casters = new();
    private readonly List<(Mesh Cpu, Raylib_cs.Mesh Gpu)> _uploaded = new();
    private readonly Shader _litMerged;
    private Material _mergedMat;
    private Mesh? _cube;

    private sealed class Batch
    {
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;

        public void Add(Matrix4x4 m)
        {
            if (Count == Transforms.Length)
            {
                Array.Resize(ref Transforms, Count * 2);
            }
            Transforms[Count++] = Matrix4x4.Transpose(m); // raylib reads matrices transposed
        }
    }

    public SceneRenderer()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.DepthFragment);
        // The merged scenery's vertices are in world space already: no per-vertex transform or normal matrix.
        _litMerged = Raylib.LoadShaderFromMemory(Shaders.MergedVertex, Shaders.LitFragment);
        _litMerged.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_litMerged, "mvp");
        _mergedMat = Raylib.LoadMaterialDefault();
        _mergedMat.Shader = _litMerged;
        _litPlain = Raylib.LoadShaderFromMemory(Shaders.MergedVertex, Shaders.UnshadowedFragment);
        _litPlain.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_litPlain, "mvp");
        _plainMat = Raylib.LoadMaterialDefault();
        _plainMat.Shader = _litPlain;
        foreach (var s in new[] { _lit, _depth })
        {
            s.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(s, "mvp");
            s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        }
        _litMat = Raylib.LoadMaterialDefault();
        _litMat.Shader = _lit;
        _depthMat = Raylib.LoadMaterialDefault();
        _depthMat.Shader = _depth;

        // A depth-only framebuffer for the sun's view.
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _shadowOk = fbo != 0 && Rlgl.FramebufferComplete(fbo);
        _shadow = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = ShadowSize, Height = ShadowSize },
            Depth = new Texture2D { Id = depth, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
        _staticShadow = DepthTarget(out bool staticOk);
        _shadowOk &= staticOk;
    }

    private static RenderTexture2D DepthTarget(out bool ok)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        ok = fbo != 0 && Rlgl.FramebufferComplete(fbo);
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = ShadowSize, Height = ShadowSize },
            Depth = new Texture2D { Id = depth, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
    }

    /// <summary>Whether both shaders compiled (a broken driver draws nothing rather than crashing).</summary>
    public bool Ready => Raylib.IsShaderValid(_lit) && Raylib.IsShaderValid(_depth) && Raylib.IsShaderValid(_litMerged) && Raylib.IsShaderValid(_litPlain);

    public void Draw(Scene scene)
    {
        var camera = scene.FindFirst<CameraView>();
        var bg = camera?.background ?? new RgbaColor(0.62f, 0.84f, 0.96f);
        Raylib.ClearBackground(ToColor(bg));
        if (camera is null || !Ready)
        {
            return;
        }
        var view = camera.Owner;
        var camPos = view.Position;
        var forward = SafeNormalize(view.Forward, Vector3.UnitZ);
        var up = SafeNormalize(view.Up, Vector3.UnitY);
        if (CacheScenery && Vector3.Dot(forward, _sortForward) < SortAgain)
        {
            // The merged scenery is ordered front to back for a view direction; a turned camera sorts it again.
            _sortForward = forward;
            _sceneryChanged = true;
        }
        Collect(scene);
        var sun = scene.FindFirst<SunLight>();

        // ---- shadow pass: the sun's orthographic view around what the camera looks at
        var sunDir = sun is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) : SafeNormalize(sun.Owner.Forward, -Vector3.UnitY);
        bool cache = CacheScenery;
        bool shadows = _shadowOk && sun is not null && sun.shadows && (_casters.Count > 0 || _sceneryCasters.Count > 0 || _movingCasters.Count > 0);
        Matrix4x4 lightVp = Matrix4x4.Identity;
        uint sampled = _shadow.Depth.Id;
        if (shadows)
        {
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
                DrawCasters(_casters);
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
            }
            else
            {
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
                if (_sceneryChanged || !_staticMapValid || sunView != _staticView)
                {
                    Raylib.BeginTextureMode(_staticShadow);
                    Raylib.ClearBackground(Color.White);
                    Raylib.BeginMode3D(lightCam);
                    Rlgl.DisableBackfaceCulling();
                    DrawCasters(_sceneryCasters);
                    Raylib.EndMode3D();
                    Raylib.EndTextureMode();
                    _staticView = sunView;
                    SceneryMapDraws++;
                    _staticMapValid = true;
                    _frameMapSynced = false;
                }
                if (_movingCasters.Count > 0)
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
                    MapRects(_movingBoxes, Raymath.MatrixMultiply(lv, lp), _nextDirty);
                    (_dirty, _nextDirty) = (_nextDirty, _dirty);
                    Raylib.BeginTextureMode(_shadow);
                    Raylib.BeginMode3D(lightCam);
                    Rlgl.DisableBackfaceCulling();
                    DrawCasters(_movingCasters);
                    Raylib.EndMode3D();
                    Raylib.EndTextureMode();
                }
                else
                {
                    sampled = _staticShadow.Depth.Id;
                }
            }
            lightVp = Raymath.MatrixMultiply(lv, lp);
        }
        _sceneryChanged = false;

        // ---- main pass
        Rlgl.SetClipPlanes(Math.Max(0.01f, camera.near), Math.Max(camera.near + 1f, camera.far));
        Raylib.ClearBackground(ToColor(bg));
        // A deeper blue overhead fading to the fog colour at the horizon.
        var zenith = new RgbaColor(bg.R * 0.72f, bg.G * 0.82f, Math.Min(1f, bg.B * 1.02f), bg.A);
        bool skyLast = cache;
        if (!skyLast)
        {
            Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight() / 2, ToColor(zenith), ToColor(bg));
        }
        var cam = new Camera3D(camPos, camPos + forward, up, Math.Clamp(camera.fieldOfView, 1f, 170f), CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        MirrorX();
        Rlgl.DisableBackfaceCulling();
        float intensity = sun?.intensity ?? 1f;
        var sunColor = sun?.color ?? new RgbaColor(0.66f, 0.63f, 0.57f);
        var ambient = sun?.ambient ?? new RgbaColor(0.5f, 0.53f, 0.62f);
        float far = Math.Max(camera.far, 10f);
        foreach (var program in new[] { _lit, _litMerged, _litPlain })
        {
            SetVec3(program, "sunDir", sunDir);
            SetVec3(program, "sunColor", new Vector3(sunColor.R, sunColor.G, sunColor.B) * intensity);
            SetVec3(program, "ambient", new Vector3(ambient.R, ambient.G, ambient.B));
            SetVec3(program, "viewPos", camPos);
            SetVec3(program, "fogColor", new Vector3(bg.R, bg.G, bg.B));
            Raylib.SetShaderValue(program, Loc(program, "fogRange"), new Vector2(far * 0.35f, far), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(program, Loc(program, "shadowsOn"), shadows ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(program, Loc(program, "shadowTexel"), 1f / ShadowSize, ShaderUniformDataType.Float);
            Raylib.SetShaderValueMatrix(program, Loc(program, "lightVP"), lightVp);
            Raylib.SetShaderValue(program, Loc(program, "shadowMap"), 10, ShaderUniformDataType.Int);
        }
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(10);
            Rlgl.EnableTexture(sampled);
        }
        bool opaqueFirst = cache;
        if (opaqueFirst)
        {
            // Opaque things need no blending (it reads every pixel back); the see-through ones come after.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        // Moving things first: they stand in front of the scenery, so the ground's hidden pixels cost no shading.
        foreach (var ((mesh, color), batch) in _visible)
        {
            if (!opaqueFirst || color.A >= 1f)
            {
                _litMat.Maps[(int)MaterialMapIndex.Diffuse].Color = ToColor(color);
                Raylib.DrawMeshInstanced(Gpu(mesh), _litMat, batch.Transforms, batch.Count);
            }
        }
        if (cache && _merged is Raylib_cs.Mesh merged)
        {
            // All the scenery in one call: its colours and places are baked into the vertices.
            _mergedMat.Maps[(int)MaterialMapIndex.Diffuse].Color = Color.White;
            Raylib.DrawMesh(merged, _mergedMat, Matrix4x4.Identity);
        }
        if (cache)
        {
            DrawCells(shadows, sunDir);
            if (_mergedBehind is Raylib_cs.Mesh behind)
            {
                Raylib.DrawMesh(behind, _mergedMat, Matrix4x4.Identity);
            }
        }
        if (skyLast)
        {
            DrawSkyBehind(zenith, bg);
        }
        if (opaqueFirst)
        {
            Rlgl.EnableColorBlend();
            foreach (var ((mesh, color), batch) in _visible)
            {
                if (color.A < 1f)
                {
                    _litMat.Maps[(int)MaterialMapIndex.Diffuse].Color = ToColor(color);
                    Raylib.DrawMeshInstanced(Gpu(mesh), _litMat, batch.Transforms, batch.Count);
                }
            }
        }
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(10);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        DrawTrails(scene, camPos);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The sky's gradient over the top half of the screen, drawn after the opaque world and only where it left
    /// the far plane's depth: a level seen from above covers it, and then it costs next to nothing.
    /// </summary>
    private static void DrawSkyBehind(RgbaColor zenith, RgbaColor horizon)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthMask();
        // Just short of the far plane, so it passes the depth test where nothing was drawn whatever the test's
        // comparison; only what lies within 0.1 % of the far distance could be hidden by it.
        const float Z = 1f - (1f / (1 << 20));
        var top = ToColor(zenith);
        var mid = ToColor(horizon);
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
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Scene data is authored for a left-handed view: looking along +z, +x is to the right (a drag to
    /// the right walks toward +x). raylib is right-handed, so the view is mirrored in x.
    /// </summary>
    private static void MirrorX()
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    // ---------------------------------------------------------------- gathering


    /// <summary>
    /// The texels the moving casters cover in the sun's map, as a few boxes: overlapping ones merged, so the player
    /// and a rival far away cost two small copies rather than one box over both.
    /// </summary>
    private static void MapRects(List<Bounds> boxes, Matrix4x4 lightVp, List<(int X0, int Y0, int X1, int Y1)> rects)
    {
        const int Near = 8; // texels: boxes this close share one copy
        const int Most = 6;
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
            float x = (p.X / p.W * 0.5f + 0.5f) * ShadowSize, y = (p.Y / p.W * 0.5f + 0.5f) * ShadowSize;
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
        }
        const int Margin = 2;
        int x0 = Math.Max(0, (int)MathF.Floor(minX) - Margin), y0 = Math.Max(0, (int)MathF.Floor(minY) - Margin);
        int x1 = Math.Min(ShadowSize, (int)MathF.Ceiling(maxX) + Margin), y1 = Math.Min(ShadowSize, (int)MathF.Ceiling(maxY) + Margin);
        return x0 < x1 && y0 < y1 ? (x0, y0, x1, y1) : null;
    }

    private void DrawCasters(Dictionary<Mesh, Batch> casters)
    {
        foreach (var (mesh, batch) in casters)
        {
            Raylib.DrawMeshInstanced(Gpu(mesh), _depthMat, batch.Transforms, batch.Count);
        }
    }

    private void Collect(Scene scene)
    {
        foreach (var b in _visible.Values)
        {
            b.Count = 0;
        }
        foreach (var b in _casters.Values)
        {
            b.Count = 0;
        }
        foreach (var b in _movingCasters.Values)
        {
            b.Count = 0;
        }
        _movingBoxes.Clear();
        _frame++;
        if (scene != _lastScene)
        {
            _lastScene = scene;
            _tracks.Clear();
            _sceneryChanged = true;
        }
        bool cache = CacheScenery;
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
            if (cache)
            {
                if (!_tracks.TryGetValue(r, out var t))
                {
                    t = new Track { M = m, Color = r.color };
                    _tracks[r] = t;
                }
                else if (t.M.Equals(m) && t.Color == r.color)
                {
                    t.Still++;
                }
                else
                {
                    t.M = m;
                    t.Color = r.color;
                    t.Still = 0;
                }
                t.SeenFrame = _frame;
                // See-through renderers stay out of the merged scenery: they are drawn blended, after the opaque world.
                bool still = t.Still >= StillFrames && r.color.A >= 1f;
                if (still != _scenery.Contains(r))
                {
                    _sceneryChanged = true;
                    if (still)
                    {
                        _scenery.Add(r);
                    }
                    else
                    {
                        _scenery.Remove(r);
                    }
                }
                if (still)
                {
                    continue; // drawn from the merged mesh and the kept shadow map
                }
                if (!r.shadowOnly)
                {
                    Get(_visible, (mesh, r.color)).Add(m);
                }
                if (r.castShadows || r.shadowOnly)
                {
                    Get(_movingCasters, mesh).Add(m);
                    var wb = mesh.LocalBounds.Transform(m);
                    _movingBoxes.Add(wb);
                }
                continue;
            }
            if (!r.shadowOnly)
            {
                Get(_visible, (mesh, r.color)).Add(m);
            }
            if (r.castShadows || r.shadowOnly)
            {
                Get(_casters, mesh).Add(m);
            }
        }
        if (cache)
        {
            // Scenery that was destroyed or hidden is no longer drawn.
            foreach (var gone in _scenery.Where(r => !_tracks.TryGetValue(r, out var t) || t.SeenFrame != _frame).ToList())
            {
                _scenery.Remove(gone);
                _sceneryChanged = true;
            }
            foreach (var gone in _tracks.Where(p => p.Value.SeenFrame != _frame).Select(p => p.Key).ToList())
            {
                _tracks.Remove(gone);
            }
            if (_sceneryChanged)
            {
                RebuildScenery();
            }
        }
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
                Get(_visible, (_cube, piece.Color)).Add(m);
            }
        }
        foreach (var piece in motion.Pieces)
        {
            Get(_visible, (_cube, piece.Color)).Add(piece.Matrix);
        }
        // Drop groups that stayed empty so a long game does not keep every colour it ever saw.
        foreach (var key in _visible.Where(p => p.Value.Count == 0).Select(p => p.Key).ToList())
        {
            _visible.Remove(key);
        }
        foreach (var key in _casters.Where(p => p.Value.Count == 0).Select(p => p.Key).ToList())
        {
            _casters.Remove(key);
        }
        foreach (var key in _movingCasters.Where(p => p.Value.Count == 0).Select(p => p.Key).ToList())
        {
            _movingCasters.Remove(key);
        }
    }

    /// <summary>The scenery's merged mesh (colours and places baked in) and its casters for the kept map.</summary>
    private void RebuildScenery()
    {
        SceneryRebuilds++;
        _sceneryCasters.Clear();
        foreach (var old in new[] { _merged, _mergedBehind })
        {
            if (old is Raylib_cs.Mesh m)
            {
                Raylib.UnloadMesh(m);
            }
        }
        _merged = _mergedBehind = null;
        foreach (var oldCells in new[] { _cellsTapped, _cellsPlain })
        {
            if (oldCells is Raylib_cs.Mesh c)
            {
                Raylib.UnloadMesh(c);
            }
        }
        _cellsTapped = _cellsPlain = null;
        _cells.Clear();
        int n = 0;
        foreach (var r in _scenery)
        {
            if (!r.shadowOnly)
            {
                n += r.Mesh.Positions.Length;
            }
            if (r.castShadows || r.shadowOnly)
            {
                Get(_sceneryCasters, r.Mesh).Add(_tracks[r].M);
            }
        }
        if (n == 0)
        {
            return;
        }
        var pos = new Vector3[n];
        var nor = new Vector3[n];
        var col = new Color[n];
        int k = 0;
        foreach (var r in _scenery)
        {
            if (r.shadowOnly)
            {
                continue;
            }
            var mesh = r.Mesh;
            var m = _tracks[r].M;
            Matrix4x4.Invert(m, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            var tint = _tracks[r].Color;
            for (int i = 0; i < mesh.Positions.Length; i++, k++)
            {
                pos[k] = Vector3.Transform(mesh.Positions[i], m);
                nor[k] = SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], normalM), Vector3.UnitY);
                var c = mesh.Colors[i];
                col[k] = ToColor(new RgbaColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
            }
        }
        var order = Enumerable.Range(0, n / 3).Where(t => !IsCellFace(pos[3 * t], pos[3 * t + 1], pos[3 * t + 2], nor[3 * t])).ToArray();
        BuildCells(pos, nor, col);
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
        _merged = Upload(order.AsSpan(0, split), pos, nor, col);
        _mergedBehind = Upload(order.AsSpan(split), pos, nor, col);
    }

    private static Raylib_cs.Mesh? Upload(ReadOnlySpan<int> triangles, Vector3[] pos, Vector3[] nor, Color[] col)
    {
        int n = triangles.Length * 3;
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
            }
        }
        Raylib.UploadMesh(ref g, false);
        return g;
    }

    /// <summary>
    /// Where a scenery triangle goes in the merged mesh: nearer first, so the depth test skips the shading of
    /// what lies behind. Large faces (grounds, paths, shores) come after the small ones, the highest first, since
    /// things stand on them; faces turned away from the view come last, as they are mostly hidden.
    /// </summary>
    /// <summary>A large, level, upward face small enough to cut into cells (a far backdrop stays whole).</summary>
    private static bool IsCellFace(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        if (normal.Y < 0.999f)
        {
            return false;
        }
        float area = Vector3.Cross(b - a, c - a).Length() * 0.5f;
        return area > CellArea && area <= MaxCellFace;
    }

    /// <summary>Cuts the level faces into cells (halving each edge until small) and marks which the scenery's shadows reach.</summary>
    private void BuildCells(Vector3[] pos, Vector3[] nor, Color[] col)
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
            return hx != hy ? hy.CompareTo(hx) : Vector3.Dot(x.A, _sortForward).CompareTo(Vector3.Dot(y.A, _sortForward));
        });
        var sunDir = _lastScene?.FindFirst<SunLight>() is SunLight sun ? SafeNormalize(sun.Owner.Forward, -Vector3.UnitY) : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        _cellsSun = sunDir;
        var casters = _scenery.Where(r => r.castShadows || r.shadowOnly).Select(r => r.WorldBounds).ToList();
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
                foreach (var box in casters)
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
    private void DrawCells(bool shadows, Vector3 sunDir)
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
                foreach (var box in _movingBoxes)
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
            _mergedMat.Maps[(int)MaterialMapIndex.Diffuse].Color = Color.White;
            Raylib.DrawMesh(tapped, _mergedMat, Matrix4x4.Identity);
        }
        if (np > 0)
        {
            Raylib.UpdateMeshBuffer(plain, 6, _plainIndices.AsSpan(0, np), 0);
            plain.TriangleCount = np / 3;
            _plainMat.Maps[(int)MaterialMapIndex.Diffuse].Color = Color.White;
            Raylib.DrawMesh(plain, _plainMat, Matrix4x4.Identity);
        }
        TappedCells += nt / 3;
        PlainCells += np / 3;
    }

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

    private static Batch Get<TKey>(Dictionary<TKey, Batch> d, TKey key) where TKey : notnull
    {
        if (!d.TryGetValue(key, out var b))
        {
            b = new Batch();
            d[key] = b;
        }
        return b;
    }

    private void DrawTrails(Scene scene, Vector3 camPos)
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
                var ca = ToColor(t.color.WithAlpha(t.color.A * ka));
                var cb = ToColor(t.color.WithAlpha(t.color.A * kb));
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

    // ---------------------------------------------------------------- GPU meshes

    /// <summary>The uploaded copy of a CPU mesh (uploaded on first use).</summary>
    private Raylib_cs.Mesh Gpu(Mesh mesh)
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
            colors[i] = ToColor(mesh.Colors[i]);
        }
        Raylib.UploadMesh(ref g, false);
        mesh.GpuHandle = g;
        _uploaded.Add((mesh, g));
        return g;
    }

    private readonly Dictionary<(uint Program, string Name), int> _locs = new();

    private int Loc(Shader program, string name)
    {
        if (!_locs.TryGetValue((program.Id, name), out int loc))
        {
            loc = Raylib.GetShaderLocation(program, name);
            _locs[(program.Id, name)] = loc;
        }
        return loc;
    }

    private void SetVec3(Shader program, string name, Vector3 v) => Raylib.SetShaderValue(program, Loc(program, name), v, ShaderUniformDataType.Vec3);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() < 1e-12f ? fallback : Vector3.Normalize(v);

    internal static Color ToColor(RgbaColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        // The CPU meshes outlive this renderer (the library keeps them): forget their GPU copies.
        foreach (var (cpu, gpu) in _uploaded)
        {
            Raylib.UnloadMesh(gpu);
            cpu.GpuHandle = null;
        }
        _uploaded.Clear();
        foreach (var merged in new[] { _merged, _mergedBehind })
        {
            if (merged is Raylib_cs.Mesh m)
            {
                Raylib.UnloadMesh(m);
            }
        }
        _merged = _mergedBehind = null;
        foreach (var t in new[] { _shadow, _staticShadow })
        {
            if (t.Id != 0)
            {
                Rlgl.UnloadFramebuffer(t.Id);
                Rlgl.UnloadTexture(t.Depth.Id);
            }
        }
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_litMerged);
        Raylib.UnloadShader(_litPlain);
        foreach (var cells in new[] { _cellsTapped, _cellsPlain })
        {
            if (cells is Raylib_cs.Mesh c)
            {
                Raylib.UnloadMesh(c);
            }
        }
        Raylib.UnloadShader(_depth);
    }
}
