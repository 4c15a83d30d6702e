using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Game;

/// <summary>
/// Drawn only: the count of the carried stack over the character, "5/10", or "12 · FULL" once nothing more
/// can be picked up (products taken from machines do not count against the capacity, so the count can pass it).
/// Empty while nothing is carried.
/// </summary>
public sealed class StackCount : Behaviour
{
    /// <summary>The character's carry stack.</summary>
    public Collect? stack;

    /// <summary>Label colour while there is room.</summary>
    public RgbaColor room = RgbaColor.White;
    /// <summary>Label colour once the stack is full.</summary>
    public RgbaColor full = new(1f, 0.84f, 0.29f);

    /// <summary>Metres the label keeps above the top of the stack when the stack rises past its own place.</summary>
    public float overTop = 0.45f;

    private UiText? _label;
    private int _count = -1, _capacity = -1;
    private float _height;

    protected override void OnSetUp()
    {
        _label = Get<UiText>();
        _height = Owner.LocalPosition.Y;
    }

    protected override void OnFrame()
    {
        if (_label is null || stack is null || stack.IsRemoved)
        {
            return;
        }
        int count = 0;
        float top = float.MinValue;
        foreach (var o in stack.collectableObject)
        {
            if (Items.IsPresent(o))
            {
                count++;
                top = MathF.Max(top, o.Position.Y);
            }
        }
        // Over the character's head, or over the stack once it is taller: the count never sits on the items.
        var p = Owner.Parent?.Position ?? Owner.Position;
        Owner.Position = new System.Numerics.Vector3(Owner.Position.X, MathF.Max(p.Y + _height, top + overTop), Owner.Position.Z);
        int capacity = Collect.collectCapacity;
        if (count == _count && capacity == _capacity)
        {
            return;
        }
        (_count, _capacity) = (count, capacity);
        _label.text = Text(count, capacity);
        _label.color = count >= capacity && count > 0 ? full : room;
    }

    /// <summary>What the label reads for a stack of this many items and this capacity.</summary>
    public static string Text(int count, int capacity) =>
        count <= 0 ? "" : count >= capacity ? $"{count} · FULL" : $"{count}/{capacity}";
}
