using System.Numerics;
using Raylib_cs;

namespace SawdustSummit.Runtime.Input;

/// <summary>
/// Feeds a stage's <see cref="TouchInput"/> from raylib once per frame: real touch points when the screen
/// has any (each finger keeps the lowest free slot, so the first finger is touch 0), otherwise the left
/// mouse button as touch 0. Positions become lower-left origin, y up, in the screen size the overlay uses.
/// Presses are latched, never polled as a held state: key taps come from raylib's queue of pressed keys and
/// mouse clicks from <see cref="X11ClickLatch"/> once it reports (<see cref="MouseTouch"/>), so a tap shorter than a frame counts once.
/// The first gamepad gives the stick and its buttons (as keys).
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private const float StickDeadZone = 0.2f;

    private static readonly (GameKey Key, GamepadButton Pad)[] PadButtons =
    {
        (GameKey.PadA, GamepadButton.RightFaceDown), (GameKey.PadB, GamepadButton.RightFaceRight),
        (GameKey.PadStart, GamepadButton.MiddleRight), (GameKey.PadUp, GamepadButton.LeftFaceUp),
        (GameKey.PadDown, GamepadButton.LeftFaceDown), (GameKey.PadLeft, GamepadButton.LeftFaceLeft),
        (GameKey.PadRight, GamepadButton.LeftFaceRight),
    };

    private static readonly (GameKey Key, KeyboardKey Raylib)[] Keys =
    {
        (GameKey.Up, KeyboardKey.Up), (GameKey.Down, KeyboardKey.Down), (GameKey.Left, KeyboardKey.Left),
        (GameKey.Right, KeyboardKey.Right), (GameKey.W, KeyboardKey.W), (GameKey.A, KeyboardKey.A),
        (GameKey.S, KeyboardKey.S), (GameKey.D, KeyboardKey.D), (GameKey.Escape, KeyboardKey.Escape),
        (GameKey.M, KeyboardKey.M), (GameKey.F3, KeyboardKey.F3), (GameKey.F5, KeyboardKey.F5), (GameKey.F11, KeyboardKey.F11),
        (GameKey.Enter, KeyboardKey.Enter), (GameKey.Space, KeyboardKey.Space),
        (GameKey.LeftAlt, KeyboardKey.LeftAlt), (GameKey.RightAlt, KeyboardKey.RightAlt),
        (GameKey.Tab, KeyboardKey.Tab), (GameKey.LeftShift, KeyboardKey.LeftShift), (GameKey.RightShift, KeyboardKey.RightShift),
        (GameKey.Enter, KeyboardKey.KpEnter),
        (GameKey.B, KeyboardKey.B), (GameKey.C, KeyboardKey.C), (GameKey.E, KeyboardKey.E), (GameKey.F, KeyboardKey.F), (GameKey.G, KeyboardKey.G), (GameKey.H, KeyboardKey.H), (GameKey.I, KeyboardKey.I), (GameKey.J, KeyboardKey.J), (GameKey.K, KeyboardKey.K), (GameKey.L, KeyboardKey.L), (GameKey.N, KeyboardKey.N), (GameKey.O, KeyboardKey.O), (GameKey.P, KeyboardKey.P), (GameKey.Q, KeyboardKey.Q), (GameKey.R, KeyboardKey.R), (GameKey.T, KeyboardKey.T), (GameKey.U, KeyboardKey.U), (GameKey.V, KeyboardKey.V), (GameKey.X, KeyboardKey.X), (GameKey.Y, KeyboardKey.Y), (GameKey.Z, KeyboardKey.Z),
        (GameKey.Digit0, KeyboardKey.Zero), (GameKey.Digit1, KeyboardKey.One), (GameKey.Digit2, KeyboardKey.Two), (GameKey.Digit3, KeyboardKey.Three), (GameKey.Digit4, KeyboardKey.Four), (GameKey.Digit5, KeyboardKey.Five), (GameKey.Digit6, KeyboardKey.Six), (GameKey.Digit7, KeyboardKey.Seven), (GameKey.Digit8, KeyboardKey.Eight), (GameKey.Digit9, KeyboardKey.Nine),
        (GameKey.F1, KeyboardKey.F1), (GameKey.F2, KeyboardKey.F2), (GameKey.F4, KeyboardKey.F4), (GameKey.F6, KeyboardKey.F6), (GameKey.F7, KeyboardKey.F7), (GameKey.F8, KeyboardKey.F8), (GameKey.F9, KeyboardKey.F9), (GameKey.F10, KeyboardKey.F10), (GameKey.F12, KeyboardKey.F12),
        (GameKey.LeftControl, KeyboardKey.LeftControl), (GameKey.RightControl, KeyboardKey.RightControl), (GameKey.Backspace, KeyboardKey.Backspace),
    };

    private readonly X11ClickLatch? _latch = X11ClickLatch.Open();
    private readonly List<bool> _clicks = new();
    private readonly List<GameKey> _tapped = new();
    private readonly MouseTouch _mouse = new();

    private readonly Dictionary<int, (int Slot, Vector2 Pos)> _fingers = new();
    private readonly List<GameKey> _held = new();

    /// <summary>The mouse in lower-left-origin pixels (hover tints).</summary>
    public Vector2 Pointer { get; private set; }
    public bool PointerDown => _mouse.Down || _fingers.Count > 0;

    public void Poll(TouchInput input, Vector2 screen)
    {
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Raylib reports in window coordinates; the overlay may be laid out at another size.
        var k = new Vector2(window.X > 0 ? screen.X / window.X : 1, window.Y > 0 ? screen.Y / window.Y : 1);
        Vector2 Flip(Vector2 p) => new(p.X * k.X, screen.Y - p.Y * k.Y);

        Pointer = Flip(Raylib.GetMousePosition());
        int count = Raylib.GetTouchPointCount();
        if (count > 0)
        {
            if (_mouse.Down)
            {
                input.Queue(new TouchEvent(0, TouchPhase.Up, Pointer));
                _mouse.Reset();
            }
            PollFingers(input, count, Flip);
        }
        else
        {
            foreach (var (_, (slot, pos)) in _fingers)
            {
                input.Queue(new TouchEvent(slot, TouchPhase.Up, pos));
            }
            _fingers.Clear();
            PollMouse(input, screen);
        }

        _held.Clear();
        _tapped.Clear();
        foreach (var (key, rl) in Keys)
        {
            if (Raylib.IsKeyDown(rl))
            {
                _held.Add(key);
            }
        }
        // Every key that went down since the last frame, even if it is already up again.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            foreach (var (key, rl) in Keys)
            {
                if ((int)rl == code)
                {
                    _tapped.Add(key);
                }
            }
        }
        input.Stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.Stick = stick.Length() < StickDeadZone ? Vector2.Zero : Vector2.Min(Vector2.One, Vector2.Max(-Vector2.One, stick));
            foreach (var (key, pad) in PadButtons)
            {
                if (Raylib.IsGamepadButtonDown(0, pad))
                {
                    _held.Add(key);
                }
                if (Raylib.IsGamepadButtonPressed(0, pad))
                {
                    _tapped.Add(key);
                }
            }
        }
        input.SetKeys(_held, _tapped);
    }

    private void PollMouse(TouchInput input, Vector2 screen)
    {
        var p = Pointer;
        _latch?.Drain(_clicks);
        bool inside = Raylib.IsWindowFocused() && p.X >= 0 && p.Y >= 0 && p.X <= screen.X && p.Y <= screen.Y;
        _mouse.Update(input, _latch is null ? null : _clicks, Raylib.IsMouseButtonDown(MouseButton.Left), p, inside);
    }

    private void PollFingers(TouchInput input, int count, Func<Vector2, Vector2> flip)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = flip(Raylib.GetTouchPosition(i));
            seen.Add(id);
            if (_fingers.TryGetValue(id, out var f))
            {
                if (f.Pos != p)
                {
                    input.Queue(new TouchEvent(f.Slot, TouchPhase.Move, p));
                    _fingers[id] = (f.Slot, p);
                }
                continue;
            }
            int slot = 0;
            while (_fingers.Values.Any(v => v.Slot == slot))
            {
                slot++;
            }
            _fingers[id] = (slot, p);
            input.Queue(new TouchEvent(slot, TouchPhase.Down, p));
        }
        foreach (var id in _fingers.Keys.Where(id => !seen.Contains(id)).ToList())
        {
            var f = _fingers[id];
            input.Queue(new TouchEvent(f.Slot, TouchPhase.Up, f.Pos));
            _fingers.Remove(id);
        }
    }

    /// <summary>Forgets what is held (focus lost): the next press starts fresh.</summary>
    public void Reset()
    {
        _fingers.Clear();
        _mouse.Reset();
        _latch?.Drain(_clicks); // clicks made elsewhere while away do not count
    }

    public void Dispose() => _latch?.Dispose();
}
