using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>The level's panels: menu, game, pause, win and lose, and the game clock.</summary>
public sealed class Menu : Behaviour
{
    public SceneObject? menuPanel;
    public SceneObject? gamePanel;
    public SceneObject? losePanel;
    public SceneObject? winPanel;
    public SceneObject? pausePanel;

    public void StartButton() { }
    public void LosePanelAc() { }
    public void LosePanelKapat() { }
    public void WinPanelAc() { }
    public void WinPanelKapat() { }
    public void PausePanelAc() { }
    public void PausePanelKapat() { }
}
