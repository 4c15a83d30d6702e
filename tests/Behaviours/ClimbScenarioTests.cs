/*
 * Plays whole climbs with simulated time, from touching the foot of a row to getting off again or
 * winning the level. Make builds a level with a ten-step row, of which a chosen number is already
 * laid, and each test then sets the player down at the foot and lets physics report the contact.
 * Queued touches drive the climb, and the tests watch control pass between the walking controller,
 * StairsController and LevelUp by which of them is enabled.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>The climb on the real physics: contacts come from the bodies, touches from the stage input.</summary>
[Collection("Statics")]
public sealed class ClimbScenarioTests
{
    /// <summary>
    /// Starts with a comma because it is appended to the level's list of objects. The box is 1 high
    /// and centred at -0.5, so its upper face is at y 0, where the player walks.
    /// </summary>
    private const string Ground = """
        , { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [30, 1, 30] } ] }
        """;

    private static (Stage Stage, SceneObject Player, Stairs Row) Make(int placed)
    {
        // A static field that would otherwise carry over from a stage built earlier.
        HC_ArcadeIdle_PlayerController.anim = null;
        string row = $$"""{ "template": "PlayerStairs", "set": { "Stairs": { "stairsCount": 10, "placedStairsCount": {{placed}} } } }""";
        // The win test counts on build index 1: moving on must lead to scene 2. The player starts
        // at z -3, away from the foot, so that nothing is mounted before a test moves it.
        var stage = ClimbKit.Stage(ClimbKit.Level(row: row, player: "[0.2, 0, -3]", extra: Ground), buildIndex: 1);
        stage.Run(0.1);
        return (stage, stage.Scene.FindPath("Player")!, stage.Scene.FindFirst<Stairs>()!);
    }

    /// <summary>
    /// Only y varies, so a drag is purely vertical: moving above the point of the first touch
    /// climbs, moving below it climbs down.
    /// </summary>
    private static void Finger(Stage stage, TouchPhase phase, float y) =>
        stage.Input.Queue(new TouchEvent(0, phase, new Vector2(640, y)));

    [Fact]
    public void Walking_into_the_foot_of_a_long_enough_row_mounts_it_and_climbing_down_returns_to_the_ground()
    {
        var (stage, player, row) = Make(placed: 4);
        var climb = player.Get<StairsController>()!;

        player.Position = new Vector3(0.2f, 0, -1.0f);
        stage.Run(0.1);
        Assert.True(climb.Enabled, "mounted by touching the foot");
        Assert.True(row.climbStart);

        Finger(stage, TouchPhase.Down, 300);
        Finger(stage, TouchPhase.Move, 400);
        stage.Run(2.0);
        // Four of ten steps laid: the climb stops at the top of the laid steps, not in the air above them.
        float h = ClimbRowTests.StepHeight();
        // This is the row's entry 4, the first place without a step: 0.4 + 4 * 0.8 = 3.6.
        Assert.Equal(ClimbRowTests.StartY + 4 * h, player.Position.Y, 3);
        Assert.Equal(0.2f, player.Position.X, 3);
        Assert.Equal(-1.0f, player.Position.Z, 2);

        // The finger never lifts; passing from 400 to 200, below its starting point of 300,
        // reverses the climb. It stays down after the landing, so the checks also show that the
        // held touch does not mount the row again.
        Finger(stage, TouchPhase.Move, 200);
        stage.Run(2.5);
        Assert.False(climb.Enabled, "back on the ground, and it stays there");
        Assert.True(player.Get<HC_ArcadeIdle_PlayerController>()!.Enabled);
        Assert.Equal(0f, player.Position.Y, 3);
        // 0.3 back from where it went below the ground (the ground's push may have moved it a few centimetres).
        Assert.InRange(player.Position.Z, -1.45f, -1.25f);
        Finger(stage, TouchPhase.Up, 200);
    }

    /// <summary>
    /// Three laid steps are one too few, since the test above mounts with four. The wait is 0.3
    /// seconds where mounting took at most 0.1, so a late contact can't explain the result.
    /// </summary>
    [Fact]
    public void A_row_with_three_steps_is_not_mounted_by_walking_into_its_foot()
    {
        var (stage, player, _) = Make(placed: 3);
        player.Position = new Vector3(0.2f, 0, -1.0f);
        stage.Run(0.3);
        Assert.False(player.Get<StairsController>()!.Enabled);
    }

    [Fact]
    public void Climbing_a_finished_row_to_the_top_wins_the_level_and_the_win_button_moves_on()
    {
        var (stage, player, _) = Make(placed: 10);
        player.Position = new Vector3(0.2f, 0, -1.0f);
        stage.Run(0.1);
        Finger(stage, TouchPhase.Down, 300);
        Finger(stage, TouchPhase.Move, 500);

        var levelUp = player.Get<LevelUp>()!;
        double t = 0;
        // Steps frame by frame to stop just as the finish is reached; the 8 second limit turns a
        // climb that never arrives into a failed assertion instead of an endless loop.
        while (!levelUp.Enabled && t < 8)
        {
            stage.Frame(1f / 60f);
            t += 1f / 60f;
        }
        Assert.True(levelUp.Enabled, "the head reached the top zone");
        // The head reaches the zone as the feet reach the top step.
        float h = ClimbRowTests.StepHeight();
        Assert.InRange(player.Position.Y, ClimbRowTests.StartY + 9 * h - 0.3f, ClimbRowTests.StartY + 12 * h);
        Assert.False(player.Get<Collect>()!.Enabled);

        // The win panel appears some time after the finish, so the test waits before looking for
        // it. WinPanel is then called directly, as the button's action, although Collect is
        // disabled by now; the next scene, the saved scene number and the money are checked 0.6
        // seconds later.
        stage.Run(6.2);
        var win = stage.Scene.FindPath("Canvas/Win")!;
        Assert.True(win.ActiveSelf);
        player.Get<Collect>()!.WinPanel();
        stage.Run(0.6);
        Assert.Equal(2, stage.Scene.BuildIndex);
        Assert.Equal(2, stage.Preferences.GetInt("scene"));
        Assert.Equal(500, stage.Preferences.GetInt("Money"));
    }
}
