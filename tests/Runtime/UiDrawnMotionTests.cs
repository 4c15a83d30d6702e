/*
 * Compares two rectangles per UI element: the one from UiLayout.Compute and the one UiDrawnRects
 * derives from it with the scene's running motion. The tests start a motion by a click or
 * directly, step time, and collect both through Rects. While the motion runs the drawn rectangle
 * departs from the laid one, and once it is over the two must match exactly.
 */
using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Rendering;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Runtime;

/// <summary>Feedback motion on the overlay moves the picture only: layout, hit testing and dumps keep their rectangles.</summary>
public class UiDrawnMotionTests
{
    private const string Scene = """
    { "objects": [ { "name": "Canvas", "components": [ { "type": "UiCanvas" } ], "children": [
        { "name": "Panel", "components": [ { "type": "UiRect", "size": [600, 400] } ], "children": [
          { "name": "Button", "position": [100, -50, 0], "components": [ { "type": "UiRect", "size": [200, 80] }, { "type": "UiButton" } ] }
        ] }
    ] } ] }
    """;

    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// Begin takes the scene's motion before the first Next, and nodes are passed in the order
    /// Compute returns them, which lets a parent's motion carry over to its children. Results are
    /// keyed by name, so names in the test scene must be unique.
    /// </summary>
    private static Dictionary<string, (ScreenRect Laid, ScreenRect Drawn)> Rects(Stage stage)
    {
        var drawn = new UiDrawnRects();
        drawn.Begin(stage.Scene.Motion);
        var rects = new Dictionary<string, (ScreenRect, ScreenRect)>();
        foreach (var n in UiLayout.Compute(stage.Scene, Screen))
        {
            rects[n.Object.Name] = (n.Rect, drawn.Next(n, out _));
        }
        return rects;
    }

    [Fact]
    public void A_clicked_button_presses_down_around_its_centre_and_comes_back_while_it_still_takes_touches()
    {
        var stage = TestKit.StageWithScene(Scene);
        var laid = Rects(stage)["Button"].Laid;
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Down, laid.Center));
        // Down and up are queued together, so the press has to show even though the touch is over
        // within the same frame.
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Up, laid.Center));
        stage.Time.Scale = 0; // pressed on a frozen game: the press plays on unscaled time
        stage.Run(0.08);
        var (nowLaid, drawn) = Rects(stage)["Button"];
        Assert.Equal(laid, nowLaid);
        // The button is 200 wide at this screen size, so it must be drawn narrower than 190.
        Assert.True(drawn.Width < laid.Width * 0.95f, $"pressed: {drawn.Width} of {laid.Width}");
        Assert.True(Vector2.Distance(drawn.Center, laid.Center) < 0.01f, "it presses around its centre");
        // Hit testing works on the laid rectangles, so the shrunken picture does not shrink the
        // touch area.
        Assert.Same(stage.Scene.FindPath("Canvas/Panel/Button")!.Get<UiButton>(), UiLayout.ButtonAt(UiLayout.Compute(stage.Scene, Screen), laid.Center));
        stage.Run(0.2);
        // By 0.28 s the press has played out, and the drawn rectangle must equal the laid one
        // without a remainder.
        Assert.Equal(laid, Rects(stage)["Button"].Drawn);
    }

    [Fact]
    public void A_shaken_panel_takes_its_children_along_and_settles_where_it_was()
    {
        var stage = TestKit.StageWithScene(Scene);
        var panel = stage.Scene.FindPath("Canvas/Panel")!;
        var before = Rects(stage);
        stage.Scene.Motion.Start(panel, PunchKind.Shake, 0.5f, 22f, unscaled: true);
        var widest = 0f;
        // 20 frames of 1/60 s cover about 0.33 s, so the 0.5 s shake is still running at each
        // check.
        for (int i = 0; i < 20; i++)
        {
            stage.Run(1.0 / 60);
            var r = Rects(stage);
            float dx = r["Panel"].Drawn.X - r["Panel"].Laid.X;
            Assert.Equal(dx, r["Button"].Drawn.X - r["Button"].Laid.X, 3);
            // The shake is sideways only; the vertical position must not change.
            Assert.Equal(r["Panel"].Laid.Y, r["Panel"].Drawn.Y, 3);
            widest = MathF.Max(widest, MathF.Abs(dx));
        }
        // The upper limit lies just above the 22 passed to Start. The lower one makes sure that
        // the shake was really seen, as the peak may fall between two frames.
        Assert.InRange(widest, 8f, 23f);
        // Brings the total to about 0.83 s, well past the end of the shake.
        stage.Run(0.5);
        var after = Rects(stage);
        Assert.Equal(before["Button"].Laid, after["Button"].Drawn);
        Assert.Equal(before["Panel"].Laid, after["Panel"].Drawn);
    }
}
