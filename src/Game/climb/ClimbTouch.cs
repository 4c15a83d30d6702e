using System.Numerics;
using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>
/// Stand-in for the touch action wrapper until it lands: the press of touch 0 ("started" on touch-down,
/// "canceled" on lift) and the primary touch's position, heard only while enabled.
/// </summary>
internal sealed class ClimbTouch
{
    private readonly TouchInput _input;
    private bool _enabled;

    public ClimbTouch(TouchInput input) => _input = input;

    public event Action? started;
    public event Action? canceled;

    public Vector2 Position => _input.Position(0);

    // Listening only while enabled also lets a destroyed controller go: the stage's input outlives scenes.
    public void Enable()
    {
        if (!_enabled)
        {
            _enabled = true;
            _input.Changed += OnChanged;
        }
    }

    public void Disable()
    {
        if (_enabled)
        {
            _enabled = false;
            _input.Changed -= OnChanged;
        }
    }

    private void OnChanged(TouchEvent e)
    {
        if (e.Id != 0)
        {
            return;
        }
        if (e.Phase == TouchPhase.Down)
        {
            started?.Invoke();
        }
        else if (e.Phase == TouchPhase.Up)
        {
            canceled?.Invoke();
        }
    }
}
