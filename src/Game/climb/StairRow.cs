using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Game;

/// <summary>What the player's and the opponents' rows share: the step table and laying one step.</summary>
internal static class StairRow
{
    /// <summary>
    /// The vertical size of a step template's rendered bounding box in world space. The template is built
    /// under an inactive holder so that nothing in it plays, is found or is touched, and is gone at the end
    /// of the frame.
    /// </summary>
    public static float StepHeight(Scene scene, Template? template)
    {
        if (template is null)
        {
            return 0f;
        }
        var holder = scene.CreateObject("StepGauge");
        holder.HiddenAndUnsaved = true;
        holder.SetActive(false);
        try
        {
            var step = scene.Spawn(template, holder);
            return Items.Height(step);
        }
        finally
        {
            scene.Destroy(holder);
        }
    }

    /// <summary>Fills <paramref name="table"/> with count + 2 positions straight up from the start marker,
    /// one step height apart; returns the row's height (three steps above the last placed step).</summary>
    public static float BuildTable(SceneObject? startMarker, int count, float h, List<Vector3> table)
    {
        table.Clear();
        var start = startMarker?.LocalPosition ?? Vector3.Zero;
        float a = start.Y;
        float height = 0f;
        for (int i = 0; i < count + 2; i++)
        {
            table.Add(new Vector3(start.X, a, start.Z));
            a += h;
            height = a;
        }
        return height;
    }

    /// <summary>Takes <paramref name="obj"/> over as the row's next step: it glides and turns into table
    /// entry <paramref name="index"/>, and becomes the only child from <paramref name="firstStepChild"/> on
    /// tagged "LastStairs".</summary>
    public static void Lay(SceneObject row, SceneObject obj, SceneObject? startMarker, List<Vector3> table, int index, float steep, int firstStepChild)
    {
        var turn = startMarker?.Rotation ?? row.Rotation;
        obj.SetParent(row, keepWorldPose: true);
        // Outside the table there is no step position: the step stays where it was attached.
        if (index >= 0 && index < table.Count)
        {
            obj.TweenLocalPosition(table[index], steep);
        }
        var parentRotation = row.Rotation;
        obj.TweenLocalRotation(Quaternion.Normalize(Quaternion.Inverse(parentRotation) * turn), steep);
        for (int i = firstStepChild; i < row.ChildCount; i++)
        {
            row.GetChild(i).Tag = "Untagged";
        }
        obj.Tag = "LastStairs";
    }
}
