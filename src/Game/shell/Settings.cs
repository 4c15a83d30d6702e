using System.Globalization;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Game;

/// <summary>
/// The settings panel, opened from the menu and the pause panel: music and effects volume, mute, fullscreen,
/// the frame-rate cap, pausing when the window loses focus, reduced motion, the interface size and the list of controls. It covers the panel it was opened from, which comes back when it
/// closes (BACK, or Esc). Also the Quit buttons: the window saves and closes.
/// </summary>
public sealed class Settings : Behaviour
{
    private const int VolumeStep = 10;

    /// <summary>The settings panel itself, hidden at set-up.</summary>
    public SceneObject? settingsPanel;
    /// <summary>The menu panel, one it may be opened from: the one showing is hidden while the settings are open.</summary>
    public SceneObject? menuPanel;
    /// <summary>The pause panel, the other one it may be opened from.</summary>
    public SceneObject? pausePanel;
    /// <summary>The music volume label ("70%").</summary>
    public UiText? musicText;
    /// <summary>The effects volume label ("70%").</summary>
    public UiText? effectsText;
    /// <summary>The sound label: "ON" or "MUTED".</summary>
    public UiText? muteText;
    /// <summary>The fullscreen label: "ON" or "OFF".</summary>
    public UiText? fullscreenText;
    /// <summary>The frame-rate cap label ("60 FPS" or "NO CAP").</summary>
    public UiText? frameCapText;
    /// <summary>The pause-when-away label: "ON" or "OFF".</summary>
    public UiText? pauseWhenAwayText;
    /// <summary>The reduced-motion label: "ON" or "OFF".</summary>
    public UiText? reducedMotionText;
    /// <summary>The interface size label ("100%").</summary>
    public UiText? interfaceScaleText;
    /// <summary>The settings' main card, hidden while the Keys card shows.</summary>
    public SceneObject? mainCard;
    /// <summary>The Keys card: a row per key action ("MoveUp/Toggle" shows its keys and rebinds it), Reset and Back.</summary>
    public SceneObject? keysCard;

    public const string WaitingText = "PRESS A KEY";

    // The action waiting for its new key, and the frame from which a press counts (not the press that asked).
    private string? _rebinding;
    private long _rebindFrom;

    private SceneObject? _under;
    private bool _closeOnNextFrame;

    public bool IsOpen => settingsPanel is { ActiveSelf: true };

    protected override void OnSetUp()
    {
        settingsPanel?.SetActive(false);
        Show();
    }

    protected override void OnEnabled() => Scene.Stage.PauseRequested += PauseKey;

    protected override void OnDisabled() => Scene.Stage.PauseRequested -= PauseKey;

    // Esc closes the settings, one frame later: the panels' own Esc handling must see the covered panel hidden.
    // While a key action waits for its new key, Esc only gives up the wait.
    private void PauseKey()
    {
        if (_rebinding is not null)
        {
            _rebinding = null;
            Show();
            return;
        }
        _closeOnNextFrame |= IsOpen;
    }

    protected override void OnFrame()
    {
        if (_rebinding is not null)
        {
            TakeNewKey();
        }
        if (_closeOnNextFrame)
        {
            _closeOnNextFrame = false;
            CloseSettings();
        }
        Show(); // M may have muted, F11 toggled fullscreen
    }

    public void OpenSettings()
    {
        if (settingsPanel is null || IsOpen)
        {
            return;
        }
        _under = pausePanel is { ActiveSelf: true } ? pausePanel : menuPanel is { ActiveSelf: true } ? menuPanel : null;
        _under?.SetActive(false);
        settingsPanel.SetActive(true);
        Show();
    }

    public void CloseSettings()
    {
        if (!IsOpen)
        {
            return;
        }
        CloseKeys();
        settingsPanel!.SetActive(false);
        _under?.SetActive(true);
        _under = null;
    }

    public void MusicUp() => SetVolume(GameSettings.MusicKey, GameSettings.Music(Scene.Preferences) + VolumeStep);

    public void MusicDown() => SetVolume(GameSettings.MusicKey, GameSettings.Music(Scene.Preferences) - VolumeStep);

    public void EffectsUp() => SetVolume(GameSettings.EffectsKey, GameSettings.Effects(Scene.Preferences) + VolumeStep);

    public void EffectsDown() => SetVolume(GameSettings.EffectsKey, GameSettings.Effects(Scene.Preferences) - VolumeStep);

    public void ToggleMute()
    {
        Change(GameSettings.MutedKey, Scene.Audio.Muted ? 0 : 1);
        GameSettings.ApplySound(Scene.Stage);
        Show();
    }

    public void ToggleFullscreen()
    {
        bool full = !IsFullscreen;
        Change(GameSettings.FullscreenKey, full ? 1 : 0);
        if (Scene.Stage.Window is { } window)
        {
            window.Fullscreen = full;
        }
        Show();
    }

    public void NextFrameCap()
    {
        var caps = GameSettings.FrameCaps;
        int i = Array.IndexOf(caps, GameSettings.FrameCap(Scene.Preferences));
        int cap = caps[(i + 1) % caps.Length];
        Change(GameSettings.FrameCapKey, cap);
        if (Scene.Stage.Window is { } window)
        {
            window.FrameCap = cap;
        }
        Show();
    }

    public void TogglePauseWhenAway()
    {
        Change(GameSettings.PauseWhenAwayKey, GameSettings.PauseWhenAway(Scene.Preferences) ? 0 : 1);
        Show();
    }

    public void ToggleReducedMotion()
    {
        Change(GameSettings.ReducedMotionKey, GameSettings.ReducedMotion(Scene.Preferences) ? 0 : 1);
        GameSettings.ApplyMotion(Scene);
        Show();
    }

    public void InterfaceLarger() => SetInterfaceScale(GameSettings.InterfaceScale(Scene.Preferences) + VolumeStep);

    public void InterfaceSmaller() => SetInterfaceScale(GameSettings.InterfaceScale(Scene.Preferences) - VolumeStep);

    private void SetInterfaceScale(int percent)
    {
        Change(GameSettings.InterfaceScaleKey, Math.Clamp(percent, GameSettings.SmallestInterface, GameSettings.LargestInterface));
        GameSettings.ApplyInterfaceScale(Scene);
        Show();
    }

    public void OpenKeys()
    {
        mainCard?.SetActive(false);
        keysCard?.SetActive(true);
        Show();
    }

    public void CloseKeys()
    {
        _rebinding = null;
        keysCard?.SetActive(false);
        mainCard?.SetActive(true);
    }

    /// <summary>A key row's button: the next key pressed becomes the action's key (Esc keeps the old one).</summary>
    public void Rebind(string action)
    {
        if (Array.IndexOf(GameSettings.KeyActions, action) < 0)
        {
            return;
        }
        _rebinding = action;
        _rebindFrom = Scene.Time.Frame + 1;
        Show();
    }

    /// <summary>Every key action back to its default keys.</summary>
    public void ResetKeys()
    {
        _rebinding = null;
        foreach (var a in GameSettings.KeyActions)
        {
            Scene.Preferences.DeleteKey(GameSettings.KeyKey(a));
        }
        GameSettings.ApplyKeys(Scene.Stage);
        Show();
    }

    private void TakeNewKey()
    {
        if (Scene.Time.Frame < _rebindFrom)
        {
            return;
        }
        foreach (var key in Scene.Input.PressedKeys)
        {
            if (key == GameKey.Escape)
            {
                _rebinding = null; // given up
                Show();
                return;
            }
            if (!Bindable(key))
            {
                continue;
            }
            var p = Scene.Preferences;
            // One key, one action: an action that had it loses it.
            var map = GameSettings.Keys(p);
            foreach (var other in GameSettings.KeyActions)
            {
                if (other != _rebinding && GameSettings.KeysOf(map, other).Contains(key))
                {
                    p.SetInt(GameSettings.KeyKey(other), -1);
                }
            }
            p.SetInt(GameSettings.KeyKey(_rebinding!), (int)key);
            _rebinding = null;
            GameSettings.ApplyKeys(Scene.Stage);
            Show();
            return;
        }
    }

    private static bool Bindable(GameKey k) => k is not (GameKey.PadA or GameKey.PadB or GameKey.PadStart or GameKey.PadUp
        or GameKey.PadDown or GameKey.PadLeft or GameKey.PadRight or GameKey.LeftAlt or GameKey.RightAlt or GameKey.Escape);

    /// <summary>How a key reads on the Keys card ("UP / W", "ESC", "1").</summary>
    internal static string KeyNames(IReadOnlyList<GameKey> keys) =>
        keys.Count == 0 ? "NONE" : string.Join(" / ", keys.Select(k => k switch
        {
            GameKey.Escape => "ESC",
            GameKey.LeftShift => "L-SHIFT",
            GameKey.RightShift => "R-SHIFT",
            GameKey.LeftControl => "L-CTRL",
            GameKey.RightControl => "R-CTRL",
            >= GameKey.Digit0 and <= GameKey.Digit9 => ((int)(k - GameKey.Digit0)).ToString(CultureInfo.InvariantCulture),
            _ => k.ToString().ToUpperInvariant(),
        }));

    /// <summary>Quit button: the window saves and closes after this frame (exit code 0).</summary>
    public void Quit() => Scene.Stage.RequestQuit();

    private bool IsFullscreen => Scene.Stage.Window?.Fullscreen ?? GameSettings.Fullscreen(Scene.Preferences);

    /// <summary>Stores a setting and says so in the log.</summary>
    private void Change(string key, int value)
    {
        Scene.Preferences.SetInt(key, value);
        Scene.Log.Write($"setting {key} = {value}");
    }

    private void SetVolume(string key, int percent)
    {
        Change(key, Math.Clamp(percent, 0, 100));
        GameSettings.ApplySound(Scene.Stage);
        Show();
    }

    private void Show()
    {
        var p = Scene.Preferences;
        SetText(musicText, Percent(GameSettings.Music(p)));
        SetText(effectsText, Percent(GameSettings.Effects(p)));
        SetText(muteText, Scene.Audio.Muted ? "MUTED" : "ON");
        SetText(fullscreenText, IsFullscreen ? "ON" : "OFF");
        SetText(pauseWhenAwayText, GameSettings.PauseWhenAway(p) ? "ON" : "OFF");
        SetText(reducedMotionText, GameSettings.ReducedMotion(p) ? "ON" : "OFF");
        SetText(interfaceScaleText, Percent(GameSettings.InterfaceScale(p)));
        if (keysCard is { ActiveSelf: true })
        {
            var map = Scene.Input.KeyMap;
            foreach (var a in GameSettings.KeyActions)
            {
                SetText(keysCard.FindPath(a + "/Toggle")?.Get<UiText>(), a == _rebinding ? WaitingText : KeyNames(GameSettings.KeysOf(map, a)));
            }
        }
        int cap = GameSettings.FrameCap(p);
        SetText(frameCapText, cap == 0 ? "NO CAP" : cap == _capShown ? _capText : Fps(cap));
    }

    // The panel is refreshed every frame: the texts are made once, not every frame.
    private static readonly string[] Percents = Enumerable.Range(0, GameSettings.LargestInterface + 1).Select(v => v.ToString(CultureInfo.InvariantCulture) + "%").ToArray();
    private int _capShown = -1;
    private string _capText = "";

    private static string Percent(int v) => v >= 0 && v < Percents.Length ? Percents[v] : v.ToString(CultureInfo.InvariantCulture) + "%";

    private string Fps(int cap)
    {
        _capShown = cap;
        _capText = cap.ToString(CultureInfo.InvariantCulture) + " FPS";
        return _capText;
    }

    private static void SetText(UiText? t, string text)
    {
        if (t is not null && t.text != text)
        {
            t.Text = text;
        }
    }
}
