namespace SawdustSummit.Runtime.Input;

/// <summary>How an action turns control changes into phases.</summary>
public enum InputActionType
{
    /// <summary>Started when the control leaves its rest value, performed on each change, canceled on return to rest.</summary>
    Value,
    /// <summary>Started and performed on press, canceled on release.</summary>
    Button,
    /// <summary>Performed on every change of the control (no started/canceled) unless an interaction says otherwise.</summary>
    PassThrough,
}
