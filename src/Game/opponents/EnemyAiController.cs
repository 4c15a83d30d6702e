using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>An opponent's errand planner (minimal until the opponents land).</summary>
public sealed class EnemyAiController : Behaviour
{
    public bool Run = true;
}
