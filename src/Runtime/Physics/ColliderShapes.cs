/*
 * Gives Jitter2 collision shapes a link back to the collider entry they were built for, and a
 * place in the body's frame. ColliderEntry.Build asks Unturned.Fits first: an exactly unturned
 * collider becomes a box, sphere or capsule that carries its own offset, while another is wrapped
 * in ColliderShape. The offset-carrying shapes let the Jitter2 base class answer for a shape
 * centred on the origin, then shift that answer, mostly through the shared sums in Unturned.
 * Offset and size are fixed at construction, so a collider that moved in its body or changed size
 * needs a new shape.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SawdustSummit.Runtime.Physics;

/// <summary>A Jitter2 shape that knows its collider.</summary>
internal interface IColliderShape
{
    /// <summary>
    /// The entry whose Build made the shape; it leads from a shape back to the collider, its rig
    /// and its contact pairs.
    /// </summary>
    ColliderEntry Entry { get; }
}

/// <summary>A turned collider: Jitter2's transformed shape around the plain one.</summary>
internal sealed class ColliderShape(ColliderEntry entry, RigidBodyShape inner, JVector offset, JMatrix linear)
    : TransformedShape(inner, offset, linear), IColliderShape
{
    public ColliderEntry Entry { get; } = entry;
}

// Colliders that sit unturned in their body (nearly all) are plain shapes moved by their offset. Each call
// does the arithmetic Jitter2's transformed shape does with an identity turn, step for step, so every number
// comes out as it did when they were wrapped; what goes is the second virtual call on every support query of
// the narrow phase and the turn worked out again on every bounding box.
/// <summary>The transformed shape's sums for an unturned shape at <paramref name="offset"/>.</summary>
internal static class Unturned
{
    public static readonly JMatrix Linear = JMatrix.Identity;
    public static readonly JQuaternion Turn = JQuaternion.CreateFromMatrix(JMatrix.Identity);

    /// <summary>
    /// Compares bits, not values, so a matrix holding -0 where the identity has 0 is refused and
    /// gets the wrapper, as does a NaN or infinite offset. A capsule along x or z on the body's own
    /// object is refused too, because Build gives it a quarter turn.
    /// </summary>
    public static bool Fits(in JVector offset, in JMatrix linear) =>
        float.IsFinite(offset.X) && float.IsFinite(offset.Y) && float.IsFinite(offset.Z) && SameBits(linear, Linear);

    private static bool SameBits(in JMatrix a, in JMatrix b) =>
        Bits(a.M11) == Bits(b.M11) && Bits(a.M12) == Bits(b.M12) && Bits(a.M13) == Bits(b.M13)
        && Bits(a.M21) == Bits(b.M21) && Bits(a.M22) == Bits(b.M22) && Bits(a.M23) == Bits(b.M23)
        && Bits(a.M31) == Bits(b.M31) && Bits(a.M32) == Bits(b.M32) && Bits(a.M33) == Bits(b.M33);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    public static void Center(ref JVector point, in JVector offset) => point = JVector.Transform(in point, in Linear) + offset;

    public static void Box(in JQuaternion orientation, in JVector position, in JVector offset, out JQuaternion turned, out JVector moved)
    {
        turned = orientation * Turn;
        // The offset is in the body's frame, so it turns with the body before the position is
        // added: offset (1,0,0) on a body at (10,0,0) after a half turn about y gives (9,0,0).
        moved = JVector.Transform(in offset, in orientation) + position;
    }

    public static void MassInertia(in JSymmetricMatrix inner, in JVector innerCom, ref float mass, in JVector offset,
        out JSymmetricMatrix inertia, out JVector com)
    {
        // Parallel axis theorem backwards: takes the inertia from the shape's origin to its centre
        // of mass. It needs the mass from before the scaling below.
        JSymmetricMatrix matrix = inner - mass * (JSymmetricMatrix.Identity * innerCom.LengthSquared() - JSymmetricMatrix.Outer(in innerCom));
        com = JVector.Transform(in innerCom, in Linear) + offset;
        float det = MathF.Abs(Linear.Determinant());
        mass *= det;
        // Half the trace times identity, minus the inertia, gives the second-moment matrix, which
        // is what a linear map can transform; the next line converts back. For diagonal inertia
        // (2,3,5) that is (3,2,0), then (2,3,5) again.
        JSymmetricMatrix turned = det * JSymmetricMatrix.Transform(matrix.Trace() * 0.5f * JSymmetricMatrix.Identity - matrix, in Linear);
        inertia = turned.Trace() * JSymmetricMatrix.Identity - turned;
        // Parallel axis theorem forwards, to the body's origin: mass 2 at (0,3,0) adds 18 about x
        // and z and nothing about y.
        inertia += mass * (JSymmetricMatrix.Identity * com.LengthSquared() - JSymmetricMatrix.Outer(in com));
    }
}

/// <summary>
/// Takes full side lengths, which Build has already scaled and raised to at least 0.001.
/// </summary>
internal sealed class ColliderBox(ColliderEntry entry, float x, float y, float z, JVector offset) : BoxShape(x, y, z), IColliderShape
{
    private readonly JVector _offset = offset;

    public JVector Offset => _offset;

    public ColliderEntry Entry { get; } = entry;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        base.SupportMap(in direction, out result);
        // Moving a shape moves its farthest point equally in any direction, so the direction
        // passes through unchanged. A box of side 2 at offset (0,5,0), asked along +y, answers
        // with y = 1 + 5 = 6.
        result += _offset;
    }

    public override void GetCenter(out JVector point)
    {
        base.GetCenter(out point);
        Unturned.Center(ref point, _offset);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        Unturned.Box(orientation, position, _offset, out var turned, out var moved);
        base.CalculateBoundingBox(turned, moved, out box);
    }

    /// <summary>
    /// Casts against this object's own support map, so the hit includes the offset. The two out
    /// arguments come in the opposite order in the call.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        NarrowPhase.RayCast(this, origin, direction, out lambda, out normal);

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        base.CalculateMassInertia(out var inner, out var innerCom, out mass);
        Unturned.MassInertia(inner, innerCom, ref mass, _offset, out inertia, out com);
    }
}

/// <summary>
/// A ball looks the same however it is turned, yet one on a turned child object still gets the
/// wrapper, since Fits looks only at the matrix and offset.
/// </summary>
internal sealed class ColliderSphere(ColliderEntry entry, float radius, JVector offset) : SphereShape(radius), IColliderShape
{
    private readonly JVector _offset = offset;

    public ColliderEntry Entry { get; } = entry;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        base.SupportMap(in direction, out result);
        result += _offset;
    }

    public override void GetCenter(out JVector point)
    {
        base.GetCenter(out point);
        Unturned.Center(ref point, _offset);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // With radius 0.5, offset (0,1,0) and an unturned body at the origin, the box spans y from
        // 0.5 to 1.5.
        Unturned.Box(orientation, position, _offset, out var turned, out var moved);
        base.CalculateBoundingBox(turned, moved, out box);
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        NarrowPhase.RayCast(this, origin, direction, out lambda, out normal);

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        base.CalculateMassInertia(out var inner, out var innerCom, out mass);
        Unturned.MassInertia(inner, innerCom, ref mass, _offset, out inertia, out com);
    }
}

/// <summary>
/// The length is the straight part without the end caps: height 2 and radius 0.5 give 1, and a
/// height of twice the radius or less gives 0. The axis is the body's y.
/// </summary>
internal sealed class ColliderCapsule(ColliderEntry entry, float radius, float length, JVector offset) : CapsuleShape(radius, length), IColliderShape
{
    private readonly JVector _offset = offset;

    public JVector Offset => _offset;

    public ColliderEntry Entry { get; } = entry;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        base.SupportMap(in direction, out result);
        result += _offset;
    }

    public override void GetCenter(out JVector point)
    {
        base.GetCenter(out point);
        Unturned.Center(ref point, _offset);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        Unturned.Box(orientation, position, _offset, out var turned, out var moved);
        base.CalculateBoundingBox(turned, moved, out box);
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        NarrowPhase.RayCast(this, origin, direction, out lambda, out normal);

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        base.CalculateMassInertia(out var inner, out var innerCom, out mass);
        // The base result describes a capsule around the origin; this moves the centre of mass by
        // the offset and adds the matching inertia, so colliders sharing a body are all expressed
        // about its origin.
        Unturned.MassInertia(inner, innerCom, ref mass, _offset, out inertia, out com);
    }
}
