using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Input;

using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Game;

/// <summary>
/// The player's settings in the preference store (whole numbers: volumes as percentages) and how they reach the
/// sound and the window: at every start, and at once when changed. The window's size, position and fullscreen state
/// are remembered when it closes and restored, clamped to the monitor there is, at the next start.
/// </summary>
public static class GameSettings
{
    public const string MusicKey = "musicVolume";
    public const string EffectsKey = "effectsVolume";
    public const string MutedKey = "audioMuted";
    public const string FullscreenKey = "fullscreen";
    public const string FrameCapKey = "frameCap";
    public const string PauseWhenAwayKey = "pauseWhenAway";
    public const string ReducedMotionKey = "reducedMotion";
    public const string InterfaceScaleKey = "interfaceScale";
    public const string WindowWidthKey = "windowWidth";
    public const string WindowHeightKey = "windowHeight";
    public const string WindowXKey = "windowX";
    public const string WindowYKey = "windowY";

    public const int DefaultVolume = 100;
    public const int DefaultFrameCap = 60;
    /// <summary>The frame-rate caps offered, in order; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 0 };
    public static readonly Vector2 SmallestWindow = new(640, 360);

    /// <summary>What the store accepts for these keys (anything else is clamped on load).</summary>
    public static IEnumerable<KeyValuePair<string, PreferenceRange>> Ranges() => new Dictionary<string, PreferenceRange>
    {
        [MusicKey] = new(0, 100),
        [EffectsKey] = new(0, 100),
        [MutedKey] = new(0, 1),
        [FullscreenKey] = new(0, 1),
        [FrameCapKey] = new(0, 1000),
        [PauseWhenAwayKey] = new(0, 1),
        [ReducedMotionKey] = new(0, 1),
        [InterfaceScaleKey] = new(SmallestInterface, LargestInterface),
        [KeyKey("MoveUp")] = new(-1, 1000),
        [KeyKey("MoveDown")] = new(-1, 1000),
        [KeyKey("MoveLeft")] = new(-1, 1000),
        [KeyKey("MoveRight")] = new(-1, 1000),
        [KeyKey("Pause")] = new(-1, 1000),
        [KeyKey("Mute")] = new(-1, 1000),
        [KeyKey("Fullscreen")] = new(-1, 1000),
        [WindowWidthKey] = new(0, 16384),
        [WindowHeightKey] = new(0, 16384),
        [WindowXKey] = new(-16384, 16384),
        [WindowYKey] = new(-16384, 16384),
    };

    public static int Music(Preferences p) => Math.Clamp(p.GetInt(MusicKey, DefaultVolume), 0, 100);

    public static int Effects(Preferences p) => Math.Clamp(p.GetInt(EffectsKey, DefaultVolume), 0, 100);

    public static int FrameCap(Preferences p) => Math.Max(0, p.GetInt(FrameCapKey, DefaultFrameCap));

    public static bool Fullscreen(Preferences p) => p.GetInt(FullscreenKey) == 1;

    /// <summary>Whether the pause panel opens when the window loses focus during play (on unless switched off).</summary>
    public static bool PauseWhenAway(Preferences p) => p.GetInt(PauseWhenAwayKey, 1) == 1;

    /// <summary>The key actions a player can rebind, in the Keys card's order.</summary>
    public static readonly string[] KeyActions = ["MoveUp", "MoveDown", "MoveLeft", "MoveRight", "Pause", "Mute", "Fullscreen"];

    /// <summary>The preference key of an action's key ("key.MoveUp"); absent: the default keys.</summary>
    public static string KeyKey(string action) => "key." + action;

    /// <summary>The keys of each action: a stored key replaces the action's default keys.</summary>
    public static KeyMap Keys(Preferences p)
    {
        var d = KeyMap.Default;
        IReadOnlyList<GameKey> Of(string action, IReadOnlyList<GameKey> defaults) =>
            p.HasKey(KeyKey(action)) && p.GetInt(KeyKey(action)) is int k && Enum.IsDefined((GameKey)k) ? [(GameKey)k]
            : p.HasKey(KeyKey(action)) ? [] : defaults;
        return new KeyMap(Of("MoveUp", d.Up), Of("MoveDown", d.Down), Of("MoveLeft", d.Left), Of("MoveRight", d.Right),
            Of("Pause", d.Pause), Of("Mute", d.Mute), Of("Fullscreen", d.Fullscreen));
    }

    /// <summary>The keys of one action in <paramref name="map"/>.</summary>
    public static IReadOnlyList<GameKey> KeysOf(KeyMap map, string action) => action switch
    {
        "MoveUp" => map.Up,
        "MoveDown" => map.Down,
        "MoveLeft" => map.Left,
        "MoveRight" => map.Right,
        "Pause" => map.Pause,
        "Mute" => map.Mute,
        _ => map.Fullscreen,
    };

    /// <summary>Sends the stored keys to the stage's input.</summary>
    public static void ApplyKeys(Stage stage) => stage.Input.KeyMap = Keys(stage.Preferences);

    /// <summary>Whether the drawn punches, shakes, flying coins and puffs are left out (off unless switched on).</summary>
    public static bool ReducedMotion(Preferences p) => p.GetInt(ReducedMotionKey) == 1;

    public const int SmallestInterface = 80;
    public const int LargestInterface = 150;

    /// <summary>The interface size in percent of the designed one (100 unless set).</summary>
    public static int InterfaceScale(Preferences p) => Math.Clamp(p.GetInt(InterfaceScaleKey, 100), SmallestInterface, LargestInterface);

    /// <summary>Sizes every overlay of the scene by the stored interface scale.</summary>
    public static void ApplyInterfaceScale(Scene scene)
    {
        float size = InterfaceScale(scene.Preferences) / 100f;
        foreach (var canvas in scene.FindAll<UiCanvas>())
        {
            canvas.interfaceScale = size;
        }
    }

    /// <summary>Reduced motion switches the scene's drawn motion off; nothing else changes (it is drawn only).</summary>
    public static void ApplyMotion(Scene scene) => scene.Motion.Enabled = !ReducedMotion(scene.Preferences);

    /// <summary>Sends the stored volumes and mute switch to the stage's sound.</summary>
    public static void ApplySound(Stage stage)
    {
        var p = stage.Preferences;
        stage.Audio.SetVolumes(Music(p) / 100f, Effects(p) / 100f);
        stage.Audio.SetMuted(p.GetInt(MutedKey) == 1);
    }

    /// <summary>At start, once the window is open: the sound, the frame-rate cap and (unless the command line gave
    /// a size) the window's remembered size, place and fullscreen state.</summary>
    public static void ApplyAtStart(Stage stage, bool restoreWindow)
    {
        ApplySound(stage);
        if (stage.Window is not { } window)
        {
            return;
        }
        var p = stage.Preferences;
        window.FrameCap = FrameCap(p);
        if (!restoreWindow)
        {
            return;
        }
        var monitor = window.Monitor;
        if (p.HasKey(WindowWidthKey) && p.HasKey(WindowHeightKey) && monitor.X > 0 && monitor.Y > 0)
        {
            var size = Vector2.Clamp(new Vector2(p.GetInt(WindowWidthKey), p.GetInt(WindowHeightKey)),
                Vector2.Min(SmallestWindow, monitor), monitor);
            window.Size = size;
            if (p.HasKey(WindowXKey) && p.HasKey(WindowYKey))
            {
                // On the monitor there is now: a window left on a screen since unplugged comes back into view.
                window.Position = Vector2.Clamp(new Vector2(p.GetInt(WindowXKey), p.GetInt(WindowYKey)), Vector2.Zero, monitor - size);
            }
        }
        window.Fullscreen = Fullscreen(p);
    }

    /// <summary>When the window closes: its fullscreen state, and its size and place unless fullscreen.</summary>
    public static void RememberWindow(Stage stage)
    {
        if (stage.Window is not { } window)
        {
            return;
        }
        var p = stage.Preferences;
        bool full = window.Fullscreen;
        p.SetInt(FullscreenKey, full ? 1 : 0);
        if (!full)
        {
            var size = window.Size;
            var at = window.Position;
            p.SetInt(WindowWidthKey, (int)size.X);
            p.SetInt(WindowHeightKey, (int)size.Y);
            p.SetInt(WindowXKey, (int)at.X);
            p.SetInt(WindowYKey, (int)at.Y);
        }
    }
}
