/*
 * Drives Animator through stages built with TestKit and checks what it leaves behind: the name of
 * the current state, the transforms and colour it poses, and the calls its clips make on
 * EventSink. Most tests build a scene, set bools or call Play, let simulated time pass with
 * stage.Run, and then read the object. CharacterStage supplies the full rig, while the popup,
 * wallet and panel tests put a controller on a bare object. The run lengths are fitted to the clip
 * lengths and event times in the content folder, so a change to a controller there can move these
 * results.
 */
using System.Numerics;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Runtime;

/// <summary>Receives the animation events of the character and popup controllers.</summary>
public sealed class EventSink : Behaviour
{
    public readonly List<string> Calls = new();
    public Action? OnCut;

    public void Cut()
    {
        Calls.Add("Cut@" + Get<Animator>()!.StateTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        OnCut?.Invoke();
    }

    /// <summary>
    /// Destroys the owner from inside its own animation event; the popup test sees the result as
    /// IsAlive turning false.
    /// </summary>
    public void DeleteObject()
    {
        Calls.Add("DeleteObject");
        Scene.Destroy(Owner);
    }
}

/// <summary>
/// Has no methods, so an event of the clip finds a behaviour on the object but nothing to receive
/// the call.
/// </summary>
public sealed class NoEvents : Behaviour
{
}

public sealed class AnimatorTests
{
    /// <summary>
    /// Both locals are filled inside the build callback, which has run by the time LoadSceneBuiltBy
    /// returns; their null lasts only until then. The sink is added during the build, so it is in
    /// place before the first frame.
    /// </summary>
    private static (Stage Stage, SceneObject Character, EventSink Sink) CharacterStage()
    {
        SceneObject ch = null!;
        EventSink sink = null!;
        var stage = TestKit.NewStage();
        stage.LoadSceneBuiltBy("Test", s =>
        {
            ch = s.Spawn(stage.Content!.GetTemplate("Character"), Vector3.Zero, Quaternion.Identity);
            sink = ch.Add<EventSink>();
        });
        return (stage, ch, sink);
    }

    [Theory]
    [InlineData("Character")]
    [InlineData("CharacterClimb")]
    [InlineData("Menu")]
    [InlineData("Panel")]
    [InlineData("Money")]
    [InlineData("Popup")]
    public void Every_controller_in_the_content_folder_loads(string name)
    {
        // A controller with a fault in its data throws here, so a new controller in the content
        // folder is covered once its name is added to the rows above.
        var c = AnimatorController.Load(new ContentLibrary(TestKit.ContentRoot), name);
        Assert.NotEmpty(c.StateNames);
    }

    [Fact]
    public void The_character_moves_between_states_by_its_bools_and_chops_with_a_cut_at_each_blow()
    {
        var (stage, ch, sink) = CharacterStage();
        var anim = ch.Get<Animator>()!;
        Assert.Equal("idle", anim.CurrentState);
        anim.SetBool("Idle", false);
        anim.SetBool("cuting", true);
        stage.Run(0.1);
        Assert.Equal("walk", anim.CurrentState);
        var leg = ch.FindPath("Model/LegL")!;
        // The leg is read twice within the same state. A difference shows that the clip poses the
        // rig, and not merely that the state's name has changed.
        var a = leg.LocalRotation;
        stage.Run(0.15);
        Assert.NotEqual(a, leg.LocalRotation);

        anim.SetBool("cuting", false);
        anim.SetBool("Idle", true);
        anim.SetBool("attack", true);
        stage.Run(0.15);
        Assert.Equal("chop", anim.CurrentState);
        // The axe has scale one while chopping and zero after the return to idle, so its
        // visibility follows the state and needs no code.
        Assert.Equal(Vector3.One, ch.FindPath("Model/ArmR/Axe")!.LocalScale);
        // At most 2.45 s of chop have passed after this run (0.15 + 2.3). That covers the blows at
        // 0.5, 1.3 and 2.1 s but not the one at 2.9 s, hence three.
        stage.Run(2.3);
        Assert.Equal(3, sink.Calls.Count(c => c.StartsWith("Cut", StringComparison.Ordinal)));

        anim.SetBool("attack", false);
        stage.Run(0.5);
        Assert.Equal("idle", anim.CurrentState);
        Assert.Equal(Vector3.Zero, ch.FindPath("Model/ArmR/Axe")!.LocalScale);
        anim.SetBool("Down", true);
        stage.Run(0.6);
        Assert.Equal("down", anim.CurrentState);
        // An up axis with Z below -0.99 is within about 8 degrees of pointing straight along
        // negative Z, which leaves room for rounding in the pose.
        Assert.True(ch.FindPath("Model")!.Up.Z < -0.99f, "knocked down, the character lies on its back");
    }

    [Fact]
    public void Events_fire_in_order_even_when_one_advance_passes_several()
    {
        var (stage, ch, sink) = CharacterStage();
        var anim = ch.Get<Animator>()!;
        anim.Play("chop");
        // Advance is called directly and not through stage.Run, so all 3.3 s arrive as a single
        // step that crosses four events.
        anim.Advance(3.3f); // blows at 0.5, 1.3, 2.1 and 2.9
        Assert.Equal(4, sink.Calls.Count);
        // The handler may stop the chopping; the rest of the span does not fire.
        sink.OnCut = () => anim.SetBool("attack", false);
        anim.Play("chop");
        sink.Calls.Clear();
        // The handler in force for the second advance pauses at the first blow, at 0.5 s. The
        // blows at 1.3, 2.1 and 2.9 s lie in the same step but must not fire, so one call is
        // recorded.
        sink.OnCut = () => anim.Pause();
        anim.Advance(3.3f);
        Assert.Single(sink.Calls);
        _ = stage;
    }

    [Fact]
    public void Pause_and_freeze_hold_the_pose_and_resume_goes_on()
    {
        var (stage, ch, _) = CharacterStage();
        var anim = ch.Get<Animator>()!;
        anim.Play("walk");
        stage.Run(0.1);
        var leg = ch.FindPath("Model/LegL")!;
        anim.Pause();
        var held = leg.LocalRotation;
        // The state time is compared as well as the pose, because a clip could look still for a
        // moment while its time ran on.
        float t = anim.StateTime;
        stage.Run(0.3);
        Assert.Equal(held, leg.LocalRotation);
        Assert.Equal(t, anim.StateTime);
        anim.Resume();
        stage.Run(0.1);
        Assert.NotEqual(held, leg.LocalRotation);
        anim.Freeze();
        Assert.True(anim.IsPaused && anim.IsFrozen);
        // The leg has moved since Resume, so the pose to hold is read afresh after Freeze.
        held = leg.LocalRotation;
        stage.Run(0.3);
        Assert.Equal(held, leg.LocalRotation);
    }

    [Fact]
    public void Swapping_the_controller_restarts_at_its_entry_and_keeps_the_bools()
    {
        var (stage, ch, _) = CharacterStage();
        var anim = ch.Get<Animator>()!;
        anim.SetBool("attack", true);
        stage.Run(0.1);
        // The swap takes effect at once: the entry state is current before any frame runs. The
        // bools outlive it, so back on the first controller the animator starts in idle and the
        // attack set earlier takes it to chop in the next run.
        anim.Controller = "CharacterClimb";
        Assert.Equal("climb", anim.CurrentState);
        Assert.True(anim.GetBool("attack"));
        anim.Avatar = "Character";
        anim.Controller = "Character";
        Assert.Equal("idle", anim.CurrentState);
        stage.Run(0.1);
        Assert.Equal("chop", anim.CurrentState);
        // The dance is left only by code, whatever the bools say.
        anim.Play("dance");
        anim.SetBool("Idle", false);
        stage.Run(0.5);
        Assert.Equal("dance", anim.CurrentState);
        // State names are matched by case, and an unknown one throws instead of leaving the
        // animator where it is.
        Assert.Throws<ArgumentException>(() => anim.Play("Dance"));
    }

    [Fact]
    public void A_popup_floats_down_from_where_it_was_put_fades_and_deletes_itself_at_the_end()
    {
        SceneObject popup = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            popup = s.CreateObject("Popup");
            popup.Add<UiText>().text = "25";
            popup.Add<Animator>().controller = "Popup";
            popup.Add<EventSink>();
        });
        // The position is set after the animator was added. Half a second without a bool must
        // leave it untouched, and the later sinking starts from here: Y goes from 50 to below 20.
        popup.LocalPosition = new Vector3(100, 50, 0);
        stage.Run(0.5);
        Assert.Equal(new Vector3(100, 50, 0), popup.LocalPosition);
        popup.Get<Animator>()!.SetBool("Positive", true);
        stage.Run(0.75);
        Assert.True(popup.LocalPosition.Y < 20, $"sank to {popup.LocalPosition}"); // away from the balance above it
        Assert.True(popup.Get<UiText>()!.color.A < 1f, "it fades");
        Assert.True(popup.IsAlive);
        // This brings the time since the bool was set to 1.1 s, past the clip's event that calls
        // DeleteObject on the sink.
        stage.Run(0.35);
        Assert.False(popup.IsAlive);
    }

    [Fact]
    public void An_exit_time_transition_returns_the_wallet_display_to_rest()
    {
        SceneObject money = null!;
        var stage = TestKit.StageBuiltBy(s => (money = s.CreateObject("Money")).Add<Animator>().controller = "Money");
        var anim = money.Get<Animator>()!;
        // No bool is set, so only the passing of the clip's time can bring the state back to Idle.
        // At 0.15 s the display is swollen, and by 0.55 s it is at rest with a scale of exactly
        // one.
        anim.Play("PositiveMainMoneyAnim");
        stage.Run(0.15);
        Assert.True(money.LocalScale.X > 1.1f);
        stage.Run(0.4);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Equal(Vector3.One, money.LocalScale);
    }

    [Fact]
    public void Panels_open_in_real_time_while_the_game_is_frozen()
    {
        SceneObject panel = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            panel = s.CreateObject("WinPanel");
            var a = panel.Add<Animator>();
            a.controller = "Panel";
            a.unscaledTime = true;
        });
        // With the scale at zero the game's time stands still, so the closing clip can reach its
        // end only because unscaledTime is set on the animator.
        stage.Time.Scale = 0;
        panel.Get<Animator>()!.Play("kapat");
        stage.Run(0.5);
        // Closing shrinks X and Y to zero and leaves Z at one.
        Assert.Equal(Vector3.Zero with { Z = 1 }, panel.LocalScale);
        // Switching the object off and on starts the controller over, so the state is "ac"
        // although "kapat" was played last.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal("ac", panel.Get<Animator>()!.CurrentState);
    }

    [Fact]
    public void A_finished_clip_keeps_holding_its_end_pose_against_code_and_the_next_state_holds_its_own()
    {
        SceneObject panel = null!;
        var stage = TestKit.StageBuiltBy(s => (panel = s.CreateObject("WinPanel")).Add<Animator>().controller = "Panel");
        var anim = panel.Get<Animator>()!;
        stage.Run(0.5);
        Assert.Equal(Vector3.One, panel.LocalScale);
        // Long after the end, code scaling the panel is undone by the next frame, frame after frame.
        for (int i = 0; i < 3; i++)
        {
            panel.LocalScale = new Vector3(2, 2, 2);
            stage.Run(1 / 60.0);
            Assert.Equal(Vector3.One, panel.LocalScale);
        }
        // The held pose belongs to the current state: after "kapat" a scale of one written by code
        // is undone to (0, 0, 1), not to the open pose.
        anim.Play("kapat");
        stage.Run(0.5);
        Assert.Equal(Vector3.Zero with { Z = 1 }, panel.LocalScale);
        panel.LocalScale = Vector3.One;
        stage.Run(1 / 60.0);
        Assert.Equal(Vector3.Zero with { Z = 1 }, panel.LocalScale);
        anim.Play("ac");
        stage.Run(0.5);
        Assert.Equal(Vector3.One, panel.LocalScale);
    }

    [Fact]
    public void A_bool_set_long_after_the_last_change_still_moves_the_state_and_setting_it_again_changes_nothing()
    {
        var (stage, ch, _) = CharacterStage();
        var anim = ch.Get<Animator>()!;
        // Three quiet seconds separate the bool from the start, so an animator that stopped
        // checking its transitions while at rest would fail below.
        stage.Run(3);
        Assert.Equal("idle", anim.CurrentState);
        anim.SetBool("climb", false); // already false: nothing to move on
        stage.Run(0.5);
        Assert.Equal("idle", anim.CurrentState);
        anim.SetBool("climb", true);
        stage.Run(1 / 60.0);
        Assert.Equal("climb", anim.CurrentState);
        stage.Run(2);
        // Repeating the value already held does nothing. The false that follows counts on the next
        // frame, which is enough to return to idle.
        anim.SetBool("climb", true);
        anim.SetBool("climb", false);
        stage.Run(1 / 60.0);
        Assert.Equal("idle", anim.CurrentState);
    }

    [Fact]
    public void Unknown_controllers_and_event_operations_no_behaviour_has_are_load_errors()
    {
        var stage = TestKit.NewStage();
        var e = Assert.Throws<SceneDataException>(() => stage.LoadSceneText(
            """{ "objects": [ { "name": "A", "components": [ { "type": "Animator", "controller": "Nope" } ] } ] }"""));
        Assert.Contains("Nope", e.Message, StringComparison.Ordinal);
        // Parsing knows of no behaviours, so the misspelled operation gets through here and is
        // refused only by Use. A state that names a missing clip, as in the last assert, already
        // fails in parsing.
        var typo = AnimatorController.ParseText("Typo",
            """{ "entry": "a", "states": { "a": { "clip": "c" } }, "clips": { "c": { "events": [ { "time": 0, "operation": "Cutt" } ] } } }""");
        Animator anim = null!;
        TestKit.StageBuiltBy(s => anim = s.CreateObject("A").Add<Animator>());
        var e2 = Assert.Throws<SceneDataException>(() => anim.Use(typo));
        Assert.Contains("'Cutt'", e2.Message, StringComparison.Ordinal);
        Assert.Throws<SceneDataException>(() => AnimatorController.ParseText("Bad",
            """{ "entry": "a", "states": { "a": { "clip": "missing" } } }"""));
    }

    [Fact]
    public void A_rig_without_the_event_receiver_plays_on_and_a_receiver_added_later_is_found()
    {
        SceneObject ch = null!;
        var stage = TestKit.NewStage();
        stage.LoadSceneBuiltBy("T", s =>
        {
            ch = s.Spawn(stage.Content!.GetTemplate("Character"), Vector3.Zero, Quaternion.Identity);
            ch.Add<NoEvents>();
        });
        var anim = ch.Get<Animator>()!;
        anim.SetBool("attack", true);
        // The blow at 0.5 s falls in this run with nobody to receive it; the clip must carry on
        // without throwing.
        stage.Run(1);
        Assert.Equal("chop", anim.CurrentState);
        var sink = ch.Add<EventSink>();
        // Chop goes from about 1.0 to 1.8 s here, which holds only the blow at 1.3 s. One call
        // shows that the receiver is looked for again after an earlier miss.
        stage.Run(0.8);
        Assert.Single(sink.Calls);
    }

    [Fact]
    public void Two_runs_pose_the_character_the_same_way()
    {
        // Each call builds its own stage, so nothing carries over between the runs. The pose is
        // compared as text, object by object, by rotation and position.
        string Run()
        {
            var (stage, ch, _) = CharacterStage();
            var anim = ch.Get<Animator>()!;
            anim.SetBool("Idle", false);
            stage.Run(0.73);
            anim.SetBool("Idle", true);
            anim.SetBool("attack", true);
            stage.Run(1.31);
            return string.Join(";", ch.SelfAndDescendants().Select(o => $"{o.LocalRotation}{o.LocalPosition}"));
        }
        Assert.Equal(Run(), Run());
    }
}
