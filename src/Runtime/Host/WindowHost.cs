using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SawdustSummit.Runtime.Audio;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Rendering;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Runtime.Host;

/// <summary>
/// The desktop window: drives a stage's frames, draws the scene and the overlay, feeds input and audio.
/// Keys of its own: F5 reloads the scene from disk (<see cref="SceneReloader"/>), F11 or Alt+Enter toggles fullscreen, M toggles the sound (remembered under the game's
/// preference key when it gives one), Esc asks the game to pause (<see cref="Stage.PauseRequested"/>; the
/// window never closes on Esc). When the window loses focus or is minimised every touch and key lets go and the
/// stage hears <see cref="Stage.FocusLost"/> (the game opens its pause panel); unfocused, its frames run on
/// without input; minimised, nothing runs; the sound pauses in both.
/// </summary>
/// <remarks>
/// Screenshots for tools and tests: with SAWDUST_SCREENSHOT=file.png the window saves one screenshot after
/// SAWDUST_SCREENSHOT_AFTER seconds (default 2), prints the frame rate and closes. With
/// SAWDUST_SCREENSHOT_WHEN="Object/Path" (or "Object/Path:Component") the seconds count from the moment that object
/// is active (and that component enabled). SAWDUST_FIXED_STEP=1 advances exactly 1/60 s per frame.
/// SAWDUST_MSAA=0 turns antialiasing off (software GL runs much faster without it). SAWDUST_DRAW_AFRESH=1 draws
/// without the scenery caches, as the render benchmark's reference does.
/// </remarks>
public static class WindowHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    private const float FadeSeconds = 0.35f;

    /// <summary>True once the object at "path" (optionally "path:Component") is active (and the component enabled).</summary>
    private static bool Happened(Scene scene, string when)
    {
        int colon = when.LastIndexOf(':');
        var o = scene.FindPath(colon < 0 ? when : when[..colon]);
        if (o is null || !o.ActiveInHierarchy)
        {
            return false;
        }
        return colon < 0 || o.Components.Any(c => c.GetType().Name == when[(colon + 1)..] && c.IsActiveAndEnabled);
    }

    /// <summary>Runs until the window closes; returns the process exit code. Call only when a display exists.</summary>
    /// <param name="options">The game's title and mute preference.</param>
    /// <param name="firstSize">The window's size at opening (else the default 1280 × 720).</param>
    public static int Run(Stage stage, WindowOptions options, Vector2? firstSize = null)
    {
        string? shotPath = Environment.GetEnvironmentVariable("SAWDUST_SCREENSHOT");
        double shotAfter = double.TryParse(Environment.GetEnvironmentVariable("SAWDUST_SCREENSHOT_AFTER"), NumberStyles.Float,
            CultureInfo.InvariantCulture, out var after) && after >= 0 ? after : 2.0;
        // For pictures of a given moment: every frame advances the game by exactly 1/60 s, whatever the drawing
        // costs, so a run with the autopilot unfolds as it does in the simulator.
        bool fixedStep = Environment.GetEnvironmentVariable("SAWDUST_FIXED_STEP") == "1";
        string? shotWhen = Environment.GetEnvironmentVariable("SAWDUST_SCREENSHOT_WHEN");

        // ---- initialisation
        // A player's terminal hears nothing from raylib unless asked (--verbose).
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Warning : TraceLogLevel.None);
        var size = firstSize ?? new Vector2(DefaultWidth, DefaultHeight);
        if (options.Lost is { } lost)
        {
            DisplayWatch.Install(lost);
        }
        GlRenderer.OpenWindow(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint, (int)size.X, (int)size.Y, options.Title);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(fixedStep ? 0 : 60);

        var audio = RaylibAudio.Open(quiet: !options.Verbose);
        stage.Log.Note("graphics: " + (GlRenderer.Name() ?? "renderer unknown"));
        stage.Log.Note(audio.Ready ? "sound: the default audio device is open" : "sound: no audio device could be opened; the game plays silent");
        options.WindowOpened?.Invoke();
        stage.Audio.Backend = audio;
        Opening(stage, options, new RaylibWindow(fixedStep) { FrameCap = fixedStep ? 0 : 60 });
        // SAWDUST_DRAW_AFRESH=1 draws every frame without the scenery caches (to compare pictures with them).
        var world = new SceneRenderer { CacheScenery = Environment.GetEnvironmentVariable("SAWDUST_DRAW_AFRESH") != "1" };
        var overlay = new UiRenderer(stage.Content?.Root) { Version = options.Version };
        var input = new RaylibInput();
        using var reloader = new SceneReloader(stage, options.WatchContent);
        bool suspended = false;
        bool everFocused = false;
        double shown = 0;
        int frames = 0;

        var frameTimes = options.StatsTo is null ? null : new FrameTimeHistogram();
        Scene? fadeScene = null;
        float fadeLeft = 0;
        long frameStart = 0;
        bool finished = false;
        try
        {
            // ---- frame loop
            while (!Raylib.WindowShouldClose() && !stage.QuitRequested)
            {
                if (frameStart != 0)
                {
                    frameTimes?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
                }
                frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
                var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

                // Pause on losing focus only once the window has had it: a virtual screen or a bare
                // X server may never focus the window at all.
                bool focused = Raylib.IsWindowFocused();
                everFocused |= focused;
                bool away = Raylib.IsWindowMinimized() || (everFocused && !focused);
                if (away != suspended)
                {
                    suspended = away;
                    audio.Suspend(away);
                    if (away)
                    {
                        stage.Input.LoseFocus();
                        input.Reset();
                    }
                }
                float dt = fixedStep ? 1f / 60f : Raylib.GetFrameTime();
                // Unfocused, the frames run on without input (the game pauses itself on FocusLost, or plays on
                // if the player chose so); minimised, nothing runs.
                if (!Raylib.IsWindowMinimized())
                {
                    stage.Input.ScreenSize = screen;
                    if (!suspended)
                    {
                        input.Poll(stage.Input, screen);
                        HandleHostKeys(stage, options, reloader);
                    }
                    reloader.Poll(Raylib.GetTime());
                    stage.Frame(dt);
                }
                audio.Update();

                Raylib.BeginDrawing();
                if (!Raylib.IsWindowMinimized())
                {
                    world.Draw(stage.Scene);
                    overlay.DrawWorldLabels(stage.Scene, screen);
                    overlay.Draw(stage.Scene, screen, input.Pointer, input.PointerDown, stage.Focus);
                    // A new scene comes in out of a dusk instead of showing its first, half-settled frame.
                    if (!ReferenceEquals(stage.Scene, fadeScene))
                    {
                        fadeScene = stage.Scene;
                        fadeLeft = FadeSeconds;
                    }
                    if (fadeLeft > 0 && shotPath is null) // pictures for tools are taken without it
                    {
                        byte a = (byte)Math.Clamp(255 * fadeLeft / FadeSeconds, 0, 255);
                        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, new Color((byte)24, (byte)18, (byte)32, a));
                        fadeLeft -= Math.Min(dt, Stage.MaxFrameSeconds); // a stall does not skip the fade
                    }
                    if (stage.Preferences.SaveProblem is not null)
                    {
                        // Said once on standard error too; a player who started the game from a menu sees this.
                        overlay.DrawNotice($"Progress cannot be saved to {stage.Preferences.FilePath}: it lasts until you quit", 10, 8, 18, Color.Maroon);
                    }
                    DrawReloadProblems(overlay, reloader.Problems, screen);
                }
                if (shotWhen is null || Happened(stage.Scene, shotWhen))
                {
                    shotWhen = null;
                    shown += dt;
                }
                frames++;
                if (shotPath is not null && shown >= shotAfter && frames >= 3)
                {
                    SaveScreenshot(shotPath);
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"sawdust: screenshot {shotPath} after {frames} frames in {shown:F1} s ({frames / Math.Max(shown, 1e-3):F0} fps)"));
                    Raylib.EndDrawing();
                    break;
                }
                Raylib.EndDrawing();
            }
            finished = true;
        }
        finally
        {
            // ---- clean-up: GPU resources go before the window (and its GL context) does. The save is written
            // only after a normal end: after an error it stays as the last finished frame left it.
            if (finished)
            {
                options.Closing?.Invoke(stage);
                stage.Preferences.Flush();
            }
            stage.Window = null;
            if (options.StatsTo is { } statsTo && frameTimes is { Count: > 0 })
            {
                statsTo.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"frames {frameTimes.Count}, median {frameTimes.Quantile(0.5):F2} ms, p99 {frameTimes.Quantile(0.99):F2} ms"));
            }
            stage.Audio.Backend = null;
            audio.Dispose();
            overlay.Dispose();
            world.Dispose();
            input.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>A broken file after a reload: its errors over the running scene until a reload works.</summary>
    private static void DrawReloadProblems(UiRenderer overlay, IReadOnlyList<string> problems, Vector2 screen)
    {
        if (problems.Count == 0)
        {
            return;
        }
        const int size = 18, pad = 10, shown = 12;
        int lines = Math.Min(problems.Count, shown) + 2;
        int height = lines * (size + 4) + pad * 2;
        Raylib.DrawRectangle(0, (int)screen.Y - height, (int)screen.X, height, new Color(30, 10, 10, 220));
        int y = (int)screen.Y - height + pad;
        overlay.DrawNotice("The scene files have errors; the running scene is kept. Fix them and save (or press F5):", pad, y, size, Color.White);
        for (int i = 0; i < Math.Min(problems.Count, shown); i++)
        {
            y += size + 4;
            overlay.DrawNotice(problems[i], pad, y, size, new Color(255, 140, 120, 255));
        }
        if (problems.Count > shown)
        {
            overlay.DrawNotice($"... and {problems.Count - shown} more (sawdust check lists them all)", pad, y + size + 4, size, Color.White);
        }
    }

    /// <summary>
    /// What the window does to the stage as it opens, before the first frame: the sound as the store left it, the
    /// window handed to the game, the game's own settings applied. A replay of a recorded session does the same
    /// with a <see cref="DetachedWindow"/>, so the game meets the same state (a muted start, a fullscreen one).
    /// </summary>
    public static void Opening(Stage stage, WindowOptions options, IWindowControl window)
    {
        if (options.MutedPreference is string mutedKey)
        {
            stage.Audio.SetMuted(stage.Preferences.GetInt(mutedKey) == 1);
        }
        stage.Window = window;
        options.Opened?.Invoke(stage);
    }

    private static void HandleHostKeys(Stage stage, WindowOptions options, SceneReloader reloader)
    {
        if (stage.Input.RawKeyPressed(GameKey.F5))
        {
            reloader.RequestReload();
        }
        if (options.Edit is { } edit && Raylib.IsKeyPressed(KeyboardKey.F2))
        {
            stage.Input.ReleaseAll();
            edit(stage);
        }
        HostKeys(stage, options.MutedPreference);
    }

    /// <summary>
    /// The window's keys that change the game's state: F11 or Alt+Enter toggles fullscreen, M the sound. Read from
    /// the latched input before each frame; a replay of a recorded session calls this as the window did.
    /// </summary>
    public static void HostKeys(Stage stage, string? mutedPreference)
    {
        // Read from the latched input, so a quick tap counts; Esc and the gamepad's Start go to the stage.
        var keys = stage.Input;
        bool alt = keys.RawKeyDown(GameKey.LeftAlt) || keys.RawKeyDown(GameKey.RightAlt);
        if (keys.AnyRawPressed(keys.KeyMap.Fullscreen) || (alt && keys.RawKeyPressed(GameKey.Enter)))
        {
            if (stage.Window is { } window)
            {
                window.Fullscreen = !window.Fullscreen;
            }
        }
        if (stage.Input.AnyRawPressed(stage.Input.KeyMap.Mute))
        {
            bool muted = !stage.Audio.Muted;
            stage.Audio.SetMuted(muted);
            if (mutedPreference is string mutedKey)
            {
                stage.Preferences.SetInt(mutedKey, muted ? 1 : 0);
                stage.Log.Write($"setting {mutedKey} = {(muted ? 1 : 0)}");
            }
        }
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        Rlgl.DrawRenderBatchActive(); // the overlay is still in raylib's batch until the frame ends
        var image = Raylib.LoadImageFromScreen();
        if (!Raylib.ExportImage(image, full))
        {
            Console.Error.WriteLine($"sawdust: SAWDUST_SCREENSHOT {path}: cannot write the screenshot");
        }
        Raylib.UnloadImage(image);
    }
}
