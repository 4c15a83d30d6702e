using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Runtime.Physics;

/// <summary>Per-axis locks of a body, world axes. Combine with '|'; scene data writes "FreezePositionY, FreezeRotation".</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A rigid body on a scene object. The colliders on this object and on its descendants (that have no
/// body of their own) make up its shape. Code that writes the object's pose moves the body there.
/// Public fields are the scene data; the properties change the body at run time.
/// </summary>
[NeedsRealScale]
public sealed partial class Body : Component
{
    /// <summary>Mass in kilograms.</summary>
    public float mass = 1f;
    /// <summary>Moved only by code and its velocity; pushes dynamic bodies, ignores forces.</summary>
    public bool isKinematic;
    /// <summary>Falls under gravity (9.81 m/s² down).</summary>
    public bool useGravity = true;
    /// <summary>World axes along which the physics may not move or turn it ("FreezePositionY, FreezeRotation" keeps a character upright on the ground).</summary>
    public BodyConstraints constraints;
    /// <summary>Linear damping per second.</summary>
    [SceneValue]
    public float drag
    {
        get => _drag;
        set => Redamp(ref _drag, value);
    }
    /// <summary>Angular damping per second.</summary>
    [SceneValue]
    public float angularDrag
    {
        get => _angularDrag;
        set => Redamp(ref _angularDrag, value);
    }
    private float _drag;
    private float _angularDrag = 0.05f;
    /// <summary>Share of its speed a bounce keeps, 0 (none) to 1.</summary>
    public float bounciness;
    /// <summary>Surface friction (0: ice); values above 10 act as 10.</summary>
    public float friction = 0.6f;

    public bool IsKinematic
    {
        get => isKinematic;
        set { isKinematic = value; PhysicsWorldOf?.OnBodyChanged(this); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; PhysicsWorldOf?.OnBodyChanged(this); }
    }

    public BodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; PhysicsWorldOf?.OnBodyChanged(this); }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => PhysicsWorldOf?.GetVelocity(this) ?? Vector3.Zero;
        set => PhysicsWorldOf?.SetVelocity(this, value);
    }

    public Vector3 AngularVelocity
    {
        get => PhysicsWorldOf?.GetAngularVelocity(this) ?? Vector3.Zero;
        set => PhysicsWorldOf?.SetAngularVelocity(this, value);
    }

    private PhysicsWorld? PhysicsWorldOf => Owner?.Scene.Physics;

    /// <summary>Its rig in the physics that registered it (a shortcut for that physics' map).</summary>
    internal Rig? PhysicsRig;

    // A changed drag has the damping worked out again before the next step (writes are heard: a resting pile's
    // bodies are not read at all).
    private void Redamp(ref float slot, float value)
    {
        if (!slot.Equals(value))
        {
            slot = value;
            PhysicsRig?.World.DampSoon(PhysicsRig);
        }
    }

    internal override void Attach() => Scene.Physics.Register(this);
    internal override void Detach() => Scene.Physics.Unregister(this);
    internal override void ActivityChanged(bool active) => Scene.Physics.OnBodyChanged(this);
}
