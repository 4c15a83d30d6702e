using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Audio;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Runtime.Core;

/// <summary>
/// Runs scenes, one at a time, frame by frame, and owns what outlives a scene: the clock, input,
/// preferences, audio, the log and the random generator. Hosts (the window, the simulator, tests)
/// call <see cref="Frame"/> once per frame.
///
/// Frame order:
/// <list type="number">
/// <item>input events (overlay buttons take their touches first);</item>
/// <item>pending set-ups;</item>
/// <item>physics steps due (fixed 0.02 s of scaled time): per-step calls, then the step and its contact handlers;</item>
/// <item>per-frame calls;</item>
/// <item>navigation agents, animators (their events), trails and particles;</item>
/// <item>repeating calls and timed sequences that are due;</item>
/// <item>tweens;</item>
/// <item>after-frame calls;</item>
/// <item>end-of-frame destroys, then a requested scene load, then saving changed preferences;</item>
/// <item>drawing (by the window host, after <see cref="Frame"/> returns).</item>
/// </list>
/// </summary>
public sealed class Stage
{
    /// <summary>Longest frame the game advances by: a stall never makes the game jump.</summary>
    public const float MaxFrameSeconds = 0.1f;

    private const int MaxPhysicsStepsPerFrame = 8;

    [ThreadStatic]
    private static Stage? _current;

    private double _physicsDebt;
    private Func<System.Numerics.Vector2, bool>? _tryPress;
    private int? _pendingLoad;

    public Stage(ContentLibrary? content = null, Preferences? preferences = null, int seed = 1)
    {
        Content = content;
        Preferences = preferences ?? new Preferences();
        Random = new GameRandom(seed);
        Audio = new AudioSystem(Time);
        Scene = new Scene(this, "Empty", -1);
        Scene.FinishBuild();
    }

    /// <summary>The stage that last ran a frame or loaded a scene on this thread. Only for process-wide
    /// access points the game's design asks for (singleton instances); everything else goes through a scene.</summary>
    public static Stage? Current => _current;

    public ContentLibrary? Content { get; private set; }
    public Clock Time { get; } = new();
    public Preferences Preferences { get; }
    public GameRandom Random { get; }
    public GameLog Log { get; } = new();
    public TouchInput Input { get; } = new();
    /// <summary>The window, when there is one (null headless, a fake in tests).</summary>
    public IWindowControl? Window { get; set; }

    /// <summary>True once the game asked to end (a Quit button): the host saves and ends after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Keyboard and gamepad focus on the overlay's buttons.</summary>
    public UiFocus Focus { get; } = new();
    public AudioSystem Audio { get; }

    /// <summary>Stopwatch ticks spent inside the physics engine's own step, over every scene so far.</summary>
    public long PhysicsEngineTicks { get; internal set; }

    /// <summary>The scene playing now.</summary>
    public Scene Scene { get; private set; }

    /// <summary>Raised after a scene has been built and made current (before its first frame).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised at the start of every frame, before input is applied (the autopilot queues touches here).</summary>
    public event Action<Stage>? BeforeFrame;

    /// <summary>Raised when the player asks to pause (the window's Esc key); the game opens its pause panel.
    /// Each stage has its own, so stages sharing a process never hear each other's key.</summary>
    public event Action? PauseRequested;

    /// <summary>Raised in the input phase of the first frame after the window lost focus or was minimised
    /// (<see cref="TouchInput.LoseFocus"/>); the game may open its pause panel.</summary>
    public event Action? FocusLost;

    /// <summary>Asks the game to pause, on the frame loop's thread.</summary>
    public void RequestPause() => PauseRequested?.Invoke();

    // ---------------------------------------------------------------- scene loading

    /// <summary>Loads the scene with this build index at the end of the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (Content is null || buildIndex < 0 || buildIndex >= Content.BuildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        }
        _pendingLoad = buildIndex;
    }

    /// <summary>Loads the listed scene with this name at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        int index = Content?.ResolveScene(name) ?? -1;
        if (index < 0 || int.TryParse(name, out _))
        {
            throw new ArgumentException($"no scene named '{name}' in the build list", nameof(name));
        }
        _pendingLoad = index;
    }

    /// <summary>Loads a scene of the build list at once (start-up). Throws <see cref="SceneDataException"/> for bad data.</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        if (Content is null)
        {
            throw new InvalidOperationException("this stage has no content");
        }
        var definitions = Content.ParseScene(buildIndex);
        return Switch(Content.BuildList[buildIndex], buildIndex, scene => SceneBuilder.Build(scene, definitions, null, Content));
    }

    /// <summary>
    /// Reads the current scene again from the content folder, with fresh templates and animators, and when all of
    /// it loads clean replaces the running scene with it at once (call between frames). A broken file leaves the
    /// running scene as it is: the answer is its problems, or null after a reload.
    /// </summary>
    public SceneDataException? ReloadFromDisk()
    {
        if (Content is null || Scene.BuildIndex < 0)
        {
            return new SceneDataException(Scene.Name, "$", "this scene was not loaded from the content folder");
        }
        var fresh = new ContentLibrary(Content.Root);
        try
        {
            int index = fresh.ResolveScene(Scene.Name);
            if (index < 0)
            {
                return new SceneDataException(fresh.Display("build.json"), "$.scenes", $"'{Scene.Name}' is no longer in the build list");
            }
            var definitions = fresh.ParseScene(index);
            foreach (var name in fresh.AssetNames("animators"))
            {
                AnimatorController.Load(fresh, name);
            }
            Content = fresh;
            Switch(fresh.BuildList[index], index, scene => SceneBuilder.Build(scene, definitions, null, fresh));
            return null;
        }
        catch (SceneDataException e)
        {
            return fresh.Locate(e);
        }
    }

    /// <summary>Makes a scene from parsed JSON text current at once (tests).</summary>
    internal Scene LoadSceneText(string json, string name = "Test", int buildIndex = -1)
    {
        var content = Content ?? throw new InvalidOperationException("this stage has no content");
        var definitions = content.ParseSceneText(json, name + ".json");
        return Switch(name, buildIndex, scene => SceneBuilder.Build(scene, definitions, null, content));
    }

    /// <summary>Makes a new scene filled by code current at once (tests and tools).</summary>
    public Scene LoadSceneBuiltBy(string name, Action<Scene> fill, int buildIndex = -1) => Switch(name, buildIndex, fill);

    private Scene Switch(string name, int buildIndex, Action<Scene> fill)
    {
        _current = this;
        var next = new Scene(this, name, buildIndex);
        fill(next);
        var kept = Scene.Unload();
        Input.ReleaseAll();
        Input.Blocked = false; // the new scene's overlay decides again
        Scene = next;
        next.Adopt(kept);
        next.FinishBuild();
        SceneLoaded?.Invoke(next);
        return next;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> (clamped to <see cref="MaxFrameSeconds"/>).</summary>
    public void Frame(float unscaledSeconds)
    {
        float dt = Math.Clamp(float.IsFinite(unscaledSeconds) ? unscaledSeconds : 0, 0, MaxFrameSeconds);
        Input.Tap?.FrameStarting(dt);
        _current = this;
        long pb = FrameProfile.Now();
        BeforeFrame?.Invoke(this);
        FrameProfile.Mark("frame: before-frame (autopilot)", pb);
        var scene = Scene;
        Time.Frame++;
        Time.UnscaledDelta = dt;
        Time.UnscaledNow += dt;
        float scaled = dt * Time.Scale;

        // A button's behaviour is set up before its first click: a tap in a new scene's first frame would
        // otherwise run an operation whose set-up then undoes it (a panel opened, then reset to closed).
        long pt = FrameProfile.Now();
        scene.RunSetUps();
        pt = FrameProfile.Mark("frame: set-ups", pt);

        // Input: overlay buttons first.
        Input.Apply(_tryPress ??= p => UiSystem.TryPress(Scene, p, Input.ScreenSize));
        if (Input.RawKeyPressed(GameKey.Escape) || Input.RawKeyPressed(GameKey.PadStart))
        {
            RequestPause();
        }
        if (Input.TakeFocusLost())
        {
            FocusLost?.Invoke();
        }
        pt = FrameProfile.Mark("frame: input", pt);
        Focus.Update(scene, Input);
        pt = FrameProfile.Mark("frame: focus", pt);
        scene.RunSetUps();
        pt = FrameProfile.Mark("frame: set-ups", pt);

        // Physics at its fixed step, in scaled time.
        _physicsDebt += scaled;
        int steps = 0;
        while (_physicsDebt >= Clock.PhysicsStep - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsDebt -= Clock.PhysicsStep;
            steps++;
            Time.InPhysicsStep = true;
            Time.Delta = Clock.PhysicsStep;
            scene.RunPhysicsStepCalls();
            pt = FrameProfile.Mark("frame: per-step calls", pt);
            scene.Physics.Step(Clock.PhysicsStep);
            pt = FrameProfile.Now();
            Time.InPhysicsStep = false;
            scene.RunSetUps();
        }
        if (steps == MaxPhysicsStepsPerFrame)
        {
            _physicsDebt = Math.Min(_physicsDebt, Clock.PhysicsStep);
        }

        Time.Delta = scaled;
        Time.Now += scaled;
        pt = FrameProfile.Now();
        scene.RunFrameCalls();
        pt = FrameProfile.Mark("frame: per-frame calls", pt);
        // What the frame's code walked into a wall comes back out before anything reads or draws it.
        scene.Physics.SettleCodeMoves();
        pt = FrameProfile.Mark("frame: settle code moves", pt);
        scene.Navigation.Update(scaled);
        pt = FrameProfile.Mark("frame: navigation", pt);
        scene.AdvanceParts(scaled);
        pt = FrameProfile.Mark("frame: animators, trails", pt);
        scene.Scheduler.RunDue();
        pt = FrameProfile.Mark("frame: repeating calls, sequences", pt);
        scene.Tweens.Update(scaled);
        pt = FrameProfile.Mark("frame: tweens", pt);
        scene.RunAfterFrameCalls();
        pt = FrameProfile.Mark("frame: after-frame calls", pt);

        scene.FlushDestroys();
        pt = FrameProfile.Mark("frame: destroys", pt);
        if (_pendingLoad is int load)
        {
            _pendingLoad = null;
            LoadSceneNow(load);
            pt = FrameProfile.Mark("frame: scene load", pt);
        }
        Input.EndFrame();
        Preferences.SaveSoon();
        FrameProfile.Mark("frame: saves", pt);
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Advance(double seconds, float frameSeconds = 1f / 60f)
    {
        int frames = (int)Math.Round(seconds / frameSeconds);
        for (int i = 0; i < frames; i++)
        {
            Frame(frameSeconds);
        }
    }
}
