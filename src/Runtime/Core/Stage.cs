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
/// The frame's order is <see cref="Phases"/>.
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
        var loaded = Switch(Content.BuildList[buildIndex], buildIndex, scene => SceneBuilder.Build(scene, definitions, null, Content));
        Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"loaded {loaded.Name} (build index {buildIndex}) at {Time.Now:0.0} s"));
        return loaded;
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

    /// <summary>One named step of <see cref="Frame"/>; <paramref name="Mark"/> is its profile slot, or null for a
    /// step that marks its own parts (or marks only when it does something).</summary>
    public sealed record FramePhase(string Name, string Runs, Action<Stage> Step, string? Mark);

    /// <summary>
    /// What a frame runs, in order: the only place the order is written. docs/frame-order.md's table and the
    /// diagram in docs/architecture.md name these phases in this order (a test holds them to it).
    /// </summary>
    public static readonly IReadOnlyList<FramePhase> Phases =
    [
        new("before-frame", "the host's hook, before anything moves (the autopilot presses here)",
            s => s.BeforeFrame?.Invoke(s), "frame: before-frame (autopilot)"),
        new("clock", "the frame count and unscaled time advance; the frame's scene is taken", s => s.AdvanceUnscaled(), null),
        // A button's behaviour is set up before its first click: a tap in a new scene's first frame would
        // otherwise run an operation whose set-up then undoes it (a panel opened, then reset to closed).
        new("set-ups", "OnSetUp of behaviours enabled since the last frame", s => s._frameScene.RunSetUps(), "frame: set-ups"),
        new("input", "touches and keys applied, overlay buttons first; Esc or Start asks for the pause; focus lost",
            s => s.ApplyInput(), "frame: input"),
        new("focus", "the overlay's keyboard and gamepad focus", s => s.Focus.Update(s._frameScene, s.Input), "frame: focus"),
        new("set-ups after input", "OnSetUp of behaviours the input enabled", s => s._frameScene.RunSetUps(), "frame: set-ups"),
        new("physics", "every 0.02 s of scaled time: OnPhysicsStep, the step and its contacts, set-ups",
            s => s.StepPhysics(), null),
        new("per-frame calls", "scaled time advances, then OnFrame in creation order", s => s.RunFrameCalls(), "frame: per-frame calls"),
        // What the frame's code walked into a wall comes back out before anything reads or draws it.
        new("settle code moves", "bodies moved by code into a wall come back out", s => s._frameScene.Physics.SettleCodeMoves(),
            "frame: settle code moves"),
        new("navigation", "navigation agents move", s => s._frameScene.Navigation.Update(s._frameScaled), "frame: navigation"),
        new("animators, trails", "animators (their events), trails, particles", s => s._frameScene.AdvanceParts(s._frameScaled),
            "frame: animators, trails"),
        new("repeating calls, sequences", "repeating calls and timed sequences that are due", s => s._frameScene.Scheduler.RunDue(),
            "frame: repeating calls, sequences"),
        new("tweens", "tweens", s => s._frameScene.Tweens.Update(s._frameScaled), "frame: tweens"),
        new("after-frame calls", "OnAfterFrame (cameras)", s => s._frameScene.RunAfterFrameCalls(), "frame: after-frame calls"),
        new("destroys", "the destroys asked for during the frame", s => s._frameScene.FlushDestroys(), "frame: destroys"),
        new("scene load", "a requested scene load", s => s.LoadRequested(), null),
        new("saves", "the input's frame ends and changed preferences are saved", s => s.EndFrame(), "frame: saves"),
    ];

    // The frame's scene from the clock on (a load at the frame's end does not change what the phases before it
    // worked on), the frame's clamped length and its length in scaled time.
    private Scene _frameScene = null!;
    private float _frameDt;
    private float _frameScaled;

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> (clamped to <see cref="MaxFrameSeconds"/>).</summary>
    public void Frame(float unscaledSeconds)
    {
        float dt = Math.Clamp(float.IsFinite(unscaledSeconds) ? unscaledSeconds : 0, 0, MaxFrameSeconds);
        Input.Tap?.FrameStarting(dt);
        _current = this;
        _frameDt = dt;
        var phases = Phases;
        for (int i = 0; i < phases.Count; i++)
        {
            var phase = phases[i];
            long t = FrameProfile.Now();
            phase.Step(this);
            if (phase.Mark is { } mark)
            {
                FrameProfile.Mark(mark, t);
            }
        }
    }

    private void AdvanceUnscaled()
    {
        _frameScene = Scene; // as the host's hook left it
        Time.Frame++;
        Time.UnscaledDelta = _frameDt;
        Time.UnscaledNow += _frameDt;
        _frameScaled = _frameDt * Time.Scale;
    }

    private void ApplyInput()
    {
        Input.Apply(_tryPress ??= p => UiSystem.TryPress(Scene, p, Input.ScreenSize));
        if (Input.PausePressed || Input.RawKeyPressed(GameKey.PadStart))
        {
            RequestPause();
        }
        if (Input.TakeFocusLost())
        {
            FocusLost?.Invoke();
        }
    }

    /// <summary>Physics at its fixed step, in scaled time.</summary>
    private void StepPhysics()
    {
        var scene = _frameScene;
        _physicsDebt += _frameScaled;
        int steps = 0;
        while (_physicsDebt >= Clock.PhysicsStep - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsDebt -= Clock.PhysicsStep;
            steps++;
            Time.InPhysicsStep = true;
            Time.Delta = Clock.PhysicsStep;
            long pt = FrameProfile.Now();
            scene.RunPhysicsStepCalls();
            FrameProfile.Mark("frame: per-step calls", pt);
            scene.Physics.Step(Clock.PhysicsStep);
            Time.InPhysicsStep = false;
            scene.RunSetUps();
        }
        if (steps == MaxPhysicsStepsPerFrame)
        {
            _physicsDebt = Math.Min(_physicsDebt, Clock.PhysicsStep);
        }
    }

    private void RunFrameCalls()
    {
        Time.Delta = _frameScaled;
        Time.Now += _frameScaled;
        _frameScene.RunFrameCalls();
    }

    private void LoadRequested()
    {
        if (_pendingLoad is int load)
        {
            long pt = FrameProfile.Now();
            _pendingLoad = null;
            LoadSceneNow(load);
            FrameProfile.Mark("frame: scene load", pt);
        }
    }

    private void EndFrame()
    {
        Input.EndFrame();
        Preferences.SaveSoon();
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
