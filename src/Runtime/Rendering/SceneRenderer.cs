using System.Numerics;
using Raylib_cs;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>
/// Draws a scene's 3D world with raylib: a lit, shadowed, fogged pass through the scene's camera, in passes:
/// the frame's instanced groups (<see cref="FrameBatches"/>), the scenery cache and its ground cells
/// (<see cref="SceneryCache"/>, <see cref="GroundCells"/>), the sun's map (<see cref="ShadowPass"/>), the sky
/// (<see cref="SkyPass"/>) and the particles and trails (<see cref="EffectsPass"/>).
/// Only the window host creates it, after the window opens.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Frames a renderer must stay still to count as scenery.</summary>
    public const int StillFrames = SceneryCache.StillFrames;

    private readonly WorldPrograms _programs = new();
    private readonly GpuMeshes _gpu = new();
    private readonly ShadowPass _shadows;
    private readonly SceneryCache _scenery = new();
    private readonly FrameBatches _batches = new();
    private readonly EffectsPass _effects = new();
    private readonly SkyPass _sky = new();

    public SceneRenderer() => _shadows = new ShadowPass(_programs, _gpu);

    /// <summary>How often the kept scenery map and the merged scenery mesh were drawn and built (the benchmark reports it).</summary>
    public int SceneryMapDraws => _shadows.SceneryMapDraws;

    public int SceneryRebuilds => _scenery.Rebuilds;

    /// <summary>Shadow-map texels copied from the kept map into the frame's (the benchmark reports it).</summary>
    public long CopiedTexels => _shadows.CopiedTexels;

    /// <summary>Level-face cells drawn with and without shadow taps (the benchmark reports them).</summary>
    public long TappedCells => _scenery.Cells.TappedCells;

    public long PlainCells => _scenery.Cells.PlainCells;

    /// <summary>Turns the caches off: every frame draws everything afresh (the benchmark's reference).</summary>
    public bool CacheScenery { get; set; } = true;

    /// <summary>Whether every program compiled (a broken driver draws nothing rather than crashing).</summary>
    public bool Ready => _programs.Ready && _sky.Ready;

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
        bool cache = CacheScenery;
        Gather(scene, forward, cache);

        var sun = scene.FindFirst<SunLight>();
        var sunDir = SunDirection(sun);
        bool shadows = _shadows.Ok && sun is not null && sun.shadows
            && (_batches.Casters.Count > 0 || _scenery.Casters.Count > 0 || _batches.MovingCasters.Count > 0);
        var (lightVp, sampled, texel) = shadows
            ? _shadows.Render(camPos, forward, sunDir, cache, _scenery.Changed, _batches, _scenery.Casters)
            : (Matrix4x4.Identity, 0u, 0f);
        _scenery.Changed = false;

        Rlgl.SetClipPlanes(Math.Max(0.01f, camera.near), Math.Max(camera.near + 1f, camera.far));
        Raylib.ClearBackground(ToColor(bg));
        var cam = new Camera3D(camPos, camPos + forward, up, Math.Clamp(camera.fieldOfView, 1f, 170f), CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        MirrorX();
        Rlgl.DisableBackfaceCulling();
        if (!cache)
        {
            _sky.Draw(bg, camPos, scene.Time.Now, behind: false);
        }
        float intensity = sun?.intensity ?? 1f;
        var sunColor = sun?.color ?? new RgbaColor(0.66f, 0.63f, 0.57f);
        var ambient = sun?.ambient ?? new RgbaColor(0.5f, 0.53f, 0.62f);
        float far = Math.Max(camera.far, 10f);
        _programs.SetFrame(new FrameLight(sunDir, new Vector3(sunColor.R, sunColor.G, sunColor.B) * intensity, new Vector3(ambient.R, ambient.G, ambient.B),
            camPos, new Vector3(bg.R, bg.G, bg.B), new Vector2(far * 0.35f, far), shadows, lightVp,
            texel * ShadowPass.NormalOffsetTexels));
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowPass.TextureSlot);
            Rlgl.EnableTexture(sampled);
        }
        if (cache)
        {
            DrawOrdered(shadows, sunDir, bg, camPos, scene.Time.Now);
        }
        else
        {
            _batches.Draw(_programs, _gpu, opaque: true, seeThrough: true);
            _batches.DrawMarked(_programs, _gpu, blend: true);
        }
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowPass.TextureSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        EffectsPass.DrawTrails(scene, camPos);
        Raylib.EndMode3D();
    }

    /// <summary>The frame's groups from the scene's renderers, the scenery cache brought up to date, the particles.</summary>
    private void Gather(Scene scene, Vector3 forward, bool cache)
    {
        if (cache)
        {
            _scenery.Begin(scene, forward);
        }
        _batches.Gather(scene, cache ? _scenery : null);
        if (cache)
        {
            _scenery.End();
        }
        _effects.GatherPieces(scene, _batches);
        _batches.DropEmpty();
    }

    /// <summary>
    /// llvmpipe tests depth before shading, so the opaque world goes first with blending off (it reads every
    /// pixel back), nearest first: the moving things (characters stand in front), the merged scenery, the
    /// level faces' cells, what lies behind them, then the sky where nothing was drawn; the see-through
    /// groups blended last.
    /// </summary>
    private void DrawOrdered(bool shadows, Vector3 sunDir, RgbaColor bg, Vector3 camPos, double time)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _batches.Draw(_programs, _gpu, opaque: true, seeThrough: false);
        _scenery.DrawFront(_programs);
        _scenery.Cells.Draw(shadows, sunDir, _batches.MovingBoxes, _programs);
        _scenery.DrawBehind(_programs);
        _sky.Draw(bg, camPos, time, behind: true);
        _batches.DrawMarked(_programs, _gpu, blend: false);
        Rlgl.EnableColorBlend();
        _batches.Draw(_programs, _gpu, opaque: false, seeThrough: true);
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

    /// <summary>The direction the sunlight travels (a default slant without a sun).</summary>
    internal static Vector3 SunDirection(SunLight? sun) =>
        sun is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) : SafeNormalize(sun.Owner.Forward, -Vector3.UnitY);

    internal static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() < 1e-12f ? fallback : Vector3.Normalize(v);

    internal static Color ToColor(RgbaColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        _gpu.Dispose();
        _scenery.Dispose();
        _shadows.Dispose();
        _programs.Dispose();
        _sky.Dispose();
    }
}
