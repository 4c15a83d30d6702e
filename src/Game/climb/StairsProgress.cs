using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Game;

/// <summary>
/// Shows on the player's row how far it is built: a world label "laid/needed" above it and a mark at the
/// step from which the row can be climbed. Sits on a descendant of the row object; the row is its nearest
/// ancestor with a <see cref="Stairs"/>.
/// </summary>
public sealed class StairsProgress : Behaviour
{
    /// <summary>The mark, moved once the row has set up to the top of step <see cref="climbFrom"/> (hidden when that is 0).</summary>
    public SceneObject? mark;

    /// <summary>The step the mark shows and from which the label turns "climbable": keep it at 4, the steps the climb
    /// entry needs (it does not change that rule); a shorter row uses its length.</summary>
    public int climbFrom = 4;

    /// <summary>Label colour while fewer than <see cref="climbFrom"/> steps are laid.</summary>
    public RgbaColor building = RgbaColor.White;
    /// <summary>Label colour from <see cref="climbFrom"/> steps laid until the row is full.</summary>
    public RgbaColor climbable = new(1f, 0.84f, 0.29f);
    /// <summary>Label colour once every step is laid.</summary>
    public RgbaColor complete = new(0.6f, 1f, 0.55f);

    private Stairs? _row;
    private UiText? _label;
    private int _shown = -1;
    private bool _markPlaced;

    public override string? CheckData() => climbFrom < 0 ? $"climbFrom must be zero or more, not {climbFrom}" : null;

    protected override void OnSetUp()
    {
        _label = Get<UiText>();
        for (var o = Owner.Parent; o is not null && _row is null; o = o.Parent)
        {
            _row = o.Get<Stairs>();
        }
    }

    protected override void OnFrame()
    {
        if (_row is null)
        {
            return;
        }
        // The row's step table exists once its own set-up has run, which may be after this one.
        if (!_markPlaced && _row.stairsTransform.Count > 0)
        {
            _markPlaced = true;
            PlaceMark(_row);
        }
        int laid = _row.placedStairsCount;
        if (laid == _shown || _label is null)
        {
            return;
        }
        _shown = laid;
        _label.Text = $"{laid}/{_row.stairsCount}";
        _label.color = laid >= _row.stairsCount ? complete : laid >= ClimbFrom(_row) ? climbable : building;
    }

    private int ClimbFrom(Stairs row) => Math.Min(climbFrom, row.stairsCount);

    /// <summary>Puts the mark level with the top of the step that opens the climb.</summary>
    private void PlaceMark(Stairs row)
    {
        if (mark is null || mark.Parent is null)
        {
            return;
        }
        int n = ClimbFrom(row);
        if (n <= 0)
        {
            mark.SetActive(false);
            return;
        }
        // Table entries are in the row's frame; the top of step n is half a step above its centre.
        var local = row.stairsTransform[n - 1] + new Vector3(0, row.StepHeight / 2, 0);
        var world = Vector3.Transform(local, row.Owner.WorldMatrix);
        Matrix4x4.Invert(mark.Parent.WorldMatrix, out var inv);
        var p = mark.LocalPosition;
        mark.LocalPosition = new Vector3(p.X, Vector3.Transform(world, inv).Y, p.Z);
    }
}
