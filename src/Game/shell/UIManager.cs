namespace SawdustSummit.Game;

/// <summary>Overlay manager; makes sure a game state manager exists.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    /// <summary>The game state manager, found at set-up (leave unset).</summary>
    public GameManager? gm;

    protected override void OnSetUp() => gm = GameManager.Instance;
}
