using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>Moves the character up and down its stair row by a vertical drag.</summary>
public sealed class StairsController : Behaviour
{
}
