using System.Numerics;

namespace SawdustSummit.Runtime.Input;

/// <summary>
/// Touch 0 from the left mouse button: the latched presses and releases once the latch has reported, else the
/// button's state from frame to frame. The frame-to-frame state still checks the latch: when it shows the button
/// up after the latch's press (held and let go, or up for two frames) the touch is lifted even without a latched
/// release, so one release the X server never sent cannot hold touch 0 (and every later click) for good.
/// </summary>
internal sealed class MouseTouch
{
    /// <summary>Frames the button may read up after a latched press before the press counts as lost.</summary>
    private const int UpFramesForLostRelease = 2;

    private bool _latchLive;
    private bool _heldSeen;
    private int _upFrames;
    private Vector2 _pos;

    public bool Down { get; private set; }

    /// <param name="clicks">The latch's presses (true) and releases since the last frame; null without a latch.</param>
    /// <param name="buttonDown">The button as the window sees it this frame.</param>
    /// <param name="p">The pointer, lower-left origin.</param>
    /// <param name="inside">Whether a press here starts a touch (the window has focus and the pointer is on it).</param>
    public void Update(TouchInput input, IReadOnlyList<bool>? clicks, bool buttonDown, Vector2 p, bool inside)
    {
        _latchLive |= clicks is { Count: > 0 };
        if (!_latchLive)
        {
            if (buttonDown && !Down)
            {
                input.Queue(new TouchEvent(0, TouchPhase.Down, p));
            }
            else if (buttonDown && p != _pos)
            {
                input.Queue(new TouchEvent(0, TouchPhase.Move, p));
            }
            else if (!buttonDown && Down)
            {
                input.Queue(new TouchEvent(0, TouchPhase.Up, p));
            }
            Down = buttonDown;
            _pos = p;
            return;
        }
        foreach (bool press in clicks ?? (IReadOnlyList<bool>)Array.Empty<bool>())
        {
            if (press && !Down && inside)
            {
                input.Queue(new TouchEvent(0, TouchPhase.Down, p));
                Down = true;
                _pos = p;
                _heldSeen = false;
                _upFrames = 0;
            }
            else if (!press && Down)
            {
                input.Queue(new TouchEvent(0, TouchPhase.Up, p));
                Down = false;
            }
        }
        if (Down)
        {
            _heldSeen |= buttonDown;
            _upFrames = buttonDown ? 0 : _upFrames + 1;
            if (!buttonDown && (_heldSeen || _upFrames >= UpFramesForLostRelease))
            {
                input.Queue(new TouchEvent(0, TouchPhase.Up, p));
                Down = false;
            }
            else if (p != _pos)
            {
                input.Queue(new TouchEvent(0, TouchPhase.Move, p));
            }
        }
        _pos = p;
    }

    /// <summary>Forgets the held button (focus lost).</summary>
    public void Reset() => Down = false;
}
