namespace SawdustSummit.Runtime.Input;

/// <summary>One binding of a map: an action name, a control path and interactions.</summary>
public sealed record InputBinding
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    /// <summary>"&lt;Touchscreen&gt;/primaryTouch/position" and similar.</summary>
    public string Path { get; init; } = "";
    public string Interactions { get; init; } = "";
    public string Processors { get; init; } = "";
    public string Groups { get; init; } = "";
    public string Action { get; init; } = "";
    public bool IsComposite { get; init; }
    public bool IsPartOfComposite { get; init; }

    /// <summary>Whether this binding matches a mask: every non-empty field of the mask must be equal (groups: one of them).</summary>
    public bool Matches(InputBinding mask) =>
        (mask.Id.Length == 0 || string.Equals(mask.Id, Id, StringComparison.OrdinalIgnoreCase))
        && (mask.Name.Length == 0 || mask.Name == Name)
        && (mask.Path.Length == 0 || mask.Path == Path)
        && (mask.Action.Length == 0 || mask.Action == Action)
        && (mask.Groups.Length == 0 || Groups.Split(';').Contains(mask.Groups));
}
