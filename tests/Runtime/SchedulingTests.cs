/*
 * Pins when Repeat and StartSequence do their work on a component and what ends it. Each test
 * takes a fresh stage with one Recorder from One(), schedules on that Recorder, and checks a tick
 * count, a log or an exception. Simulated time moves on through Run or Frame, so the expected
 * counts follow from the delays and not from the wall clock.
 */
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Runtime;

public sealed class SchedulingTests
{
    private static (Stage Stage, Recorder R) One()
    {
        // Assigned inside the build callback, so it holds the component once StageBuiltBy has
        // built the stage.
        Recorder r = null!;
        var stage = TestKit.StageBuiltBy(s => r = s.CreateObject("A").Add<Recorder>());
        return (stage, r);
    }

    [Fact]
    public void Scheduling_the_same_operation_twice_adds_an_independent_repeat_and_one_cancel_ends_both()
    {
        var (stage, r) = One();
        r.Repeat(nameof(Recorder.Tick), 0.5f, 0.5f);
        r.Repeat(nameof(Recorder.Tick), 0.5f, 0.5f);
        // Each repeat fires at 0.5 and 1.0, so two of them give 4 ticks. The extra 0.01 keeps the
        // second tick clear of the end of the run.
        stage.Run(1.01);
        Assert.Equal(4, r.Ticks);
        r.CancelRepeats();
        stage.Run(2);
        Assert.Equal(4, r.Ticks);
    }

    [Fact]
    public void Repeats_survive_disabling_and_end_with_their_object()
    {
        var (stage, r) = One();
        r.Repeat(nameof(Recorder.Tick), 0, 0.25f);
        r.Enabled = false;
        stage.Run(1.01);
        // With no delay the ticks fall at 0, 0.25, 0.5, 0.75 and 1.0.
        Assert.Equal(5, r.Ticks);
        stage.Scene.Destroy(r.Owner);
        stage.Run(1);
        Assert.Equal(5, r.Ticks);
        Assert.False(r.Owner.IsAlive);
    }

    [Fact]
    public void Repeating_an_unknown_operation_fails_when_scheduled_not_later()
    {
        var (_, r) = One();
        // No frame runs here, so the exception has to come from the Repeat call itself.
        var e = Assert.Throws<ArgumentException>(() => r.Repeat("Nope", 0, 1));
        Assert.Contains("Nope", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sequence_runs_its_first_step_at_once_and_then_after_each_wait()
    {
        var (stage, r) = One();
        var log = new List<string>();
        IEnumerable<Wait?> Steps()
        {
            log.Add($"a@{stage.Time.Now:0.00}");
            yield return Wait.For(0.5);
            log.Add($"b@{stage.Time.Now:0.00}");
            yield return null;
            log.Add("c");
        }
        r.StartSequence(Steps());
        // Checked before any frame: StartSequence itself runs the steps up to the first wait.
        Assert.Equal(new[] { "a@0.00" }, log);
        stage.Run(0.6, 0.1f);
        Assert.Equal(new[] { "a@0.00", "b@0.50", "c" }, log);
    }

    [Fact]
    public void A_sequence_ends_when_its_object_is_destroyed_and_survives_disabling()
    {
        var (stage, r) = One();
        int steps = 0;
        IEnumerable<Wait?> Forever()
        {
            while (true)
            {
                steps++;
                yield return Wait.For(0.1);
            }
        }
        r.StartSequence(Forever());
        r.Enabled = false;
        stage.Run(0.5);
        // Steps at 0, 0.1, 0.2, 0.3 and 0.4 make five; a sixth at 0.5 depends on how the frame
        // times add up.
        Assert.InRange(steps, 5, 6);
        stage.Scene.Destroy(r.Owner);
        // The count is taken one frame after the destruction, so a last step within that frame
        // would not fail the test.
        stage.Frame(0.01f);
        int at = steps;
        stage.Run(1);
        Assert.Equal(at, steps);
    }
}
