/*
 * Times the scene renderer against a bare instanced raylib loop on one generated layout, and
 * against variants of that loop that isolate parts of the shadow cost. Layout makes the items;
 * Fill turns them into scene objects for the renderer, while PlainLoop uploads them as meshes with
 * ready matrices. Run opens the window, builds the contestants, alternates them over several
 * rounds and collects frame times by name, then prints the rows and two ratios. Camera, sun and
 * ground come from shared constants, which keeps the two sides comparable. GPU objects are created
 * after the window opens and released before it closes.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Rendering;
using CpuMesh = SawdustSummit.Runtime.Rendering.Mesh;

namespace SawdustSummit.Bench;

/// <summary>
/// Frame rate of a level-like scene (400 lit meshes of 20 kinds, a ground, the sun's shadows) at 1280 x 720
/// through our scene renderer, against a plain raylib loop drawing the same meshes with the same lit shader,
/// instanced, with precomputed transforms. Antialiasing off for both. Needs a display (xvfb-run).
/// Targets: at least 60 fps with shadows, and our frame at most 1.25x the plain loop's.
/// </summary>
internal static unsafe class RenderBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Meshes = 400;
    private const int Kinds = 20;
    private const int ShadowSize = 1024;
    /// <summary>
    /// Unrecorded frames before the first timed run of the two main loops. Later switches between
    /// loops get 10.
    /// </summary>
    private const int Warmup = 60;
    /// <summary>
    /// Recorded frames per round for the two main loops with shadows; the other rows take half.
    /// Over 3 rounds that gives up to 720 samples against 360.
    /// </summary>
    private const int Frames = 240;
    private const int Rounds = 3;

    private static readonly Vector3 CameraPosition = new(0, 16, -26);
    private static readonly Vector3 CameraTarget = new(0, 0, 2);
    /// <summary>
    /// Points the way the light travels, downwards, so the light's camera is placed by going
    /// against it. It must stay unit length, because that placement multiplies it by a distance.
    /// </summary>
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.6f, -0.8f, 0.5f));

    /// <summary>
    /// Carries one placement in two forms: the finished matrix for the plain loop, and position,
    /// rotation and size for the scene objects. Both must describe the same pose or the loops draw
    /// different pictures.
    /// </summary>
    private readonly record struct Item(string Shape, RgbaColor Color, Matrix4x4 ShapeToWorld, Vector3 Position, Quaternion Rotation, Vector3 Size);

    public static int Run()
    {
        if (!WindowProbe.DisplayAvailable())
        {
            Console.WriteLine("render: no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\" (nothing measured)");
            return 0;
        }
        var items = Layout();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0); // no antialiasing, no vsync: both loops alike
        Raylib.InitWindow(Width, Height, "bench");
        Raylib.SetTargetFPS(0);
        long vertices = items.Sum(i => (long)MeshLibrary.Get(i.Shape).Positions.Length);
        Console.WriteLine($"render: {items.Count} lit meshes of {items.Select(i => (i.Shape, i.Color)).Distinct().Count()} kinds + ground, " +
                          $"{Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}, shadows {ShadowSize}², MSAA off; {vertices} vertices per pass");

        var stage = new Stage();
        var scene = stage.LoadSceneBuiltBy("Render", s => Fill(s, items));
        // The stage is advanced once, here. The timed loops only draw, so the scene stays still
        // and matches the plain loop's fixed transforms.
        stage.Frame(1f / 60f);
        var ours = new SceneRenderer();
        var plain = new PlainLoop(items, Shaders.LitFragment);
        // The same shader with 4 shadow-map taps instead of 9: how much of the frame the soft edge costs.
        string fourTaps = Shaders.LitFragment
            .Replace("for (int x = -1; x <= 1; x++)", "for (int x = 0; x <= 1; x++)", StringComparison.Ordinal)
            .Replace("for (int y = -1; y <= 1; y++)", "for (int y = 0; y <= 1; y++)", StringComparison.Ordinal)
            .Replace("vec2(x, y)", "(vec2(x, y) - 0.5)", StringComparison.Ordinal)
            .Replace("sum / 9.0", "sum / 4.0", StringComparison.Ordinal);
        // Each variant differs from the plain loop in one aspect of the shadow pass, so the gap
        // between its row and "plain" is the price of that aspect.
        var lean = new PlainLoop(items, Shaders.LitFragment, LeanDepthVertex);
        var small = new PlainLoop(items, Shaders.LitFragment, mapSize: 512);
        var noGround = new PlainLoop(items, Shaders.LitFragment, groundCasts: false);
        // Merged casters are drawn without instancing, so this variant needs the depth shader that
        // reads no instanceTransform attribute.
        var mergedLoop = new PlainLoop(items, Shaders.LitFragment, PlainDepthVertex, merged: true);
        var boxes = new PlainLoop(items, Shaders.LitFragment, boxCasters: true);
        var kept = new PlainLoop(items, Shaders.LitFragment, keepMap: true);
        // The edited shader samples offsets 0 and 1 less 0.5 on both axes, that is ±0.5, which
        // makes 2 x 2 = 4 taps and a divisor of 4. The edits rely on exact shader text; if the
        // divisor was not replaced, plain4 stays null and its row is left out.
        var plain4 = fourTaps.Contains("sum / 4.0", StringComparison.Ordinal) && fourTaps != Shaders.LitFragment ? new PlainLoop(items, fourTaps) : null;
        var sun = scene.FindFirst<SunLight>()!;

        // A key passed to Loop must be listed here, since Loop looks up its list without creating
        // it. The empty key is the exception, as it records nothing.
        var results = new Dictionary<string, List<double>> { ["ours"] = new(), ["plain"] = new(), ["ours, no shadows"] = new(), ["plain, no shadows"] = new(), ["plain, 4-tap shadows"] = new(), ["plain, depth pass only"] = new(), ["plain, lean depth shader"] = new(), ["plain, 512² map"] = new(), ["plain, ground casts none"] = new(), ["plain, empty depth pass"] = new(), ["plain, casters merged"] = new(), ["plain, casters as boxes"] = new(), ["plain, map drawn once"] = new() };
        // Draws count frames and records each one's time under key; an empty key marks frames that
        // settle the GPU after a switch and are thrown away. The time spans BeginDrawing to
        // EndDrawing, so it includes submitting the batch and swapping buffers, not just the draw
        // calls.
        void Loop(string key, Action draw, int count)
        {
            for (int i = 0; i < count; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                draw();
                Raylib.EndDrawing();
                if (key.Length > 0)
                {
                    results[key].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
        }
        // SAWDUST_BENCH_SHOTS=folder saves one picture of each loop, to check that both draw the same scene.
        string? shots = Environment.GetEnvironmentVariable("SAWDUST_BENCH_SHOTS");
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            Shot(Path.Combine(shots, "render-ours.png"), () => ours.Draw(scene));
            Shot(Path.Combine(shots, "render-plain.png"), () => plain.Draw(true));
            Shot(Path.Combine(shots, "render-merged.png"), () => mergedLoop.Draw(true));
        }
        // The close request is looked at between rounds, so a round that has started runs to its
        // end and the rows keep matching sample counts.
        for (int round = 0; round < Rounds && !Raylib.WindowShouldClose(); round++)
        {
            // Alternate the loops so drift of the machine hits both alike.
            sun.shadows = true;
            Loop("", () => ours.Draw(scene), round == 0 ? Warmup : 10);
            Loop("ours", () => ours.Draw(scene), Frames);
            Loop("", () => plain.Draw(true), round == 0 ? Warmup : 10);
            Loop("plain", () => plain.Draw(true), Frames);
            if (plain4 is not null)
            {
                Loop("", () => plain4.Draw(true), 10);
                Loop("plain, 4-tap shadows", () => plain4.Draw(true), Frames / 2);
            }
            // The sun's depth pass drawn but not sampled: the pass against the lookups.
            Loop("", () => plain.Draw(true, sample: false), 10);
            // The map is still rendered, but the lit shader is told that shadows are off.
            // Comparing this row with "plain" gives the cost of the lookups; comparing it with
            // "plain, no shadows" gives the cost of the pass.
            Loop("plain, depth pass only", () => plain.Draw(true, sample: false), Frames / 2);
            Loop("", () => lean.Draw(true), 10);
            Loop("plain, lean depth shader", () => lean.Draw(true), Frames / 2);
            Loop("", () => small.Draw(true), 10);
            Loop("plain, 512² map", () => small.Draw(true), Frames / 2);
            Loop("", () => noGround.Draw(true), 10);
            Loop("plain, ground casts none", () => noGround.Draw(true), Frames / 2);
            // The pass with its target switch and clear but no draws: the fixed cost of a second pass.
            Loop("", () => plain.Draw(true, casters: false), 10);
            Loop("plain, empty depth pass", () => plain.Draw(true, casters: false), Frames / 2);
            Loop("", () => mergedLoop.Draw(true), 10);
            Loop("plain, casters merged", () => mergedLoop.Draw(true), Frames / 2);
            Loop("", () => boxes.Draw(true), 10);
            Loop("plain, casters as boxes", () => boxes.Draw(true), Frames / 2);
            // The unrecorded frames come first here for a second reason: the very first one
            // renders the map, so the timed frames merely sample it.
            Loop("", () => kept.Draw(true), 10);
            Loop("plain, map drawn once", () => kept.Draw(true), Frames / 2);
            sun.shadows = false;
            Loop("", () => ours.Draw(scene), 10);
            Loop("ours, no shadows", () => ours.Draw(scene), Frames / 2);
            Loop("", () => plain.Draw(false), 10);
            Loop("plain, no shadows", () => plain.Draw(false), Frames / 2);
        }
        // Unloading needs the graphics context, so the loops and the renderer are disposed before
        // CloseWindow destroys it.
        plain.Dispose();
        plain4?.Dispose();
        lean.Dispose();
        small.Dispose();
        mergedLoop.Dispose();
        boxes.Dispose();
        kept.Dispose();
        noGround.Dispose();
        ours.Dispose();
        Raylib.CloseWindow();

        // A row without samples is skipped, as happens when the 4-tap shader could not be built.
        foreach (var (key, ms) in results.Where(r => r.Value.Count > 0))
        {
            var t = Timing.Of(ms.ToArray());
            // The frame rate comes from the mean, not from the median beside it, so slow outliers
            // lower it: a mean of 8 ms prints 125.0 fps even if p50 is 7 ms.
            Console.WriteLine($"  {key,-24} frame p50 {Fmt.F(t.Median, "0.00")} ms  p95 {Fmt.F(t.P95, "0.00")} ms  = {Fmt.F(1000 / t.Mean, "0.0")} fps (mean)");
        }
        // Ratios use medians, so a few stalled frames barely move them. For example, 5 ms against
        // 4 ms gives 1.25x, exactly on the target.
        double ratio = Timing.Of(results["ours"].ToArray()).Median / Timing.Of(results["plain"].ToArray()).Median;
        double ratioNo = Timing.Of(results["ours, no shadows"].ToArray()).Median / Timing.Of(results["plain, no shadows"].ToArray()).Median;
        Console.WriteLine($"  ours / plain (p50): {Fmt.F(ratio, "0.00")}x with shadows, {Fmt.F(ratioNo, "0.00")}x without (target <= 1.25x)");
        return 0;
    }

    /// <summary>Only what the sun's depth needs: no normals, no light-space position, no outputs.</summary>
    private const string LeanDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The depth pass of one plain (not instanced) draw: raylib folds the model matrix into mvp.</summary>
    private const string PlainDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal static void Shot(string path, Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        // raylib batches some drawing until the end of the frame. Flushing here puts it into the
        // framebuffer before the pixels are read, and the read comes before EndDrawing swaps the
        // buffers.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
    }

    // ---------------------------------------------------------------- the scene

    private static List<Item> Layout()
    {
        SawdustSummit.Game.GameShapes.Register(); // a level's shapes, not only the runtime's generic ones
        // Shapes without vertices are dropped, as they would add items that draw nothing. The
        // ordinal sort makes the choice of kinds independent of the library's own order and of the
        // culture.
        var shapes = MeshLibrary.Names.Where(n => n != "none" && MeshLibrary.Get(n).Positions.Length > 0).OrderBy(n => n, StringComparer.Ordinal).ToList();
        var palette = new[]
        {
            new RgbaColor(0.85f, 0.55f, 0.3f), new RgbaColor(0.35f, 0.65f, 0.3f), new RgbaColor(0.6f, 0.6f, 0.65f),
            new RgbaColor(0.9f, 0.8f, 0.4f), new RgbaColor(0.5f, 0.35f, 0.25f),
        };
        // Twenty kinds: shape and colour pairs, as a level has (one draw group each).
        var kinds = new List<(string Shape, RgbaColor Color)>();
        // Walks through the shapes and shifts the colour by one extra step after each full pass.
        // With 10 shapes, i = 0 gives shape 0 with colour 0, and i = 10 gives shape 0 with colour
        // (1 + 10) % 5 = 1; without the shift it would be colour 0 again.
        for (int i = 0; kinds.Count < Kinds; i++)
        {
            var k = (shapes[i % shapes.Count], palette[(i / shapes.Count + i) % palette.Length]);
            // Past 1000 tries duplicates are accepted, so the loop still ends when shapes and
            // colours cannot form 20 distinct pairs.
            if (!kinds.Contains(k) || i > 1000)
            {
                kinds.Add(k);
            }
        }
        // The fixed seed repeats the same layout in each run. Adding or reordering NextDouble
        // calls below moves the props and makes new results hard to compare with older ones.
        var rng = new Random(3);
        var items = new List<Item>();
        for (int i = 0; i < Meshes; i++)
        {
            var (shape, color) = kinds[i % Kinds];
            // A grid of 20 columns by 20 rows with up to 0.6 of jitter: x runs from -18 to about
            // 18.7 and z from -14 to about 17, well inside the 60-unit ground. As there are also
            // 20 kinds, each column holds one kind.
            var pos = new Vector3(-18 + (i % 20) * 1.9f + (float)rng.NextDouble() * 0.6f, 0, -14 + (i / 20) * 1.6f + (float)rng.NextDouble() * 0.6f);
            var size = new Vector3(0.6f + (float)rng.NextDouble() * 0.8f);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.Tau);
            // Raises the prop by half its height, so that a centred shape of unit height stands on
            // y = 0. It must come before the matrix below is built, or the two sides would
            // disagree.
            pos.Y = size.Y * 0.5f;
            // System.Numerics multiplies row vectors, so the leftmost factor acts first: scale,
            // then turn, then move.
            items.Add(new Item(shape, color, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos), pos, rot, size));
        }
        return items;
    }

    /// <summary>
    /// Gives the rotation that turns +Z towards forward, without roll. Positive pitch tips +Z down,
    /// hence the minus: the camera's direction (0, -16, 28) has a normalized Y of about -0.496,
    /// which gives yaw 0 and a pitch of about 30 degrees downwards. A zero vector has no direction
    /// and yields NaN.
    /// </summary>
    private static Quaternion LookRotation(Vector3 forward)
    {
        var d = Vector3.Normalize(forward);
        return Quaternion.CreateFromYawPitchRoll(MathF.Atan2(d.X, d.Z), -MathF.Asin(d.Y), 0);
    }

    private static readonly RgbaColor GroundColor = new(0.55f, 0.7f, 0.45f);
    /// <summary>
    /// With its centre at y = -0.5 and a height of 1, the ground's top lies at y = 0, where the
    /// props stand. Fill and PlainLoop both repeat that centre, so they must change together.
    /// </summary>
    private static readonly Vector3 GroundSize = new(60, 1, 60);

    /// <summary>
    /// Builds the renderer's side of the comparison. Whatever is changed here in pose, size or
    /// colour needs the same change in PlainLoop's data.
    /// </summary>
    private static void Fill(Scene s, List<Item> items)
    {
        var cam = s.CreateObject("Camera");
        cam.Position = CameraPosition;
        cam.Rotation = LookRotation(CameraTarget - CameraPosition);
        cam.Add<CameraView>();
        var sun = s.CreateObject("Sun");
        sun.Rotation = LookRotation(SunDirection);
        sun.Add<SunLight>();
        var ground = s.CreateObject("Ground");
        ground.Position = new Vector3(0, -0.5f, 0);
        var g = ground.Add<MeshRenderer>();
        g.shape = "box";
        g.size = GroundSize;
        g.color = GroundColor;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var o = s.CreateObject("Prop" + i);
            o.Position = it.Position;
            o.Rotation = it.Rotation;
            var r = o.Add<MeshRenderer>();
            r.shape = it.Shape;
            r.size = it.Size;
            r.color = it.Color;
        }
    }

    // ---------------------------------------------------------------- the plain loop

    /// <summary>What a hand-written raylib program would do for this static scene: transforms computed once,
    /// one instanced draw per kind in each pass, the same shader.</summary>
    private sealed class PlainLoop : IDisposable
    {
        private readonly Shader _lit;
        private readonly Shader _depth;
        private Material _litMat;
        private Material _depthMat;
        private readonly RenderTexture2D _shadow;
        /// <summary>
        /// One entry per shape and colour, with transforms already transposed for raylib. The
        /// casters below are grouped by shape alone, since depth does not depend on colour, which
        /// saves draws.
        /// </summary>
        private readonly List<(Raylib_cs.Mesh Mesh, Color Color, Matrix4x4[] Transforms)> _groups = new();
        private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4[] Transforms)> _casters = new();
        /// <summary>
        /// Holds each uploaded mesh once, though several groups and casters may share it, so
        /// Dispose unloads it once.
        /// </summary>
        private readonly List<Raylib_cs.Mesh> _uploaded = new();
        private readonly int _locLightVp, _locSunDir, _locSunColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange, _locShadowMap, _locShadowsOn, _locTexel;

        private readonly int _mapSize;
        private readonly bool _merged;
        private readonly bool _keepMap;
        private bool _mapDrawn;
        /// <summary>
        /// The light matrix that belongs to the stored map. When the map is reused, lookups must
        /// use this same matrix or shadows would land in the wrong place.
        /// </summary>
        private Matrix4x4 _keptLightVp;
        private Raylib_cs.Mesh _mergedCasters;

        /// <summary>
        /// Needs an open window, since it loads shaders and uploads meshes. With merged set,
        /// depthVertex must be a shader that works without per-instance matrices.
        /// </summary>
        public PlainLoop(List<Item> items, string fragment, string? depthVertex = null, int mapSize = ShadowSize, bool groundCasts = true,
            bool merged = false, bool boxCasters = false, bool keepMap = false)
        {
            _keepMap = keepMap;
            _mapSize = mapSize;
            _merged = merged;
            _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment);
            _depth = Raylib.LoadShaderFromMemory(depthVertex ?? Shaders.LitVertex, Shaders.DepthFragment);
            foreach (var s in new[] { _lit, _depth })
            {
                s.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(s, "mvp");
                // The model slot holds an attribute location here, not a uniform's, because the
                // instanced draw feeds its matrices through it. Locs is a pointer, so writing
                // through the loop's copy of the struct reaches the real shader.
                s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
            }
            _locLightVp = Raylib.GetShaderLocation(_lit, "lightVP");
            _locSunDir = Raylib.GetShaderLocation(_lit, "sunDir");
            _locSunColor = Raylib.GetShaderLocation(_lit, "sunColor");
            _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
            _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
            _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
            _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
            _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
            _locShadowsOn = Raylib.GetShaderLocation(_lit, "shadowsOn");
            _locTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
            _litMat = Raylib.LoadMaterialDefault();
            _litMat.Shader = _lit;
            _depthMat = Raylib.LoadMaterialDefault();
            _depthMat.Shader = _depth;

            uint fbo = Rlgl.LoadFramebuffer();
            // The last argument asks for a texture rather than a renderbuffer, because the lit
            // pass has to sample this depth.
            uint depth = Rlgl.LoadTextureDepth(mapSize, mapSize, false);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(fbo))
            {
                Console.Error.WriteLine("bench: the plain loop's shadow framebuffer is incomplete");
            }
            // The target has no colour texture, hence Id 0, but its width and height must still be
            // set: BeginTextureMode takes the viewport size from them.
            _shadow = new RenderTexture2D
            {
                Id = fbo,
                Texture = new Texture2D { Id = 0, Width = mapSize, Height = mapSize },
                Depth = new Texture2D { Id = depth, Width = mapSize, Height = mapSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            };

            // The ground joins as one more box. Its position, rotation and size stay at their
            // defaults because this class reads just the shape, colour and matrix.
            var all = items.Append(new Item("box", GroundColor,
                Matrix4x4.CreateScale(GroundSize) * Matrix4x4.CreateTranslation(0, -0.5f, 0), default, default, default)).ToList();
            var meshes = new Dictionary<string, Raylib_cs.Mesh>();
            foreach (var shape in all.Select(i => i.Shape).Distinct())
            {
                meshes[shape] = Upload(MeshLibrary.Get(shape));
            }
            foreach (var g in all.GroupBy(i => (i.Shape, i.Color)))
            {
                // raylib expects the translation in the last column, while System.Numerics keeps
                // it in the last row, so each matrix is transposed once here instead of in each
                // frame.
                _groups.Add((meshes[g.Key.Shape], ToColor(g.Key.Color), g.Select(i => Matrix4x4.Transpose(i.ShapeToWorld)).ToArray()));
            }
            foreach (var g in (groundCasts ? all : items).GroupBy(i => i.Shape))
            {
                _casters.Add((meshes[g.Key], g.Select(i => Matrix4x4.Transpose(i.ShapeToWorld)).ToArray()));
            }
            if (boxCasters)
            {
                // Each caster's shadow drawn as its box: a tenth of the triangles.
                _casters.Clear();
                // Replaces the per-shape casters with a single instanced draw of one box mesh,
                // using the items' own transforms. The ground is among them.
                _casters.Add((meshes.TryGetValue("box", out var box) ? box : Upload(MeshLibrary.Get("box")),
                    all.Select(i => Matrix4x4.Transpose(i.ShapeToWorld)).ToArray()));
            }
            if (merged)
            {
                // Every caster baked into world space: the depth pass becomes one plain draw.
                int total = all.Sum(i => MeshLibrary.Get(i.Shape).Positions.Length);
                // The meshes carry no indices: three consecutive vertices form a triangle, so the
                // triangle count is a third of the vertex count.
                var m = new Raylib_cs.Mesh(total, total / 3);
                m.AllocVertices();
                var dst = m.VerticesAs<Vector3>();
                int at = 0;
                foreach (var it in all)
                {
                    foreach (var v in MeshLibrary.Get(it.Shape).Positions)
                    {
                        // Uses the matrix untransposed, since Vector3.Transform follows the
                        // System.Numerics layout. The result is in world space, which is why Draw
                        // passes the identity for this mesh.
                        dst[at++] = Vector3.Transform(v, it.ShapeToWorld);
                    }
                }
                Raylib.UploadMesh(ref m, false);
                _mergedCasters = m;
                _uploaded.Add(m);
            }
        }

        /// <summary>
        /// Copies a CPU mesh into raylib's buffers and uploads it. Normals and colours must run
        /// parallel to the positions: too many normals make the copy throw, and too few colours
        /// make the loop below go out of range.
        /// </summary>
        private Raylib_cs.Mesh Upload(CpuMesh mesh)
        {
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
            // The mesh is a struct, so it is listed after UploadMesh has written its buffer ids; a
            // copy taken earlier would leave Dispose without them.
            _uploaded.Add(g);
            return g;
        }

        /// <summary>
        /// Rounds before clamping, so values outside 0 to 1 saturate instead of wrapping in the
        /// byte: 0.55 becomes 140, 1.2 becomes 306 and then 255, and -0.1 becomes 0.
        /// </summary>
        private static Color ToColor(RgbaColor c) => new(
            (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

        /// <summary>
        /// Draws one frame's content, between the caller's BeginDrawing and EndDrawing. The depth
        /// pass comes first because the lit pass needs its map and matrix. Without shadows both the
        /// pass and the map binding are skipped; sample: false keeps the pass but turns the lookups
        /// off; casters: false keeps only the target switch and the clear, except in a merged loop,
        /// which ignores it.
        /// </summary>
        public void Draw(bool shadows, bool sample = true, bool casters = true)
        {
            var sky = new Color(158, 214, 245, 255);
            var forward = Vector3.Normalize(CameraTarget - CameraPosition);
            Matrix4x4 lightVp = _keptLightVp;
            if (shadows && !(_keepMap && _mapDrawn))
            {
                _mapDrawn = true;
                // Distance along the view ray to the plane y = 0: -16 / -0.496 is about 32.2,
                // inside the limits, so the focus falls on the camera's target. The extent would
                // be about 70.9 and is cut to 70.
                float focusDist = Math.Clamp(-CameraPosition.Y / forward.Y, 2f, 40f);
                var focus = CameraPosition + forward * focusDist;
                float extent = Math.Clamp(focusDist * 2.2f, 16f, 70f);
                var lightCam = new Camera3D(focus - SunDirection * 60f, focus, Vector3.UnitY, extent, CameraProjection.Orthographic);
                // Set before BeginMode3D, which builds its projection from these planes. The light
                // stands 60 units from the focus, so a range of 1 to 120 leaves about the same
                // depth on either side of it.
                Rlgl.SetClipPlanes(1f, 120f);
                Raylib.BeginTextureMode(_shadow);
                Raylib.ClearBackground(Color.White);
                Raylib.BeginMode3D(lightCam);
                // The matrices are read inside the 3D mode, as BeginMode3D has just loaded the
                // light's view and projection and EndMode3D drops them again.
                var lv = Rlgl.GetMatrixModelview();
                var lp = Rlgl.GetMatrixProjection();
                Rlgl.DisableBackfaceCulling();
                if (_merged)
                {
                    Raylib.DrawMesh(_mergedCasters, _depthMat, Matrix4x4.Identity);
                }
                else
                {
                    foreach (var (mesh, transforms) in casters ? _casters : [])
                    {
                        Raylib.DrawMeshInstanced(mesh, _depthMat, transforms, transforms.Length);
                    }
                }
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
                // raymath applies the left factor first: view, then projection.
                lightVp = Raymath.MatrixMultiply(lv, lp);
                _keptLightVp = lightVp;
            }
            // Puts the planes back to the camera's range; the light's would otherwise carry over
            // and cut off whatever lies beyond 120.
            Rlgl.SetClipPlanes(0.1f, 200f);
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(new Camera3D(CameraPosition, CameraTarget, Vector3.UnitY, 50f, CameraProjection.Perspective));
            Rlgl.DisableBackfaceCulling();
            Raylib.SetShaderValue(_lit, _locSunDir, SunDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, _locSunColor, new Vector3(0.66f, 0.63f, 0.57f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, _locAmbient, new Vector3(0.5f, 0.53f, 0.62f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, _locViewPos, CameraPosition, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, _locFogColor, new Vector3(0.62f, 0.84f, 0.96f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, _locFogRange, new Vector2(70f, 200f), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_lit, _locShadowsOn, shadows && sample ? 1 : 0, ShaderUniformDataType.Int);
            // One texel in texture coordinates, taken from this loop's own map: 1/1024 normally,
            // 1/512 for the small one.
            Raylib.SetShaderValue(_lit, _locTexel, 1f / _mapSize, ShaderUniformDataType.Float);
            Raylib.SetShaderValueMatrix(_lit, _locLightVp, lightVp);
            if (shadows)
            {
                // Slot 10 keeps the map clear of slot 0, where the material's diffuse texture is
                // bound during the draws. The sampler uniform must name the same slot.
                Rlgl.ActiveTextureSlot(10);
                Rlgl.EnableTexture(_shadow.Depth.Id);
                Raylib.SetShaderValue(_lit, _locShadowMap, 10, ShaderUniformDataType.Int);
            }
            foreach (var (mesh, color, transforms) in _groups)
            {
                // The groups share one material, so the colour has to be set just before each
                // draw.
                _litMat.Maps[(int)MaterialMapIndex.Diffuse].Color = color;
                Raylib.DrawMeshInstanced(mesh, _litMat, transforms, transforms.Length);
            }
            if (shadows)
            {
                Rlgl.ActiveTextureSlot(10);
                Rlgl.DisableTexture();
                // Makes slot 0 active again, so that later texture binds do not land in slot 10.
                Rlgl.ActiveTextureSlot(0);
            }
            Raylib.EndMode3D();
        }

        public void Dispose()
        {
            foreach (var m in _uploaded)
            {
                Raylib.UnloadMesh(m);
            }
            Rlgl.UnloadFramebuffer(_shadow.Id);
            Rlgl.UnloadTexture(_shadow.Depth.Id);
            Raylib.UnloadShader(_lit);
            Raylib.UnloadShader(_depth);
        }
    }
}
