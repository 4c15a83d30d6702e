using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Ui;

/// <summary>Layout and hit testing of the overlay of the current scene.</summary>
public static class UiSystem
{
    /// <summary>Clicks the top-most active button under a screen point; true when one took it.</summary>
    /// <remarks>Runs in the frame's input phase; a touch it takes never reaches the game.</remarks>
    public static bool TryPress(Scene scene, Vector2 screenPoint, Vector2 screenSize)
    {
        if (scene.FindFirst<UiCanvas>() is null)
        {
            return false; // no overlay: skip the layout
        }
        var button = UiLayout.ButtonAt(UiLayout.Compute(scene, screenSize), screenPoint);
        return button is not null && button.Click();
    }

    /// <summary>Clicks the active button whose object has this name or path (the simulator's "press").</summary>
    public static bool PressByName(Scene scene, string nameOrPath)
    {
        var byPath = scene.FindPath(nameOrPath);
        var button = byPath?.Get<UiButton>();
        if (button is null || !button.IsActiveAndEnabled)
        {
            button = scene.FindAll<UiButton>().FirstOrDefault(b => b.Owner.Name == nameOrPath && b.interactable);
        }
        return button?.Click() ?? false;
    }
}
