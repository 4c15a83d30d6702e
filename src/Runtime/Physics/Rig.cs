using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Physics;

/// <summary>One Jitter2 rigid body: a <see cref="Body"/>'s, or the static colliders of one object.</summary>
internal sealed class Rig(PhysicsWorld owner, Body? body, SceneObject obj, int id)
{
    private RigidBody? _rb;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private int _poseVersion = int.MinValue;
    private bool _wasKinematic;
    private bool _cancelGravity;
    private bool _gravityWasOn;
    // The drags, step and Jitter2 body the body's damping was last worked out for.
    private float _dampDrag = float.NaN;
    private float _dampAngular = float.NaN;
    private float _dampStep = float.NaN;
    private RigidBody? _dampBody;
    // Asleep at the last write-back: a body asleep since then has not moved.
    private bool _restingAtWrite;

    public Body? Body { get; } = body;
    public SceneObject Object { get; } = obj;
    public PhysicsWorld World => owner;
    public int Id { get; } = id;
    public bool Dirty { get; private set; } = true;
    /// <summary>The cast sync that last found a collider of this rig on the cast's layers.</summary>
    public int CastStamp;
    /// <summary>In the world's list of rigs whose activity is to be compared with their Jitter2 body.</summary>
    public bool ActivityCheck;
    /// <summary>In the world's list of rigs whose damping is to be worked out before the next step.</summary>
    public bool InDamps;
    public int ShapeCount { get; private set; }

    /// <summary>The colliders built into the rig at its last rebuild, in collider order (one may have left it
    /// since: check its rig).</summary>
    public List<ColliderEntry> Entries { get; } = new();

    public bool IsActive => Object.IsAlive && !Object.IsDestroying && Object.ActiveInHierarchy && (Body is null || !Body.IsRemoved);

    public bool IsSleeping => _rb is not null && !_rb.IsActive;

    public void MarkDirty()
    {
        Dirty = true;
        owner._rigsDirty = true;
    }

    /// <summary>Code moved the object, or its shapes were rebuilt, since the last contact pass.</summary>
    public bool Changed
    {
        get => _changed;
        set
        {
            if (value && !_changed)
            {
                owner._changedRigs.Add(this);
            }
            _changed = value;
        }
    }

    // Set by the first rebuild (a rig without a Jitter2 body is in no contact).
    private bool _changed;

    private int _stampAtPass = -1;
    private int _passiveAt = -1;

    /// <summary>The contact pass that found the body in Jitter2's list of awake bodies.</summary>
    public int AwakeAt = -1;
    /// <summary>The contact pass that last visited the rig (awake or changed).</summary>
    public int VisitedAt = -1;
    private bool _passiveNow;

    /// <summary>Passive for this contact pass, worked out once a pass: a body asleep, or still to the bit with the
    /// same shapes, and untouched since the last pass (its contacts with other such rigs cannot have changed, so
    /// the pass keeps them instead of probing again); a static rig not moved by code.</summary>
    public bool PassiveIn(int pass)
    {
        if (_passiveAt != pass)
        {
            _passiveAt = pass;
            // Awake is read from Jitter2's list of awake bodies, marked at the start of the pass (the same
            // answer as the body's own flag, without a read of its data for each sleeping body).
            _passiveNow = Body is null ? !Changed
                : !Changed && _rb is not null && (AwakeAt != pass || PoseStamp() == _stampAtPass);
        }
        return _passiveNow;
    }

    /// <summary>The contact pass is done with this rig: what it saw is the new reference.</summary>
    public void EndPass()
    {
        if (_rb is not null && (Changed || !IsSleeping))
        {
            _stampAtPass = PoseStamp();
        }
        Changed = false;
    }

    public Vector3 Velocity => _rb is not null ? _rb.Velocity : _velocity;
    public Vector3 AngularVelocity => _rb is not null ? _rb.AngularVelocity : _angularVelocity;

    public void SetVelocity(Vector3 v)
    {
        _velocity = v;
        if (_rb is not null && _rb.MotionType != MotionType.Static)
        {
            _rb.Velocity = v;
            _rb.SetActivationState(true);
        }
    }

    public void SetAngularVelocity(Vector3 v)
    {
        _angularVelocity = v;
        if (_rb is not null && _rb.MotionType != MotionType.Static)
        {
            _rb.AngularVelocity = v;
            _rb.SetActivationState(true);
        }
    }

    public void Wake()
    {
        _rb?.SetActivationState(true);
        Changed = true; // probe again at the next contact pass even if the body has not woken by then
    }

    public void Rebuild(List<ColliderEntry> order)
    {
        Dirty = false;
        Changed = true;
        if (_rb is not null)
        {
            _velocity = _rb.Velocity;
            _angularVelocity = _rb.AngularVelocity;
            owner._world.Remove(_rb);
            _rb = null;
        }
        ShapeCount = 0;
        Entries.Clear();
        _restingAtWrite = false;
        owner.WriteBackDue(this);
        _gravityWasOn = false;
        _cancelGravity = false;
        if (!IsActive)
        {
            return;
        }
        var rb = owner._world.CreateRigidBody();
        rb.Tag = this;
        rb.Position = Object.Position;
        rb.Orientation = Object.Rotation;
        foreach (var e in order)
        {
            if (e.Rig == this)
            {
                rb.AddShape(e.Build(this), MassInertiaUpdateMode.Preserve);
                ShapeCount++;
                Entries.Add(e);
            }
        }
        _rb = rb;
        if (Body is not null)
        {
            owner.DampSoon(this);
        }
        _poseVersion = Object.PoseVersion;
        if (Body is null)
        {
            rb.MotionType = MotionType.Static;
            rb.Friction = 0.6f;
            rb.Restitution = 0f;
            return;
        }
        rb.SetMassInertia(Body.mass > 0 && float.IsFinite(Body.mass) ? Body.mass : 1f);
        ApplyProperties();
        if (rb.MotionType != MotionType.Static)
        {
            rb.Velocity = _velocity;
            rb.AngularVelocity = _angularVelocity;
        }
    }

    public void ApplyProperties()
    {
        if (_rb is null || Body is null)
        {
            return;
        }
        var rb = _rb;
        bool kinematic = Body.isKinematic;
        rb.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (kinematic && !_wasKinematic)
        {
            // A body made kinematic stops where it is; it moves again only by code or a velocity set later.
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
        }
        _wasKinematic = kinematic;
        if (!Body.useGravity && _gravityWasOn)
        {
            // Jitter2 turns gravity into a velocity change one step ahead; take that step back out.
            _cancelGravity = true;
            owner.WriteBackDue(this);
        }
        rb.AffectedByGravity = Body.useGravity;
        var axes = ToAxes(Body.constraints);
        if (rb.AllowedMotion != axes)
        {
            rb.AllowedMotion = axes;
        }
        rb.Friction = Math.Clamp(Body.friction, 0f, 10f);
        rb.Restitution = Math.Clamp(Body.bounciness, 0f, 1f);
        rb.SetActivationState(true);
    }

    private static MotionAxes ToAxes(BodyConstraints c)
    {
        var a = MotionAxes.All;
        (BodyConstraints Flag, MotionAxes Axis)[] map =
        {
            (BodyConstraints.FreezePositionX, MotionAxes.LinearX), (BodyConstraints.FreezePositionY, MotionAxes.LinearY),
            (BodyConstraints.FreezePositionZ, MotionAxes.LinearZ), (BodyConstraints.FreezeRotationX, MotionAxes.AngularX),
            (BodyConstraints.FreezeRotationY, MotionAxes.AngularY), (BodyConstraints.FreezeRotationZ, MotionAxes.AngularZ),
        };
        foreach (var (flag, axis) in map)
        {
            if ((c & flag) != 0)
            {
                a &= ~axis;
            }
        }
        return a;
    }

    public void BeforeStep(float dt)
    {
        if (_rb is null || Body is null)
        {
            return;
        }
        // Damping per second turned into Jitter2's per-step factor, over a small floor that lets items settle.
        if (Body.drag == _dampDrag && Body.angularDrag == _dampAngular && dt == _dampStep && _rb == _dampBody)
        {
            return;
        }
        _dampDrag = Body.drag;
        _dampAngular = Body.angularDrag;
        _dampStep = dt;
        _dampBody = _rb;
        float lin = 1 - MathF.Exp(-MathF.Max(Body.drag, 0) * dt);
        float ang = 1 - MathF.Exp(-MathF.Max(Body.angularDrag, 0) * dt);
        _rb.Damping = (Math.Clamp(lin, 0, 1), Math.Clamp(MathF.Max(ang, 0.01f), 0, 1));
    }

    /// <summary>Follows the scene object when code (or a moving ancestor) has moved it.</summary>
    public void SyncFromObject()
    {
        if (_rb is null)
        {
            return;
        }
        int v = Object.PoseVersion;
        if (v == _poseVersion)
        {
            return;
        }
        _poseVersion = v;
        Changed = true;
        if (!MovedByCode && Body is not null)
        {
            owner._movedByCode.Add(this);
        }
        MovedByCode = true;
        owner._settlePending = true;
        _restingAtWrite = false;
        owner.WriteBackDue(this);
        // Each write re-files the body in the broad phase: write only what changed, and a turn and a move
        // together as one (the turn goes in first, unfiled; the move files both).
        JVector position = Object.Position;
        JQuaternion rotation = Object.Rotation;
        bool move = !SameBits(position, _rb.Position);
        if (!SameBits(rotation, _rb.Orientation))
        {
            if (move)
            {
                _rb.Data.Orientation = rotation;
            }
            else
            {
                _rb.Orientation = rotation;
            }
        }
        if (move)
        {
            _rb.Position = position;
        }
        if (_rb.MotionType != MotionType.Static)
        {
            _rb.SetActivationState(true);
        }
    }

    /// <summary>Writes the body's pose to its object; true when it moved an object with children.</summary>
    public bool WriteBack(float dt)
    {
        if (_rb is null || _rb.MotionType == MotionType.Static)
        {
            return false;
        }
        if (_cancelGravity)
        {
            _cancelGravity = false;
            if (_rb.MotionType == MotionType.Dynamic)
            {
                _rb.Velocity -= owner._world.Gravity * dt;
            }
        }
        // Jitter2 has already queued next step's pull if gravity was on at the end of this one.
        bool awake = _rb.IsActive;
        _gravityWasOn = _rb.MotionType == MotionType.Dynamic && _rb.AffectedByGravity && awake;
        bool wasResting = _restingAtWrite;
        _restingAtWrite = !awake;
        if (wasResting && !awake && Object.PoseVersion == _poseVersion)
        {
            return false; // asleep through the step, and its object still where the body is
        }
        Vector3 p = _rb.Position;
        Quaternion q = _rb.Orientation;
        if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
        {
            // A capsule resting exactly on a box face can come out of Jitter2's step non-finite: the body goes back
            // to its object's last pose, at rest, instead of carrying the NaN into everything it touches.
            _rb.Position = Object.Position;
            _rb.Orientation = Object.Rotation;
            _rb.Velocity = JVector.Zero;
            _rb.AngularVelocity = JVector.Zero;
            owner.NoteBodyRestored(Object);
            _poseVersion = Object.PoseVersion;
            return false;
        }
        bool movedParent = false;
        if (p != Object.Position || q != Object.Rotation)
        {
            Object.SetWorldPoseSilently(p, q);
            owner.OnPoseWritten(Object);
            movedParent = Object.ChildCount > 0;
        }
        _poseVersion = Object.PoseVersion;
        return movedParent;
    }

    /// <summary>Asleep at its last write-back with nothing pending: until it wakes, is moved or rebuilt, its
    /// write-back would change nothing.</summary>
    public bool WriteBackSettled => _rb is null || (_restingAtWrite && !_cancelGravity);

    /// <summary>In the list of rigs the next write-back visits.</summary>
    public bool InWriteBack;

    /// <summary>Its object sits under another body's object, whose write-back may move it.</summary>
    public bool UnderBody;
    /// <summary>In the world's list of rigs under another body (left when it is found no longer so).</summary>
    public bool InUnderBody;
    /// <summary>In the world's list of rigs to check for a body above.</summary>
    public bool UnderCheck;
    /// <summary>In the world's list of bodies whose object may have moved.</summary>
    public bool PoseCandidate;
    /// <summary>The settle pass that last took the rig in.</summary>
    public int SettleStamp;
    /// <summary>Scratch mark of <see cref="InOrder"/>.</summary>
    public bool Picked;

    /// <summary>Code moved the object since its body was last settled out of solids.</summary>
    public bool MovedByCode { get; set; }

    /// <summary>The object's pose version the body last followed or wrote.</summary>
    public int PoseVersionSeen => _poseVersion;

    /// <summary>Puts the object where the body now is, without counting as a move by code.</summary>
    public void WriteBackPose()
    {
        if (_rb is null)
        {
            return;
        }
        Object.SetWorldPoseSilently(_rb.Position, _rb.Orientation);
        owner.OnPoseWritten(Object);
        _poseVersion = Object.PoseVersion;
    }

    public void RecordPose()
    {
        if (_rb is not null)
        {
            _poseVersion = Object.PoseVersion;
        }
    }

    public RigidBody? Rigid => _rb;

    private RigidBody? _stampBody;
    private JVector _stampPosition;
    private JQuaternion _stampOrientation;
    private int _stamp;

    /// <summary>A number that stays the same while the body keeps its shapes and its exact pose (bit for bit):
    /// a pair of unchanged stamps touches as it did when last tested.</summary>
    public int PoseStamp()
    {
        var rb = _rb!;
        var p = rb.Position;
        var q = rb.Orientation;
        if (rb != _stampBody || !SameBits(p, _stampPosition) || !SameBits(q, _stampOrientation))
        {
            _stampBody = rb;
            _stampPosition = p;
            _stampOrientation = q;
            _stamp = ++owner._poseStamps;
        }
        return _stamp;
    }

    private static bool SameBits(in JVector a, in JVector b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(in JQuaternion a, in JQuaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public void Destroy()
    {
        if (_rb is not null)
        {
            owner._world.Remove(_rb);
            _rb = null;
        }
        ShapeCount = 0;
        Entries.Clear();
    }
}
