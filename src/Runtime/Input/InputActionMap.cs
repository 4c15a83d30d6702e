/*
 * Builds a group of actions from JSON and passes touches on to them. Parse reads the actions first
 * and the bindings second, because each binding looks up its action by name or id and is attached
 * to it with its control and interaction already parsed. Bad input throws a FormatException that
 * names the JSON path, so no half-read map is returned. Afterwards Enable must be called before
 * Dispatch has any effect, since each action ignores touches while disabled.
 */
using System.Text.Json;

namespace SawdustSummit.Runtime.Input;

/// <summary>A named group of actions and their bindings, enabled and disabled together.</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> _actions = new();
    private readonly List<InputBinding> _bindings = new();

    private InputActionMap(InputActionSet set, string name, string id)
    {
        Set = set;
        Name = name;
        Id = id;
    }

    public InputActionSet Set { get; }
    public string Name { get; }
    public string Id { get; }
    public IReadOnlyList<InputAction> Actions => _actions;
    public IReadOnlyList<InputBinding> Bindings => _bindings;
    /// <summary>
    /// An empty map counts as disabled, and a single disabled action makes the whole map read
    /// false.
    /// </summary>
    public bool Enabled => _actions.Count > 0 && _actions.All(a => a.Enabled);

    internal static InputActionMap Parse(InputActionSet set, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"input actions: {path}: expected an action map object");
        }
        var map = new InputActionMap(set, InputActionSet.Str(e, "name", path), InputActionSet.Str(e, "id", path, required: false));
        // A missing or non-array "actions" leaves the map empty without an error; a binding would
        // then fail its action lookup below.
        if (e.TryGetProperty("actions", out var actions) && actions.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var a in actions.EnumerateArray())
            {
                var ap = $"{path}.actions[{i++}]";
                var typeText = InputActionSet.Str(a, "type", ap, required: false);
                // An empty type means Value; otherwise the case must match, so "button" is
                // refused.
                if (!Enum.TryParse<InputActionType>(typeText.Length == 0 ? "Value" : typeText, ignoreCase: false, out var type))
                {
                    throw new FormatException($"input actions: {ap}.type: '{typeText}' is not Value, Button or PassThrough");
                }
                var name = InputActionSet.Str(a, "name", ap);
                // FindAction returns the first match, so a second action of the same name could
                // not be reached by it.
                if (map._actions.Any(x => x.Name == name))
                {
                    throw new FormatException($"input actions: {ap}.name: '{name}' appears twice in map '{map.Name}'");
                }
                map._actions.Add(new InputAction(map, name, InputActionSet.Str(a, "id", ap, required: false), type,
                    InputActionSet.Str(a, "expectedControlType", ap, required: false),
                    InputActionSet.Str(a, "interactions", ap, required: false), ap));
            }
        }
        if (e.TryGetProperty("bindings", out var bindings) && bindings.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var b in bindings.EnumerateArray())
            {
                var bp = $"{path}.bindings[{i++}]";
                // The composite flags are true only for a literal JSON true; a missing property or
                // the string "true" gives false.
                var binding = new InputBinding
                {
                    Id = InputActionSet.Str(b, "id", bp, required: false),
                    Name = InputActionSet.Str(b, "name", bp, required: false),
                    Path = InputActionSet.Str(b, "path", bp),
                    Interactions = InputActionSet.Str(b, "interactions", bp, required: false),
                    Processors = InputActionSet.Str(b, "processors", bp, required: false),
                    Groups = InputActionSet.Str(b, "groups", bp, required: false),
                    Action = InputActionSet.Str(b, "action", bp),
                    IsComposite = b.TryGetProperty("isComposite", out var ic) && ic.ValueKind == JsonValueKind.True,
                    IsPartOfComposite = b.TryGetProperty("isPartOfComposite", out var ip) && ip.ValueKind == JsonValueKind.True,
                };
                var action = map.FindAction(binding.Action)
                    ?? throw new FormatException($"input actions: {bp}.action: no action '{binding.Action}' in map '{map.Name}'");
                var control = ControlRef.Parse(binding.Path, bp);
                // The binding's own interactions replace the action's instead of adding to them;
                // the action's text is used only when the binding has none.
                var interaction = Interaction.Parse(binding.Interactions.Length > 0 ? binding.Interactions : action.InteractionsText, bp);
                map._bindings.Add(binding);
                // The action tries its bindings in the order they are added, so their order in the
                // JSON decides which one wins a touch.
                action.AddBinding(binding, control, interaction);
            }
        }
        return map;
    }

    /// <summary>
    /// Names must match exactly while ids ignore case. An action without an id is found by name
    /// only.
    /// </summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false) =>
        _actions.FirstOrDefault(a => a.Name == nameOrId || (a.Id.Length > 0 && string.Equals(a.Id, nameOrId, StringComparison.OrdinalIgnoreCase)))
        ?? (throwIfNotFound ? throw new ArgumentException($"no action '{nameOrId}' in map '{Name}'", nameof(nameOrId)) : null);

    public void Enable()
    {
        // Actions that are already enabled return at once and keep their held state.
        foreach (var a in _actions)
        {
            a.Enable();
        }
    }

    public void Disable()
    {
        // An action that is held raises canceled from here, so handlers can run before the later
        // actions are disabled.
        foreach (var a in _actions)
        {
            a.Disable();
        }
    }

    internal void Dispatch(TouchEvent e, bool isPrimary)
    {
        // One touch goes to every action, not just the first that uses it. Handlers run inside
        // this loop, so an action disabled by an earlier one's handler ignores this same touch.
        foreach (var a in _actions)
        {
            a.Dispatch(e, isPrimary);
        }
    }
}
