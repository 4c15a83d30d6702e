/*
 * Proves that actions are answered by sounds and by motion that exists only in the drawn picture.
 * Some tests let an autopilot play a level and collect what was heard or moved; others trigger a
 * single event or build a tiny scene. Sounds are read from the list of played names in
 * stage.Audio, and motions from Scene.Motion after Prepare, which the tests call themselves
 * because they draw no frames. One theory plays each listed level twice, with and without motion,
 * and demands identical results.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>Every action answers with its sound and a drawn-only motion, reached by playing: the autopilot chops,
/// gathers, unloads and lays steps.</summary>
[Collection("Statics")]
public sealed class ShellFeedbackTests
{
    [Fact]
    public void Playing_a_level_sounds_the_chop_the_pick_up_the_unload_and_the_coin()
    {
        var prefs = new Preferences();
        prefs.SetInt("scene", 0);
        var stage = TestKit.NewStage(prefs);
        // Attached before the scene loads, so it is in place for the menu and can press play
        // within the first second.
        new Autopilot().Attach(stage);
        stage.LoadSceneNow(0);
        stage.Run(1.0);
        Assert.Contains("click", stage.Audio.Played); // the autopilot pressed PLAY
        double t = 0;
        string[] wanted = { "chop", "pickup", "unload", "coin" };
        // Steps one second at a time and stops once all four sounds were heard; 120 steps bound a
        // run in which one never comes.
        while (t < 120 && !wanted.All(stage.Audio.Played.Contains))
        {
            stage.Run(1.0);
            t += 1;
        }
        Assert.True(wanted.All(stage.Audio.Played.Contains), $"after {t} s at time scale {stage.Time.Scale}, player at {stage.Scene.Find("Player")!.Position}, money {stage.Preferences.GetInt("Money")}: heard {string.Join(", ", stage.Audio.Played.Distinct())}");
    }

    [Fact]
    public void Losing_sounds_once_and_knocking_a_rival_down_sounds_the_bump()
    {
        var stage = TestKit.PlayingLevel(1);
        stage.Run(1.0);
        // Filters by the AIdown component, because the tag alone does not promise one.
        var rival = stage.Scene.FindAllWithTag("AI").First(o => o.Get<AIdown>() is not null);
        rival.Get<AIdown>()!.Down(stage.Scene.Find("Player")!);
        stage.Run(0.2);
        Assert.Contains("knock", stage.Audio.Played);

        stage.Scene.FindPath("Canvas")!.Get<Menu>()!.LosePanelAc();
        stage.Run(1.0);
        // The full second after the panel opened would expose a sound that repeats every frame.
        Assert.Equal(1, stage.Audio.Played.Count(c => c == "lose"));
    }

    [Fact]
    public void Playing_a_level_punches_the_tree_the_stack_the_machine_the_wallet_and_the_buttons_in_the_picture_only()
    {
        var (stage, _) = TestKit.LevelWithAutopilot(0);
        var seen = new HashSet<string>();
        int movedInPicture = 0;
        // Entries have the form "kind who", or "puff kind" for dust and chips, and must match the
        // strings built inside the loop exactly.
        string[] wanted = { "Tilt Tree", "Squash Collects", "Pop machine", "Squash machine", "Arrive machine", "Spin machine", "Pump Tool", "Pop Coin", "Press StartButton",
            "puff Chips", "puff Pop" };
        // At most 150 * 60 = 9000 frames, that is 150 s at 60 frames a second; the loop ends early
        // once everything was seen.
        for (int f = 0; f < 150 * 60 && !wanted.All(seen.Contains); f++)
        {
            stage.Frame(1f / 60f);
            // Fetched anew each frame because it belongs to the current scene.
            var motion = stage.Scene.Motion;
            motion.Prepare(); // as a drawn frame does
            for (int i = 0; i < motion.Count; i++)
            {
                var (target, kind) = motion.At(i);
                // Folds varying object names into one label: "Tree1" would become "Tree", and any
                // child of an object with Production becomes "machine".
                string who = target.Name.StartsWith("Tree", StringComparison.Ordinal) ? "Tree"
                    : target.Parent?.Get<Production>() is not null ? "machine" : target.Name;
                seen.Add($"{kind} {who}");
                // A punch counts as visible only if the drawn matrix differs from the one the game
                // uses. Listing a motion alone would not prove that anything moved on screen.
                if (target.FindInChildren<MeshRenderer>() is { } r && !motion.Drawn(r.Owner, r.ShapeToWorld).Equals(r.ShapeToWorld))
                {
                    movedInPicture++;
                }
            }
            for (int i = 0; i < motion.PuffCount; i++)
            {
                seen.Add($"puff {motion.PuffAt(i)}");
            }
        }
        Assert.True(wanted.All(seen.Contains), $"saw {string.Join(", ", seen)}");
        Assert.True(movedInPicture > 0, "no punch ever moved a drawn shape");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_motion_and_the_effects_change_nothing_in_the_game_nor_in_what_it_sounds(int level)
    {
        // Plays 70 * 60 = 4200 frames, 70 s, and returns the end state with its outcomes as text.
        // The frame length is fixed and only the motion switch differs between calls, so any
        // difference in text comes from the motion or from play that does not repeat itself.
        string Play(bool motion)
        {
            var (stage, _) = TestKit.LevelWithAutopilot(level);
            for (int f = 0; f < 70 * 60; f++)
            {
                // Set again before every frame, so the switch also holds for a scene that replaced
                // the first one.
                stage.Scene.Motion.Enabled = motion;
                stage.Frame(1f / 60f);
                if (motion)
                {
                    stage.Scene.Motion.Prepare(); // as a drawn frame would
                }
            }
            return SceneDump.ToJson(stage, outcomes: Outcomes.Of(stage));
        }

        string with = Play(true);
        string without = Play(false);
        Assert.True(with == without, "a run with the feedback motion differs from one without");
        // These two checks make sure the equal dumps describe real play, with a stack and a
        // pickup, and are not equal merely because nothing happened.
        Assert.Contains("\"Collects\"", with);
        Assert.Contains("\"name\": \"pickup\"", with);
    }

    [Fact]
    public void A_punch_moves_only_what_is_drawn_and_ends_where_it_started()
    {
        var stage = TestKit.StageBuiltBy(scene =>
        {
            var tree = scene.CreateObject("Tree");
            tree.Position = new Vector3(3, 0, 4);
            var crown = scene.CreateObject("Crown", tree);
            // The crown sits 2.5 above the tree's foot, so even a small tilt of the tree shifts it
            // clearly.
            crown.LocalPosition = new Vector3(0, 2.5f, 0);
            crown.Add<MeshRenderer>();
        });
        var scene = stage.Scene;
        var treeObj = scene.Find("Tree")!;
        var crownRenderer = treeObj.FindInChildren<MeshRenderer>()!;
        var before = crownRenderer.ShapeToWorld;
        scene.Motion.Start(treeObj, PunchKind.Tilt, 0.5f, 0.1f, axis: Vector3.UnitX);
        stage.Run(0.1);
        scene.Motion.Prepare();
        var drawn = scene.Motion.Drawn(crownRenderer.Owner, crownRenderer.ShapeToWorld);
        // The game's own matrix must stay equal while the drawn one differs; that is the split
        // this test guards.
        Assert.Equal(before, crownRenderer.ShapeToWorld);
        Assert.True(Vector3.Distance(drawn.Translation, before.Translation) > 0.05f, $"the crown leans: {drawn.Translation} vs {before.Translation}");
        // Turning about the x axis moves a point only in y and z, so any change in x would mean a
        // wrong axis.
        Assert.True(MathF.Abs(drawn.Translation.X - before.Translation.X) < 1e-4f, "a lean about x keeps the crown's x");

        // Paused, the lean stands still; the overlay's unscaled punches go on.
        stage.Time.Scale = 0;
        stage.Run(1.0);
        scene.Motion.Prepare();
        Assert.Equal(drawn, scene.Motion.Drawn(crownRenderer.Owner, crownRenderer.ShapeToWorld));
        stage.Time.Scale = 1;
        // Together with the 0.1 s before the pause this makes 0.6 s of scaled time, enough for the
        // punch to end; the paused second does not count.
        stage.Run(0.5);
        scene.Motion.Prepare();
        Assert.Equal(0, scene.Motion.Count);
        // With no motion left, Drawn has to hand back the matrix it was given.
        Assert.Equal(before, scene.Motion.Drawn(crownRenderer.Owner, crownRenderer.ShapeToWorld));
    }

    [Fact]
    public void Running_into_the_rival_jolts_it_and_puffs_dust_at_its_feet()
    {
        var stage = TestKit.PlayingLevel(1);
        stage.Run(0.6);
        var player = stage.Scene.Find("Player")!;
        // Steers the player into the rival and returns its AIdown; the IsDown check below covers a
        // chase that failed.
        var down = TestKit.ChaseRivalDown(stage);
        var rival = down.Owner;
        Assert.True(down.IsDown, $"never caught the rival: player at {player.Position}, rival at {rival.Position}");
        stage.Frame(1f / 60f);
        var motion = stage.Scene.Motion;
        motion.Prepare();
        Assert.Contains((rival, PunchKind.Squash), Enumerable.Range(0, motion.Count).Select(motion.At));
        Assert.Contains(PuffKind.Dust, Enumerable.Range(0, motion.PuffCount).Select(motion.PuffAt));
        // The piece list has a fixed number of pieces for each live puff, so its length follows
        // from the puff count.
        Assert.Equal(DrawnMotion.PuffPieces * motion.PuffCount, motion.Pieces.Length);
        Assert.Contains("knock", stage.Audio.Played);
        stage.Run(1.0);
        motion.Prepare();
        Assert.Equal(0, motion.Pieces.Length);
    }
}
