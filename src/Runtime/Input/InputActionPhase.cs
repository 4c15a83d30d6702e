/*
 * Phases of an input action; Disabled is zero, the default value.
 */
namespace SawdustSummit.Runtime.Input;

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}
