using System.Numerics;

namespace SawdustSummit.Runtime;

/// <summary>A fading ribbon behind a moving object. While emitting it records points; old points fade over <see cref="time"/>.</summary>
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

    public bool Emitting
    {
        get => emitting;
        set => emitting = value;
    }

    /// <summary>The ribbon's points, oldest first, with their age in seconds.</summary>
    public IReadOnlyList<(Vector3 Point, double Born)> Points => _points;

    internal override bool AdvancesWithTime => true;

    internal override void AdvanceTimed(float dt, double now)
    {
        if (!IsRemoved)
        {
            Sample(now);
        }
    }

    /// <summary>Called once per frame by the frame loop: adds a point while emitting and drops faded ones.</summary>
    internal void Sample(double now)
    {
        if (emitting && Owner.ActiveInHierarchy)
        {
            var p = Owner.Position;
            if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].Point, p) > 0.0025f)
            {
                _points.Add((p, now));
            }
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
}
