using System.Numerics;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Game;

/// <summary>
/// Walks the character by a finger drag, as a floating joystick: the touch-down point is the centre and
/// the drag in pixels, taken as a world offset on the ground, is where the character heads. It walks at
/// a constant speed, turns smoothly toward its walking direction and drives the walk and idle flags.
/// </summary>
public sealed class HC_ArcadeIdle_PlayerController : Behaviour
{
    /// <summary>Faster than this (up or down, world units per second) the character is falling.</summary>
    private const float FallSpeed = 2.0f;

    /// <summary>True while a drag is in progress.</summary>
    public static bool canWalk = true;

    /// <summary>The character's animator, shared with the carry stack and the tree cutting.</summary>
    public static Animator? anim;

    private HC_AracadeIdle_ActionMap? _actionMap;
    public float _playerSpeed = 5f;
    private bool _touchStarted;
    public bool _isRotatable = true;
    public float _turnSpeed = 5f;
    private Vector2 startPosition;
    private Vector2 currentPosition;
    private Vector3 targetPosition;
    private Body? rb;

    protected override void OnCreate()
    {
        canWalk = true;
        _actionMap = new HC_AracadeIdle_ActionMap(Scene.Input);
    }

    protected override void OnEnabled() => _actionMap?.Enable();

    protected override void OnDisabled() => _actionMap?.Disable();

    protected override void OnSetUp()
    {
        var press = _actionMap!.Player.TouchPress;
        press.started += StartTouch;
        press.canceled += EndTouch;
        anim = Get<Animator>();
        rb = Get<Body>();
    }

    public void StartTouch(InputActionContext context)
    {
        startPosition = _actionMap!.Player.TouchPosition.ReadValue<Vector2>();
        _touchStarted = true;
    }

    public void EndTouch(InputActionContext context)
    {
        _touchStarted = false;
        canWalk = false;
    }

    protected override void OnFrame()
    {
        if (rb is not null)
        {
            float vy = rb.Velocity.Y;
            if (vy > FallSpeed || vy < -FallSpeed)
            {
                anim?.SetBool("fail", true);
            }
        }

        if (!_touchStarted)
        {
            anim?.SetBool("Idle", true);
            anim?.SetBool("cuting", false);
            canWalk = false;
            return;
        }

        canWalk = true;
        anim?.SetBool("Idle", false);
        anim?.SetBool("cuting", true);
        currentPosition = _actionMap!.Player.TouchPosition.ReadValue<Vector2>();

        // The drag in pixels is used as a world offset on the ground: screen x to world x, screen y to world z.
        var p = Owner.Position;
        var drag = currentPosition - startPosition;
        targetPosition = new Vector3(p.X + drag.X, p.Y, p.Z + drag.Y);
        var next = StepToward(p, targetPosition, _playerSpeed * Scene.Time.Delta);
        Owner.Position = next;

        if (_isRotatable)
        {
            var look = MathUtil.LookRotation(targetPosition - next, Vector3.UnitY);
            Owner.Rotation = MathUtil.Slerp(Owner.Rotation, look, Scene.Time.Delta * _turnSpeed);
        }
    }

    /// <summary>At most one step toward the target; a target within reach is landed on exactly.</summary>
    private static Vector3 StepToward(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float d2 = d.LengthSquared();
        if (d2 == 0f || (step >= 0f && d2 <= step * step))
        {
            return to;
        }
        return from + d * (step / MathF.Sqrt(d2));
    }

    protected override void OnTriggerBegin(Contact contact)
    {
        // Crossing the border lets gravity take the character; nothing freezes it again this level.
        if (contact.Other.Tag == "Sinir")
        {
            var body = rb ?? Get<Body>();
            if (body is not null)
            {
                body.Constraints &= ~BodyConstraints.FreezePositionY;
            }
        }
    }
}
