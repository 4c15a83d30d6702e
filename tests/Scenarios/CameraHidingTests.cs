using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>The follow camera hides the level's standing stones while they stand between it and the character.</summary>
[Collection("Statics")]
public sealed class CameraHidingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_stone_between_the_camera_and_the_character_is_drawn_as_shadow_only_and_shows_again_once_passed(int level)
    {
        var prefs = new Preferences();
        prefs.SetInt("scene", level);
        var stage = TestKit.NewStage(prefs);
        new Autopilot().Attach(stage);
        stage.LoadSceneNow(level);
        stage.Frame(1f / 60f);
        var stones = stage.Scene.Find("Stones")!.Children.Select(s => s.Get<MeshRenderer>()!).ToList();
        Assert.Equal(4, stones.Count);
        var camera = stage.Scene.Find("Camera")!;
        var player = stage.Scene.Find("Player")!;

        var wasHidden = new HashSet<MeshRenderer>();
        bool shownAgain = false;
        while (stage.Time.Now < 150 && !shownAgain)
        {
            stage.Frame(1f / 60f);
            foreach (var r in stones)
            {
                if (r.ShadowOnly)
                {
                    wasHidden.Add(r);
                    // Hidden only while it stands on the way from the camera to the character, or just passed.
                    var c = camera.Position;
                    var p = player.Position;
                    var s = r.Owner.Position;
                    float along = Vector3.Dot(s - c, Vector3.Normalize(p - c));
                    Assert.True(along > 0 && along < Vector3.Distance(c, p) + 1, $"{r.Owner.Path} hidden while not in the way");
                }
                else if (wasHidden.Contains(r))
                {
                    shownAgain = true;
                }
            }
        }
        Assert.True(wasHidden.Count > 0, "no stone was ever in the way");
        Assert.True(shownAgain, "a hidden stone never came back");
    }
}
