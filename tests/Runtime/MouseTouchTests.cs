using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Tests.Scenarios;

namespace SawdustSummit.Tests.Runtime;

/// <summary>
/// The window's mouse as touch 0, fed with device states as the X server and raylib give them. An X server that
/// holds back the latch's release while the game's window owns the button (a press grabs the pointer for it)
/// once left touch 0 held for good: the first click worked, and no later click or drag ever did.
/// </summary>
[Collection("Statics")]
public sealed class MouseTouchTests
{
    private static readonly Vector2 At = new(300, 200);

    /// <summary>Per frame: the latch's presses and releases (null: no latch), and raylib's button.</summary>
    public static TheoryData<string, (bool[]? Clicks, bool Button)[], string> Frames => new()
    {
        { "a click within one frame", [([true, false], false), ([], false)], "Down Up" },
        { "a latched press, then held and let go", [([true], false), ([], true), ([], true), ([false], false), ([], false)], "Down Up" },
        { "the release never latched, held a while", [([true], true), ([], true), ([], false), ([], false)], "Down Up" },
        { "the release never latched, a short click", [([true], false), ([], false), ([], false)], "Down Up" },
        { "a late latched release after the lift, then a new press", [([true], true), ([], false), ([false, true], true), ([false], false)], "Down Up Down Up" },
        { "no latch: frame to frame", [(null, true), (null, true), (null, false)], "Down Up" },
        { "a press made outside the window", [([true], true), ([false], false)], "" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_press_gives_one_down_and_one_up(string why, (bool[]? Clicks, bool Button)[] frames, string expected)
    {
        var input = new TouchInput();
        var seen = new List<TouchPhase>();
        input.Changed += e => seen.Add(e.Phase);
        var mouse = new MouseTouch();
        bool inside = why != "a press made outside the window";
        foreach (var (clicks, button) in frames)
        {
            mouse.Update(input, clicks, button, At, inside);
            input.Apply(_ => false);
        }
        Assert.True(string.Join(' ', seen) == expected, $"{why}: {string.Join(' ', seen)}");
        Assert.False(mouse.Down, why);
    }

    [Fact]
    public void A_drag_after_a_lost_release_walks_and_resume_closes_the_pause_panel_twice()
    {
        var stage = TestKit.NewStage();
        GameSetup.StayOnFirstScene(stage, 0);
        stage.LoadSceneNow(0);
        var hands = new Hands(stage);
        var mouse = new MouseTouch();
        var pointer = new Vector2(640, 360);
        void Frame(bool[] clicks, bool button, GameKey[]? keys = null)
        {
            mouse.Update(stage.Input, clicks, button, pointer, inside: true);
            stage.Input.SetKeys(keys ?? []);
            stage.Frame(1f / 60f);
        }
        void Idle(double seconds)
        {
            for (double t = 0; t < seconds; t += 1.0 / 60)
            {
                Frame([], false);
            }
        }
        // A click whose release the X server kept from the latch: raylib shows the button held, then up.
        void Click(string button)
        {
            pointer = hands.Find(button) ?? throw new InvalidOperationException(button + " does not show");
            Frame([true], true);
            Frame([], true);
            Frame([], false);
        }

        Idle(1);
        Click("StartButton");
        Idle(1);
        var player = stage.Scene.Find("Player")!;
        var before = player.Position;
        pointer = new Vector2(700, 300);
        Frame([true], true);
        for (int i = 0; i < 90; i++)
        {
            pointer = new Vector2(700, 300 + Math.Min(i, 20) * 5);
            Frame([], true);
        }
        Frame([false], false);
        var moved = player.Position - before;
        Assert.True(moved.X * moved.X + moved.Z * moved.Z > 1, $"the drag walks the character (moved {moved})");

        var menu = stage.Scene.FindFirst<Menu>()!;
        for (int round = 0; round < 2; round++)
        {
            Frame([], false, [GameKey.Escape]);
            Idle(1);
            Assert.True(menu.pausePanel!.ActiveSelf, $"round {round}: Esc opens the pause panel");
            Click("ResumeButton");
            Idle(1);
            Assert.False(menu.pausePanel.ActiveSelf, $"round {round}: RESUME closes the pause panel");
            Assert.True(stage.Time.Scale == 1, $"round {round}: play goes on");
        }
    }
}
