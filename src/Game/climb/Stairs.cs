using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Editing;

namespace SawdustSummit.Game;

/// <summary>
/// The player's stair row: a column of step positions straight up from its start marker, on which the
/// carry stack lays its ladders one above the other. Its five fixed children come first; laid steps
/// follow them and stay for the rest of the scene.
/// </summary>
[EditorPreview]
public class Stairs : Behaviour
{
    public int stairsCount = 10;
    public Template? stairsObject;
    public SceneObject? stairsStartTransform;
    public List<Vector3> stairsTransform = new();
    public int placedStairsCount;
    public float steep = 1f;
    public bool climbStart;

    /// <summary>Height of the player's row, shared with the height bar.</summary>
    public static float lastStairs;

    public SceneObject? LastStairs;

    /// <summary>Children of the row object that are not steps (start marker, zones, flag, posts).</summary>
    private const int FixedChildren = 5;

    /// <summary>The height of one step, measured at set-up; the climber moves at most this far in a frame.</summary>
    internal float StepHeight { get; private set; }

    /// <summary>True once every step is laid.</summary>
    internal bool IsComplete => placedStairsCount >= stairsCount;

    /// <summary>World height of the top of the laid steps (the next step's position); the ground line when
    /// none is laid yet.</summary>
    internal float LaidTopY
    {
        get
        {
            if (placedStairsCount <= 0 || stairsTransform.Count == 0)
            {
                return Owner.Position.Y;
            }
            int i = Math.Min(placedStairsCount, stairsTransform.Count - 1);
            return Vector3.Transform(stairsTransform[i], Owner.WorldMatrix).Y;
        }
    }

    public override string? CheckData() =>
        !float.IsFinite(steep) || steep < 0 ? $"steep must be zero or more, not {steep}" : null;

    protected override void OnSetUp()
    {
        lastStairs = 0f;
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
    }
}
