using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace SawdustSummit.Runtime.Input;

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
            _source.ListenerJoined();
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
