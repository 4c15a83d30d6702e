using System.Numerics;
using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>
/// Desktop stand-in for the finger: while arrow keys or WASD are held, or the gamepad's left stick is pushed,
/// it holds touch 0 down at the screen centre and drags it toward the keys' direction (as far as the stick goes). It feeds the stage's touch input like a
/// real finger, so every touch action and controller sees the same drag either way.
/// </summary>
public sealed class KeyboardDrag : Behaviour
{
    /// <summary>Length of the virtual drag in pixels; any length beyond one walking step gives full speed.</summary>
    public const float DragPixels = 120f;

    private bool _holding;
    private Vector2 _position;

    /// <summary>Adds the scene's keyboard drag (a hidden helper object) unless it has one.</summary>
    public static void EnsureIn(Scene scene)
    {
        if (scene.FindFirst<KeyboardDrag>() is not null)
        {
            return;
        }
        var o = scene.CreateObject("KeyboardDrag");
        o.HiddenAndUnsaved = true;
        o.Add<KeyboardDrag>();
    }

    /// <summary>The keys' direction on screen (y up), unit length or zero.</summary>
    public static Vector2 Direction(TouchInput input)
    {
        var d = Vector2.Zero;
        if (input.IsKeyDown(GameKey.W) || input.IsKeyDown(GameKey.Up))
        {
            d.Y += 1;
        }
        if (input.IsKeyDown(GameKey.S) || input.IsKeyDown(GameKey.Down))
        {
            d.Y -= 1;
        }
        if (input.IsKeyDown(GameKey.D) || input.IsKeyDown(GameKey.Right))
        {
            d.X += 1;
        }
        if (input.IsKeyDown(GameKey.A) || input.IsKeyDown(GameKey.Left))
        {
            d.X -= 1;
        }
        return d == Vector2.Zero ? d : Vector2.Normalize(d);
    }

    // Queued events apply at the start of the next frame, in the input phase, as a real finger's would.
    protected override void OnFrame()
    {
        var input = Scene.Input;
        var dir = Direction(input);
        if (dir == Vector2.Zero)
        {
            dir = input.Stick; // a half-pushed stick drags half as far, as a finger would
        }
        var centre = input.ScreenSize / 2;
        if (dir == Vector2.Zero)
        {
            if (_holding)
            {
                // Also ends a press that an overlay button took, so touch 0 is free again.
                input.Queue(new TouchEvent(0, TouchPhase.Up, _position));
                _holding = false;
            }
            return;
        }
        var target = centre + dir * DragPixels;
        if (!_holding)
        {
            if (input.IsDown(0))
            {
                return; // the mouse or a finger holds touch 0: leave it alone
            }
            input.Queue(new TouchEvent(0, TouchPhase.Down, centre));
            _holding = true;
            _position = centre;
        }
        if (target != _position && input.IsDown(0))
        {
            input.Queue(new TouchEvent(0, TouchPhase.Move, target));
            _position = target;
        }
    }
}
