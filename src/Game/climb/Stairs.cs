using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>The player's stair row: step positions, ladders laid one above the other.</summary>
public class Stairs : Behaviour
{
    /// <summary>Height of the player's row, shared with the height bar.</summary>
    public static float lastStairs;

    public int stairsCount = 10;
    public int placedStairsCount;
    public bool climbStart;

    public void Place(SceneObject obj) { }
}
