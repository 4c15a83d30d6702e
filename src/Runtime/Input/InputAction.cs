/*
 * Turns touch events into started, performed and canceled events for one action, and answers reads
 * of its current value. The owning map passes each touch to Dispatch, which takes the first live
 * binding that matches, records the position and picks OnPress, OnRelease or OnValue; those decide
 * which events to send through Raise. The held flag, last position and phase are shared by all
 * these steps, and handlers run in the middle of them, so the order of assignments matters.
 * Nothing is dispatched or read until Enable has been called.
 */
using System.Numerics;

namespace SawdustSummit.Runtime.Input;

/// <summary>A named action: phase events and a current value, fed by its bindings while enabled.</summary>
public sealed class InputAction
{
    private readonly List<(InputBinding Binding, ControlRef Control, Interaction Interaction)> _bindings = new();
    /// <summary>
    /// True from an accepted Down to its Up. Position-only bindings leave it false.
    /// </summary>
    private bool _held;
    private Vector2 _value;
    private bool _hasValue;

    internal InputAction(InputActionMap map, string name, string id, InputActionType type, string expectedControlType, string interactions, string path)
    {
        Map = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        InteractionsText = interactions;
        Interaction.Parse(interactions, path); // fail at load, not at the first touch
    }

    public InputActionMap Map { get; }
    public string Name { get; }
    public string Id { get; }
    public InputActionType Type { get; }
    public string ExpectedControlType { get; }
    internal string InteractionsText { get; }
    public bool Enabled { get; private set; }
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;
    public IReadOnlyList<InputBinding> Bindings => _bindings.Select(b => b.Binding).ToList();

    public event Action<InputActionContext>? started;
    public event Action<InputActionContext>? performed;
    public event Action<InputActionContext>? canceled;

    internal void AddBinding(InputBinding b, ControlRef c, Interaction i) => _bindings.Add((b, c, i));

    public void Enable()
    {
        if (Enabled)
        {
            return;
        }
        Enabled = true;
        // The early return above keeps these notices paired: a second Enable sends nothing, so the
        // set hears one true for each later false.
        Map.Set.ActionEnabledChanged(true);
        Phase = InputActionPhase.Waiting;
        // A control already held when enabling does not start the action: only a new press does.
        _held = false;
        _hasValue = false;
    }

    public void Disable()
    {
        if (!Enabled)
        {
            return;
        }
        // The pattern binds before the &&, so both phases also need _held; an action driven by a
        // position-only binding is disabled without a canceled event.
        bool wasActive = Phase is InputActionPhase.Started or InputActionPhase.Performed && _held;
        Enabled = false;
        if (wasActive)
        {
            // Enabled is already false here, so Raise must skip its check or the event would be
            // dropped. A handler that calls ReadValue now gets the default, and one that calls
            // Disable again returns at once.
            Raise(InputActionPhase.Canceled, keepEnabledCheck: false);
        }
        Phase = InputActionPhase.Disabled;
        _held = false;
        _hasValue = false;
        Map.Set.ActionEnabledChanged(false);
    }

    /// <summary>The current value: Vector2 (position pixels, lower-left origin), float or bool (pressed). Default while disabled.</summary>
    public T ReadValue<T>() where T : struct
    {
        if (!Enabled)
        {
            return default;
        }
        Vector2 pos = _value;
        bool held = _held;
        foreach (var (b, c, _) in _bindings)
        {
            if (!Map.Set.IsLive(b, c))
            {
                continue;
            }
            var (h, p) = Map.Set.ReadControl(c);
            if (c.IsPress)
            {
                // A press binding takes the state from the control itself, so this can be true
                // while _held is still false, as for a finger that was down before Enable.
                held = h;
            }
            else if (h || !_hasValue)
            {
                // Once an event has stored a position, a control that is no longer held does not
                // replace it, so the place of the last Up stays readable.
                pos = p;
            }
            break;
        }
        // Boxing lets one cast serve every supported type: a held control reads as 1 for float and
        // true for bool. Other types throw, but only while the action is enabled, because a
        // disabled one has already returned the default.
        object v = typeof(T) == typeof(Vector2) ? pos
            : typeof(T) == typeof(float) ? (held ? 1f : 0f)
            : typeof(T) == typeof(bool) ? held
            : typeof(T) == typeof(double) ? (held ? 1d : 0d)
            : throw new InvalidOperationException($"action '{Name}' cannot be read as {typeof(T).Name} (use Vector2, float or bool)");
        return (T)v;
    }

    internal void Dispatch(TouchEvent e, bool isPrimary)
    {
        if (!Enabled)
        {
            return;
        }
        foreach (var (b, c, interaction) in _bindings)
        {
            // A negative slot follows whichever touch is primary; slot 2 follows only the touch
            // with Id 2, primary or not.
            if (!Map.Set.IsLive(b, c) || !(c.Touch < 0 ? isPrimary : e.Id == c.Touch))
            {
                continue;
            }
            // Stored before any event is raised, so a handler that calls ReadValue does not work
            // from the previous touch's position.
            _value = e.Position;
            _hasValue = true;
            if (c.IsPress || c.IsWhole)
            {
                if (e.Phase == TouchPhase.Down && !_held)
                {
                    // Set before the handlers run: if a started handler disables the action,
                    // Disable sees it as held and raises canceled, and the pending performed is
                    // dropped. OnRelease likewise runs after the flag is cleared, so disabling
                    // there sends no second canceled.
                    _held = true;
                    OnPress(interaction);
                }
                else if (e.Phase == TouchPhase.Up && _held)
                {
                    _held = false;
                    OnRelease(interaction);
                }
                else if (e.Phase == TouchPhase.Move && c.IsWhole && _held && Type == InputActionType.PassThrough && interaction.Kind == InteractionKind.None)
                {
                    Raise(InputActionPhase.Performed);
                }
            }
            else
            {
                OnValue(e.Phase);
            }
            return; // first live binding that matches the touch wins
        }
    }

    /// <summary>
    /// Press with behavior 1 and Tap only start here and perform in OnRelease; behavior 2 performs
    /// in both places, and any other Press performs here alone.
    /// </summary>
    private void OnPress(Interaction i)
    {
        switch (i.Kind)
        {
            case InteractionKind.Press when i.Behavior == 1:
            case InteractionKind.Tap:
                Raise(InputActionPhase.Started);
                break;
            case InteractionKind.Press:
                Raise(InputActionPhase.Started);
                Raise(InputActionPhase.Performed);
                break;
            default:
                if (Type == InputActionType.PassThrough)
                {
                    Raise(InputActionPhase.Performed);
                }
                else
                {
                    Raise(InputActionPhase.Started);
                    Raise(InputActionPhase.Performed);
                }
                break;
        }
    }

    private void OnRelease(Interaction i)
    {
        switch (i.Kind)
        {
            case InteractionKind.Press when i.Behavior is 1 or 2:
            case InteractionKind.Tap:
                Raise(InputActionPhase.Performed);
                Raise(InputActionPhase.Canceled);
                break;
            case InteractionKind.Press:
                Raise(InputActionPhase.Canceled);
                break;
            default:
                if (Type == InputActionType.PassThrough)
                {
                    Raise(InputActionPhase.Performed);
                    // Pass-through sends no canceled event here, and that event is what returns
                    // the phase to Waiting in Raise, so it is set by hand.
                    Phase = InputActionPhase.Waiting;
                }
                else
                {
                    Raise(InputActionPhase.Canceled);
                }
                break;
        }
    }

    /// <summary>
    /// Down, Move, Up gives started and performed, then performed, then performed and canceled; a
    /// pass-through action gives performed three times.
    /// </summary>
    private void OnValue(TouchPhase phase)
    {
        if (Type == InputActionType.PassThrough)
        {
            Raise(InputActionPhase.Performed);
            return;
        }
        if (phase == TouchPhase.Down)
        {
            Raise(InputActionPhase.Started);
        }
        Raise(InputActionPhase.Performed);
        if (phase == TouchPhase.Up)
        {
            Raise(InputActionPhase.Canceled);
        }
    }

    private void Raise(InputActionPhase phase, bool keepEnabledCheck = true)
    {
        if (keepEnabledCheck && !Enabled)
        {
            return; // a handler disabled the action: the rest of this event is dropped
        }
        // Set before the handlers are called, so they see the new phase on the action as well as
        // in the context.
        Phase = phase;
        var ctx = new InputActionContext(this, phase);
        var handler = phase switch
        {
            InputActionPhase.Started => started,
            InputActionPhase.Performed => performed,
            _ => canceled,
        };
        handler?.Invoke(ctx);
        // Enabled is tested again because a handler may just have disabled the action, and its
        // Disabled phase must not be overwritten with Waiting.
        if (phase == InputActionPhase.Canceled && Enabled)
        {
            Phase = InputActionPhase.Waiting;
        }
    }

    public override string ToString() => $"{Map.Name}/{Name}";
}
