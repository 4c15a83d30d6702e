using System.Numerics;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Runtime.Navigation;

/// <summary>
/// Walks its object over the walkable area toward a destination, around obstacles and other agents.
/// Moves only in x and z (the object keeps its height) and turns to face where it walks. The object's
/// kinematic body, if any, follows the written pose. Advanced by the navigation world once per frame.
/// </summary>
[NeedsRealScale]
public sealed partial class NavAgent : Component
{
    /// <summary>Walking speed in metres per second.</summary>
    public float speed = 3.5f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float angularSpeed = 720f;
    /// <summary>How fast it speeds up and slows down, in metres per second per second.</summary>
    public float acceleration = 8f;
    /// <summary>Distance in metres from the destination at which the agent counts as arrived and stops.</summary>
    public float stoppingDistance;
    /// <summary>Size in metres: agents keep their centres at least the sum of their radii apart.</summary>
    public float radius = 0.4f;

    private readonly List<Vector3> _corners = new();
    private Vector3 _destination;
    private bool _hasDestination;
    private Vector3? _moved;

    /// <summary>Where the agent walks to; setting it plans a new path at once. A request while the agent is
    /// disabled has no effect: once enabled again it goes on to the destination it had.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set
        {
            if (!Enabled)
            {
                return;
            }
            // Callers may set the same destination every frame: keep the path rather than plan it again.
            bool same = _hasDestination && _corners.Count > 0 && Vector3.DistanceSquared(value, _destination) < 1e-6f;
            _destination = value;
            _hasDestination = true;
            if (!same)
            {
                Replan();
            }
        }
    }

    /// <summary>Current velocity in world units per second (zero while disabled, stopped or arrived).</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>Speed in world units per second (the scene's value at first).</summary>
    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    /// <summary>Holds the agent where it is; the path is kept for when it goes on.</summary>
    public bool IsStopped { get; set; }

    /// <summary>True while the agent has a path (also once arrived; false when the destination cannot be reached).</summary>
    public bool HasPath => _corners.Count > 0;

    /// <summary>True once the agent stands within <see cref="stoppingDistance"/> of its path's end (false when no path was found).</summary>
    public bool HasArrived => _hasDestination && _corners.Count > 0 && RemainingDistance <= Math.Max(stoppingDistance, ArriveEpsilon);

    /// <summary>Length of the path still to walk, or 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_corners.Count == 0 || Owner is null)
            {
                return 0;
            }
            float d = 0;
            var p = Flat(Owner.Position);
            foreach (var c in _corners)
            {
                d += Vector2.Distance(p, Flat(c));
                p = Flat(c);
            }
            return d;
        }
    }

    /// <summary>The corners still ahead (tools and tests).</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Puts the agent at a point at once and plans again from there.</summary>
    public void Warp(Vector3 position)
    {
        Owner.Position = position;
        Velocity = Vector3.Zero;
        Replan();
    }

    /// <summary>Forgets the destination: the agent stands.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _hasDestination = false;
        Velocity = Vector3.Zero;
    }

    private const float ArriveEpsilon = 0.05f;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private void Replan()
    {
        _corners.Clear();
        if (Owner is null || !_hasDestination || IsRemoved)
        {
            return;
        }
        Scene.Navigation.FindPath(Owner.Position, _destination, _corners);
    }

    internal override void Attach() => Scene.Navigation.Register(this);
    internal override void Detach() => Scene.Navigation.Unregister(this);

    internal override void ActivityChanged(bool active)
    {
        Velocity = Vector3.Zero;
        if (active && _hasDestination)
        {
            Replan();
        }
    }

    internal void Move(float dt, NavGrid grid, ReadOnlySpan<NavAgent> all)
    {
        var o = Owner;
        var pos = o.Position;
        // Moved by code since the last frame (a tween, a knock-down): the old path may cut through obstacles.
        if (_moved is Vector3 last && Vector2.Distance(Flat(last), Flat(pos)) > 0.5f && _hasDestination)
        {
            Replan();
        }
        _moved = pos;
        // Drop corners already reached; stop within the stopping distance of the end.
        while (_corners.Count > 0 && Vector2.Distance(Flat(pos), Flat(_corners[0])) <= (_corners.Count == 1 ? Math.Max(stoppingDistance, ArriveEpsilon) : 0.1f))
        {
            if (_corners.Count == 1)
            {
                break;
            }
            _corners.RemoveAt(0);
        }
        Vector3 desired = Vector3.Zero;
        if (_corners.Count > 0 && !IsStopped && !HasArrived)
        {
            var to = _corners[0] - pos;
            to.Y = 0;
            float dist = to.Length();
            if (dist > 1e-5f)
            {
                float s = Math.Max(speed, 0);
                // Ease into the final point so the agent does not overshoot it.
                if (_corners.Count == 1)
                {
                    s = Math.Min(s, (dist - Math.Max(stoppingDistance, 0)) / dt);
                }
                desired = to / dist * Math.Max(s, 0);
            }
        }
        var v = Velocity;
        var dv = desired - v;
        float maxDv = Math.Max(acceleration, 0.01f) * dt;
        v = desired == Vector3.Zero || dv.Length() <= maxDv ? desired : v + Vector3.Normalize(dv) * maxDv;

        // Separation: never head into a nearby agent (slide round it to the right instead), and part overlaps.
        var push = Vector3.Zero;
        float cap = v.Length();
        foreach (var other in all)
        {
            if (other == this || !other.IsActiveAndEnabled || other.IsRemoved)
            {
                continue;
            }
            var d = pos - other.Owner.Position;
            d.Y = 0;
            float min = radius + other.radius;
            float len = d.Length();
            if (len >= min + 0.3f)
            {
                continue;
            }
            // Two agents on the same spot part along x, the earlier one to +x.
            var n = len > 1e-4f ? d / len : (all.IndexOf(this) < all.IndexOf(other) ? Vector3.UnitX : -Vector3.UnitX);
            float vn = Vector3.Dot(v, n);
            if (vn < 0)
            {
                v -= n * vn;
                v += new Vector3(n.Z, 0, -n.X) * -vn;
            }
            if (len < min)
            {
                push += n * ((min - len) * 0.5f);
            }
        }
        if (v.Length() > cap && cap > 0)
        {
            v = Vector3.Normalize(v) * cap;
        }
        Velocity = v;
        var step = v * dt + push;
        if (step.LengthSquared() < 1e-12f)
        {
            return;
        }
        var next = pos + step;
        if (!grid.IsWalkable(next) && grid.IsWalkable(pos))
        {
            // Slide along the edge rather than stepping off the area or into an obstacle.
            var alongX = pos + new Vector3(step.X, 0, 0);
            var alongZ = pos + new Vector3(0, 0, step.Z);
            next = grid.IsWalkable(alongX) ? alongX : grid.IsWalkable(alongZ) ? alongZ : pos;
        }
        next.Y = pos.Y;
        o.Position = next;
        _moved = next;
        var flat = new Vector3(v.X, 0, v.Z);
        if (flat.LengthSquared() > 1e-4f && angularSpeed > 0)
        {
            var want = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
            float angle = MathUtil.Angle(o.Rotation, want);
            o.Rotation = angle <= angularSpeed * dt ? want : MathUtil.Slerp(o.Rotation, want, angularSpeed * dt / angle);
        }
    }
}
