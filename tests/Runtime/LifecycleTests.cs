/*
 * Checks when and in what order a stage calls its behaviours: set-up, physics steps, frame calls,
 * repeats, waits, tweens and pause requests. Scenes are made in a callback given to
 * TestKit.StageBuiltBy, and what it makes is caught in captured variables that the test uses once
 * the call returns. Time passes only through Frame and Run. Recorder writes its calls to a journal
 * and the nested Caller writes names to a shared log; the tests compare these lists with the order
 * they expect.
 */
using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Runtime;

public sealed class LifecycleTests
{
    /// <summary>
    /// Enabled is set inside the build callback, before any frame, so a disabled recorder has had
    /// no chance to be set up.
    /// </summary>
    private static (Stage Stage, Recorder R) One(bool enabled = true)
    {
        Recorder r = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            r = s.CreateObject("A").Add<Recorder>();
            r.Enabled = enabled;
        });
        return (stage, r);
    }

    [Fact]
    public void A_frame_runs_set_up_then_physics_steps_then_frame_then_repeats_then_after_frame()
    {
        var (stage, r) = One();
        // With delay 0 and interval 1 the first tick falls in this frame and the next a second
        // later, so the journal holds a single r.tick.
        r.Repeat(nameof(Recorder.Tick), 0, 1);
        // A physics step is 0.02 s, so this frame holds exactly one.
        stage.Frame(0.02f);
        Assert.Equal(new[] { "r.create", "r.enabled", "r.setup", "r.step", "r.frame", "r.tick", "r.after" }, r.Journal);
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_set_up_only_when_first_enabled()
    {
        var (stage, r) = One(enabled: false);
        stage.Run(0.1);
        Assert.Equal(new[] { "r.create" }, r.Journal);
        r.Enabled = true;
        stage.Frame(1f / 60f);
        // A 1/60 s frame is shorter than a 0.02 s step, so whether it holds a step depends on time
        // left over from the run before; steps are filtered out.
        Assert.Equal(new[] { "r.create", "r.enabled", "r.setup", "r.frame", "r.after" }, r.Journal.Where(j => j != "r.step"));
        r.Journal.Clear();
        r.Enabled = false;
        stage.Run(0.1);
        Assert.Equal(new[] { "r.disabled" }, r.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_behaviours_below_it()
    {
        Recorder r = null!;
        SceneObject parent = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            parent = s.CreateObject("P");
            r = s.CreateObject("C", parent).Add<Recorder>();
        });
        stage.Frame(0.01f);
        r.Journal.Clear();
        parent.SetActive(false);
        stage.Run(0.1);
        Assert.Equal(new[] { "r.disabled" }, r.Journal);
        Assert.False(r.IsActiveAndEnabled);
        parent.SetActive(true);
        // No frame runs after SetActive(true), so the enabled call has to come from within it.
        Assert.Equal("r.enabled", r.Journal[^1]);
    }

    [Fact]
    public void Time_scale_zero_freezes_physics_repeats_game_waits_and_tweens_but_not_unscaled_waits()
    {
        var (stage, r) = One();
        var box = stage.Scene.CreateObject("Box");
        r.Repeat(nameof(Recorder.Tick), 0.1f, 0.1f);
        bool scaledDone = false, unscaledDone = false;
        // The type is written in full because the method Wait below hides it in expressions.
        r.StartSequence(Wait(() => scaledDone = true, SawdustSummit.Runtime.Core.Wait.For(0.5)));
        r.StartSequence(Wait(() => unscaledDone = true, SawdustSummit.Runtime.Core.Wait.ForUnscaled(0.5)));
        box.TweenPosition(new Vector3(10, 0, 0), 1f);
        // Scale drops to 0 before the first frame, so the repeat, the wait and the tween have made
        // no progress when it returns to 1.
        stage.Time.Scale = 0;
        stage.Run(2);
        Assert.Equal(0, r.Ticks);
        Assert.DoesNotContain("r.step", r.Journal);
        Assert.False(scaledDone, "a game-time wait must stand still at time scale 0");
        Assert.True(unscaledDone, "an unscaled wait runs while frozen");
        Assert.Equal(Vector3.Zero, box.Position);
        stage.Time.Scale = 1;
        stage.Run(1.1);
        Assert.True(scaledDone);
        Assert.Equal(new Vector3(10, 0, 0), box.Position);
        // Ticks come at 0.1, 0.2 and so on: the tenth at 1.0 s, while the eleventh lies right on
        // the 1.1 s end and may fall either side of it.
        Assert.InRange(r.Ticks, 10, 11);
    }

    /// <summary>
    /// The code after the yield runs only when the sequence is resumed, so the flag turns true once
    /// w is over and not before.
    /// </summary>
    private static IEnumerable<Wait?> Wait(Action then, SawdustSummit.Runtime.Core.Wait w)
    {
        yield return w;
        then();
    }

    [Fact]
    public void Physics_steps_run_at_a_fixed_rate_whatever_the_frame_rate()
    {
        var (stage, r) = One();
        // A 1/30 s frame holds one or two steps and a 1/144 s frame often none, yet one second
        // must add up to 50 both ways.
        stage.Run(1, 1f / 30f);
        Assert.Equal(50, r.Journal.Count(j => j == "r.step"));
        var (stage2, r2) = One();
        stage2.Run(1, 1f / 144f);
        Assert.Equal(50, r2.Journal.Count(j => j == "r.step"));
    }

    [Fact]
    public void A_long_stalled_frame_is_clamped_so_the_game_never_jumps()
    {
        var (stage, _) = One();
        stage.Frame(5f);
        Assert.Equal(Stage.MaxFrameSeconds, stage.Time.Now, 5);
    }

    [Fact]
    public void A_pause_request_reaches_only_its_own_stage_s_listeners()
    {
        var a = new Stage();
        var b = new Stage();
        int heardA = 0, heardB = 0;
        a.PauseRequested += () => heardA++;
        b.PauseRequested += () => heardB++;

        a.RequestPause();
        Assert.Equal((1, 0), (heardA, heardB));
        b.RequestPause();
        b.RequestPause();
        Assert.Equal((1, 2), (heardA, heardB));
    }

    /// <summary>
    /// Logs its owner's name on each frame call and then runs During, which lets a test switch
    /// calls on or off in the middle of the stage's walk. Log has to be set before the first frame.
    /// </summary>
    private sealed class Caller : Behaviour
    {
        public List<string> Log = null!;
        public Action? During;
        public int ParentChanges;
        public bool Wants { get => WantsFrameCalls; set => WantsFrameCalls = value; }
        protected internal override void OnFrame()
        {
            Log.Add(Owner.Name);
            During?.Invoke();
        }
        protected internal override void OnParentChanged() => ParentChanges++;
    }

    [Fact]
    public void A_frame_call_switched_off_is_skipped_and_switched_on_runs_in_its_place_once_a_frame()
    {
        var log = new List<string>();
        Caller a = null!, b = null!, c = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            a = s.CreateObject("A").Add<Caller>();
            b = s.CreateObject("B").Add<Caller>();
            c = s.CreateObject("C").Add<Caller>();
            a.Log = b.Log = c.Log = log;
        });
        string Frame()
        {
            // Clearing first makes the result show this frame alone, in call order.
            log.Clear();
            stage.Frame(1f / 60f);
            return string.Concat(log);
        }
        Assert.Equal("ABC", Frame());
        b.Wants = false;
        Assert.Equal("AC", Frame());
        a.During = () => b.Wants = true; // ahead of the walk: this frame
        Assert.Equal("ABC", Frame());
        a.During = null;
        a.Wants = false;
        Assert.Equal("BC", Frame());
        c.During = () => a.Wants = true; // behind the walk: next frame, and the walk runs nobody twice
        Assert.Equal("BC", Frame());
        c.During = null;
        Assert.Equal("ABC", Frame());
        // B switches itself off and on during its own call. That must neither call it again in
        // this frame nor lose its place in the next, hence the second check.
        b.During = () => { b.Wants = false; b.Wants = true; };
        Assert.Equal("ABC", Frame());
        Assert.Equal("ABC", Frame());
    }

    [Fact]
    public void A_behaviour_hears_its_own_object_change_parent_not_an_ancestor()
    {
        SceneObject p = null!, q = null!;
        Caller x = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            p = s.CreateObject("P");
            q = s.CreateObject("Q");
            x = s.CreateObject("X", p).Add<Caller>();
            x.Log = new();
        });
        stage.Frame(1f / 60f);
        x.Owner.SetParent(q);
        p.SetParent(q);
        x.Owner.SetParent(null);
        // The two counted changes are P to Q and Q to no parent. P's own move under Q between them
        // does not count for X.
        Assert.Equal(2, x.ParentChanges);
    }
}
