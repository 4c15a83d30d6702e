using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Physics;

/// <summary>Book-keeping of one registered collider; <see cref="Id"/> orders its reports.</summary>
internal sealed class ColliderEntry(Collider collider, int id)
{
    public Collider Collider { get; } = collider;
    public int Id { get; } = id;
    /// <summary>The physics that registered it (null once unregistered).</summary>
    public PhysicsWorld? World;
    /// <summary>The layer list it is in (its object's layer, 0..31).</summary>
    public int ListedLayer;
    public Rig? Rig;
    public RigidBodyShape? Shape;
    private bool _hearsKnown;
    private bool _hearsTrigger;
    private bool _hearsCollision;
    /// <summary>In the world's list of colliders whose listener answer is to be worked out again.</summary>
    public bool HearsStale;
    /// <summary>In the world's list of colliders whose rig is to be worked out again.</summary>
    public bool OwnerCheck;
    /// <summary>In the world's list of colliders whose object or rig object may have moved.</summary>
    public bool PoseCandidate;

    /// <summary>Whether this side of a contact hears its continue reports, shared by all the collider's pairs and
    /// kept until a change of components or of the tree may move it (see <see cref="ForgetHears"/>).</summary>
    public bool HearsContinue(bool trigger)
    {
        if (!_hearsKnown)
        {
            _hearsKnown = true;
            _hearsTrigger = Contacts.HearsContinue(Collider, trigger: true);
            _hearsCollision = Contacts.HearsContinue(Collider, trigger: false);
        }
        return trigger ? _hearsTrigger : _hearsCollision;
    }

    public void ForgetHears() => _hearsKnown = false;

    /// <summary>The collider's live contacts (and some ended ones: check <see cref="ContactPair.Live"/>).</summary>
    public List<ContactPair> Pairs { get; } = new();
    private int _pairsCompactAt = 8;

    public void AddPair(ContactPair p)
    {
        if (Pairs.Count >= _pairsCompactAt)
        {
            Pairs.RemoveAll(EndedPair);
            _pairsCompactAt = Math.Max(8, Pairs.Count * 2);
        }
        Pairs.Add(p);
    }

    private static readonly Predicate<ContactPair> EndedPair = p => !p.Live;

    private long _bodyAt = -1;
    private SceneObject? _bodyObject;

    /// <summary>The object of the body the collider is attached to (<see cref="Collider.AttachedBody"/>), kept
    /// per scene layout: only a change of the tree or of the components can change it.</summary>
    public SceneObject? BodyObject(long layout)
    {
        if (_bodyAt != layout)
        {
            _bodyAt = layout;
            _bodyObject = Collider.AttachedBody?.Owner;
        }
        return _bodyObject;
    }

    private Vector3 _relPos;
    private Quaternion _relRot;
    private Vector4 _dims;
    // What the last measure read besides the collider's own values (their writes are heard): the pose versions
    // of its object and its rig's object. While they stand, a measure would give the same answer. After a move
    // in the tree the pose versions alone may come out as before (a sum over another chain of parents), so
    // the collider is marked to measure.
    private int _ownerPose;
    private int _rigPose;

    /// <summary>In the world's list of colliders to measure before the next step.</summary>
    public bool InMeasures;
    // Set on registration, when the collider's centre or size is written and when its object or an ancestor
    // moved in the tree: the next check measures it again. Writes are heard, so a resting pile's colliders are
    // not read at all.
    private bool _measureDue = true;

    public void Remeasure()
    {
        _measureDue = true;
        World?.MeasureSoon(this);
    }

    /// <summary>Where the collider sits in its body's frame and how big it is now.</summary>
    private (Vector3 Pos, Quaternion Rot, Vector4 Dims) Measure(Rig rig)
    {
        var c = Collider;
        var o = c.Owner;
        Vector3 ls = Abs(o.LossyScale);
        Vector3 pos;
        Quaternion rot;
        if (o == rig.Object)
        {
            pos = c.center * o.LossyScale;
            rot = Quaternion.Identity;
        }
        else
        {
            var inv = Quaternion.Inverse(rig.Object.Rotation);
            pos = Vector3.Transform(Vector3.Transform(c.center, o.WorldMatrix) - rig.Object.Position, inv);
            rot = Quaternion.Normalize(inv * o.Rotation);
        }
        Vector4 dims = c switch
        {
            BoxCollider b => new Vector4(Abs(b.size) * ls, 0),
            SphereCollider s => new Vector4(MathF.Abs(s.radius) * Max(ls), 0, 0, 1),
            CapsuleCollider k => CapsuleDims(k, ls),
            _ => Vector4.Zero,
        };
        return (pos, rot, dims);
    }

    private static Vector4 CapsuleDims(CapsuleCollider k, Vector3 ls)
    {
        int axis = Math.Clamp(k.direction, 0, 2);
        float along = axis == 0 ? ls.X : axis == 1 ? ls.Y : ls.Z;
        float across = axis == 0 ? MathF.Max(ls.Y, ls.Z) : axis == 1 ? MathF.Max(ls.X, ls.Z) : MathF.Max(ls.X, ls.Y);
        return new Vector4(MathF.Abs(k.radius) * across, MathF.Abs(k.height) * along, axis, 2);
    }

    private void RecordInputs(Rig rig)
    {
        _measureDue = false;
        _ownerPose = Collider.Owner.PoseVersion;
        _rigPose = rig.Object == Collider.Owner ? _ownerPose : rig.Object.PoseVersion;
    }

    /// <summary>True when the collider's size and place in its rig are as built. Measures again only when
    /// something it depends on moved: <paramref name="moved"/> false says no pose was written anywhere.</summary>
    public bool Unchanged(Rig rig, bool moved)
    {
        if (!_measureDue)
        {
            if (!moved)
            {
                return true;
            }
            int op = Collider.Owner.PoseVersion;
            int rp = rig.Object == Collider.Owner ? op : rig.Object.PoseVersion;
            if (op == _ownerPose && rp == _rigPose)
            {
                return true;
            }
        }
        var (p, r, d) = Measure(rig);
        bool same = Vector3.DistanceSquared(p, _relPos) < 1e-8f && MathF.Abs(Quaternion.Dot(r, _relRot)) > 1 - 1e-6f
                    && Vector4.DistanceSquared(d, _dims) < 1e-8f;
        if (same)
        {
            RecordInputs(rig);
        }
        return same;
    }

    public RigidBodyShape Build(Rig rig)
    {
        (_relPos, _relRot, _dims) = Measure(rig);
        RecordInputs(rig);
        const float min = 1e-3f;
        var rot = _relRot;
        float x = MathF.Max(_dims.X, min);
        float length = 0;
        if (Collider is CapsuleCollider)
        {
            length = MathF.Max(_dims.Y - 2 * x, 0);
            // Jitter2 capsules run along local y.
            var axisTurn = (int)_dims.Z switch
            {
                0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
                2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
                _ => Quaternion.Identity,
            };
            rot = rot * axisTurn;
        }
        var linear = JMatrix.CreateFromQuaternion(rot);
        JVector offset = _relPos;
        if (Unturned.Fits(offset, linear))
        {
            Shape = Collider switch
            {
                BoxCollider => new ColliderBox(this, x, MathF.Max(_dims.Y, min), MathF.Max(_dims.Z, min), offset),
                SphereCollider => new ColliderSphere(this, x, offset),
                _ => new ColliderCapsule(this, x, length, offset),
            };
            return Shape;
        }
        RigidBodyShape inner = Collider switch
        {
            BoxCollider => new BoxShape(x, MathF.Max(_dims.Y, min), MathF.Max(_dims.Z, min)),
            SphereCollider => new SphereShape(x),
            _ => new CapsuleShape(x, length),
        };
        Shape = new ColliderShape(this, inner, offset, linear);
        return Shape;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
    private static float Max(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
