using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// Climbing the real rows of the real levels. The autopilot plays the level until the row has the ladders a
/// case needs, then the test takes the controls and acts only by touches, as a player would: it walks to a
/// spot in front of the row, pushes into the foot, climbs and climbs down.
/// </summary>
[Collection("Statics")]
public sealed class ClimbRealRowTests
{
    private const float Frame = 1f / 60f;
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>The played level with its row, the player and the input the test now holds.</summary>
    private sealed class Play(Stage stage)
    {
        public Stage Stage { get; } = stage;
        public SceneObject Player => Stage.Scene.Find("Player")!;
        public Stairs Row => Stage.Scene.FindFirst<Stairs>()!;
        public StairsController Climber => Player.Get<StairsController>()!;
        public SceneObject Foot => Row.Owner.SelfAndDescendants().First(o => o.Tag == "ClimbStart");
        public List<Vector3> Track { get; } = new();
        public float FrameSeconds { get; set; } = Frame;
        private bool _down;

        /// <summary>World z of the front face of the row's foot.</summary>
        public float FootFront
        {
            get
            {
                var box = Foot.Get<BoxCollider>()!;
                return Vector3.Transform(box.center, Foot.WorldMatrix).Z - box.size.Z * Foot.LossyScale.Z / 2;
            }
        }

        public void Step()
        {
            Stage.Frame(FrameSeconds);
            Track.Add(Player.Position);
        }

        public void Press(Vector2 at)
        {
            if (!_down)
            {
                Stage.Input.Queue(new TouchEvent(0, TouchPhase.Down, Centre));
                _down = true;
            }
            Stage.Input.Queue(new TouchEvent(0, TouchPhase.Move, at));
        }

        public void Lift()
        {
            Stage.Input.Queue(new TouchEvent(0, TouchPhase.Up, Centre));
            _down = false;
            Step();
        }

        /// <summary>Walks on the ground to (x, z) by short drags (the drag in pixels is the world offset).</summary>
        public void WalkTo(float x, float z)
        {
            for (int i = 0; i < 900; i++)
            {
                var to = new Vector2(x - Player.Position.X, z - Player.Position.Z);
                if (to.Length() < 0.01f)
                {
                    break;
                }
                Press(Centre + (to.Length() > 100 ? Vector2.Normalize(to) * 100 : to));
                Step();
            }
            Lift();
        }

        /// <summary>Drags up (+) or down (−) from a fresh touch and holds until <paramref name="until"/>.</summary>
        public void Drag(float pixels, Func<bool> until, double seconds = 6)
        {
            Lift();
            Press(Centre + new Vector2(0, pixels));
            for (int i = 0; i < seconds / FrameSeconds && !until(); i++)
            {
                Step();
            }
        }
    }

    /// <summary>Plays <paramref name="level"/> with the autopilot until <paramref name="laid"/> ladders lie on
    /// the player's row and none is carried, then hands over the controls.</summary>
    private static Play Built(int level, int laid)
    {
        var (stage, pilot) = TestKit.LevelWithAutopilot(level);
        var play = new Play(stage);
        var stack = play.Player.Get<Collect>()!;
        laid = Math.Min(laid, play.Row.stairsCount);
        // Game time starts once the autopilot has pressed the menu's start button.
        // A ladder left over on the back of a full row has no step to go on: the row is then as built as it gets.
        while (stage.Time.Now < 400 && (stage.Time.Now < 0.5 || play.Row.placedStairsCount < laid
            || (play.Row.placedStairsCount < play.Row.stairsCount && stack.collectableObject.Any(o => o.IsAlive && o.Name == "Ladder"))))
        {
            stage.Frame(Frame);
        }
        Assert.True(play.Row.placedStairsCount >= laid, $"the autopilot laid only {play.Row.placedStairsCount} ladders on Lvl{level + 1}");
        // One walk to the row can bring several ladders: a row asked for four or more may get them, unfinished.
        int placed = play.Row.placedStairsCount;
        Assert.True(placed <= Math.Max(laid, 3) || laid == play.Row.stairsCount || (laid >= 4 && placed < play.Row.stairsCount),
            $"wanted {laid} ladders laid, the autopilot had {placed}");
        pilot.Detach(stage);
        play.Lift();
        return play;
    }

    /// <summary>Walks to <paramref name="dx"/> beside the row's middle, in front of it, and pushes into the foot.</summary>
    private static void Mount(Play play, float dx)
    {
        var row = play.Row.Owner.Position;
        play.WalkTo(row.X + dx, play.FootFront - 1.5f);
        play.Press(Centre + new Vector2(0, 100));
        for (int i = 0; i < 120 && !play.Climber.Enabled; i++)
        {
            play.Step();
        }
        Assert.True(play.Climber.Enabled, $"pushing into the foot at {dx} beside the row's middle mounts it");
    }

    public static TheoryData<int, float, float, float> DownCases => new()
    {
        // level, offset across the row, height climbed as a share of the row's height (1 = the finish),
        // frame length on the row (a tenth of a second is the longest frame the game runs)
        { 0, 0f, 0.5f, Frame },
        { 0, 0.6f, 0.5f, Frame },
        { 0, -0.75f, 0.5f, Frame },
        { 0, 0.75f, 0.97f, Frame },
        { 0, -0.5f, 0.97f, 0.1f },
        { 0, 0.2f, 0.1f, Frame },
        { 1, 0.5f, 0.97f, Frame },
    };

    [Theory]
    [MemberData(nameof(DownCases))]
    public void Climbing_down_from_anywhere_on_the_row_lands_in_front_of_its_foot(int level, float dx, float share, float frame)
    {
        var play = Built(level, laid: int.MaxValue);
        Mount(play, dx);
        play.FrameSeconds = frame;
        var mountedAt = play.Player.Position;
        float h = play.Row.StepHeight;
        Assert.True(h > 0.1f, "the row knows its step height");

        play.Drag(100, () => play.Player.Position.Y >= Stairs.lastStairs * share);
        Assert.True(play.Player.Position.Y >= Stairs.lastStairs * share - 0.05f, $"climbed to {play.Player.Position.Y}");
        Assert.False(play.Player.Get<LevelUp>()!.Enabled, "still below the finish");
        play.Track.Clear();
        play.Track.Add(play.Player.Position);
        play.Drag(-100, () => !play.Climber.Enabled);
        play.Lift();
        for (int i = 0; i < 60; i++)
        {
            play.Step();
        }

        Assert.False(play.Climber.Enabled, "back on the ground");
        Assert.True(play.Player.Get<HC_ArcadeIdle_PlayerController>()!.Enabled);
        for (int i = 1; i < play.Track.Count; i++)
        {
            var a = play.Track[i - 1];
            var b = play.Track[i];
            float across = new Vector2(b.X - a.X, b.Z - a.Z).Length();
            // The one move back to the ground goes 0.3 back and up onto the ground line.
            bool landing = a.Y < 0 && b.Y == 0;
            Assert.True(MathF.Abs(b.Y - a.Y) <= h + 1e-4f, $"frame {i}: height jumped {a.Y} -> {b.Y}");
            Assert.True(across <= (landing ? 0.3f : 0f) + 1e-3f, $"frame {i}: moved {across} across, {a} -> {b}");
        }
        var end = play.Player.Position;
        Assert.Equal(0f, end.Y, 3);
        Assert.Equal(mountedAt.X, end.X, 3);
        Assert.True(play.Stage.Scene.Navigation.IsWalkable(end), $"{end} is walkable ground");
        // In front of the row: the body's front stays short of the foot, within a step of it.
        float gap = play.FootFront - (end.Z + 0.35f);
        Assert.InRange(gap, 0f, 0.5f);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 10)]
    [InlineData(3, 14)]
    public void A_full_climb_fills_the_height_bar_and_ends_on_the_finish(int level, int length)
    {
        var play = Built(level, laid: int.MaxValue);
        // The level's row, short or long, as the autopilot left it: every ladder laid, the label says so.
        Assert.Equal(length, play.Row.stairsCount);
        Assert.Equal(length, play.Row.placedStairsCount);
        var label = play.Row.Owner.SelfAndDescendants().First(o => o.Name == "Progress").Get<UiText>()!;
        Assert.Equal($"{length}/{length}", label.text);
        Mount(play, 0.3f);
        var levelUp = play.Player.Get<LevelUp>()!;
        var bar = play.Stage.Scene.FindPath("Canvas/GamePanel/HeightBar")!.Get<UiSlider>()!;
        float h = play.Row.StepHeight;
        play.Track.Clear();
        play.Drag(100, () => levelUp.Enabled, seconds: 8);
        Assert.True(levelUp.Enabled, "the climb reached the finish");
        Assert.True(bar.Value >= bar.MaxValue - 1e-3f, $"the height bar shows {bar.Value} of {bar.MaxValue}");
        Assert.Equal(Stairs.lastStairs, bar.MaxValue, 3);
        for (int i = 1; i < play.Track.Count; i++)
        {
            Assert.True(Vector3.Distance(play.Track[i], play.Track[i - 1]) <= h + 1e-4f, $"frame {i} moved too far");
        }

        play.Lift();
        play.Stage.Run(2.3);
        var spot = play.Stage.Scene.Find("FinalSpot")!.Position;
        Assert.True(Vector3.Distance(spot, play.Player.Position) < 0.01f, $"ends on the finish {spot}, not {play.Player.Position}");
        play.Stage.Run(4);
        Assert.True(play.Stage.Scene.FindPath("Canvas/WinPanel")!.ActiveInHierarchy, "the win panel shows");
    }

    /// <summary>Up held (a key, or the stick pushed) from the walk through the mount to the finish; or, with
    /// <paramref name="getOff"/>, up to the row's middle and then down until back on the ground.</summary>
    [Theory]
    [InlineData("Up", false)]
    [InlineData("W", false)]
    [InlineData("stick", false)]
    [InlineData("Up", true)]
    [InlineData("W", true)]
    [InlineData("stick", true)]
    public void Holding_up_by_keys_or_stick_walks_into_the_row_and_climbs_and_down_gets_off(string up, bool getOff)
    {
        var play = Built(0, laid: int.MaxValue);
        var row = play.Row.Owner.Position;
        play.WalkTo(row.X + 0.2f, play.FootFront - 1.5f);
        var input = play.Stage.Input;
        void Hold(GameKey k, bool stick)
        {
            input.Stick = stick ? new Vector2(0, k is GameKey.Up or GameKey.W ? 1 : -1) : Vector2.Zero;
            input.SetKeys(stick ? [] : [k]);
        }
        bool stick = up == "stick";
        var levelUp = play.Player.Get<LevelUp>()!;
        Func<bool> until = getOff ? () => play.Player.Position.Y >= Stairs.lastStairs * 0.5f : () => levelUp.Enabled;
        for (int i = 0; i < 8 * 60 && !until(); i++)
        {
            Hold(up == "W" ? GameKey.W : GameKey.Up, stick);
            play.Step();
        }
        Assert.True(until(), $"holding {up} from the walk reached {play.Player.Position.Y} of {Stairs.lastStairs}");
        if (!getOff)
        {
            return;
        }
        Assert.True(play.Climber.Enabled);
        for (int i = 0; i < 8 * 60 && play.Climber.Enabled; i++)
        {
            Hold(up == "W" ? GameKey.S : GameKey.Down, stick);
            play.Step();
        }
        input.SetKeys([]);
        input.Stick = Vector2.Zero;
        play.Step();
        Assert.False(play.Climber.Enabled, "holding down climbs back to the ground");
        Assert.Equal(0f, play.Player.Position.Y, 3);
        Assert.True(play.Player.Get<HC_ArcadeIdle_PlayerController>()!.Enabled);
    }

    public static TheoryData<int, float> NotReadyCases => new()
    {
        // ladders laid (fewer than the 4 a climb needs), offset across the row
        { 0, 0f },
        { 2, 0f },
        { 2, 0.7f },
        { 3, -0.7f },
    };

    [Theory]
    [MemberData(nameof(NotReadyCases))]
    public void A_row_that_cannot_be_climbed_yet_stops_the_character_at_its_foot(int laid, float dx)
    {
        var play = Built(0, laid);
        laid = play.Row.placedStairsCount;
        Assert.Equal($"{laid}/{play.Row.stairsCount}", play.Row.Owner.SelfAndDescendants().First(o => o.Name == "Progress").Get<UiText>()!.text);
        var row = play.Row.Owner.Position;
        float face = play.FootFront;
        play.WalkTo(row.X + dx, face - 1.5f);

        // Hold Up into the foot for three seconds, as a player who expects to climb would.
        play.Track.Clear();
        play.Press(Centre + new Vector2(0, 100));
        for (int i = 0; i < 180; i++)
        {
            play.Step();
        }
        play.Lift();
        play.Stage.Run(1);

        Assert.False(play.Climber.Enabled, "a row with fewer than 4 ladders is not mounted");
        Assert.All(play.Track, p => Assert.Equal(0f, p.Y, 3));
        // Held at the face: the body goes no more than the two frames' walk before the contact is known into it.
        Assert.All(play.Track, p => Assert.True(p.Z + 0.35f < face + 0.2f, $"walked into the row to {p}, its foot starts at {face}"));
        Assert.InRange(face - (play.Player.Position.Z + 0.35f), -0.01f, 0.1f);
        Assert.Equal(row.X + dx, play.Player.Position.X, 1);
        Assert.False(play.Stage.Scene.FindPath("Canvas/FailPanel")!.ActiveInHierarchy, "still playing");
    }

    [Fact]
    public void A_row_with_enough_ladders_to_start_holds_the_climber_at_its_laid_steps_and_lets_it_down_in_front()
    {
        var play = Built(0, 5);
        int laid = play.Row.placedStairsCount;
        Assert.InRange(laid, 4, play.Row.stairsCount - 1);
        Mount(play, -0.4f);
        var mountedAt = play.Player.Position;
        float top = play.Row.LaidTopY;

        play.Drag(100, () => false, seconds: 3);
        Assert.Equal(top, play.Player.Position.Y, 3);
        Assert.False(play.Player.Get<LevelUp>()!.Enabled, "no finish through the air above the laid steps");

        play.Drag(-100, () => !play.Climber.Enabled);
        play.Lift();
        play.Stage.Run(1);
        var end = play.Player.Position;
        Assert.False(play.Climber.Enabled);
        Assert.Equal(0f, end.Y, 3);
        Assert.Equal(mountedAt.X, end.X, 3);
        Assert.Equal(mountedAt.Z - 0.3f, end.Z, 2);
        Assert.True(end.Z + 0.35f < play.FootFront, "clear of the foot, so it does not mount again by itself");
    }
}
