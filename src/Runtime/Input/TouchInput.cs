using System.Numerics;

namespace SawdustSummit.Runtime.Input;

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
    /// <summary>More keys a player may bind an action to.</summary>
    B, C, E, F, G, H, I, J, K, L, N, O, P, Q, R, T, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F4, F6, F7, F8, F9, F10, F12, LeftControl, RightControl, Backspace,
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

    // Touch 0 as held by the keys or the stick (the drag from the screen centre), and whether a listener that
    // joined while it was held is owed a fresh press.
    private bool _keyHolding;
    private Vector2 _keyPosition;
    private bool _freshPressOwed;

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

    // ---------------------------------------------------------------- keys and stick as a drag

    /// <summary>Length of the keys' drag in pixels; any length beyond one walking step gives full speed.</summary>
    public const float DragPixels = 120f;

    /// <summary>The keys of each key action: the drag's four directions, pause, mute and fullscreen (the game may
    /// rebind them).</summary>
    public KeyMap KeyMap { get; set; } = KeyMap.Default;

    /// <summary>The held keys' direction on screen (y up), unit length or zero; the stick's when no key is held.</summary>
    public Vector2 DragDirection
    {
        get
        {
            var d = Vector2.Zero;
            d.Y += AnyDown(KeyMap.Up) ? 1 : 0;
            d.Y -= AnyDown(KeyMap.Down) ? 1 : 0;
            d.X += AnyDown(KeyMap.Right) ? 1 : 0;
            d.X -= AnyDown(KeyMap.Left) ? 1 : 0;
            // A half-pushed stick drags half as far, as a finger would.
            return d == Vector2.Zero ? Stick : Vector2.Normalize(d);
        }
    }

    /// <summary>True while the keys or the stick hold touch 0.</summary>
    public bool HeldByKeys => _keyHolding;

    /// <summary>True in the frame in which a pause key went down, blocked or not.</summary>
    internal bool PausePressed => AnyRawPressed(KeyMap.Pause);

    /// <summary>True in the frame in which one of <paramref name="keys"/> went down, blocked or not.</summary>
    internal bool AnyRawPressed(IReadOnlyList<GameKey> keys)
    {
        foreach (var k in keys)
        {
            if (_pressed.Contains(k))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The keys pressed this frame, blocked or not (a rebinding waits for one).</summary>
    public IReadOnlyCollection<GameKey> PressedKeys => _pressed;

    private bool AnyDown(IReadOnlyList<GameKey> keys)
    {
        foreach (var k in keys)
        {
            if (IsKeyDown(k))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A listener (an action set) starts listening. If the keys hold touch 0 it gets a fresh press in the next
    /// input phase: the drag lifts and goes down again at the centre. A finger or the mouse gets none: a touch
    /// that was down before someone listened is theirs to lift first.
    /// </summary>
    internal void ListenerJoined()
    {
        if (_keyHolding)
        {
            _freshPressOwed = true;
        }
    }

    /// <summary>Holds touch 0 down at the screen centre and drags it toward the keys' direction, in the same
    /// frame as the keys change, through the same path as any touch (so a key press on a button at the centre
    /// clicks it). It leaves touch 0 alone while the mouse or a finger holds it.</summary>
    private void DriveKeyDrag(Func<Vector2, bool> tryUi)
    {
        var dir = DragDirection;
        if (_keyHolding && (dir == Vector2.Zero || _freshPressOwed))
        {
            // Also ends a press that an overlay button took, so touch 0 is free again.
            ApplyOne(new TouchEvent(0, TouchPhase.Up, _keyPosition), tryUi);
            _keyHolding = false;
        }
        _freshPressOwed = false;
        if (dir == Vector2.Zero)
        {
            return;
        }
        var centre = ScreenSize / 2;
        if (!_keyHolding)
        {
            if (_down.ContainsKey(0))
            {
                return; // the mouse or a finger holds touch 0
            }
            _keyHolding = true;
            _keyPosition = centre;
            ApplyOne(new TouchEvent(0, TouchPhase.Down, centre), tryUi);
        }
        var target = centre + dir * DragPixels;
        if (target != _keyPosition && _down.ContainsKey(0))
        {
            _keyPosition = target;
            ApplyOne(new TouchEvent(0, TouchPhase.Move, target), tryUi);
        }
    }

    // ---------------------------------------------------------------- frame phase

    /// <summary>Applies the queued events, then the keys' and the stick's drag; <paramref name="tryUi"/> takes a
    /// touch-down that lands on a button.</summary>
    internal void Apply(Func<Vector2, bool> tryUi)
    {
        while (_queue.Count > 0)
        {
            ApplyOne(_queue.Dequeue(), tryUi);
        }
        DriveKeyDrag(tryUi);
    }

    private void ApplyOne(TouchEvent e, Func<Vector2, bool> tryUi)
    {
        LastPosition = e.Position;
        switch (e.Phase)
        {
            case TouchPhase.Down:
                if (_down.ContainsKey(e.Id) || _capturedByUi.Contains(e.Id))
                {
                    return; // a repeated down without an up: ignore it
                }
                if (tryUi(e.Position))
                {
                    _capturedByUi.Add(e.Id);
                    return;
                }
                if (_blocked)
                {
                    return;
                }
                _down[e.Id] = e.Position;
                break;
            case TouchPhase.Move:
                if (!_down.ContainsKey(e.Id))
                {
                    return;
                }
                _down[e.Id] = e.Position;
                break;
            case TouchPhase.Up:
                if (_capturedByUi.Remove(e.Id) || !_down.Remove(e.Id))
                {
                    return;
                }
                break;
        }
        Changed?.Invoke(e);
    }

    /// <summary>A press counts in one frame only, whether or not the host reports the keys again.</summary>
    internal void EndFrame()
    {
        _pressed.Clear();
        Tap?.FrameEnded();
    }

    private bool _focusLost;

    /// <summary>The window lost focus (or was minimised): every touch lifts now, and the stage raises
    /// <see cref="Stage.FocusLost"/> in its next frame's input phase.</summary>
    public void LoseFocus()
    {
        ReleaseAll();
        // Nothing is held any more: keys let go elsewhere are never reported up.
        _keys.Clear();
        _pressed.Clear();
        _stick = Vector2.Zero;
        Tap?.FocusLost();
        _focusLost = true;
    }

    /// <summary>True once after <see cref="LoseFocus"/>.</summary>
    internal bool TakeFocusLost()
    {
        bool lost = _focusLost;
        _focusLost = false;
        return lost;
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
        _keyHolding = false;
        _freshPressOwed = false;
    }
}

/// <summary>The keys of each key action: the four directions that drag touch 0, pause, mute and fullscreen. The
/// gamepad's Start always pauses and Alt+Enter always toggles fullscreen.</summary>
public sealed record KeyMap(IReadOnlyList<GameKey> Up, IReadOnlyList<GameKey> Down, IReadOnlyList<GameKey> Left, IReadOnlyList<GameKey> Right,
    IReadOnlyList<GameKey> Pause, IReadOnlyList<GameKey> Mute, IReadOnlyList<GameKey> Fullscreen)
{
    /// <summary>Arrow keys and WASD, Esc, M and F11; the gamepad's d-pad moves the overlay's focus instead.</summary>
    public static readonly KeyMap Default = new(
        [GameKey.Up, GameKey.W], [GameKey.Down, GameKey.S], [GameKey.Left, GameKey.A], [GameKey.Right, GameKey.D],
        [GameKey.Escape], [GameKey.M], [GameKey.F11]);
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
    void FocusLost();
    void Screen(Vector2 size);
}
