using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// Nothing on a level is ever left as a lone shadow: the follow camera hid the standing stones in front of the
/// character, and their shadows lay on the grass with nothing above them. While the autopilot plays every
/// level (past stones, boulders, trees and machines), no renderer is switched to shadow only.
/// </summary>
[Collection("Statics")]
public sealed class CameraHidingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void No_obstacle_is_ever_drawn_as_a_shadow_alone(int level)
    {
        var prefs = new Preferences();
        prefs.SetInt("scene", level);
        var stage = TestKit.NewStage(prefs);
        new Autopilot().Attach(stage);
        stage.LoadSceneNow(level);
        var renderers = new List<MeshRenderer>();
        while (stage.Time.Now < 120)
        {
            stage.Frame(1f / 60f);
            if (stage.Time.Frame % 10 != 0)
            {
                continue;
            }
            renderers.Clear();
            stage.Scene.FindAll(renderers);
            var lone = renderers.FirstOrDefault(r => r.ShadowOnly && r.Enabled);
            Assert.True(lone is null, $"{lone?.Owner.Path} drawn as a shadow alone at {stage.Time.Now:0.0} s");
        }
    }
}
