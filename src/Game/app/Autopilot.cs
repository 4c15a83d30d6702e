using System.Numerics;
using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>
/// Plays the game as a person would, through touches and button presses only: it reads what is on the
/// screen (the guide arrow, the panels, where things stand) and never writes the game's state.
/// It heads for what the arrow points at, stands still at trees and in machine zones, lays ladders,
/// climbs a finished row and takes the prize.
/// </summary>
public sealed class Autopilot
{
    /// <summary>Buttons it presses, by object name, in order of preference when several are showing.</summary>
    public static readonly string[] Buttons = { "Prize", "RetryButton", "StartButton" };

    private static readonly Vector2 Centre = new(640, 360);
    private const float Arrive = 0.35f;
    private const float DragPixels = 120f;

    private bool _down;
    private Vector2 _finger;
    private int _cooldown;
    private bool _climbPressed;
    private Vector3 _lastPos;
    private int _stuckFrames;
    private int _sidestep;
    private int _resting;

    public void Attach(Stage stage) => stage.BeforeFrame += Think;

    private void Think(Stage stage)
    {
        var scene = stage.Scene;
        if (_cooldown > 0)
        {
            _cooldown--;
            return;
        }
        if (PressVisibleButton(scene))
        {
            Lift(stage);
            _cooldown = 20;
            return;
        }
        if (stage.Time.Scale == 0)
        {
            Lift(stage);
            return;
        }
        var player = scene.Find("Player");
        if (player is null)
        {
            return;
        }
        var climber = player.Get<StairsController>();
        if (climber is not null && climber.IsActiveAndEnabled)
        {
            Climb(stage);
            return;
        }
        _climbPressed = false;
        if (player.Get<LevelUp>() is { IsActiveAndEnabled: true })
        {
            Lift(stage);
            return;
        }

        var goal = ChooseGoal(scene, player, out bool standStill);
        if (goal is null)
        {
            Lift(stage);
            return;
        }
        var to = goal.Value - player.Position;
        to.Y = 0;
        if (standStill && (to.Length() < Arrive || _resting > 0))
        {
            // Arrived, or pressed against something solid next to the goal (a trunk, a machine): stand and
            // let the zone do its work for a while.
            _resting = Math.Max(0, _resting - 1);
            Lift(stage);
            return;
        }
        Walk(stage, player, to);
    }

    /// <summary>Where to go: the finished row's climb start, else the arrow's objective.</summary>
    private static Vector3? ChooseGoal(Scene scene, SceneObject player, out bool standStill)
    {
        standStill = true;
        var arrow = scene.FindFirst<Arrow>();
        var row = arrow?.stair?.Get<Stairs>();
        var collect = player.Get<Collect>();
        bool carriesLadder = collect is not null && collect.collectableObject.Any(o => o.IsAlive && o.Name == "Ladder");
        if (row is not null && !carriesLadder && (row.placedStairsCount >= row.stairsCount))
        {
            var start = row.Owner.SelfAndDescendants().FirstOrDefault(o => o.Tag == "ClimbStart");
            if (start is not null)
            {
                standStill = false; // keep pushing into it until the climb begins
                var p = start.Parent?.Position ?? start.Position;
                return new Vector3(p.X, player.Position.Y, start.Position.Z);
            }
        }
        var target = arrow?.target;
        if (target is null || !target.IsAlive)
        {
            return null;
        }
        if (target.Get<Stairs>() is not null && target.Get<BoxCollider>() is { } zone)
        {
            // Stand in the middle of the row's zone, short of its foot, so laying ladders does not mount it.
            return Vector3.Transform(zone.center, target.WorldMatrix);
        }
        return target.Position;
    }

    private void Walk(Stage stage, SceneObject player, Vector3 to)
    {
        // Getting nowhere while dragging: slide sideways for a moment.
        if (Vector3.Distance(player.Position, _lastPos) < 0.002f && _down)
        {
            if (++_stuckFrames > 30)
            {
                _stuckFrames = 0;
                if (new Vector2(to.X, to.Z).Length() < 2.5f)
                {
                    _resting = 120;
                }
                else
                {
                    _sidestep = 40;
                }
            }
        }
        else
        {
            _stuckFrames = 0;
        }
        _lastPos = player.Position;
        var drag = new Vector2(to.X, to.Z);
        if (_sidestep > 0)
        {
            _sidestep--;
            drag = new Vector2(-drag.Y, drag.X);
        }
        // The drag in pixels is the world offset: a short drag lands on the target, a long one walks at full speed.
        if (drag.Length() > DragPixels)
        {
            drag = Vector2.Normalize(drag) * DragPixels;
        }
        Press(stage, Centre + drag);
    }

    private void Climb(Stage stage)
    {
        // A finger already down when climbing starts does not count: lift, then press and drag up.
        if (!_climbPressed)
        {
            Lift(stage);
            _climbPressed = true;
            return;
        }
        Press(stage, Centre + new Vector2(0, 100));
    }

    private void Press(Stage stage, Vector2 at)
    {
        if (!_down)
        {
            stage.Input.Queue(new TouchEvent(0, TouchPhase.Down, Centre));
            _down = true;
            _finger = Centre;
        }
        if (at != _finger)
        {
            stage.Input.Queue(new TouchEvent(0, TouchPhase.Move, at));
            _finger = at;
        }
    }

    private void Lift(Stage stage)
    {
        if (_down)
        {
            stage.Input.Queue(new TouchEvent(0, TouchPhase.Up, _finger));
            _down = false;
        }
    }

    private static bool PressVisibleButton(Scene scene)
    {
        var showing = scene.FindAll<UiButton>().Where(b => b.interactable).ToList();
        foreach (var name in Buttons)
        {
            var b = showing.FirstOrDefault(x => x.Owner.Name == name);
            if (b is not null && !b.Owner.IsDestroying)
            {
                return b.Click();
            }
        }
        return false;
    }
}
