using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace SawdustSummit.Runtime;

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

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>What a phase callback receives: the action, the phase and the control's value at that moment.</summary>
public readonly struct InputActionContext
{
    internal InputActionContext(InputAction action, InputActionPhase phase)
    {
        Action = action;
        Phase = phase;
    }

    public InputAction Action { get; }
    public InputActionPhase Phase { get; }
    public bool Started => Phase == InputActionPhase.Started;
    public bool Performed => Phase == InputActionPhase.Performed;
    public bool Canceled => Phase == InputActionPhase.Canceled;

    public T ReadValue<T>() where T : struct => Action.ReadValue<T>();
}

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

/// <summary>
/// A set of named input actions built from its JSON text (name, maps with actions and bindings,
/// control schemes) and fed by a stage's <see cref="TouchInput"/>. Everything starts disabled.
/// Phase callbacks run in the frame's input phase, on the frame loop's thread.
/// </summary>
/// <remarks>
/// Controls: on a "&lt;Touchscreen&gt;" (the mouse's left button is touch 0 on the desktop):
/// "primaryTouch" (the first finger that is down, as a whole; value: its position), "primaryTouch/position",
/// "primaryTouch/press", "touchN/position", "touchN/press" (N = 0..9). Positions are pixels with the
/// origin at the lower-left corner, y up; presses read 1 or 0. Interactions: "Press(behavior=0|1|2)"
/// (0 press only, 1 release only, 2 press and release), "Tap". Disabling an action while its control
/// is held delivers "canceled", so no user keeps a drag that will never end.
/// </remarks>
public sealed class InputActionSet : IEnumerable<InputAction>, IDisposable
{
    private readonly List<InputActionMap> _maps = new();
    private TouchInput? _source;
    private int _primaryId = -1;
    private int _enabledActions;
    private bool _listening;

    private InputActionSet(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<InputActionMap> Maps => _maps;
    /// <summary>Names of the control schemes (passed through; the touch layer does not use them).</summary>
    public IReadOnlyList<string> ControlSchemes { get; private set; } = Array.Empty<string>();

    /// <summary>When set, only bindings that match it are live.</summary>
    public InputBinding? BindingMask { get; set; }

    /// <summary>When set, only bindings on these devices (e.g. "Touchscreen") are live.</summary>
    public IReadOnlyList<string>? Devices { get; set; }

    public bool Enabled => _maps.Count > 0 && _maps.All(m => m.Enabled);

    public IEnumerable<InputBinding> Bindings => _maps.SelectMany(m => m.Bindings);

    public TouchInput? Source => _source;

    /// <summary>True while subscribed to the source (some action is enabled).</summary>
    internal bool IsListening => _listening;

    /// <summary>Parses the JSON text; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static InputActionSet FromJson(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException($"input actions: not valid JSON ({e.Message.Split('\n')[0]})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("input actions: expected an object with \"name\" and \"maps\"");
            }
            var set = new InputActionSet(Str(root, "name", "$"));
            if (root.TryGetProperty("maps", out var maps))
            {
                if (maps.ValueKind != JsonValueKind.Array)
                {
                    throw new FormatException("input actions: $.maps: expected a list");
                }
                int i = 0;
                foreach (var m in maps.EnumerateArray())
                {
                    set._maps.Add(InputActionMap.Parse(set, m, $"$.maps[{i++}]"));
                }
            }
            if (root.TryGetProperty("controlSchemes", out var schemes) && schemes.ValueKind == JsonValueKind.Array)
            {
                set.ControlSchemes = schemes.EnumerateArray()
                    .Select(s => s.ValueKind == JsonValueKind.Object && s.TryGetProperty("name", out var n) ? n.GetString() ?? "" : s.ToString())
                    .ToArray();
            }
            return set;
        }
    }

    internal static string Str(JsonElement e, string key, string path, bool required = true)
    {
        if (e.TryGetProperty(key, out var v))
        {
            return v.ValueKind == JsonValueKind.String ? v.GetString()!
                : throw new FormatException($"input actions: {path}.{key}: expected a text");
        }
        return required ? throw new FormatException($"input actions: {path}: missing \"{key}\"") : "";
    }

    /// <summary>Feeds the set from a stage's input (a second call moves it to the new source).</summary>
    /// <remarks>The set listens only while one of its actions is enabled, so a disabled set left behind
    /// by an unloaded scene holds no reference from the stage's input.</remarks>
    public InputActionSet BindTo(TouchInput input)
    {
        Listen(false);
        _source = input;
        Listen(_enabledActions > 0);
        return this;
    }

    internal void ActionEnabledChanged(bool enabled)
    {
        _enabledActions += enabled ? 1 : -1;
        Listen(_enabledActions > 0);
    }

    private void Listen(bool on)
    {
        if (on == _listening || _source is null)
        {
            return;
        }
        _listening = on;
        _primaryId = -1; // touches that went down while not listening never become primary
        if (on)
        {
            _source.Changed += OnTouch;
        }
        else
        {
            _source.Changed -= OnTouch;
        }
    }

    public InputActionMap? FindMap(string nameOrId, bool throwIfNotFound = false) =>
        _maps.FirstOrDefault(m => m.Name == nameOrId || string.Equals(m.Id, nameOrId, StringComparison.OrdinalIgnoreCase))
        ?? (throwIfNotFound ? throw new ArgumentException($"no action map '{nameOrId}' in '{Name}'", nameof(nameOrId)) : null);

    /// <summary>An action by name, "Map/Action" or id; null (or a failure when asked) if absent.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        InputAction? found = null;
        int slash = nameOrId.IndexOf('/');
        if (slash > 0)
        {
            found = FindMap(nameOrId[..slash])?.FindAction(nameOrId[(slash + 1)..]);
        }
        found ??= _maps.Select(m => m.FindAction(nameOrId)).FirstOrDefault(a => a is not null);
        return found ?? (throwIfNotFound ? throw new ArgumentException($"no action '{nameOrId}' in '{Name}'", nameof(nameOrId)) : null);
    }

    /// <summary>Index (across all maps) of the first binding matching the mask, and its action; -1 and null if none.</summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        int i = 0;
        foreach (var m in _maps)
        {
            foreach (var b in m.Bindings)
            {
                if (b.Matches(mask))
                {
                    action = m.FindAction(b.Action);
                    return i;
                }
                i++;
            }
        }
        action = null;
        return -1;
    }

    public bool Contains(InputAction action) => _maps.Any(m => m.Actions.Contains(action));

    public void Enable()
    {
        foreach (var m in _maps)
        {
            m.Enable();
        }
    }

    public void Disable()
    {
        foreach (var m in _maps)
        {
            m.Disable();
        }
    }

    public IEnumerator<InputAction> GetEnumerator() => _maps.SelectMany(m => m.Actions).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Disables everything and stops listening to the input.</summary>
    public void Dispose()
    {
        Disable();
        Listen(false);
        _source = null;
    }

    // ---------------------------------------------------------------- controls

    /// <summary>Current value of a control: position pixels, or press 1/0 in X.</summary>
    internal (bool Held, Vector2 Position) ReadControl(ControlRef c)
    {
        if (_source is null)
        {
            return (false, Vector2.Zero);
        }
        int id = c.Touch < 0 ? _primaryId : c.Touch;
        if (id < 0 || !_source.IsDown(id))
        {
            return (false, id < 0 ? _source.LastPosition : _source.Position(id));
        }
        return (true, _source.Position(id));
    }

    internal bool IsLive(InputBinding b, ControlRef c)
    {
        if (BindingMask is not null && !b.Matches(BindingMask))
        {
            return false;
        }
        return Devices is null || Devices.Contains(c.Device, StringComparer.OrdinalIgnoreCase);
    }

    private void OnTouch(TouchEvent e)
    {
        if (e.Phase == TouchPhase.Down && _primaryId < 0)
        {
            _primaryId = e.Id;
        }
        bool isPrimary = e.Id == _primaryId;
        foreach (var m in _maps)
        {
            m.Dispatch(e, isPrimary);
        }
        if (e.Phase == TouchPhase.Up && isPrimary)
        {
            _primaryId = -1;
        }
    }
}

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
    public bool Enabled => _actions.Count > 0 && _actions.All(a => a.Enabled);

    internal static InputActionMap Parse(InputActionSet set, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"input actions: {path}: expected an action map object");
        }
        var map = new InputActionMap(set, InputActionSet.Str(e, "name", path), InputActionSet.Str(e, "id", path, required: false));
        if (e.TryGetProperty("actions", out var actions) && actions.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var a in actions.EnumerateArray())
            {
                var ap = $"{path}.actions[{i++}]";
                var typeText = InputActionSet.Str(a, "type", ap, required: false);
                if (!Enum.TryParse<InputActionType>(typeText.Length == 0 ? "Value" : typeText, ignoreCase: false, out var type))
                {
                    throw new FormatException($"input actions: {ap}.type: '{typeText}' is not Value, Button or PassThrough");
                }
                var name = InputActionSet.Str(a, "name", ap);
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
                var interaction = Interaction.Parse(binding.Interactions.Length > 0 ? binding.Interactions : action.InteractionsText, bp);
                map._bindings.Add(binding);
                action.AddBinding(binding, control, interaction);
            }
        }
        return map;
    }

    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false) =>
        _actions.FirstOrDefault(a => a.Name == nameOrId || (a.Id.Length > 0 && string.Equals(a.Id, nameOrId, StringComparison.OrdinalIgnoreCase)))
        ?? (throwIfNotFound ? throw new ArgumentException($"no action '{nameOrId}' in map '{Name}'", nameof(nameOrId)) : null);

    public void Enable()
    {
        foreach (var a in _actions)
        {
            a.Enable();
        }
    }

    public void Disable()
    {
        foreach (var a in _actions)
        {
            a.Disable();
        }
    }

    internal void Dispatch(TouchEvent e, bool isPrimary)
    {
        foreach (var a in _actions)
        {
            a.Dispatch(e, isPrimary);
        }
    }
}

/// <summary>A named action: phase events and a current value, fed by its bindings while enabled.</summary>
public sealed class InputAction
{
    private readonly List<(InputBinding Binding, ControlRef Control, Interaction Interaction)> _bindings = new();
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
        bool wasActive = Phase is InputActionPhase.Started or InputActionPhase.Performed && _held;
        Enabled = false;
        if (wasActive)
        {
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
                held = h;
            }
            else if (h || !_hasValue)
            {
                pos = p;
            }
            break;
        }
        object v = typeof(T) == typeof(Vector2) ? pos
            : typeof(T) == typeof(float) ? (held ? 1f : 0f)
            : typeof(T) == typeof(bool) ? held
            : typeof(T) == typeof(double) ? (held ? 1d : 0d)
            : throw new InvalidOperationException($"action '{Name}' cannot be read as {typeof(T).Name} (use Vector2, float or bool)");
        return (T)v;
    }

    public bool IsPressed() => ReadValue<bool>();

    internal void Dispatch(TouchEvent e, bool isPrimary)
    {
        if (!Enabled)
        {
            return;
        }
        foreach (var (b, c, interaction) in _bindings)
        {
            if (!Map.Set.IsLive(b, c) || !(c.Touch < 0 ? isPrimary : e.Id == c.Touch))
            {
                continue;
            }
            _value = e.Position;
            _hasValue = true;
            if (c.IsPress || c.IsWhole)
            {
                if (e.Phase == TouchPhase.Down && !_held)
                {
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
                    Phase = InputActionPhase.Waiting;
                }
                else
                {
                    Raise(InputActionPhase.Canceled);
                }
                break;
        }
    }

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
        Phase = phase;
        var ctx = new InputActionContext(this, phase);
        var handler = phase switch
        {
            InputActionPhase.Started => started,
            InputActionPhase.Performed => performed,
            _ => canceled,
        };
        handler?.Invoke(ctx);
        if (phase == InputActionPhase.Canceled && Enabled)
        {
            Phase = InputActionPhase.Waiting;
        }
    }

    public override string ToString() => $"{Map.Name}/{Name}";
}

internal enum InteractionKind
{
    None,
    Press,
    Tap,
}

internal readonly record struct Interaction(InteractionKind Kind, int Behavior)
{
    internal static Interaction Parse(string text, string path)
    {
        text = text.Trim();
        if (text.Length == 0)
        {
            return new Interaction(InteractionKind.None, 0);
        }
        if (text.Contains(';'))
        {
            throw new FormatException($"input actions: {path}: only one interaction per binding is supported ('{text}')");
        }
        int open = text.IndexOf('(');
        string name = open < 0 ? text : text[..open];
        int behavior = 0;
        if (open >= 0)
        {
            if (!text.EndsWith(')'))
            {
                throw new FormatException($"input actions: {path}: interaction '{text}' lacks a closing parenthesis");
            }
            foreach (var arg in text[(open + 1)..^1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var kv = arg.Split('=', 2, StringSplitOptions.TrimEntries);
                if (kv.Length != 2 || kv[0] != "behavior" || !int.TryParse(kv[1], out behavior) || behavior is < 0 or > 2)
                {
                    throw new FormatException($"input actions: {path}: interaction '{text}': expected behavior=0, 1 or 2");
                }
            }
        }
        return name switch
        {
            "Press" => new Interaction(InteractionKind.Press, behavior),
            "Tap" => new Interaction(InteractionKind.Tap, 0),
            _ => throw new FormatException($"input actions: {path}: unknown interaction '{name}' (expected Press or Tap)"),
        };
    }
}

/// <summary>A parsed control path: device, touch slot (-1 = primary) and part.</summary>
internal readonly record struct ControlRef(string Device, int Touch, bool IsPress, bool IsWhole)
{
    internal static ControlRef Parse(string path, string where)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        FormatException Bad() => new(
            $"input actions: {where}.path: unknown control '{path}' (expected <Touchscreen>/primaryTouch, .../position, .../press, or touchN/...)");
        if (parts.Length is < 2 or > 3 || parts[0] is not ("<Touchscreen>" or "<Pointer>"))
        {
            throw Bad();
        }
        int touch = -1;
        if (parts[1] != "primaryTouch"
            && !(parts[1].StartsWith("touch", StringComparison.Ordinal) && int.TryParse(parts[1].AsSpan(5), out touch) && touch is >= 0 and <= 9))
        {
            throw Bad();
        }
        string device = parts[0][1..^1];
        if (parts.Length == 2)
        {
            return new ControlRef(device, touch, IsPress: false, IsWhole: true);
        }
        return parts[2] switch
        {
            "position" => new ControlRef(device, touch, IsPress: false, IsWhole: false),
            "press" => new ControlRef(device, touch, IsPress: true, IsWhole: false),
            _ => throw Bad(),
        };
    }
}
