namespace SawdustSummit.Runtime;

/// <summary>The game's own shapes (log, leaf, rope coil, plank, ladder, character parts, machines, …).</summary>
internal static class GameShapes
{
    internal static void RegisterAll()
    {
    }
}
