using System.Numerics;

namespace SawdustSummit.Runtime;

public enum TouchPhase
{
    Down,
    Move,
    Up,
}

/// <summary>One raw pointer event in screen pixels, origin at the lower-left corner, y up.</summary>
public readonly record struct TouchEvent(int Id, TouchPhase Phase, Vector2 Position);

/// <summary>Keys the game and the host look at; the gamepad's buttons count as keys too.</summary>
public enum GameKey
{
    Up, Down, Left, Right, W, A, S, D, Escape, M, F3, F11, Enter, Space, LeftAlt, RightAlt,
    Tab, LeftShift, RightShift,
    /// <summary>Gamepad: the bottom face button, the top-right menu button, the d-pad.</summary>
    PadA, PadB, PadStart, PadUp, PadDown, PadLeft, PadRight,
    /// <summary>The window's reload key.</summary>
    F5,
}

/// <summary>
/// The stage's pointer and keyboard state. Hosts (window, simulator) queue raw events; the frame loop
/// applies them at the start of the frame: a touch that lands on an overlay button is taken by the
/// button and never reaches the game; every other change is raised through <see cref="Changed"/>.
/// </summary>
public sealed class TouchInput
{
    private readonly Queue<TouchEvent> _queue = new();
    private readonly Dictionary<int, Vector2> _down = new();
    private readonly HashSet<int> _capturedByUi = new();
    private readonly HashSet<GameKey> _keys = new();
    private readonly HashSet<GameKey> _pressed = new();
    private bool _blocked;

    private Vector2 _screen = new(1280, 720);

    /// <summary>Screen size in pixels (the virtual screen in the simulator).</summary>
    public Vector2 ScreenSize
    {
        get => _screen;
        set
        {
            Tap?.Screen(value);
            _screen = value;
        }
    }

    /// <summary>Sees everything a host feeds in (a session recorder); null when nobody listens.</summary>
    public IInputTap? Tap { get; set; }

    /// <summary>Raised once per applied touch change that the overlay did not take.</summary>
    public event Action<TouchEvent>? Changed;

    public void Queue(TouchEvent e)
    {
        Tap?.Queued(e);
        _queue.Enqueue(e);
    }

    public bool IsDown(int id) => _down.ContainsKey(id);

    /// <summary>The last known position of a touch that is down, else the last position seen.</summary>
    public Vector2 Position(int id) => _down.TryGetValue(id, out var p) ? p : LastPosition;

    public Vector2 LastPosition { get; private set; }

    // ---------------------------------------------------------------- keyboard

    /// <summary>Held, as the game sees it: nothing while the game's input is <see cref="Blocked"/>.</summary>
    public bool IsKeyDown(GameKey k) => !_blocked && _keys.Contains(k);

    /// <summary>True in the frame in which the key went down (nothing while <see cref="Blocked"/>).</summary>
    public bool WasKeyPressed(GameKey k) => !_blocked && _pressed.Contains(k);

    /// <summary>The keys as pressed, blocked or not: for the overlay's focus and the pause key.</summary>
    internal bool RawKeyDown(GameKey k) => _keys.Contains(k);

    internal bool RawKeyPressed(GameKey k) => _pressed.Contains(k);

    private Vector2 _stick;

    /// <summary>The gamepad's left stick, each axis -1..1, y up; zero without a gamepad or while <see cref="Blocked"/>.</summary>
    public Vector2 Stick
    {
        get => _blocked ? Vector2.Zero : _stick;
        set
        {
            Tap?.Stick(value);
            _stick = value;
        }
    }

    /// <summary>
    /// True while the game must not be steered (a panel covers it): touches that no overlay button takes are
    /// dropped, the held ones are lifted at once, and keys read as up; the overlay keeps working.
    /// </summary>
    public bool Blocked
    {
        get => _blocked;
        set
        {
            if (value && !_blocked)
            {
                ReleaseAll();
            }
            _blocked = value;
        }
    }

    /// <summary>Hosts report the keys held this frame, and the ones pressed since the last frame even if already
    /// released (a tap shorter than a frame), so no press is ever lost.</summary>
    public void SetKeys(IEnumerable<GameKey> held, IEnumerable<GameKey>? tapped = null)
    {
        _pressed.Clear();
        var now = held.ToHashSet();
        Tap?.Keys(now, tapped);
        foreach (var k in now)
        {
            if (!_keys.Contains(k))
            {
                _pressed.Add(k);
            }
        }
        if (tapped is not null)
        {
            _pressed.UnionWith(tapped);
        }
        _keys.Clear();
        _keys.UnionWith(now);
    }

    // ---------------------------------------------------------------- frame phase

    /// <summary>Applies the queued events; <paramref name="tryUi"/> takes a touch-down that lands on a button.</summary>
    internal void Apply(Func<Vector2, bool> tryUi)
    {
        while (_queue.Count > 0)
        {
            var e = _queue.Dequeue();
            LastPosition = e.Position;
            switch (e.Phase)
            {
                case TouchPhase.Down:
                    if (_down.ContainsKey(e.Id) || _capturedByUi.Contains(e.Id))
                    {
                        continue; // a repeated down without an up: ignore it
                    }
                    if (tryUi(e.Position))
                    {
                        _capturedByUi.Add(e.Id);
                        continue;
                    }
                    if (_blocked)
                    {
                        continue;
                    }
                    _down[e.Id] = e.Position;
                    break;
                case TouchPhase.Move:
                    if (!_down.ContainsKey(e.Id))
                    {
                        continue;
                    }
                    _down[e.Id] = e.Position;
                    break;
                case TouchPhase.Up:
                    if (_capturedByUi.Remove(e.Id) || !_down.Remove(e.Id))
                    {
                        continue;
                    }
                    break;
            }
            Changed?.Invoke(e);
        }
    }

    /// <summary>A press counts in one frame only, whether or not the host reports the keys again.</summary>
    internal void EndFrame()
    {
        _pressed.Clear();
        Tap?.FrameEnded();
    }

    /// <summary>Lifts every touch (focus lost, scene change), raising the ups.</summary>
    public void ReleaseAll()
    {
        Tap?.Released();
        foreach (var (id, p) in _down.ToArray())
        {
            _down.Remove(id);
            Changed?.Invoke(new TouchEvent(id, TouchPhase.Up, p));
        }
        _capturedByUi.Clear();
    }
}

/// <summary>
/// Listens to what a host feeds a stage's input, in order. Calls between <see cref="FrameStarting"/> and
/// <see cref="FrameEnded"/> come from inside the frame (the game's own, or the autopilot's).
/// </summary>
public interface IInputTap
{
    void FrameStarting(float seconds);
    void FrameEnded();
    void Queued(TouchEvent e);
    void Keys(IReadOnlySet<GameKey> held, IEnumerable<GameKey>? tapped);
    void Stick(Vector2 value);
    void Released();
    void Screen(Vector2 size);
}
