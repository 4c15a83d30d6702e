using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>
/// The simple shell: switches the menu and game panels without animation, goes to the shop and back to
/// the saved level, and keeps the shop scene running.
/// </summary>
public sealed class MenuCs : Behaviour
{
    public const string ShopScene = "Shop";

    /// <summary>The menu panel: StartGame hides it, Next shows it.</summary>
    public SceneObject? menuP;
    /// <summary>The in-play panel StartGame shows.</summary>
    public SceneObject? gameP;
    /// <summary>The win panel Next hides.</summary>
    public SceneObject? winP;
    /// <summary>Build index of the level the shop's Menu button returns to, read at set-up from the saved level ("scene" in the store); leave at 0.</summary>
    public int sceneIndex;

    protected override void OnSetUp()
    {
        sceneIndex = Scene.Preferences.GetInt("scene");
        Scene.Time.Scale = 0;
        if (Scene.Name == ShopScene)
        {
            Scene.Time.Scale = 1;
        }
    }

    public void StartGame()
    {
        menuP?.SetActive(false);
        gameP?.SetActive(true);
        Scene.Time.Scale = 1;
    }

    public void Next()
    {
        winP?.SetActive(false);
        menuP?.SetActive(true);
        Scene.Time.Scale = 1;
    }

    public void Shop() => Scene.Stage.LoadScene(ShopScene);

    public void Menu()
    {
        if (Scene.Name != ShopScene)
        {
            return;
        }
        // A stored index that names no level (edited or stale save) falls back to the first level.
        var content = Scene.Stage.Content;
        int level = content is not null && content.IsLevel(sceneIndex) ? sceneIndex : content?.FirstLevel ?? 0;
        Scene.Stage.LoadScene(level);
    }
}
