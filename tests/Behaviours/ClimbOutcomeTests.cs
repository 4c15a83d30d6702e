/*
 * Checks the rules around a row of stairs: laying ladders, mounting, getting back down, failing,
 * winning and moving between levels. Most tests build a fixture with one player and one row, set
 * the row's counts directly and then call a contact handler or a method of the carry stack. Tests
 * about timing or zones run the stage instead, so that the scheduler and physics do the work. The
 * last ones load stages without the fixture, because they test what happens on loading or on the
 * first frame.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// The wallet and the ground controller's animator are reached through static members, so these
/// tests must not run beside others that use them.
/// </summary>
[Collection("Statics")]
public sealed class ClimbOutcomeTests
{
    /// <summary>
    /// Scene is read from the stage on each use, so after a reload it gives the new scene, while
    /// Player, Collect and Row still point into the old one.
    /// </summary>
    private sealed record Fixture(Stage Stage, SceneObject Player, Collect Collect, Stairs Row)
    {
        public Scene Scene => Stage.Scene;
        public T Part<T>() where T : class => Player.Get<T>()!;
        public SceneObject At(string path) => Scene.FindPath(path)!;
    }

    private static Fixture Make(int buildIndex = 0, string player = "[0, 0, -1.2]", string extra = "", Preferences? prefs = null)
    {
        // This static field outlives a stage, so an animator left by an earlier test is cleared
        // before the new scene runs.
        HC_ArcadeIdle_PlayerController.anim = null;
        var stage = ClimbKit.Stage(ClimbKit.Level(player: player, extra: extra), buildIndex, prefs);
        var p = stage.Scene.FindPath("Player")!;
        // One frame lets the components start before a test changes their state.
        stage.Run(1f / 60f);
        return new Fixture(stage, p, p.Get<Collect>()!, stage.Scene.FindFirst<Stairs>()!);
    }

    /// <summary>
    /// A carried item has to be in two places: under the stack object in the scene and in the list
    /// that placing takes from. The order of calls is the order in the list.
    /// </summary>
    private static SceneObject CarriedLadder(Fixture f)
    {
        var o = f.Scene.Spawn(f.Stage.Content!.GetTemplate("Ladder"), f.At("Player/Collects"));
        f.Collect.collectableObject.Add(o);
        return o;
    }

    /// <summary>
    /// The enabled climb controller is what marks the character as climbing.
    /// </summary>
    private static bool Climbing(Fixture f) => f.Part<StairsController>().Enabled;

    private static void Mount(Fixture f) => ClimbKit.CollisionContinue(f.Collect, f.Row.Owner.FindChild("ClimbStart")!);

    /// <summary>
    /// The threshold is four steps or the whole row, whichever is smaller: 3 of 10 is too few, but
    /// 3 of 3 is complete.
    /// </summary>
    [Theory]
    [InlineData(10, 4, true)]
    [InlineData(10, 3, false)]
    [InlineData(3, 3, true)]
    [InlineData(3, 2, false)]
    public void The_row_can_be_mounted_once_it_has_four_steps_or_is_complete(int count, int placed, bool climbs)
    {
        var f = Make();
        (f.Row.stairsCount, f.Row.placedStairsCount) = (count, placed);
        f.Collect.st = f.Row;

        Mount(f);

        Assert.Equal(climbs, Climbing(f));
        // Ground and climb controllers swap: exactly one of them is on after the contact.
        Assert.Equal(!climbs, f.Part<HC_ArcadeIdle_PlayerController>().Enabled);
        Assert.Equal(climbs, f.Row.climbStart);
        Assert.Equal(climbs ? "CharacterClimb" : "Character", f.Part<Animator>().Controller);
        Assert.Equal("Character", f.Part<Animator>().Avatar);
    }

    /// <summary>
    /// The character must be on the near side of the row, at negative z here, and less than 0.8
    /// from its middle line.
    /// </summary>
    [Theory]
    [InlineData("[0, 0, 0]", "level with the row")]
    [InlineData("[0, 0, 0.5]", "behind the row")]
    [InlineData("[0.8, 0, -1.2]", "0.8 to the right")]
    [InlineData("[-0.8, 0, -1.2]", "0.8 to the left")]
    public void Touching_the_foot_from_behind_or_too_far_aside_does_not_mount(string at, string why)
    {
        var f = Make(player: at);
        // Ten steps are enough to mount, so the position is the sole reason for refusal.
        f.Row.placedStairsCount = 10;
        f.Collect.st = f.Row;

        Mount(f);

        Assert.False(Climbing(f), why);
        Assert.False(f.Row.climbStart, why);
    }

    [Fact]
    public void No_row_known_yet_means_no_mounting_and_a_busy_row_cannot_be_mounted()
    {
        // Just inside the 0.8 limit, so the last step of this test also proves the allowed side of
        // that boundary.
        var f = Make(player: "[0.79, 0, -1.2]");
        f.Row.placedStairsCount = 10;
        Mount(f);
        Assert.False(Climbing(f), "no stair zone entered yet");

        f.Collect.st = f.Row;
        // Taken as busy, the row refuses even though every other condition now holds.
        f.Row.climbStart = true;
        Mount(f);
        Assert.False(Climbing(f), "the row is busy");

        f.Row.climbStart = false;
        Mount(f);
        Assert.True(Climbing(f), "0.79 aside is still in line");
    }

    [Fact]
    public void Mounting_faces_the_row_stops_placing_and_idles_the_ground_animation()
    {
        var f = Make();
        // A turned row shows that the character takes the row's heading and does not merely keep
        // its own.
        f.Row.Owner.Rotation = MathUtil.FromEuler(0, 20, 0);
        HC_ArcadeIdle_PlayerController.anim = f.Part<Animator>();
        f.Part<Animator>().SetBool("Idle", false);
        ClimbKit.TriggerBegin(f.Collect, f.Row.Owner);
        // Entering the zone starts one repeating call that lays ladders; mounting must cancel it,
        // or steps would be laid during the climb.
        Assert.Equal(1, f.Scene.Scheduler.RepeatCount(f.Collect));
        f.Row.placedStairsCount = 4;

        Mount(f);

        Assert.Equal(0, f.Scene.Scheduler.RepeatCount(f.Collect));
        Assert.True(MathUtil.Angle(f.Player.Rotation, f.Row.Owner.Rotation) < 0.01f);
        Assert.True(f.Part<Animator>().GetBool("Idle"));
        // Already climbing: the stair zone starts no placing while the character is on its row.
        ClimbKit.TriggerBegin(f.Collect, f.Row.Owner);
        Assert.Equal(0, f.Scene.Scheduler.RepeatCount(f.Collect));
    }

    [Fact]
    public void Climbing_below_the_ground_puts_the_character_back_on_it_in_front_of_the_row()
    {
        var f = Make(player: "[0.3, 0, -1.2]");
        f.Collect.st = f.Row;
        f.Row.placedStairsCount = 5;
        HC_ArcadeIdle_PlayerController.anim = f.Part<Animator>();
        Mount(f);
        f.Part<Animator>().Avatar = "";
        // Cleared so that the later check shows landing sets it again.
        f.Part<Animator>().SetBool("Idle", false);

        // The limit is 0.1 below the ground: -0.05 leaves the climb running, and -0.2 ends it.
        f.Player.Position = new Vector3(0.3f, -0.05f, -1.2f);
        f.Stage.Run(1f / 60f);
        Assert.True(Climbing(f), "-0.05 is not below -0.1");

        f.Player.Position = new Vector3(0.3f, -0.2f, -1.2f);
        f.Stage.Run(1f / 60f);

        Assert.False(Climbing(f));
        Assert.True(f.Part<HC_ArcadeIdle_PlayerController>().Enabled);
        // Landing lifts the character to height 0 and sets it 0.3 back, from z -1.2 to -1.5,
        // leaving x alone.
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0, -1.5f), f.Player.Position) < 1e-4f, $"at {f.Player.Position}");
        Assert.Equal(("Character", "Character"), (f.Part<Animator>().Controller, f.Part<Animator>().Avatar));
        Assert.True(f.Part<Animator>().GetBool("Idle"));
        // The row must be released on landing, or the next contact would find it busy.
        Assert.False(f.Row.climbStart);
        Mount(f);
        Assert.True(Climbing(f), "the row can be mounted again");
    }

    [Fact]
    public void Standing_in_the_stair_zone_lays_one_ladder_per_tick_from_the_bottom_until_none_is_left()
    {
        var f = Make(player: "[0, 0, -6]");
        // Set before the zone is entered, since entering starts the repeating call with this
        // interval.
        f.Collect.releasespeed = 0.2f;
        var log = CarriedLadder(f);
        // The log comes first in the list but is not named as a ladder, so placing has to pass
        // over it.
        log.Name = "Wood";
        var first = CarriedLadder(f);
        var second = CarriedLadder(f);

        // Walk into the row's zone: the physics begins the contact, the first tick comes 0.2 s later.
        f.Player.Position = new Vector3(0, 0, -1.6f);
        f.Stage.Run(0.3);
        Assert.Same(f.Row, f.Collect.st);
        // With ticks at 0.2 and 0.4 s after entry, a run of 0.3 s holds just one.
        Assert.Equal(1, f.Row.placedStairsCount);
        Assert.Same(first, f.Row.LastStairs);
        Assert.Equal(new[] { log, second }, f.Collect.collectableObject);

        f.Stage.Run(0.5);
        Assert.Equal(2, f.Row.placedStairsCount);
        // The later ticks find no ladder and leave the log where it is.
        Assert.Equal(new[] { log }, f.Collect.collectableObject);
        // Running out of ladders does not stop the repeating call; leaving the zone does, as
        // checked below.
        Assert.Equal(1, f.Scene.Scheduler.RepeatCount(f.Collect));

        f.Player.Position = new Vector3(0, 0, -6);
        f.Stage.Run(0.1);
        Assert.Equal(0, f.Scene.Scheduler.RepeatCount(f.Collect));
    }

    [Fact]
    public void Each_step_laid_pays_the_stair_prize_at_once()
    {
        var f = Make();
        f.Collect.st = f.Row;
        var wallet = Money.Instance!;
        int before = wallet.money;
        var solid = CarriedLadder(f);
        // Made solid on purpose, to show that laying a ladder turns its collider into a trigger.
        solid.Get<Collider>()!.IsTrigger = false;
        CarriedLadder(f);

        f.Collect.PlaceStair();
        Assert.Equal(before + 100, wallet.money);
        Assert.True(solid.Get<Collider>()!.isTrigger, "a laid ladder no longer pushes");
        f.Collect.stairPrize = 250;
        // The second step pays the new prize: 100 + 250 = 350 in all.
        f.Collect.PlaceStair();
        Assert.Equal(before + 350, wallet.money);
        // With nothing left to lay, the call does nothing and pays nothing.
        f.Collect.PlaceStair();
        Assert.Equal(before + 350, wallet.money);
    }

    [Fact]
    public void A_complete_row_takes_no_more_ladders()
    {
        var f = Make();
        (f.Row.stairsCount, f.Row.placedStairsCount) = (3, 3);
        var ladder = CarriedLadder(f);
        f.Collect.st = f.Row;
        // Set to show that placing on a full row also clears the busy mark, so the row can be
        // mounted.
        f.Row.climbStart = true;

        f.Collect.PlaceStair();

        Assert.Equal(3, f.Row.placedStairsCount);
        Assert.Contains(ladder, f.Collect.collectableObject);
        Assert.False(f.Row.climbStart);
    }

    [Fact]
    public void The_fail_zone_stops_every_opponent_and_Try_reloads_the_level_after_half_a_second()
    {
        const string opponents = """, { "name": "Rival1", "tag": "AI" }, { "name": "Rival2", "tag": "AI" }""";
        var f = Make(buildIndex: 1, extra: opponents);

        ClimbKit.TriggerBegin(f.Collect, f.At("FailZone"));

        Assert.Empty(f.Scene.FindAllWithTag("AI"));
        Assert.True(f.Part<Body>().isKinematic);
        Assert.False(f.Part<Body>().useGravity);
        Assert.False(f.Part<HC_ArcadeIdle_PlayerController>().Enabled);
        Assert.True(f.Part<Animator>().IsPaused, "the animation freezes");
        Assert.True(f.At("Canvas/Fail").ActiveSelf);

        // Kept for comparison by reference, because the reloaded level has the same build index.
        var failed = f.Scene;
        f.Collect.Try();
        // The two runs end at 0.45 s and 0.55 s, on either side of the half-second delay.
        f.Stage.Run(0.45);
        Assert.Same(failed, f.Stage.Scene);
        f.Stage.Run(0.1);
        Assert.NotSame(failed, f.Stage.Scene);
        Assert.Equal(1, f.Stage.Scene.BuildIndex);
    }

    /// <summary>
    /// Levels 0 to 3 form a ring: winning 3 leads back to 0, the others to the next number.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(1, 2)]
    [InlineData(0, 1)]
    public void Winning_stores_and_loads_the_next_level_after_half_a_second(int level, int next)
    {
        var f = Make(buildIndex: level);

        f.Collect.Next();
        Assert.False(f.At("Canvas/Win/Buttons").ActiveSelf, "the win buttons hide at once");
        f.Stage.Run(0.45);
        Assert.Equal(level, f.Stage.Scene.BuildIndex);
        f.Stage.Run(0.1);

        Assert.Equal(next, f.Stage.Scene.BuildIndex);
        // The stored number has to change with the scene; otherwise the new level would move back
        // to the old one on its first frame.
        Assert.Equal(next, f.Stage.Preferences.GetInt("scene"));
    }

    /// <summary>
    /// A stored number outside the levels, such as 9 or -1, leads to level 0.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 2)]
    [InlineData(0, 0, 0)]
    [InlineData(9, 2, 0)]
    [InlineData(-1, 1, 0)]
    public void A_level_moves_at_once_to_the_stored_level(int stored, int started, int expected)
    {
        var prefs = new Preferences();
        prefs.SetInt("scene", stored);
        var stage = ClimbKit.Stage(ClimbKit.Level(), started, prefs);
        var first = stage.Scene;

        stage.Run(1f / 60f);

        Assert.Equal(expected, stage.Scene.BuildIndex);
        // When the stored level is the one already running, the scene object must be the same one,
        // which proves there was no needless reload.
        Assert.Equal(expected == started, ReferenceEquals(first, stage.Scene));
    }

    [Fact]
    public void A_scene_outside_the_levels_stays_whatever_level_is_stored()
    {
        var prefs = new Preferences();
        prefs.SetInt("scene", 2);
        // Build index -1 marks a scene that is not one of the levels, so the stored 2 must not
        // pull it away.
        var stage = ClimbKit.Stage(ClimbKit.Level(), buildIndex: -1, prefs);
        var first = stage.Scene;
        stage.Run(0.1);
        Assert.Same(first, stage.Scene);
    }

    [Theory]
    [InlineData("\"climbController\": \"CharacterClimb\"", "\"climbController\": \"CharacterClimbb\"")]
    [InlineData("\"type\": \"LevelUp\", \"enabled\": false, \"playerController\": \"Character\"", "\"type\": \"LevelUp\", \"enabled\": false, \"playerController\": \"Charakter\"")]
    public void A_misspelt_animator_controller_fails_the_load(string good, string bad)
    {
        string level = ClimbKit.Level();
        // Replacing text that is not there changes nothing, so this guards against a case that no
        // longer matches the level.
        Assert.Contains(good, level, StringComparison.Ordinal);
        // The error must come from loading itself, before any frame runs, and not when the
        // controller is first needed.
        var e = Assert.Throws<SceneDataException>(() => ClimbKit.Stage(level.Replace(good, bad, StringComparison.Ordinal)));
        Assert.Contains("content/animators/", e.Message, StringComparison.Ordinal);
    }
}
