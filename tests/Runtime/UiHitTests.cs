/*
 * Checks which button a screen point belongs to, and what becomes of the touch afterwards. Most
 * tests go through Hit, which computes the layout afresh and asks UiLayout.ButtonAt, so changes to
 * a button's state count at once. The last test sends touches through the stage's input instead,
 * to see whether they are taken by a button or passed on to listeners.
 */
using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Runtime;

public class UiHitTests
{
    // Two overlapping buttons: "Back" under "Front" (later siblings draw on top), and a closed panel's button.
    private const string Scene = """
    { "objects": [ { "name": "Canvas", "components": [ { "type": "UiCanvas" } ], "children": [
        { "name": "Back", "components": [ { "type": "UiRect", "size": [400, 200] }, { "type": "UiButton" } ] },
        { "name": "Front", "position": [100, 0, 0], "components": [ { "type": "UiRect", "size": [200, 100] }, { "type": "UiButton" } ] },
        { "name": "Closed", "scale": [0, 0, 1], "components": [ { "type": "UiRect", "anchor": [0, 0], "pivot": [0, 0], "size": [300, 300] } ],
          "children": [ { "name": "Inner", "components": [ { "type": "UiRect", "size": [300, 300] }, { "type": "UiButton" } ] } ] }
    ] } ] }
    """;

    /// <summary>
    /// Gives the name of the button's object, or null when no button takes the point. Without a
    /// screen size it uses 1280x720, where the scene's sizes are pixels.
    /// </summary>
    private static string? Hit(Stage stage, float x, float y, Vector2? screen = null) =>
        UiLayout.ButtonAt(UiLayout.Compute(stage.Scene, screen ?? new Vector2(1280, 720)), new Vector2(x, y))?.Owner.Name;

    /// <summary>
    /// In pixels, with y upwards, Back covers x 440 to 840 and y 260 to 460, and Front x 640 to 840
    /// and y 310 to 410. Closed would cover (20, 20) from the bottom left corner if it were not
    /// scaled to zero.
    /// </summary>
    [Theory]
    [InlineData(740, 360, "Front")]  // both buttons here: the one drawn last wins
    [InlineData(500, 360, "Back")]
    [InlineData(640, 500, null)]     // above both
    [InlineData(20, 20, null)]       // a panel scaled to nothing takes no touches
    public void The_top_most_button_under_the_point_takes_the_touch(float x, float y, string? expected)
    {
        Assert.Equal(expected, Hit(TestKit.StageWithScene(Scene), x, y));
    }

    [Fact]
    public void Hidden_disabled_and_non_interactable_buttons_let_the_touch_through_to_the_one_below()
    {
        var stage = TestKit.StageWithScene(Scene);
        var front = stage.Scene.FindPath("Canvas/Front")!;
        // Each state is undone before the next is set, so every check rests on a single reason for
        // Front to be passed over.
        front.Get<UiButton>()!.interactable = false;
        Assert.Equal("Back", Hit(stage, 740, 360));
        front.Get<UiButton>()!.interactable = true;
        front.Get<UiButton>()!.Enabled = false;
        Assert.Equal("Back", Hit(stage, 740, 360));
        front.Get<UiButton>()!.Enabled = true;
        front.SetActive(false);
        Assert.Equal("Back", Hit(stage, 740, 360));
    }

    [Fact]
    public void Hit_testing_scales_with_the_window()
    {
        var stage = TestKit.StageWithScene(Scene);
        // At 1920x1080 everything is 1.5 times larger: Front is 300 wide around x 1110, Back 600 around 960.
        Assert.Equal("Front", Hit(stage, 1250, 540, new Vector2(1920, 1080)));
        // Front begins at x 960, so 700 lies on Back alone, whose left edge is at 660.
        Assert.Equal("Back", Hit(stage, 700, 540, new Vector2(1920, 1080)));
        // Both buttons end at x 1260, so 1270 misses by 10 pixels. An unscaled layout would give
        // other edges.
        Assert.Null(Hit(stage, 1270, 540, new Vector2(1920, 1080)));
    }

    [Fact]
    public void A_touch_down_on_a_button_clicks_it_once_and_never_reaches_the_game()
    {
        var stage = TestKit.StageWithScene(Scene);
        var seen = new List<TouchEvent>();
        // Stands in for the game's side: it records the touches that the interface did not take.
        stage.Input.Changed += seen.Add;
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Down, new Vector2(740, 360)));
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Move, new Vector2(745, 360)));
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Up, new Vector2(745, 360)));
        stage.Frame(1f / 60f);
        // The move and the up must be held back along with the down, or the game would see a touch
        // that never began.
        Assert.Empty(seen);
        // One sound for the three events shows that the button clicked once.
        Assert.Equal(new[] { "click" }, stage.Audio.Played);

        // This point hits no button, which proves that the listener works and that the empty list
        // above means something.
        stage.Input.Queue(new TouchEvent(0, TouchPhase.Down, new Vector2(10, 700)));
        stage.Frame(1f / 60f);
        Assert.Single(seen);
    }
}
