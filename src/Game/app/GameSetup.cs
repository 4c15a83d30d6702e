using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>Makes a stage for this game: its component types, its content and its saved progress.</summary>
public static class GameSetup
{
    /// <summary>Lets scene data name the game's behaviours.</summary>
    public static void RegisterTypes() => ComponentTypes.Register(typeof(GameSetup).Assembly);

    public static Stage CreateStage(string contentRoot, Preferences prefs, int seed)
    {
        RegisterTypes();
        return new Stage(new ContentLibrary(contentRoot), prefs, seed);
    }

    /// <summary>The level the saved progress points at: "scene", if it names a level of the build list, else 0.</summary>
    public static int StoredLevel(Stage stage)
    {
        int stored = stage.Preferences.GetInt("scene");
        int levels = Math.Min(4, stage.Content!.BuildList.Count);
        return stored >= 0 && stored < levels ? stored : 0;
    }
}
