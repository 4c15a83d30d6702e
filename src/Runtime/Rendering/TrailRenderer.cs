using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>A fading ribbon behind a moving object. While emitting it records points; old points fade over <see cref="time"/>.</summary>
/// <remarks>An idle trail (its object still, or not emitting) sleeps out of the frame's calls until its first point
/// is due to fade, its object or one above it moves, is re-parented or changes activity, or <see cref="Emitting"/>
/// is switched: code changes the emission through <see cref="Emitting"/>, and <see cref="time"/> only in the scene data.</remarks>
public sealed class TrailRenderer : Component
{
    /// <summary>Seconds a point of the ribbon lives.</summary>
    public float time = 0.5f;
    /// <summary>Width of the ribbon at its newest point, in metres; older parts thin out as they fade.</summary>
    public float width = 0.2f;
    /// <summary>Colour of the ribbon at its newest point; older parts fade out.</summary>
    public RgbaColor color = new(1, 1, 1, 0.8f);
    /// <summary>Records new points while on; off, the ribbon fades away.</summary>
    public bool emitting = true;

    private readonly List<(Vector3 Point, double Born)> _points = new();
    // Where the object stood at the last sample that read it: a trail that read another place is on the move and
    // stays awake (sleeping is right whenever nothing changes, but each move would wake it again).
    private Vector3 _sampledAt;
    private bool _sampled;
    private bool _moving;
    // Asleep on the chain from its object up: a pose write, re-parenting or activity change there wakes it.
    private bool _watching;

    // Fading is tested against the points' birth in doubles; waking a hair early only costs a call that drops nothing.
    private const double WakeEarly = 1e-6;

    public bool Emitting
    {
        get => emitting;
        set
        {
            if (emitting != value)
            {
                emitting = value;
                Wake();
            }
        }
    }

    /// <summary>The ribbon's points, oldest first, with their age in seconds.</summary>
    public IReadOnlyList<(Vector3 Point, double Born)> Points => _points;

    internal override bool AdvancesWithTime => true;

    internal override void AdvanceTimed(float dt, double now)
    {
        if (!IsRemoved)
        {
            Sample(now);
            SleepWhileIdle();
        }
    }

    /// <summary>Called once per frame by the frame loop: adds a point while emitting and drops faded ones.</summary>
    internal void Sample(double now)
    {
        if (emitting && Owner.ActiveInHierarchy)
        {
            var p = Owner.Position;
            _moving = !(_sampled && _sampledAt == p);
            // An empty ribbon starts again once its object moves: a still one stays empty rather than laying a
            // lone point (which draws nothing) each time the last one fades, and waking for it.
            if (_points.Count == 0 ? _moving : Vector3.DistanceSquared(_points[^1].Point, p) > 0.0025f)
            {
                _points.Add((p, now));
            }
            _sampledAt = p;
            _sampled = true;
        }
        int drop = 0;
        while (drop < _points.Count && now - _points[drop].Born > time)
        {
            drop++;
        }
        if (drop > 0)
        {
            _points.RemoveRange(0, drop);
        }
    }

    /// <summary>After a sample: leaves the frame's calls while the next samples could change nothing but the fading
    /// of the first point (which it wakes for).</summary>
    private void SleepWhileIdle()
    {
        double fade = _points.Count == 0 ? double.PositiveInfinity : _points[0].Born + time - WakeEarly;
        if (emitting)
        {
            bool active = Owner.ActiveInHierarchy;
            if (active && _moving)
            {
                return; // on the move
            }
            for (var o = Owner; o is not null; o = o.Parent)
            {
                o.IdleWatchersBelow++;
            }
            _watching = true;
        }
        Scene.SleepTimed(this, fade);
    }

    private void Wake()
    {
        if (Owner is null || !TimedAsleep)
        {
            return;
        }
        Unwatch();
        Scene.WakeTimed(this);
    }

    private void Unwatch()
    {
        if (_watching)
        {
            _watching = false;
            for (var o = Owner; o is not null; o = o.Parent)
            {
                o.IdleWatchersBelow--;
            }
        }
    }

    internal override void WakeIdleWatch()
    {
        if (_watching)
        {
            Wake();
        }
    }

    internal override void Detach() => Unwatch();

    internal override void WakeForNewScene() => Unwatch();
}
