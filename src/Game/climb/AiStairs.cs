using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>An opponent's stair row.</summary>
public sealed class AiStairs : Behaviour
{
    public static float lastStairs;
    public static bool aiclimb;

    public int stairsCount = 10;
    public int placedStairsCount;
    public bool climbStart;

    public void Place(SceneObject obj) { }
}
