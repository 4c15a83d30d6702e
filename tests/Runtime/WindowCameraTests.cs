/*
 * Checks that CameraView.WorldToScreen maps world points to pixels counted from the lower left
 * corner, and gives null for a point behind the camera. Each test builds its own stage with a
 * camera left where it was created.
 */
using System.Numerics;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Runtime;

public class WindowCameraTests
{
    [Theory]
    [InlineData(0f, 0f, 0, 0)]   // straight ahead: the centre
    [InlineData(1f, 0f, 1, 0)]   // +x shows to the right (scene data is left-handed)
    [InlineData(-1f, 0f, -1, 0)]
    [InlineData(0f, 1f, 0, 1)]   // +y shows above the centre
    public void World_points_land_where_the_camera_shows_them(float x, float y, int right, int above)
    {
        CameraView? cam = null;
        TestKit.StageBuiltBy(s => cam = s.CreateObject("Camera").Add<CameraView>());
        var p = cam!.WorldToScreen(new Vector3(x, y, 10), new Vector2(1280, 720))!.Value;
        // Rounding to three decimals before taking the sign makes float noise around the centre
        // (640, 360) count as zero.
        Assert.True(Math.Sign(MathF.Round(p.X - 640, 3)) == right, $"x: {p}");
        Assert.True(Math.Sign(MathF.Round(p.Y - 360, 3)) == above, $"y: {p}");
    }

    [Fact]
    public void A_point_at_the_top_edge_of_the_field_of_view_lands_on_the_top_edge_and_points_behind_are_hidden()
    {
        CameraView? cam = null;
        TestKit.StageBuiltBy(s => cam = s.CreateObject("Camera").Add<CameraView>());
        cam!.fieldOfView = 90;
        // At 90 degrees the view reaches 5 * tan(45°) = 5 up at depth 5, so y = 5 meets the top
        // edge, 720.
        Assert.Equal(720, cam.WorldToScreen(new Vector3(0, 5, 5), new Vector2(1280, 720))!.Value.Y, 2);
        Assert.Null(cam.WorldToScreen(new Vector3(0, 0, -1), new Vector2(1280, 720)));
    }
}
