using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>Makes a stage for this game: its component types, its content and its saved progress.</summary>
public static class GameSetup
{
    /// <summary>What the window shows and remembers for this game.</summary>
    public static WindowOptions Window { get; } = new("Sawdust Summit", MutedPreference: "audioMuted");

    /// <summary>Lets scene data name the game's behaviours and shapes.</summary>
    public static void RegisterTypes()
    {
        ComponentTypes.Register(typeof(GameSetup).Assembly);
        GameShapes.Register();
    }

    public static Stage CreateStage(string contentRoot, Preferences prefs, int seed) =>
        CreateStage(new ContentLibrary(contentRoot), prefs, seed);

    public static Stage CreateStage(ContentLibrary content, Preferences prefs, int seed)
    {
        RegisterTypes();
        return new Stage(content, prefs, seed);
    }

    /// <summary>The level scenes are the first build indices, at most four, played in turn.</summary>
    public static int LevelCount(ContentLibrary content) => Math.Min(4, content.BuildList.Count);

    /// <summary>The level the saved progress points at: "scene", if it names a level of the build list, else 0.</summary>
    public static int StoredLevel(Stage stage)
    {
        int stored = stage.Preferences.GetInt("scene");
        return stored >= 0 && stored < LevelCount(stage.Content!) ? stored : 0;
    }

    /// <summary>
    /// What a saved value can sensibly be: a stored level names a level, money, upgrade levels and the chosen skin
    /// are never negative. The store clamps a value outside these (and says so) rather than start from nothing;
    /// a chosen skin that does not exist falls back to the default skin rather than to one that may not be bought.
    /// </summary>
    public static Dictionary<string, PreferenceRange> StoredRanges(ContentLibrary content) => new(StringComparer.Ordinal)
    {
        ["scene"] = new(0, Math.Max(0, LevelCount(content) - 1)),
        [Money.SaveKey] = new(0, int.MaxValue),
        [Upgrades.SpeedKey] = new(0, int.MaxValue),
        [Upgrades.CapacityKey] = new(0, int.MaxValue),
        [StairsShopButton.CostumeKey] = new(0, 3, Fallback: 0),
    };
}
