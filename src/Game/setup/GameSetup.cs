using System.Runtime.CompilerServices;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Game;

/// <summary>Makes a stage for this game: its component types, its content and its saved progress.</summary>
public static class GameSetup
{
    /// <summary>The saved progress's folder in the user's local data folder.</summary>
    public const string DataFolderName = "SawdustSummit";

    /// <summary>What the window shows and remembers for this game.</summary>
    public static WindowOptions Window { get; } = WindowFor(restoreWindow: true);

    /// <summary>The window's options; <paramref name="restoreWindow"/> false keeps the size the command line gave.</summary>
    public static WindowOptions WindowFor(bool restoreWindow) => new("Sawdust Summit", MutedPreference: GameSettings.MutedKey)
    {
        Opened = stage => GameSettings.ApplyAtStart(stage, restoreWindow),
        Closing = GameSettings.RememberWindow,
        Version = GameVersion.Current,
    };

    private static bool _limitsSet;

    /// <summary>Lets scene data name the game's behaviours and shapes, within the ranges the game gives their fields.</summary>
    public static void RegisterTypes()
    {
        ComponentTypes.Register(typeof(GameSetup).Assembly);
        GameShapes.Register();
        lock (typeof(FieldLimits))
        {
            if (!_limitsSet)
            {
                FieldLimits.Register();
                FieldMeanings.Register();
                _limitsSet = true;
            }
        }
    }

    public static Stage CreateStage(string contentRoot, Preferences prefs, int seed) =>
        CreateStage(new ContentLibrary(contentRoot), prefs, seed);

    public static Stage CreateStage(ContentLibrary content, Preferences prefs, int seed)
    {
        RegisterTypes();
        var stage = new Stage(content, prefs, seed);
        stage.SceneLoaded += GameSettings.ApplyMotion;
        stage.SceneLoaded += GameSettings.ApplyInterfaceScale;
        GameSettings.ApplyKeys(stage);
        stage.SceneLoaded += ShowCharactersThrough;
        return stage;
    }

    /// <summary>
    /// Why a built scene cannot be played as a level, or null when it can: a level needs the player (the
    /// character the player steers) and the player's stair row, or winning, losing and moving on never come.
    /// </summary>
    public static string? NotALevel(Scene scene)
    {
        if (scene.FindFirst<HC_ArcadeIdle_PlayerController>() is null)
        {
            return "it has no player (an object with HC_ArcadeIdle_PlayerController)";
        }
        if (scene.FindFirst<Stairs>() is null)
        {
            return "it has no stair row for the player (an object with Stairs)";
        }
        return null;
    }

    /// <summary>The characters' rigs (the player's and the rivals') show through whatever stands between them
    /// and the camera; their carried stacks, guide arrow and hats do not (drawn only).</summary>
    private static void ShowCharactersThrough(Scene scene)
    {
        foreach (var animator in scene.FindAll<Animator>())
        {
            if (animator.controller == "Character" && animator.Owner.FindChild("Model") is { } model)
            {
                ShowThrough.Mark(model);
            }
        }
    }

    /// <summary>The level the saved progress points at: "scene", if it names a level of the build list, else the first level.</summary>
    public static int StoredLevel(Stage stage)
    {
        int stored = stage.Preferences.GetInt("scene");
        return stage.Content!.IsLevel(stored) ? stored : stage.Content.FirstLevel;
    }

    /// <summary>
    /// What a saved value can sensibly be: a stored level names a level, money, upgrade levels and the chosen skin
    /// are never negative. The store clamps a value outside these (and says so) rather than start from nothing;
    /// a chosen skin that does not exist falls back to the default skin rather than to one that may not be bought.
    /// </summary>
    public static Dictionary<string, PreferenceRange> StoredRanges(ContentLibrary content) => new Dictionary<string, PreferenceRange>(StringComparer.Ordinal)
    {
        ["scene"] = content.Levels.Count > 0 ? new(content.Levels.Min(), content.Levels.Max()) : new(0, 0),
        [Money.SaveKey] = new(0, int.MaxValue),
        [Upgrades.SpeedKey] = new(0, int.MaxValue),
        [Upgrades.CapacityKey] = new(0, int.MaxValue),
        [StairsShopButton.CostumeKey] = new(0, 3, Fallback: 0),
        [HudInfo.HelpSeenKey] = new(0, 1),
    }.Concat(GameSettings.Ranges()).ToDictionary(StringComparer.Ordinal);

    private sealed class Pin
    {
        public int BuildIndex = -1;
    }

    private static readonly ConditionalWeakTable<Stage, Pin> Pins = new();

    /// <summary>The run was asked for a scene (the command line's --scene): that scene, loaded first, stays
    /// where it is instead of moving to the stored level, and so does that scene loaded again (a retry).
    /// Loading any other scene ends it.</summary>
    public static void StayOnFirstScene(Stage stage, int buildIndex)
    {
        var pin = Pins.GetOrCreateValue(stage);
        pin.BuildIndex = buildIndex;
        stage.SceneLoaded += scene =>
        {
            if (scene.BuildIndex != pin.BuildIndex)
            {
                pin.BuildIndex = -1;
            }
        };
    }

    /// <summary>True for the scene a run was asked to start at (see <see cref="StayOnFirstScene"/>); asked
    /// while the scene is being built, before the stage makes it current.</summary>
    public static bool StaysPut(Scene scene) =>
        scene.BuildIndex >= 0 && Pins.TryGetValue(scene.Stage, out var pin) && pin.BuildIndex == scene.BuildIndex;
}
