using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// Walking into the solids of a real level by touch drags, from the state the game reaches: the character
/// stops at a solid's face (and slides along it when it comes in at an angle), and a run against the rival's
/// row stays on the ground in front of it.
/// </summary>
[Collection("Statics")]
public sealed class ControlContactTests
{
    private const float Frame = 1f / 60f;
    private const float Radius = 0.35f;
    /// <summary>How far inside a face the character's capsule may be seen in any frame.</summary>
    private const float Tolerance = 0.02f;
    private static readonly Vector2 Centre = new(640, 360);

    private sealed class Play(Stage stage)
    {
        private bool _down;

        public Stage Stage { get; } = stage;
        public SceneObject Player => Stage.Scene.Find("Player")!;

        public void Press(Vector2 drag)
        {
            if (!_down)
            {
                Stage.Input.Queue(new TouchEvent(0, TouchPhase.Down, Centre));
                _down = true;
            }
            Stage.Input.Queue(new TouchEvent(0, TouchPhase.Move, Centre + drag));
        }

        public void Lift()
        {
            Stage.Input.Queue(new TouchEvent(0, TouchPhase.Up, Centre));
            _down = false;
            Stage.Frame(Frame);
        }

        /// <summary>Walks on the ground straight to (x, z) by short drags (the drag in pixels is the world offset).</summary>
        public void WalkTo(Vector2 to)
        {
            for (int i = 0; i < 900; i++)
            {
                var d = to - new Vector2(Player.Position.X, Player.Position.Z);
                if (d.Length() < 0.01f)
                {
                    break;
                }
                Press(d.Length() > 100 ? Vector2.Normalize(d) * 100 : d);
                Stage.Frame(Frame);
            }
            Lift();
            Assert.True(Vector2.Distance(to, new Vector2(Player.Position.X, Player.Position.Z)) < 0.05f, $"walked to {to}, stands at {Player.Position}");
        }
    }

    /// <summary>The level as the game starts it: the start button pressed (by the autopilot), then the controls handed over.</summary>
    private static Play Started(int level)
    {
        var (stage, pilot) = TestKit.LevelWithAutopilot(level);
        while (stage.Time.Now < 1.0)
        {
            stage.Frame(Frame);
        }
        pilot.Detach(stage);
        var play = new Play(stage);
        play.Lift();
        return play;
    }

    /// <summary>How deep the character's capsule is inside the solid box (negative: the gap to it), on the ground plane.</summary>
    private static float Depth(SceneObject solid, Vector3 at)
    {
        var (c, h) = Rect(solid);
        float ox = MathF.Abs(at.X - c.X) - h.X;
        float oz = MathF.Abs(at.Z - c.Y) - h.Y;
        if (ox <= 0 && oz <= 0)
        {
            return Radius + MathF.Min(-ox, -oz);
        }
        return Radius - new Vector2(MathF.Max(ox, 0), MathF.Max(oz, 0)).Length();
    }

    /// <summary>Centre and half extents of an upright, square-set box collider on the ground plane.</summary>
    private static (Vector2 Centre, Vector2 Half) Rect(SceneObject solid)
    {
        var box = solid.Get<BoxCollider>()!;
        Assert.False(box.isTrigger);
        var c = Vector3.Transform(box.center, solid.WorldMatrix);
        var size = Vector3.Abs(Vector3.TransformNormal(box.size * solid.LossyScale, Matrix4x4.CreateFromQuaternion(solid.Rotation)));
        return (new Vector2(c.X, c.Z), new Vector2(size.X, size.Z) / 2);
    }

    public static TheoryData<string, float, float, float> Faces => new()
    {
        // solid, outward normal of the face walked into (x, z on the ground), degrees off straight on
        { "StairMachine/Housing", 0, -1, 0 },
        { "StairMachine/Housing", 0, -1, 35 },
        { "WoodToStairs/Housing", 0, -1, -60 },
        { "LadderMachine/Housing", 1, 0, 0 },
        { "LadderMachine/Housing", 1, 0, 50 },
        { "Row/ClimbStart", 0, -1, 0 },
        { "Row/ClimbStart", 0, -1, 40 },
        { "AiStairs/Posts/Foot", 0, -1, 0 },
        { "AiStairs/Posts/Foot", 0, -1, -40 },
        { "AiStairs/Posts/Foot", 0, -1, 70 },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Walking_into_a_solid_stops_at_its_face_and_slides_along_it(string solid, float nx, float nz, float degrees)
    {
        var play = Started(0);
        var target = play.Stage.Scene.FindPath(solid)!;
        var (c, h) = Rect(target);
        var n = new Vector2(nx, nz);
        var t = new Vector2(-n.Y, n.X);
        var face = c + n * MathF.Abs(Vector2.Dot(h, n));
        float a = degrees * MathF.PI / 180;
        var walk = -n * MathF.Cos(a) + t * MathF.Sin(a);
        // Start so that the walk meets the face at its middle.
        const float back = 1.0f;
        var start = face + n * (Radius + back) - t * (back * MathF.Tan(a));
        // Straight out from the face first: the stones and machines between stand off the approach.
        play.WalkTo(start + n * 3);
        play.WalkTo(start);

        float deepest = float.MinValue;
        var track = new List<Vector3>();
        for (int i = 0; i < 50; i++)
        {
            play.Press(walk * 100);
            play.Stage.Frame(Frame);
            var p = play.Player.Position;
            track.Add(p);
            deepest = MathF.Max(deepest, Depth(target, p));
        }
        var end = track[^1];

        Assert.All(track, p => Assert.Equal(0f, p.Y, 3));
        Assert.True(deepest > -0.01f, $"the walk reached {solid}");
        Assert.True(deepest <= Tolerance, $"walked {deepest:F3} into {solid} at {degrees}°");
        float along = Vector2.Dot(new Vector2(end.X, end.Z) - face, t);
        if (degrees == 0)
        {
            // Straight on: it stands at the face, where it met it.
            Assert.InRange(Depth(target, end), -Tolerance, Tolerance);
            Assert.InRange(along, -0.05f, 0.05f);
        }
        else
        {
            // At an angle it keeps the part of its walk along the face.
            Assert.True(along * MathF.Sign(degrees) > 0.8f, $"slid {along:F2} along the face at {degrees}°");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_run_against_the_rivals_row_stays_on_the_ground_in_front_of_it(int level)
    {
        var play = Started(level);
        var row = play.Stage.Scene.Find("AiStairs")!;
        var foot = row.FindPath("Posts/Foot")!;
        var (c, h) = Rect(foot);
        float face = c.Y - h.Y;
        play.WalkTo(new Vector2(row.Position.X, face - 2f));

        // Hold Up into the row for five seconds, then a little to each side of its middle.
        foreach (var drag in new[] { new Vector2(0, 100), new Vector2(10, 100), new Vector2(-10, 100) })
        {
            for (int i = 0; i < 100; i++)
            {
                play.Press(drag);
                play.Stage.Frame(Frame);
                var p = play.Player.Position;
                Assert.Equal(0f, p.Y, 3);
                Assert.True(Depth(foot, p) <= Tolerance, $"walked into the rival's row to {p} on Lvl{level + 1}");
            }
        }
        play.Lift();
        play.Stage.Run(2);

        Assert.True((play.Player.Get<Body>()!.Constraints & BodyConstraints.FreezePositionY) != 0, "never crossed the border");
        Assert.False(play.Stage.Scene.FindPath("Canvas/FailPanel")!.ActiveInHierarchy, "still playing");
        Assert.True(play.Player.Position.Z < face, "in front of the rival's row");
    }
}
