/*
 * Checks the rectangles UiLayout.Compute gives for a small overlay on various screen sizes. RectOf
 * computes the layout and picks one element by name, so a changed scale or activity shows on the
 * next call. Expected values are the scene's sizes, given for a 1280x720 reference, times the
 * scale of the screen.
 */
using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Runtime;

public class UiLayoutTests
{
    /// <summary>
    /// Position is the offset from the anchor point to the element's pivot: Panel hangs 20 below
    /// the top centre, and Corner sits 10 in from the bottom left.
    /// </summary>
    private const string Overlay = """
    { "objects": [
      { "name": "Canvas", "components": [ { "type": "UiCanvas" } ], "children": [
        { "name": "Panel", "position": [0, -20, 0],
          "components": [ { "type": "UiRect", "anchor": [0.5, 1], "pivot": [0.5, 1], "size": [400, 100] }, { "type": "UiPanel" } ],
          "children": [
            { "name": "Fill", "components": [ { "type": "UiRect", "size": [-20, -10] }, { "type": "UiText", "text": "x" } ] } ] },
        { "name": "Corner", "position": [10, 10, 0],
          "components": [ { "type": "UiRect", "anchor": [0, 0], "pivot": [0, 0], "size": [100, 50] } ] }
      ] }
    ] }
    """;

    /// <summary>
    /// Single throws when the name is missing or appears twice, so a result also proves that the
    /// element is in the layout.
    /// </summary>
    private static ScreenRect RectOf(Stage stage, string name, Vector2 screen) =>
        UiLayout.Compute(stage.Scene, screen).Single(n => n.Object.Name == name).Rect;

    /// <summary>
    /// The scale is the smaller of w/1280 and h/720. For 1024x768 that is 0.8 against 1.07, and for
    /// 2560x1080 it is 1.5 against 2.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1024, 768, 0.8f)] // narrower than the reference: the width decides
    [InlineData(720, 1280, 0.5625f)]
    [InlineData(2560, 1080, 1.5f)] // wider: the height decides
    public void Elements_sit_on_their_anchors_and_scale_by_the_shorter_side(float w, float h, float s)
    {
        var stage = TestKit.StageWithScene(Overlay);
        var screen = new Vector2(w, h);

        var panel = RectOf(stage, "Panel", screen);
        Assert.Equal(400 * s, panel.Width, 3);
        Assert.Equal(100 * s, panel.Height, 3);
        Assert.Equal(w / 2, panel.Center.X, 3);
        Assert.Equal(h - 20 * s, panel.Y + panel.Height, 3); // top edge 20 reference pixels below the screen top

        var corner = RectOf(stage, "Corner", screen);
        Assert.Equal(new ScreenRect(10 * s, 10 * s, 100 * s, 50 * s), corner);

        var fill = RectOf(stage, "Fill", screen);
        Assert.Equal(380 * s, fill.Width, 3); // negative size: the parent's size minus 20
        // Panel and Fill share their centre, so the 20 taken off the width comes off both sides
        // equally.
        Assert.Equal(panel.Center, fill.Center);
    }

    [Fact]
    public void Local_scale_shrinks_an_element_and_its_children_around_its_pivot()
    {
        var stage = TestKit.StageWithScene(Overlay);
        var screen = new Vector2(1280, 720);
        var panelObj = stage.Scene.FindPath("Canvas/Panel")!;
        panelObj.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        var panel = RectOf(stage, "Panel", screen);
        var fill = RectOf(stage, "Fill", screen);
        Assert.Equal(200, panel.Width, 3);
        // The top edge is at 720 - 20 = 700 as before. The offset itself is not halved, because
        // the scale works around the pivot.
        Assert.Equal(700, panel.Y + panel.Height, 3); // the pivot (top centre) stays put
        // The child's size is worked out first and then scaled: (400 - 20) * 0.5 = 190, not 200 -
        // 20.
        Assert.Equal(190, fill.Width, 3);
        Assert.Equal(panel.Center, fill.Center);

        panelObj.LocalScale = Vector3.Zero; // a closed panel takes no room
        // Fill stays in the layout with zero width, since RectOf would throw if it were left out.
        Assert.Equal(0, RectOf(stage, "Fill", screen).Width);
    }

    [Fact]
    public void Inactive_objects_are_left_out_of_the_layout()
    {
        var stage = TestKit.StageWithScene(Overlay);
        stage.Scene.FindPath("Canvas/Panel")!.SetActive(false);
        var names = UiLayout.Compute(stage.Scene, new Vector2(1280, 720)).Select(n => n.Object.Name).ToList();
        // Fill is missing too, although only its parent was switched off. The order counts: the
        // canvas comes first, then its remaining child.
        Assert.Equal(new[] { "Canvas", "Corner" }, names);
    }
}
