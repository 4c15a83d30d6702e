/*
 * Checks that a NaN or infinite pose is caught and reported with its frame, scene and object path,
 * and that a scene dump can still show such numbers. GoesNaN breaks one part of its object's pose
 * on a chosen frame; Simulator.Run or Simulator.CheckPoses must then throw NonFinitePoseException.
 * CheckPoses looks at what moved since its last look, so the order of moves, loads and checks
 * matters.
 */
using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Host;

namespace SawdustSummit.Tests.Runtime;

/// <summary>Sends its object to NaN on the given frame, as a broken value would.</summary>
public sealed class GoesNaN : Behaviour
{
    public int onFrame = 3;
    public int part; // 0 position, 1 rotation, 2 scale
    /// <summary>
    /// Counts this behaviour's own frame calls, which match the stage's frame number only if it has
    /// been active from the first frame.
    /// </summary>
    private int _frames;

    protected internal override void OnFrame()
    {
        // The count is raised before it is compared, so onFrame = 4 acts in the fourth call, and
        // only once.
        if (++_frames == onFrame)
        {
            switch (part)
            {
                case 0:
                    // One bad component among finite ones has to be enough. The three cases also
                    // differ in kind: NaN, plus infinity and minus infinity.
                    Owner.LocalPosition = new Vector3(1, float.NaN, 2);
                    break;
                case 1:
                    Owner.LocalRotation = new Quaternion(float.PositiveInfinity, 0, 0, 1);
                    break;
                default:
                    Owner.LocalScale = new Vector3(1, 1, float.NegativeInfinity);
                    break;
            }
        }
    }
}

public sealed class NonFiniteTests
{
    [Theory]
    [InlineData(0, "position")]
    [InlineData(1, "rotation")]
    [InlineData(2, "scale")]
    public void The_simulator_stops_on_the_frame_a_pose_turns_non_finite_naming_the_object(int part, string what)
    {
        var stage = TestKit.StageBuiltBy(s =>
        {
            var parent = s.CreateObject("Crate");
            var child = s.CreateObject("Lid", parent);
            var nan = child.Add<GoesNaN>();
            nan.part = part;
            nan.onFrame = 4;
        });
        var e = Assert.Throws<NonFinitePoseException>(() => Simulator.Run(stage, 2, 60, []));
        // The space after the 4 keeps "frame 40" from matching.
        Assert.Contains("frame 4 ", e.Message, StringComparison.Ordinal);
        Assert.Contains($"\"Crate/Lid\" has a non-finite {what}", e.Message, StringComparison.Ordinal);
        // Shows that the run stopped there and played no further frame.
        Assert.Equal(4, stage.Time.Frame);
    }

    [Fact]
    public void An_object_kept_across_a_load_is_still_checked_in_the_next_scene()
    {
        // The check looks only at what moved since it last looked; a kept object moved just before the load.
        var stage = TestKit.NewStage();
        stage.LoadSceneNow(stage.Content!.ResolveScene("Tiny"));
        var keeper = stage.Scene.CreateObject("Keeper");
        stage.Scene.KeepAcrossLoads(keeper);
        // This look uses up the changes from creating the keeper, so the move below is the only
        // new one when the scene changes.
        Simulator.CheckPoses(stage);
        keeper.LocalPosition = new Vector3(1, 0, 0);
        stage.LoadScene("Lvl1");
        stage.Frame(1f / 60f);
        // The pose is still finite, so this check in the new scene must pass; the next one must
        // see the NaN without a frame in between.
        Simulator.CheckPoses(stage);
        keeper.LocalPosition = new Vector3(float.NaN, 0, 0);
        var e = Assert.Throws<NonFinitePoseException>(() => Simulator.CheckPoses(stage));
        Assert.Contains("Lvl1: ", e.Message, StringComparison.Ordinal);
        Assert.Contains("\"Keeper\" has a non-finite position", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_dump_writes_non_finite_numbers_as_strings_so_they_show()
    {
        var stage = TestKit.StageBuiltBy(s => s.CreateObject("Crate").LocalPosition = new Vector3(float.NaN, float.PositiveInfinity, float.NegativeInfinity));
        string json = SceneDump.ToJson(stage);
        Assert.Contains("\"NaN\"", json, StringComparison.Ordinal);
        Assert.Contains("\"Infinity\"", json, StringComparison.Ordinal);
        Assert.Contains("\"-Infinity\"", json, StringComparison.Ordinal);
        // Parse throws on a bare NaN or Infinity, which JSON does not allow, so this proves the
        // dump is still valid.
        using var doc = System.Text.Json.JsonDocument.Parse(json);
    }
}
