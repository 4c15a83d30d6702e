using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>The level-end celebration, enabled when the character reaches the top.</summary>
public sealed class LevelUp : Behaviour
{
}
