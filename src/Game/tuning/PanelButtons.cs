using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Ui;


namespace SawdustSummit.Game;

/// <summary>
/// The panel buttons an autopilot presses, by object name in order of preference: it finds the first
/// interactable one showing, reads the panel for a second as a person would, then presses it.
/// </summary>
internal sealed class PanelButtons
{
    private const int ReadFrames = 60;
    private readonly string[] _names;
    private readonly UiButton?[] _found;
    private readonly List<UiButton> _named = new();
    private Scene? _namedIn;
    private long _namedAt;
    private UiButton? _seen;
    private int _seenFrames;

    public PanelButtons(string[] names)
    {
        _names = names;
        _found = new UiButton?[names.Length];
    }

    public bool Press(Scene scene)
    {
        // One pass over the buttons with those names finds, for each name, its first interactable one in creation
        // order. Which buttons carry the names changes only when components join or leave or objects are renamed.
        long version = ((long)scene.ComponentVersion << 32) | (uint)scene.RenameVersion;
        if (scene != _namedIn || version != _namedAt)
        {
            _named.Clear();
            scene.FindAllIncludingInactive(_named);
            _named.RemoveAll(b => Array.IndexOf(_names, b.Owner.Name) < 0);
            _namedIn = scene;
            _namedAt = version;
        }
        var found = _found;
        Array.Clear(found);
        foreach (var b in _named)
        {
            if (b.IsActiveAndEnabled && b.interactable && !b.Owner.IsDestroying)
            {
                int k = Array.IndexOf(_names, b.Owner.Name);
                if (found[k] is null)
                {
                    found[k] = b;
                }
            }
        }
        foreach (var b in found)
        {
            if (b is null)
            {
                continue;
            }
            // Read the panel first, as a person would, then press.
            if (b != _seen)
            {
                _seen = b;
                _seenFrames = 0;
            }
            if (++_seenFrames < ReadFrames)
            {
                return false;
            }
            _seen = null;
            return b.Click();
        }
        _seen = null;
        return false;
    }
}
