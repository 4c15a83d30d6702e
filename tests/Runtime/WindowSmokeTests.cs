/*
 * Starts the built game under xvfb-run, has it write a screenshot through environment variables,
 * and judges the run by exit code, log and pixels. The first test draws the Tiny scene and looks
 * for sky, ground, enough colours and the canopy's shadow, whose place ShadowProbe works out from
 * the same scene loaded inside the test process. The second plays Lvl1 twice through RunGame, with
 * SAWDUST_DRAW_AFRESH at 0 and then 1, and compares the pictures pixel by pixel. ReadPng turns a
 * screenshot into a lookup whose rows count from the top, while WorldToScreen counts y from the
 * bottom, so points must be flipped between the two.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace SawdustSummit.Tests.Runtime;

/// <summary>Opens the real window on a virtual screen, lets it draw the tiny scene and checks the picture.</summary>
/// <remarks>Without a virtual screen or a display the test reports itself skipped, never passed; .ci/run, which
/// installs the screen, fails when it was skipped there.</remarks>
[Collection("Windows")]
public class WindowSmokeTests
{
    [Fact]
    public async Task The_game_draws_a_lit_scene_in_a_window_on_a_virtual_screen()
    {
        string? xvfb = FindOnPath("xvfb-run");
        if (xvfb is null)
        {
            Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth)");
        }
        using var temp = TestKit.TempFolder();
        string shot = Path.Combine(temp.Path, "shot.png");
        string game = Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll");
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With -a xvfb-run picks a free display number; -s takes the server's options as a single
        // argument, so "-screen 0 1280x720x24" must stay one element. Its size is the one the
        // screenshot is checked against.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", game, "play", "--scene", "Tiny",
                     "--prefs", temp.Path, "--content", TestKit.ContentRoot })
        {
            psi.ArgumentList.Add(a);
        }
        // Set on xvfb-run, these reach the game because child processes inherit the environment.
        psi.Environment["SAWDUST_SCREENSHOT"] = shot;
        psi.Environment["SAWDUST_SCREENSHOT_AFTER"] = "0.5";
        using var p = Process.Start(psi)!;
        // Both pipes are read while the game runs. A pipe nobody reads fills up and blocks the
        // writer, and the wait below would then time out.
        var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        _ = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        await p.WaitOrFailAsync(25, "the window did not close by itself within 25 s");
        string errors = string.Join('\n', (await stderr).Split('\n').Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)));
        // Only exit code 2 together with this message counts as a missing display; another failure
        // falls through to the assertions and fails the test.
        if (p.ExitCode == 2 && errors.Contains("no display available", StringComparison.Ordinal))
        {
            Assert.Skip("the virtual screen opened no display: " + errors.Trim());
        }
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {errors}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + errors);
        // The log says what the run was: the build, the graphics, the sound, the saves, the scene.
        string log = File.ReadAllText(Path.Combine(temp.Path, "sawdust.log"));
        foreach (var said in new[] { "Sawdust Summit ", "graphics: ", "sound: ", "saves: " + Path.Combine(temp.Path, "prefs.json"), "loaded Tiny (build index 5)" })
        {
            Assert.True(log.Contains(said, StringComparison.Ordinal), $"sawdust.log does not say \"{said}\":\n{log}");
        }

        var (w, h, rgb) = ReadPng(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (w, h));
        // One pixel near the top and one near the bottom of the middle column stand for sky and
        // ground.
        var sky = rgb(w / 2, 5);
        var ground = rgb(w / 2, h - 5);
        Assert.True(Distance(sky, ground) > 60, $"sky {sky} and ground {ground} look alike: nothing was drawn");
        var colours = new HashSet<int>();
        for (int y = 0; y < h; y += 8)
        {
            for (int x = 0; x < w; x += 8)
            {
                var (r, g, b) = rgb(x, y);
                // Keeps the top four bits of each channel, so that slight gradients do not count
                // as new colours: (200, 100, 50) becomes 12, 6, 3, packed as 0xC63.
                colours.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
            }
        }
        Assert.True(colours.Count >= 12, $"only {colours.Count} colours: the picture looks blank or unlit");

        // The canopy's shadow: follow the sun from the canopy down to the ground and find that point on screen.
        var (shade, lit) = ShadowProbe();
        // ShadowProbe measures y from the bottom and the picture from the top, so y = 0 is row h -
        // 1 = 719.
        var under = rgb((int)shade.X, h - 1 - (int)shade.Y);
        var open = rgb((int)lit.X, h - 1 - (int)lit.Y);
        Assert.True(Brightness(under) < Brightness(open) * 0.8,
            $"the ground in the canopy's shadow {under} is not darker than open ground {open}");
    }

    [Fact]
    public async Task The_cached_scenery_draws_the_same_picture_as_drawing_everything_afresh()
    {
        // Lvl1 under the autopilot at a fixed step: after 3 s the scenery is merged and its shadows kept, while
        // the player walks and casts a moving shadow over them. Only edge pixels where two faces meet at the same
        // depth may differ (the cached draw orders the scenery front to back).
        string? xvfb = FindOnPath("xvfb-run");
        if (xvfb is null)
        {
            Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth)");
        }
        using var temp = TestKit.TempFolder();
        var pictures = new List<(int W, int H, Func<int, int, (int R, int G, int B)> Rgb)>();
        // The order matters: the cached run ("0") becomes pictures[0] and the afresh run ("1")
        // pictures[1].
        foreach (string afresh in new[] { "0", "1" })
        {
            string shot = Path.Combine(temp.Path, $"shot{afresh}.png");
            // Separate folders keep what the first run saves from changing the second.
            string prefs = Path.Combine(temp.Path, "prefs" + afresh);
            Directory.CreateDirectory(prefs);
            var env = new Dictionary<string, string>
            {
                ["SAWDUST_SCREENSHOT"] = shot,
                ["SAWDUST_SCREENSHOT_AFTER"] = "3",
                ["SAWDUST_FIXED_STEP"] = "1",
                ["SAWDUST_MSAA"] = "0",
                ["SAWDUST_DRAW_AFRESH"] = afresh,
            };
            var (exit, errors) = await RunGame(xvfb, ["play", "--scene", "Lvl1", "--autoplay", "--prefs", prefs, "--content", TestKit.ContentRoot], env);
            if (exit == 2 && errors.Contains("no display available", StringComparison.Ordinal))
            {
                Assert.Skip("the virtual screen opened no display: " + errors.Trim());
            }
            Assert.True(exit == 0 && File.Exists(shot), $"exit code {exit}, no screenshot: {errors}");
            pictures.Add(ReadPng(File.ReadAllBytes(shot)));
        }
        var (w, h, cached) = pictures[0];
        var afreshRgb = pictures[1].Rgb;
        int differing = 0, far = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                double d = Distance(cached(x, y), afreshRgb(x, y));
                // Any difference is counted here, but only for the failure message; the verdict
                // rests on the clear ones. A change of 13 in all three channels is a distance of
                // 22.5 and passes, one of 14 is 24.2 and counts as clear.
                differing += d > 0 ? 1 : 0;
                far += d > 24 ? 1 : 0;
            }
        }
        // A stale or missing shadow, a wrong copy of the kept map or a misplaced mesh changes thousands of pixels.
        Assert.True(far < w * h / 5000, $"{far} pixels differ clearly and {differing} at all between the cached and the afresh picture");
    }

    /// <summary>Runs the game on a virtual screen; returns its exit code and standard error (sound-library lines dropped).</summary>
    private static async Task<(int Exit, string Errors)> RunGame(string xvfb, string[] args, Dictionary<string, string> env)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll");
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", game }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        _ = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        await p.WaitOrFailAsync(60, "the window did not close by itself within 60 s");
        return (p.ExitCode, string.Join('\n', (await stderr).Split('\n').Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal))));
    }

    /// <summary>
    /// The weights add up to 1, so the result stays within 0 to 255, with green counting most, as
    /// it does to the eye.
    /// </summary>
    private static double Brightness((int R, int G, int B) c) => 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;

    /// <summary>Screen points (lower-left origin) of the ground in the canopy's shadow and of open ground beside it.</summary>
    private static (System.Numerics.Vector2 Shade, System.Numerics.Vector2 Lit) ShadowProbe()
    {
        var stage = TestKit.NewStage();
        stage.LoadSceneNow(stage.Content!.ResolveScene("Tiny"));
        var scene = stage.Scene;
        var sun = scene.Find("Sun")!.Forward;
        var canopy = scene.Find("Canopy")!.Position;
        var camera = scene.FindFirst<SawdustSummit.Runtime.Rendering.CameraView>()!;
        var screen = new System.Numerics.Vector2(1280, 720);
        // Goes from the canopy along the sun's direction until the height is used up. With the
        // canopy at height 4 and sun.Y = -0.8 the factor is 5, and 4 + 5 * -0.8 = 0. This needs a
        // sun that points downwards.
        var ground = canopy + sun * (canopy.Y / -sun.Y);
        // Removes the rounding rest, so that the point lies exactly on the plane y = 0.
        ground.Y = 0;
        // Open ground is taken 3.5 units along -z from the shaded point. Moving the canopy, the
        // sun or the camera in Tiny can put either point under something else or out of view.
        var open = ground + new System.Numerics.Vector3(0, 0, -3.5f);
        return (camera.WorldToScreen(ground, screen)!.Value, camera.WorldToScreen(open, screen)!.Value);
    }

    /// <summary>
    /// Straight-line distance in RGB: 0 for equal colours, about 441 from black to white.
    /// </summary>
    private static double Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    /// <summary>
    /// Gives the first match in PATH order, or null when there is none or PATH is unset. The ':'
    /// separator is the Unix one.
    /// </summary>
    internal static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);

    /// <summary>A small decoder for 8-bit RGB or RGBA PNG files (what raylib writes).</summary>
    private static (int W, int H, Func<int, int, (int R, int G, int B)> Rgb) ReadPng(byte[] file)
    {
        // PNG stores its integers with the highest byte first: 00 00 05 00 is 1280.
        int BE(int at) => file[at] << 24 | file[at + 1] << 16 | file[at + 2] << 8 | file[at + 3];
        int w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        // Chunks follow the 8-byte signature. Each has a 4-byte length, a 4-byte type, the data
        // and a 4-byte checksum, hence the data at + 8 and the step of 12 + len. The checksum is
        // not compared.
        for (int at = 8; at < file.Length;)
        {
            int len = BE(at);
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            if (type == "IHDR")
            {
                w = BE(at + 8);
                h = BE(at + 12);
                Assert.Equal(8, file[at + 16]);
                // Colour type 2 is RGB and 6 is RGBA; palette and grey pictures are refused,
                // because the lookup below expects three colour bytes at the start of each pixel.
                channels = file[at + 17] switch { 2 => 3, 6 => 4, var c => throw new InvalidDataException($"PNG colour type {c}") };
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be spread over several IDAT chunks, so they are joined
                // before inflating.
                idat.Write(file, at + 8, len);
            }
            at += 12 + len;
        }
        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        // In the inflated data each row starts with a filter byte, so rows there are stride + 1
        // bytes apart, but stride apart in px. An RGBA row of 1280 pixels takes 5121 and 5120
        // bytes.
        int stride = w * channels;
        var px = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            int filter = data[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = data[y * (stride + 1) + 1 + x];
                // The neighbours to the left, above and above left come from px, already decoded,
                // so rows must go top down and bytes left to right. Outside the picture they count
                // as 0.
                int a = x >= channels ? px[y * stride + x - channels] : 0;
                int b = y > 0 ? px[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? px[(y - 1) * stride + x - channels] : 0;
                int pred = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter}"),
                };
                // The cast wraps modulo 256, as PNG filtering requires: 250 + 10 gives 4.
                px[y * stride + x] = (byte)(v + pred);
            }
        }
        // The lookup keeps px alive and reads from it on each call; an alpha byte is skipped.
        return (w, h, (x, y) => (px[y * stride + x * channels], px[y * stride + x * channels + 1], px[y * stride + x * channels + 2]));
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
