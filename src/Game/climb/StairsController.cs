using System.Numerics;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;

namespace SawdustSummit.Game;

/// <summary>
/// Moves the character up and down its stair row by a vertical drag, measured from the touch-down point:
/// a finger held above it climbs at full speed, below it climbs down. Only the height changes. Switched
/// on by the carry stack when the character mounts its row, off when it is back on the ground. On a row
/// that is not finished it climbs no higher than the laid steps, and no frame moves it more than one step.
/// </summary>
public sealed class StairsController : Behaviour
{
    private HC_AracadeIdle_ActionMap? _actionMap;
    public float _playerSpeed = 2f;
    private bool _touchStarted;
    private Vector2 startPosition;
    private Vector2 currentPosition;
    private Vector3 targetPosition;
    private Animator? anim;
    private Collect? _stack;

    public override string? CheckData() =>
        !float.IsFinite(_playerSpeed) || _playerSpeed < 0 ? $"_playerSpeed must be zero or more, not {_playerSpeed}" : null;

    protected override void OnCreate() => _actionMap = new HC_AracadeIdle_ActionMap(Scene.Input);

    protected override void OnEnabled() => _actionMap?.Enable();

    protected override void OnDisabled()
    {
        _actionMap?.Disable();
        // A lift while switched off is never heard; the next climb starts from a fresh touch-down.
        _touchStarted = false;
    }

    protected override void OnSetUp()
    {
        var press = _actionMap!.Player.TouchPress;
        press.started += StartTouch;
        press.canceled += context => _touchStarted = false;
        anim = Get<Animator>();
        _stack = Get<Collect>();
    }

    public void StartTouch(InputActionContext context)
    {
        startPosition = _actionMap!.Player.TouchPosition.ReadValue<Vector2>();
        _touchStarted = true;
    }

    /// <summary>Clears the press like the registered handler; kept for callers by name.</summary>
    public void EndTouch(InputActionContext context) => _touchStarted = false;

    protected override void OnFrame()
    {
        if (!_touchStarted)
        {
            anim?.Pause();
            return;
        }
        anim?.Resume();
        currentPosition = _actionMap!.Player.TouchPosition.ReadValue<Vector2>();

        // The vertical drag in pixels is the height the character heads for this frame.
        var p = Owner.Position;
        float y = p.Y + (currentPosition.Y - startPosition.Y);
        float step = _playerSpeed * Scene.Time.Delta;
        if (_stack?.st is { } row)
        {
            // A row still being built holds the climber at the top of its laid steps: above them is air.
            if (!row.IsComplete && y > row.LaidTopY)
            {
                y = MathF.Max(row.LaidTopY, MathF.Min(y, p.Y));
            }
            // A long frame (a stall, a slow machine) never carries the character past more than one step.
            if (row.StepHeight > 0f)
            {
                step = MathF.Min(step, row.StepHeight);
            }
        }
        targetPosition = new Vector3(p.X, y, p.Z);
        Owner.Position = StepToward(p, targetPosition, step);
    }

    /// <summary>At most one step toward the target; a target within reach is landed on exactly.</summary>
    private static Vector3 StepToward(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float dist = d.Length();
        if (dist == 0f || (step >= 0f && dist <= step))
        {
            return to;
        }
        return from + d / dist * step;
    }
}
