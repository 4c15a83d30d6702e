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

    public ClimbTouch(TouchInput input)
    {
        _input = input;
        _input.Changed += OnChanged;
    }

    public event Action? started;
    public event Action? canceled;

    public Vector2 Position => _input.Position(0);

    public void Enable() => _enabled = true;

    public void Disable() => _enabled = false;

    private void OnChanged(TouchEvent e)
    {
        if (!_enabled || e.Id != 0)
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
