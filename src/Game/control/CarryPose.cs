using System.Numerics;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Game;

/// <summary>
/// Carries the stack in the character's pose: while it stands or walks with items on its back, its arms reach
/// back round the stack and it leans into the load, further the higher the stack. Laid over the animator's pose
/// after every frame, so the clips need no carry state or bool of their own; the walk's swing still shows, damped.
/// Only the rig's limbs turn (they have no colliders), so play is the same with it or without.
/// </summary>
public sealed class CarryPose : Behaviour
{
    /// <summary>The stack parent ("Collects"): the carried items are its children besides its anchor.</summary>
    public SceneObject? stack;
    /// <summary>Items at which the lean and the reach are full.</summary>
    public int fullAt = 8;

    private Animator? _anim;
    private SceneObject? _armL, _armR, _body, _head;
    private float _weight;

    public override string? CheckData() => fullAt < 1 ? $"fullAt must be 1 or more, not {fullAt}" : null;

    protected override void OnSetUp()
    {
        _anim = Get<Animator>();
        _armL = Owner.FindPath("Model/ArmL");
        _armR = Owner.FindPath("Model/ArmR");
        _body = Owner.FindPath("Model/Body");
        _head = Owner.FindPath("Model/Head");
    }

    /// <summary>Items on the stack now (its children but the anchor).</summary>
    private int Carried()
    {
        if (stack is not { IsAlive: true })
        {
            return 0;
        }
        int n = 0;
        for (int i = 0; i < stack.ChildCount; i++)
        {
            n += stack.GetChild(i).Get<MeshRenderer>() is null ? 0 : 1;
        }
        return n;
    }

    protected override void OnAfterFrame()
    {
        int count = Carried();
        bool carrying = count > 0 && _anim is { CurrentState: "idle" or "walk" };
        // Eased in and out over about a fifth of a second, so picking up or putting down is a move, not a snap.
        float dt = Scene.Time.Delta;
        _weight = Math.Clamp(_weight + (carrying ? dt : -dt) * 5f, 0f, 1f);
        if (_weight <= 0f)
        {
            return;
        }
        float load = Math.Clamp(count / (float)fullAt, 0f, 1f);
        float w = _weight * 0.85f;
        // Arms back and a little out, round the sides of the stack; higher up it as it grows.
        Turn(_armL, new Vector3(38f + 22f * load, 0f, -14f), w);
        Turn(_armR, new Vector3(38f + 22f * load, 0f, 14f), w);
        Turn(_body, new Vector3(4f + 10f * load, 0f, 0f), _weight);
        Turn(_head, new Vector3(-4f - 6f * load, 0f, 0f), _weight * 0.6f);
    }

    private static void Turn(SceneObject? part, Vector3 degrees, float weight)
    {
        if (part is { IsAlive: true })
        {
            part.LocalRotation = MathUtil.Slerp(part.LocalRotation, MathUtil.FromEuler(degrees), weight);
        }
    }
}
