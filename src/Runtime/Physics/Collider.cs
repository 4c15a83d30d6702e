using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Runtime.Physics;

/// <summary>
/// A collision shape in its object's local frame, scaled with the object. It belongs to the nearest
/// body on its object or an ancestor; without one it is static. Triggers report contacts but never push.
/// </summary>
[NeedsRealScale]
public abstract class Collider : Component
{
    /// <summary>Centre of the shape in the object's local frame (scaled with the object).</summary>
    [SceneValue]
    public Vector3 center
    {
        get => _center;
        set => Resize(ref _center, value);
    }
    private Vector3 _center;
    /// <summary>Reports touches (zones, items to pick up) but never pushes or is pushed.</summary>
    public bool isTrigger;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                Owner?.Scene.Physics.OnColliderChanged(this);
            }
        }
    }

    /// <summary>The body that moves this collider, or null for a static collider.</summary>
    public Body? AttachedBody
    {
        get
        {
            for (var o = Owner; o is not null; o = o.Parent)
            {
                var b = o.Get<Body>();
                if (b is not null)
                {
                    return b;
                }
            }
            return null;
        }
    }

    /// <summary>Its entry in the physics that registered it (a shortcut for that physics' map).</summary>
    internal ColliderEntry? PhysicsEntry;

    /// <summary>Writes a centre or size value; a changed one is measured again before the next step.</summary>
    private protected void Resize<T>(ref T slot, T value) where T : IEquatable<T>
    {
        if (!slot.Equals(value))
        {
            slot = value;
            PhysicsEntry?.Remeasure();
        }
    }

    internal override void Attach() => Scene.Physics.Register(this);
    internal override void Detach() => Scene.Physics.Unregister(this);
    internal override void ActivityChanged(bool active) => Scene.Physics.OnColliderChanged(this);
}

/// <summary>A box collision shape, scaled with its object on each axis.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full extents in local units.</summary>
    [SceneValue]
    public Vector3 size
    {
        get => _size;
        set => Resize(ref _size, value);
    }
    private Vector3 _size = Vector3.One;
}

/// <summary>A ball collision shape; its radius scales with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in local units.</summary>
    [SceneValue]
    public float radius
    {
        get => _radius;
        set => Resize(ref _radius, value);
    }
    private float _radius = 0.5f;
}

/// <summary>A capsule along a local axis (0 = x, 1 = y, 2 = z); <see cref="height"/> includes the end caps.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius in local units, scaled by the larger of the object's two scales across the axis.</summary>
    [SceneValue]
    public float radius
    {
        get => _radius;
        set => Resize(ref _radius, value);
    }
    /// <summary>Full length along the axis, end caps included, in local units.</summary>
    [SceneValue]
    public float height
    {
        get => _height;
        set => Resize(ref _height, value);
    }
    /// <summary>The local axis it runs along: 0 = x, 1 = y, 2 = z.</summary>
    [SceneValue]
    public int direction
    {
        get => _direction;
        set => Resize(ref _direction, value);
    }
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
}

/// <summary>What a contact handler is told: its own collider and the other side.</summary>
public readonly struct Contact
{
    public Contact(Collider self, Collider other)
    {
        SelfCollider = self;
        OtherCollider = other;
    }

    public Collider SelfCollider { get; }
    public Collider OtherCollider { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject Other => OtherCollider.Owner;

    /// <summary>The other side's body, if it has one.</summary>
    public Body? OtherBody => OtherCollider.AttachedBody;
}

/// <summary>The nearest hit of a ray cast.</summary>
public readonly record struct RayHit(SceneObject Object, Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
