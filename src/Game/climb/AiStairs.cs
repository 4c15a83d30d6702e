using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Editing;

namespace SawdustSummit.Game;

/// <summary>
/// An opponent's stair row, the object named "AiStairs": like the player's row, with four fixed children,
/// and it raises <see cref="aiclimb"/> when its last step is laid.
/// </summary>
[EditorPreview]
public sealed class AiStairs : Behaviour
{
    public int stairsCount = 10;
    public Template? stairsObject;
    public SceneObject? stairsStartTransform;
    public List<Vector3> stairsTransform = new();
    public int placedStairsCount;
    public float steep = 1f;
    public bool climbStart;

    /// <summary>Height of the opponents' row: how high an opponent climbs.</summary>
    public static float lastStairs;

    public SceneObject? LastStairs;

    /// <summary>True once an opponent row is complete; it outlives the scene until a row sets up again.</summary>
    public static bool aiclimb;

    private const int FixedChildren = 4;

    /// <summary>The height of one step, measured at set-up.</summary>
    internal float StepHeight { get; private set; }

    public override string? CheckData() =>
        !float.IsFinite(steep) || steep < 0 ? $"steep must be zero or more, not {steep}" : null;

    protected override void OnSetUp()
    {
        lastStairs = 0f;
        aiclimb = false;
        float h = StairRow.StepHeight(Scene, stairsObject);
        StepHeight = h;
        lastStairs = StairRow.BuildTable(stairsStartTransform, stairsCount, h, stairsTransform);
    }

    /// <summary>Lays <paramref name="obj"/> as the next step. Callers keep <see cref="placedStairsCount"/>
    /// below <see cref="stairsCount"/>.</summary>
    public void Place(SceneObject obj)
    {
        StairRow.Lay(Owner, obj, stairsStartTransform, stairsTransform, placedStairsCount, steep, FixedChildren);
        LastStairs = obj;
        placedStairsCount++;
        if (placedStairsCount == stairsCount)
        {
            aiclimb = true;
        }
    }
}
