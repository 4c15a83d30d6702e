namespace SawdustSummit.Game;

/// <summary>Game state flag, switched by overlay controls.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>True between <see cref="StarGame"/> and <see cref="GameOver"/>; false at program start.</summary>
    public static bool gameRunning;

    public void StarGame() => gameRunning = true;

    public void GameOver() => gameRunning = false;
}
