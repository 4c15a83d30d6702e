using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;

namespace SawdustSummit.Game;

/// <summary>
/// The one finger both autopilots play with: touch 0, pressed at the screen's centre and dragged from there, so it
/// works as a floating joystick the way a player's does. It remembers where it is so that it sends a move only when
/// it moves, and it notices when the game lifted it (a panel covered it, a scene loaded).
/// </summary>
internal sealed class PilotFinger
{
    public static readonly Vector2 Centre = new(640, 360);

    private Vector2 _at;
    private bool _climbPressed;

    /// <summary>The finger is on the screen.</summary>
    public bool Down { get; private set; }

    /// <summary>Called before each frame's thinking: true when the game lifted the finger since the last frame.</summary>
    public bool LiftedByGame(Stage stage)
    {
        if (Down && !stage.Input.IsDown(0))
        {
            Down = false;
            return true;
        }
        return false;
    }

    /// <summary>Puts the finger down at the centre (if it is up) and drags it to <paramref name="to"/>.</summary>
    public void Press(Stage stage, Vector2 to)
    {
        if (!Down)
        {
            stage.Input.Queue(new TouchEvent(0, TouchPhase.Down, Centre));
            Down = true;
            _at = Centre;
        }
        if (to != _at)
        {
            stage.Input.Queue(new TouchEvent(0, TouchPhase.Move, to));
            _at = to;
        }
    }

    public void Lift(Stage stage)
    {
        if (Down)
        {
            stage.Input.Queue(new TouchEvent(0, TouchPhase.Up, _at));
            Down = false;
        }
    }

    /// <summary>One frame of climbing: a finger already down when climbing starts does not count, so the first
    /// frame lifts it, and the next ones press and drag up (or down).</summary>
    public void Climb(Stage stage, bool up)
    {
        if (!_climbPressed)
        {
            Lift(stage);
            _climbPressed = true;
            return;
        }
        Press(stage, Centre + new Vector2(0, up ? 100 : -100));
    }

    /// <summary>Climbing ended: the next climb starts with a lift again.</summary>
    public void EndClimb() => _climbPressed = false;

    /// <summary>A climb is under way (its first lift done).</summary>
    public bool Climbing => _climbPressed;
}
