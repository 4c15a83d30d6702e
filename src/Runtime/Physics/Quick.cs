using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SawdustSummit.Runtime.Physics;

/// <summary>
/// Answers the common pairs of the contact pass (boxes and capsules) without the iterative narrow phase when
/// the answer is plain: a point inside both shapes by <see cref="QuickMargin"/> means they overlap; a box face
/// axis separating them by more than the gap asked for (plus the margin) means they do not touch. Anything
/// closer than the margin to either answer is left to Jitter2's tests, so every answer is theirs.
/// </summary>
internal static class Quick
{
    /// <summary>Well above the overlap test's own tolerance (1e-4) and the rounding of world coordinates.</summary>
    public const float QuickMargin = 1e-3f;

    /// <summary>+1 overlapping (for a gap above zero: nearer than the gap), -1 apart by more than
    /// <paramref name="gap"/>, 0 not plain.</summary>
    public static int Touch(RigidBodyShape a, in JQuaternion oa, in JVector pa, RigidBodyShape b, in JQuaternion ob, in JVector pb, float gap)
    {
        if (a is ColliderBox ba)
        {
            if (b is ColliderBox bb)
            {
                return BoxBox(new Box(ba, oa, pa), new Box(bb, ob, pb), gap);
            }
            if (b is ColliderCapsule cb)
            {
                return CapsuleBox(new Capsule(cb, ob, pb), new Box(ba, oa, pa), gap);
            }
        }
        else if (a is ColliderCapsule ca && b is ColliderBox bb)
        {
            return CapsuleBox(new Capsule(ca, oa, pa), new Box(bb, ob, pb), gap);
        }
        return 0;
    }

    private readonly struct Box
    {
        public readonly JVector Center;
        public readonly JVector X;
        public readonly JVector Y;
        public readonly JVector Z;
        public readonly JVector Half;

        public Box(ColliderBox s, in JQuaternion o, in JVector p)
        {
            Center = JVector.Transform(s.Offset, o) + p;
            X = JVector.Transform(JVector.UnitX, o);
            Y = JVector.Transform(JVector.UnitY, o);
            Z = JVector.Transform(JVector.UnitZ, o);
            Half = s.Size * 0.5f;
        }

        public JVector Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;

        public float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

        /// <summary>Half the box's extent along the unit direction <paramref name="d"/>.</summary>
        public float Reach(in JVector d) =>
            Half.X * MathF.Abs(JVector.Dot(X, d)) + Half.Y * MathF.Abs(JVector.Dot(Y, d)) + Half.Z * MathF.Abs(JVector.Dot(Z, d));

        /// <summary>Within <paramref name="slack"/> of the box on every axis (a negative slack: inside by that much).</summary>
        public bool Holds(in JVector p, float slack)
        {
            var d = p - Center;
            return MathF.Abs(JVector.Dot(d, X)) <= Half.X + slack
                   && MathF.Abs(JVector.Dot(d, Y)) <= Half.Y + slack
                   && MathF.Abs(JVector.Dot(d, Z)) <= Half.Z + slack;
        }
    }

    private readonly struct Capsule
    {
        public readonly JVector Center;
        public readonly JVector Axis;
        public readonly float HalfLength;
        public readonly float Radius;

        public Capsule(ColliderCapsule s, in JQuaternion o, in JVector p)
        {
            Center = JVector.Transform(s.Offset, o) + p;
            Axis = JVector.Transform(JVector.UnitY, o);
            HalfLength = s.Length * 0.5f;
            Radius = s.Radius;
        }
    }

    private static int BoxBox(in Box a, in Box b, float gap)
    {
        var d = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            var n = a.Axis(i);
            if (MathF.Abs(JVector.Dot(d, n)) - a.HalfOf(i) - b.Reach(n) > gap + QuickMargin)
            {
                return -1;
            }
            n = b.Axis(i);
            if (MathF.Abs(JVector.Dot(d, n)) - b.HalfOf(i) - a.Reach(n) > gap + QuickMargin)
            {
                return -1;
            }
        }
        // A point just inside a corner of one, deep in the other: the boxes share a point inside both.
        float slack = Slack(gap);
        for (int i = 0; i < 8; i++)
        {
            if (DeepCorner(a, b, i, slack) || DeepCorner(b, a, i, slack))
            {
                return 1;
            }
        }
        return 0;
    }

    /// <summary>How near a point of one shape must be to a box, on each axis, to prove the two touch: inside by
    /// the margin for an overlap; for a gap, near enough that the point's distance (at most √3 times the
    /// largest axis excess) stays under the gap by the margin.</summary>
    private static float Slack(float gap) => gap > 0 ? (gap - 2 * QuickMargin) / MathF.Sqrt(3) : -QuickMargin;

    /// <summary>A point just inside corner <paramref name="i"/> of <paramref name="a"/> (by the margin along each
    /// of its axes) within <paramref name="slack"/> of <paramref name="b"/>.</summary>
    private static bool DeepCorner(in Box a, in Box b, int i, float slack)
    {
        float m = 2 * QuickMargin;
        if (a.Half.X <= m || a.Half.Y <= m || a.Half.Z <= m)
        {
            return false;
        }
        var p = a.Center + a.X * ((i & 1) != 0 ? a.Half.X - m : m - a.Half.X)
                + a.Y * ((i & 2) != 0 ? a.Half.Y - m : m - a.Half.Y)
                + a.Z * ((i & 4) != 0 ? a.Half.Z - m : m - a.Half.Z);
        return b.Holds(p, slack);
    }

    private static int CapsuleBox(in Capsule c, in Box b, float gap)
    {
        var d = c.Center - b.Center;
        for (int i = 0; i < 3; i++)
        {
            var n = b.Axis(i);
            float reach = c.HalfLength * MathF.Abs(JVector.Dot(c.Axis, n)) + c.Radius;
            if (MathF.Abs(JVector.Dot(d, n)) - b.HalfOf(i) - reach > gap + QuickMargin)
            {
                return -1;
            }
        }
        // Points inside the capsule by the margin: its segment's ends and middle, and from each of them a step
        // of the radius less the margin along the box's axes (a capsule standing on a floor reaches into it
        // straight down).
        float r = c.Radius - QuickMargin;
        if (r <= 0)
        {
            return 0;
        }
        float slack = Slack(gap);
        // The capsule's point nearest the box's centre, first.
        float t = Math.Clamp(JVector.Dot(b.Center - c.Center, c.Axis), -c.HalfLength, c.HalfLength);
        var near = c.Center + c.Axis * t;
        var toward = b.Center - near;
        float len = toward.Length();
        if (len > 1e-6f && b.Holds(near + toward * (r / len), slack))
        {
            return 1;
        }
        for (int k = -1; k <= 1; k++)
        {
            var e = c.Center + c.Axis * (k * c.HalfLength);
            if (b.Holds(e, slack))
            {
                return 1;
            }
            for (int i = 0; i < 3; i++)
            {
                var step = b.Axis(i) * r;
                if (b.Holds(e + step, slack) || b.Holds(e - step, slack))
                {
                    return 1;
                }
            }
        }
        return 0;
    }
}
