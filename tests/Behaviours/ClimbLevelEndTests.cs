/*
 * Follows the end of a climb, from touching the top of the row to the win panel. The helper puts
 * the character on the row and fires the top's trigger; the tests then check what changes at once,
 * what changes a frame later and what follows on the celebration's time line. Times count from
 * that trigger, so the runs within a test add up.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel, which keeps state held in
/// static members from being changed by two tests at once.
/// </summary>
[Collection("Statics")]
public sealed class ClimbLevelEndTests
{
    /// <summary>
    /// Begins with a comma because it is appended after the last object of the level's JSON array.
    /// </summary>
    private const string Opponents = """, { "name": "Rival1", "tag": "AI" }, { "name": "Rival2", "tag": "AI" }""";

    /// <summary>
    /// Sets up by hand what a real climb would have left: a known row, the climb controller
    /// switched on and the character high up. The order matters, as the trigger must come last to
    /// find all of this in place.
    /// </summary>
    private static (Stage Stage, SceneObject Player, Collect Collect) ReachTheTop()
    {
        var stage = ClimbKit.Stage(ClimbKit.Level(extra: Opponents), buildIndex: 2);
        var player = stage.Scene.FindPath("Player")!;
        var collect = player.Get<Collect>()!;
        stage.Run(1f / 60f);
        collect.st = stage.Scene.FindFirst<Stairs>();
        player.Get<StairsController>()!.Enabled = true;
        player.Position = new Vector3(0, 6, -1.2f);
        ClimbKit.TriggerBegin(collect, stage.Scene.FindFirst<Stairs>()!.Owner.FindChild("LevelUp")!);
        return (stage, player, collect);
    }

    [Fact]
    public void Reaching_the_top_takes_the_character_out_of_play_and_shows_the_confetti()
    {
        var (stage, player, collect) = ReachTheTop();

        Assert.False(collect.Enabled);
        Assert.False(player.Get<HC_ArcadeIdle_PlayerController>()!.Enabled);
        Assert.False(player.Get<StairsController>()!.Enabled);
        Assert.True(player.Get<LevelUp>()!.Enabled);
        // The row stays marked as busy after the climb has ended.
        Assert.True(collect.st!.climbStart);
        Assert.False(stage.Scene.FindPath("Canvas/Game")!.ActiveSelf);
        Assert.True(stage.Scene.FindPath("Confetti")!.ActiveSelf);

        // The bar and the dance are checked after one frame, unlike the switches above, which the
        // handler sets directly.
        stage.Run(1f / 60f);
        Assert.False(player.Get<UıBar>()!.Enabled);
        Assert.Equal("dance", player.Get<Animator>()!.CurrentState);
        Assert.Equal("Character", player.Get<Animator>()!.Controller);
    }

    [Fact]
    public void The_celebration_removes_the_opponents_moves_the_character_and_opens_the_win_panel_on_its_time_line()
    {
        var (stage, player, _) = ReachTheTop();
        var final = stage.Scene.FindPath("Final")!;
        var start = player.Position;
        var winPanel = stage.Scene.FindPath("Canvas/Win")!;
        const float frame = 1f / 100f;

        // Eight frames of 0.01 s stop just short of the 0.1 s mark, and the next four pass it, so
        // the removal is pinned between 0.08 and 0.12 s.
        stage.Run(0.08, frame);
        Assert.Equal(2, stage.Scene.FindAllWithTag("AI").Length);
        stage.Run(0.04, frame);
        Assert.Empty(stage.Scene.FindAllWithTag("AI"));
        // Moving the spot after the 0.1 s mark changes nothing.
        var spot = final.Position;
        // The target was read at the mark, so the character must still arrive at the old spot.
        final.Position = new Vector3(-20, 0, -20);

        stage.Run(1.0, frame);
        // Both distances are needed: it has left the start and has not yet arrived, which rules
        // out a jump.
        Assert.True(Vector3.Distance(player.Position, start) > 0.5f && Vector3.Distance(player.Position, spot) > 0.05f, $"on the way at 1.1 s: {player.Position}");
        stage.Run(1.05, frame);
        Assert.True(Vector3.Distance(player.Position, spot) < 1e-3f, $"at the spot by 2.1 s: {player.Position}");
        Assert.True(MathUtil.Angle(player.LocalRotation, MathUtil.FromEuler(0, 180, 0)) < 0.1f, "turned about");

        // Brings the total to about 6.02 s; the next run takes it to about 6.17 s, so the panel
        // must open in between.
        stage.Run(3.85, frame);
        Assert.False(winPanel.ActiveSelf, "not yet at 6.0 s");
        stage.Run(0.15, frame);
        Assert.True(winPanel.ActiveSelf, "open at 6.1 s");
        Assert.Equal("dance", player.Get<Animator>()!.CurrentState);
    }

    [Fact]
    public void While_celebrating_a_drag_moves_nothing_and_the_bar_keeps_its_value()
    {
        var (stage, player, _) = ReachTheTop();
        // By 2.2 s the move to the final spot is over, so any later change of position could come
        // from the drag alone.
        stage.Run(2.2);
        var bar = stage.Scene.FindPath("Canvas/Game/Bar")!.Get<UiSlider>()!;
        float shown = bar.value;
        var at = player.Position;

        stage.Input.Queue(new TouchEvent(0, TouchPhase.Down, new Vector2(600, 200)));
        stage.Run(0.1);
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Move, new Vector2(900, 500)));
        stage.Run(0.5);

        Assert.Equal(at, player.Position);
        Assert.Equal(shown, bar.value);
    }
}
