using SawdustSummit.Runtime.Core;


namespace SawdustSummit.Game;

/// <summary>The player models `--autoplay` chooses from: the expert autopilot and the first-time player.</summary>
public static class Pilots
{
    public const string Expert = "expert";
    public const string Novice = "novice";

    public static readonly string[] Names = { Expert, Novice };

    /// <summary>Lets the named model play on the stage; the novice's hand is seeded by the run's seed.</summary>
    public static void Attach(Stage stage, string name, int seed)
    {
        if (name == Novice)
        {
            new NovicePilot(seed).Attach(stage);
        }
        else
        {
            new Autopilot().Attach(stage);
        }
    }
}
