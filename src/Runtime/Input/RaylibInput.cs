using System.Numerics;
using Raylib_cs;

namespace SawdustSummit.Runtime;

/// <summary>
/// Feeds a stage's <see cref="TouchInput"/> from raylib once per frame: real touch points when the screen
/// has any (each finger keeps the lowest free slot, so the first finger is touch 0), otherwise the left
/// mouse button as touch 0. Positions become lower-left origin, y up, in the screen size the overlay uses.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (GameKey Key, KeyboardKey Raylib)[] Keys =
    {
        (GameKey.Up, KeyboardKey.Up), (GameKey.Down, KeyboardKey.Down), (GameKey.Left, KeyboardKey.Left),
        (GameKey.Right, KeyboardKey.Right), (GameKey.W, KeyboardKey.W), (GameKey.A, KeyboardKey.A),
        (GameKey.S, KeyboardKey.S), (GameKey.D, KeyboardKey.D), (GameKey.Escape, KeyboardKey.Escape),
        (GameKey.M, KeyboardKey.M), (GameKey.F3, KeyboardKey.F3), (GameKey.F11, KeyboardKey.F11),
        (GameKey.Enter, KeyboardKey.Enter), (GameKey.Space, KeyboardKey.Space),
        (GameKey.LeftAlt, KeyboardKey.LeftAlt), (GameKey.RightAlt, KeyboardKey.RightAlt),
    };

    private readonly Dictionary<int, (int Slot, Vector2 Pos)> _fingers = new();
    private readonly List<GameKey> _held = new();
    private bool _mouseDown;
    private Vector2 _mousePos;

    /// <summary>The mouse in lower-left-origin pixels (hover tints).</summary>
    public Vector2 Pointer { get; private set; }
    public bool PointerDown => _mouseDown || _fingers.Count > 0;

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
            if (_mouseDown)
            {
                input.Queue(new TouchEvent(0, TouchPhase.Up, _mousePos));
                _mouseDown = false;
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
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            var p = Pointer;
            if (down && !_mouseDown)
            {
                input.Queue(new TouchEvent(0, TouchPhase.Down, p));
            }
            else if (down && p != _mousePos)
            {
                input.Queue(new TouchEvent(0, TouchPhase.Move, p));
            }
            else if (!down && _mouseDown)
            {
                input.Queue(new TouchEvent(0, TouchPhase.Up, p));
            }
            _mouseDown = down;
            _mousePos = p;
        }

        _held.Clear();
        foreach (var (key, rl) in Keys)
        {
            if (Raylib.IsKeyDown(rl))
            {
                _held.Add(key);
            }
        }
        input.SetKeys(_held);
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
        _mouseDown = false;
    }
}
