using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Editing;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Game;

/// <summary>
/// Keeps a part of a stair row level with the row's top, so a row's length is set by its stairsCount alone: at
/// set-up the object moves to a height over the row's height (the height the height bar fills to), or
/// stretches up to it from its foot. Sits on the row object or a descendant; the row
/// is the nearest with a Stairs or AiStairs.
/// </summary>
[InsideObjectWith(typeof(Stairs), typeof(AiStairs))]
[EditorPreview]
public sealed class StairsTop : Behaviour
{
    /// <summary>Height over the row's height (three steps above its last step): where the object's origin goes,
    /// or with stretch where its top goes. Negative is below it.</summary>
    public float above;

    /// <summary>Grows instead of moving: its box collider's top (the row's own zone), or else its height scale,
    /// reaches the height while its foot stays.</summary>
    public bool stretch;

    private Behaviour? _row;

    protected override void OnSetUp()
    {
        for (var o = Owner; o is not null && _row is null; o = o.Parent)
        {
            _row = (Behaviour?)o.Get<Stairs>() ?? o.Get<AiStairs>();
        }
        TryPlace();
    }

    // Only when the row sets up after this part (it normally comes first); the part then sleeps.
    protected override void OnFrame() => TryPlace();

    private void TryPlace()
    {
        if (_row is null || !Measure(_row, out float top))
        {
            if (_row is null)
            {
                Enabled = false;
            }
            return;
        }
        Enabled = false;
        var rowWorld = _row.Owner.WorldMatrix;
        Matrix4x4.Invert(rowWorld, out var rowInv);
        var inRow = Vector3.Transform(Owner.Position, rowInv);
        var target = Vector3.Transform(new Vector3(inRow.X, top + above, inRow.Z), rowWorld);
        if (!stretch)
        {
            if (Owner != _row.Owner)
            {
                Owner.Position = target;
            }
            return;
        }
        if (Get<BoxCollider>() is { } box)
        {
            Matrix4x4.Invert(Owner.WorldMatrix, out var inv);
            float t = Vector3.Transform(target, inv).Y;
            float foot = box.center.Y - MathF.Abs(box.size.Y) / 2;
            float height = MathF.Max(t - foot, 0f);
            box.size = new Vector3(box.size.X, height, box.size.Z);
            box.center = new Vector3(box.center.X, foot + height / 2, box.center.Z);
            return;
        }
        if (Get<MeshRenderer>() is { } mesh)
        {
            var b = mesh.WorldBounds;
            float span = b.Max.Y - b.Min.Y;
            if (span <= 1e-6f)
            {
                return;
            }
            // Scaled about its foot: the foot stays on the ground, the top meets the height.
            float k = MathF.Max((target.Y - b.Min.Y) / span, 1e-3f);
            var p = Owner.Position;
            var s = Owner.LocalScale;
            Owner.LocalScale = new Vector3(s.X, s.Y * k, s.Z);
            Owner.Position = new Vector3(p.X, b.Min.Y + (p.Y - b.Min.Y) * k, p.Z);
        }
    }

    /// <summary>The row's height in its own frame, once its set-up has filled the step table.</summary>
    private static bool Measure(Behaviour row, out float top)
    {
        var (table, h) = row switch
        {
            Stairs s => (s.stairsTransform, s.StepHeight),
            AiStairs a => (a.stairsTransform, a.StepHeight),
            _ => (new List<Vector3>(), 0f),
        };
        top = table.Count > 0 ? table[^1].Y + h : 0f;
        return table.Count > 0;
    }
}
