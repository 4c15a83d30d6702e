using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>Plays the game through touches and button presses only, as a person would.</summary>
public sealed class Autopilot
{
    public void Attach(Stage stage)
    {
        stage.BeforeFrame += Think;
    }

    private void Think(Stage stage)
    {
    }
}
