namespace SawdustSummit.Game;

/// <summary>Overlay manager; makes sure a game state manager exists.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    public GameManager? gm;

    protected override void OnSetUp() => gm = GameManager.Instance;
}
