using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Game;

/// <summary>
/// Drawn only: a ring round the foot of the tree a stand-still chops now (the one the chopping contact takes),
/// shown as soon as the character is in reach of it, and gently pulsing so it catches the eye.
/// </summary>
public sealed class ChopMark : Behaviour
{
    /// <summary>The character's tree chopping, which knows the tree in reach.</summary>
    public CutaTree? cutter;

    /// <summary>Height of the ring over the tree's foot, in metres.</summary>
    public float lift = 0.04f;

    private MeshRenderer? _ring;
    private Vector3 _size;

    protected override void OnSetUp()
    {
        _ring = Get<MeshRenderer>();
        _size = Owner.LocalScale;
    }

    protected override void OnFrame()
    {
        var tree = cutter is { IsRemoved: false } c ? c.InReach : null;
        if (_ring is not null)
        {
            _ring.Enabled = tree is not null;
        }
        if (tree is null)
        {
            return;
        }
        Owner.Position = tree.Position + new Vector3(0, lift, 0);
        Owner.Rotation = Quaternion.Identity;
        float pulse = 1f + 0.06f * MathF.Sin((float)Scene.Time.UnscaledNow * 5f);
        Owner.LocalScale = _size * pulse;
    }
}
