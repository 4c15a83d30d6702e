/*
 * Times the game's world and overlay drawing against a bare raylib renderer on one live scene, and
 * reports the two medians at three window sizes. Run steps the stage outside the clock, then hands
 * the same scene to one of three drawing paths in turn. PlainFloor rebuilds its instance lists
 * from the scene on every Draw, fills the sun's depth map, then draws the camera view using that
 * map. The window must be open before the renderers are built and must close after they are
 * disposed, because they own GPU resources.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Rendering;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Bench;

/// <summary>
/// The game's whole frame (world and overlay, as a player gets it) against the floor: a plain raylib program
/// (<see cref="PlainFloor"/>) drawing the same level's meshes each frame, at 1280 x 720, 1920 x 1080 and
/// 2560 x 1440. The autopilot plays Lvl2 between frames (untimed); the two alternate every 20 frames.
/// Needs a display as large as the largest size:
///   xvfb-run -a -s "-screen 0 2560x1440x24" dotnet run --project bench -c Release -- render-floor
/// </summary>
internal static class RenderFloorBench
{
    /// <summary>
    /// Untimed frames before the first round's "ours" and "plain" samples at each size; later
    /// rounds use 3.
    /// </summary>
    private const int Warmup = 60;
    private const int Frames = 20;
    /// <summary>
    /// 15 rounds of 20 frames give 300 samples each for "ours" and "plain"; "world" gets half as
    /// many, 150.
    /// </summary>
    private const int Rounds = 15;
    /// <summary>
    /// Upper limit for our median divided by the plain median: at 1.0 the full game frame may take
    /// no longer than the bare one.
    /// </summary>
    public const double Target = 1.0;
    private static readonly (int W, int H)[] Sizes = [(1280, 720), (1920, 1080), (2560, 1440)];

    public static List<BenchRow> Run()
    {
        var rows = new List<BenchRow>();
        if (!WindowProbe.DisplayAvailable())
        {
            Console.WriteLine("render-floor: no display; run under xvfb-run -a -s \"-screen 0 2560x1440x24\" (nothing measured)");
            // One NaN row per size keeps the result the same shape as a measured run, so a table
            // still shows what was not measured.
            foreach (var (w, h) in Sizes)
            {
                rows.Add(new BenchRow($"render-floor-{h}p", double.NaN, null, "ms/frame", Target, true, Note: "no display: run under xvfb-run"));
            }
            return rows;
        }
        string content = ContentLibrary.FindDefaultRoot();
        var stage = GameSetup.CreateStage(content, new Preferences(), 1);
        new Autopilot().Attach(stage);
        stage.LoadSceneNow(1); // Lvl2: a race, rival included
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        bool msaa = GlRenderer.OpenWindow(ConfigFlags.ResizableWindow, Sizes[0].W, Sizes[0].H, "render floor");
        // Zero removes raylib's frame limiter; with a limit, EndDrawing would wait and the samples
        // would include that idle time.
        Raylib.SetTargetFPS(0);
        string renderer = GlRenderer.Name() ?? "unknown";
        var world = new SceneRenderer();
        var overlay = new UiRenderer(content);
        var plain = new PlainFloor();
        Console.WriteLine($"render-floor: {stage.Scene.Name}, MSAA {(msaa ? "4x" : "off")} ({renderer})");
        foreach (var (w, h) in Sizes)
        {
            Raylib.SetWindowSize(w, h);
            // EndDrawing also polls window events, so a few empty frames give the resize time to
            // take effect before the size is checked.
            for (int i = 0; i < 5; i++)
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
            }
            // A display that is too small leaves the window at another size, and timing it would
            // file the wrong pixel count under this height.
            if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h)
            {
                Console.WriteLine($"  {w} x {h}: the window is {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()} (a larger virtual screen is needed); skipped");
                rows.Add(new BenchRow($"render-floor-{h}p", double.NaN, null, "ms/frame", Target, true, Note: "screen too small"));
                continue;
            }
            var screen = new Vector2(w, h);
            var times = new Dictionary<string, List<double>> { ["ours"] = new(), ["plain"] = new(), ["world"] = new() };
            // Steps the scene by 1/60 s before each draw, in untimed frames too, so the three
            // paths see successive moments of one race rather than identical frames. The clock
            // starts after the step and stops after EndDrawing, so submission and the buffer swap
            // are counted.
            void Loop(string key, int count, bool timed)
            {
                for (int i = 0; i < count; i++)
                {
                    stage.Frame(1f / 60f);
                    long t0 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    if (key == "ours")
                    {
                        world.Draw(stage.Scene);
                        overlay.DrawWorldLabels(stage.Scene, screen);
                        overlay.Draw(stage.Scene, screen, Vector2.Zero, false, stage.Focus);
                    }
                    else if (key == "world")
                    {
                        world.Draw(stage.Scene); // ours without the overlay: what the overlay costs
                    }
                    else
                    {
                        plain.Draw(stage.Scene);
                    }
                    Raylib.EndDrawing();
                    if (timed)
                    {
                        times[key].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    }
                }
            }
            // Alternating in short blocks spreads changes in the scene and in the machine's speed
            // over all three paths. The untimed frames after each switch keep the changeover
            // itself out of the samples.
            for (int round = 0; round < Rounds; round++)
            {
                Loop("ours", round == 0 ? Warmup : 3, timed: false);
                Loop("ours", Frames, timed: true);
                Loop("plain", round == 0 ? Warmup : 3, timed: false);
                Loop("plain", Frames, timed: true);
                Loop("world", 3, timed: false);
                Loop("world", Frames / 2, timed: true);
            }
            // SAWDUST_BENCH_SHOTS=folder keeps a picture of each side, to check that both draw the same world.
            if (Environment.GetEnvironmentVariable("SAWDUST_BENCH_SHOTS") is string shots)
            {
                // Pictures are taken after the timed rounds, so they add nothing to the samples,
                // and the stage is not stepped between them, so both show the same moment.
                Directory.CreateDirectory(shots);
                RenderBench.Shot(Path.Combine(shots, $"floor-ours-{h}p.png"), () =>
                {
                    world.Draw(stage.Scene);
                    overlay.DrawWorldLabels(stage.Scene, screen);
                    overlay.Draw(stage.Scene, screen, Vector2.Zero, false, stage.Focus);
                });
                RenderBench.Shot(Path.Combine(shots, $"floor-plain-{h}p.png"), () => plain.Draw(stage.Scene));
            }
            var o = Timing.Of(times["ours"].ToArray());
            var p = Timing.Of(times["plain"].ToArray());
            var wo = Timing.Of(times["world"].ToArray());
            double p99 = Percentile(times["ours"], 0.99);
            Console.WriteLine($"  {w} x {h}: ours p50 {Fmt.F(o.Median, "0.00")} ms (p99 {Fmt.F(p99, "0.00")}, {Fmt.F(p99 / o.Median, "0.00")}x the median), " +
                              $"world alone p50 {Fmt.F(wo.Median, "0.00")} ms, plain p50 {Fmt.F(p.Median, "0.00")} ms, ratio {Fmt.F(o.Median / p.Median, "0.00")} (target <= {Fmt.F(Target, "0.0")})");
            // The row carries the two medians; p99 appears only in the note and does not enter the
            // ratio.
            rows.Add(new BenchRow($"render-floor-{h}p", o.Median, p.Median, "ms/frame", Target, true,
                Note: $"{w}x{h} whole frame against the plain program; ours p99 {Fmt.F(p99 / o.Median, "0.00")}x median"));
        }
        // These release GPU objects, which needs the graphics context that CloseWindow destroys.
        plain.Dispose();
        overlay.Dispose();
        world.Dispose();
        Raylib.CloseWindow();
        return rows;
    }

    /// <summary>
    /// Nearest-rank percentile: with 300 values and q = 0.99 the rank is 297, so index 296 of the
    /// sorted copy is returned and three values lie above it. Needs at least one value and q above
    /// 0, otherwise the index is -1.
    /// </summary>
    private static double Percentile(List<double> values, double q)
    {
        var s = values.OrderBy(v => v).ToArray();
        return s[Math.Min(s.Length - 1, (int)Math.Ceiling(q * s.Length) - 1)];
    }
}

/// <summary>
/// The floor: what a plain raylib program does to draw a level. Every frame it reads each renderer's place and
/// colour, groups them by shape and colour, draws the sun's 1024² depth map from all casters, then the opaque
/// meshes instanced (blending off) with the game's lit, fogged, 3×3-filtered shadow program, the sky where they
/// left the far plane, the characters' silhouettes and the characters, the see-through meshes, the particles as
/// cubes and the trails; nothing is kept between frames but the buffers' capacity. No overlay.
/// </summary>
internal sealed unsafe class PlainFloor : IDisposable
{
    private const int MapSize = ShadowPass.Size;
    // The game's programs and its mesh uploads: the same shading, so the two differ only in how they draw.
    private readonly WorldPrograms _programs = new();
    private readonly GpuMeshes _gpu = new();
    private readonly SkyPass _sky = new();
    private readonly RenderTexture2D _map;
    /// <summary>
    /// Holds transposed matrices, see-through meshes and particles included. Keys outlive the frame
    /// with emptied lists, so readers must expect a count of zero.
    /// </summary>
    private readonly Dictionary<(SawdustSummit.Runtime.Rendering.Mesh, RgbaColor), List<Matrix4x4>> _groups = new();
    private readonly Dictionary<SawdustSummit.Runtime.Rendering.Mesh, List<Matrix4x4>> _casters = new();
    /// <summary>
    /// Opaque meshes under a show-through mark, kept apart so they can be drawn after the sky and
    /// their silhouettes. Unlike the other two, it receives ShapeToWorld untransposed and is
    /// emptied of its keys each frame.
    /// </summary>
    private readonly Dictionary<(SawdustSummit.Runtime.Rendering.Mesh, RgbaColor), Batch> _marked = new();
    private Matrix4x4[] _scratch = new Matrix4x4[64];

    /// <summary>
    /// Builds a framebuffer with depth only, as a texture rather than a renderbuffer so the lit
    /// pass can sample it. The colour texture has id 0, but its width and height still matter:
    /// BeginTextureMode takes the viewport from them.
    /// </summary>
    public PlainFloor()
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(MapSize, MapSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _map = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = MapSize, Height = MapSize },
            Depth = new Texture2D { Id = depth, Width = MapSize, Height = MapSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
    }

    /// <summary>
    /// Call between BeginDrawing and EndDrawing. Without a camera it only clears the window to the
    /// fallback colour.
    /// </summary>
    public void Draw(Scene scene)
    {
        var camera = scene.FindFirst<CameraView>();
        var bg = camera?.background ?? new RgbaColor(0.62f, 0.84f, 0.96f);
        var bgColor = SceneRenderer.ToColor(bg);
        Raylib.ClearBackground(bgColor);
        if (camera is null)
        {
            return;
        }
        foreach (var l in _groups.Values)
        {
            l.Clear();
        }
        foreach (var l in _casters.Values)
        {
            l.Clear();
        }
        _marked.Clear();
        var marks = ShowThrough.Of(scene);
        foreach (var r in scene.FindAll<MeshRenderer>())
        {
            var mesh = r.Mesh;
            if (mesh.Positions.Length == 0)
            {
                continue;
            }
            // System.Numerics keeps translation in the fourth row, while raylib's instancing reads
            // the transposed layout.
            var m = Matrix4x4.Transpose(r.ShapeToWorld);
            // A shadow-only renderer goes to neither colour list, and a see-through one under a
            // mark stays in the ordinary groups. Casting is decided separately below, so a visible
            // mesh can be in two lists.
            if (!r.shadowOnly && r.color.A >= 1f && ShowThrough.Under(r.Owner, marks))
            {
                Batch.In(_marked, (mesh, r.color)).Add(r.ShapeToWorld);
            }
            else if (!r.shadowOnly)
            {
                List(_groups, (mesh, r.color)).Add(m);
            }
            if (r.castShadows || r.shadowOnly)
            {
                List(_casters, mesh).Add(m);
            }
        }
        var cube = MeshLibrary.Get("box");
        foreach (var p in scene.FindAll<ParticleBurst>())
        {
            // The floor keeps the age division below defined when lifetime is zero.
            float life = Math.Max(p.lifetime, 0.01f);
            foreach (var piece in p.Live)
            {
                // k falls from 1 at birth to 0 at the end of life, and the cube shrinks from full
                // size to 0.3 of it; at half life k = 0.5 gives 0.3 + 0.7 × 0.25 = 0.475.
                // Particles join the colour groups only, so they cast no shadow.
                float k = 1f - piece.Age / life;
                var m = Matrix4x4.CreateScale(p.pieceSize * (0.3f + 0.7f * k * k)) * Matrix4x4.CreateTranslation(piece.Position);
                List(_groups, (cube, piece.Color)).Add(Matrix4x4.Transpose(m));
            }
        }

        var view = camera.Owner;
        var camPos = view.Position;
        var forward = Vector3.Normalize(view.Forward);
        var sun = scene.FindFirst<SunLight>();
        var sunDir = SceneRenderer.SunDirection(sun);
        bool shadows = sun is not null && sun.shadows;
        Matrix4x4 lightVp = Matrix4x4.Identity;
        float texel = 0;
        if (shadows)
        {
            // The same sun view as the game's: around where the camera looks at the ground.
            float focusDist = forward.Y < -0.05f ? Math.Clamp(-camPos.Y / forward.Y, 2f, 40f) : 12f;
            // The distance is where the view ray meets y = 0: a camera at height 10 with forward.Y
            // = -0.5 gives 20. The extent is then 44, and 52 after the margin and rounding below.
            var focus = camPos + forward * focusDist;
            float extent = Math.Clamp(focusDist * 2.2f, 16f, 70f);
            // Snapping the centre to a 4-unit grid holds the map still while the camera moves
            // within a cell, so shadow edges do not crawl. The 8 units added next cover the shift
            // of up to 2 per axis, and rounding makes the extent change in steps.
            focus = new Vector3(MathF.Round(focus.X / 4f) * 4f, MathF.Round(focus.Y / 4f) * 4f, MathF.Round(focus.Z / 4f) * 4f);
            extent = MathF.Ceiling((extent + 8f) / 4f) * 4f;
            texel = extent / MapSize;
            // Under a nearly vertical sun, UnitY would be almost parallel to the view direction
            // and could not define the map's orientation.
            var up = MathF.Abs(sunDir.Y) > 0.98f ? Vector3.UnitZ : Vector3.UnitY;
            // BeginMode3D reads the clip planes when it builds the projection, so they are set
            // first. The eye sits 60 units back from the focus, which puts the focus near the
            // middle of 1 to 120.
            Rlgl.SetClipPlanes(1f, 120f);
            Raylib.BeginTextureMode(_map);
            Raylib.ClearBackground(Color.White);
            Raylib.BeginMode3D(new Camera3D(focus - sunDir * 60f, focus, up, extent, CameraProjection.Orthographic));
            // Readable only inside BeginMode3D, once both matrices are loaded; the lit pass uses
            // the product to look up the map.
            lightVp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            Rlgl.DisableBackfaceCulling();
            foreach (var (mesh, list) in _casters)
            {
                Instanced(mesh, _programs.DepthMat, list);
            }
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }

        // Replaces the shadow pass's planes. Far is kept at least 1 beyond near, so the depth
        // range cannot be empty.
        Rlgl.SetClipPlanes(Math.Max(0.01f, camera.near), Math.Max(camera.near + 1f, camera.far));
        Raylib.ClearBackground(bgColor);
        Raylib.BeginMode3D(new Camera3D(camPos, camPos + forward, Vector3.Normalize(view.Up), Math.Clamp(camera.fieldOfView, 1f, 170f), CameraProjection.Perspective));
        // The mirror has to follow BeginMode3D, which loads a fresh projection. It reverses
        // triangle winding on screen; with culling off, both faces are drawn either way.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f); // scene data is left-handed
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableBackfaceCulling();
        var sc = sun?.color ?? new RgbaColor(0.66f, 0.63f, 0.57f);
        var am = sun?.ambient ?? new RgbaColor(0.5f, 0.53f, 0.62f);
        float far = Math.Max(camera.far, 10f);
        // Must follow the shadow pass, which supplies lightVp and texel, and precede the lit
        // draws. Without a sun, the fallback colours and an intensity of 1 apply.
        _programs.SetFrame(new FrameLight(sunDir, new Vector3(sc.R, sc.G, sc.B) * (sun?.intensity ?? 1f), new Vector3(am.R, am.G, am.B),
            camPos, new Vector3(bg.R, bg.G, bg.B), new Vector2(far * 0.35f, far), shadows, lightVp,
            texel * ShadowPass.NormalOffsetTexels));
        Rlgl.ActiveTextureSlot(10);
        Rlgl.EnableTexture(_map.Depth.Id);
        // Opaque first without blending (it reads every pixel back), then the see-through ones blended.
        Rlgl.DrawRenderBatchActive();
        // Queued raylib geometry takes the blend state in force when it is flushed, hence the
        // flush before this switch.
        Rlgl.DisableColorBlend();
        foreach (var ((mesh, color), list) in _groups)
        {
            if (list.Count > 0 && color.A >= 1f)
            {
                // The material is shared, so its colour must be set before every instanced draw.
                _programs.LitMat.Maps[(int)MaterialMapIndex.Diffuse].Color = SceneRenderer.ToColor(color);
                Instanced(mesh, _programs.LitMat, list);
            }
        }
        // The sky where the opaque world left the far plane (the usual sky-last order), then the characters:
        // their silhouettes where the world hides them, then themselves.
        _sky.Draw(bg, camPos, scene.Time.Now, behind: true);
        SilhouettePass.Draw(_marked, _programs, _gpu);
        // Sets the state the opaque characters need, whatever the sky and silhouette passes left
        // behind.
        Rlgl.DisableColorBlend();
        foreach (var ((mesh, color), batch) in _marked)
        {
            _programs.LitMat.Maps[(int)MaterialMapIndex.Diffuse].Color = SceneRenderer.ToColor(color);
            Raylib.DrawMeshInstanced(_gpu.Get(mesh), _programs.LitMat, batch.Transforms, batch.Count);
        }
        Rlgl.EnableColorBlend();
        foreach (var ((mesh, color), list) in _groups)
        {
            if (list.Count > 0 && color.A < 1f)
            {
                _programs.LitMat.Maps[(int)MaterialMapIndex.Diffuse].Color = SceneRenderer.ToColor(color);
                Instanced(mesh, _programs.LitMat, list);
            }
        }
        // Unbinds the depth map before the next frame's shadow pass writes to it, and returns to
        // slot 0 for the drawing that follows.
        Rlgl.ActiveTextureSlot(10);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        EffectsPass.DrawTrails(scene, camPos);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Returns the stored list itself, creating it on first use, so adding to the result updates
    /// the dictionary.
    /// </summary>
    private static List<Matrix4x4> List<TKey>(Dictionary<TKey, List<Matrix4x4>> d, TKey key) where TKey : notnull
    {
        if (!d.TryGetValue(key, out var l))
        {
            l = new List<Matrix4x4>();
            d[key] = l;
        }
        return l;
    }

    /// <summary>
    /// Copies the list into the shared array because raylib wants an array. Growth doubles the need
    /// (100 matrices in a 64-slot array make it 200); slots past list.Count may hold an earlier
    /// draw's matrices, so the count is passed along.
    /// </summary>
    private void Instanced(SawdustSummit.Runtime.Rendering.Mesh mesh, Material mat, List<Matrix4x4> list)
    {
        if (list.Count == 0)
        {
            return;
        }
        if (_scratch.Length < list.Count)
        {
            _scratch = new Matrix4x4[list.Count * 2];
        }
        list.CopyTo(_scratch);
        Raylib.DrawMeshInstanced(_gpu.Get(mesh), mat, _scratch, list.Count);
    }

    /// <summary>
    /// Call while the window is open; the depth map's framebuffer and texture are raw ids that must
    /// be released by hand.
    /// </summary>
    public void Dispose()
    {
        _gpu.Dispose();
        Rlgl.UnloadFramebuffer(_map.Id);
        Rlgl.UnloadTexture(_map.Depth.Id);
        _programs.Dispose();
        _sky.Dispose();
    }
}
