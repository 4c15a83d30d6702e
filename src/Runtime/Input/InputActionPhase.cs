/*
 * Lists an action's phases; InputActionContext tests three of them as flags.
 */
namespace SawdustSummit.Runtime;

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}
