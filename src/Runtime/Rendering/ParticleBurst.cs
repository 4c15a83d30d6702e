using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>A burst of small coloured pieces that fly out, fall and fade (celebrations, chips of wood); once, or
/// again and again with <see cref="loop"/>.</summary>
public sealed class ParticleBurst : Component
{
    /// <summary>Pieces in one burst.</summary>
    public int count = 40;
    /// <summary>Launch speed in metres per second, upward and outward (each piece 50 to 100% of it); a pull of 6 m/s² brings them down.</summary>
    public float speed = 4f;
    /// <summary>Seconds a piece lives.</summary>
    public float lifetime = 1.5f;
    /// <summary>Side of a piece (a small spinning cube) at launch, in metres; it shrinks to a third as it ages.</summary>
    public float pieceSize = 0.12f;
    /// <summary>Colours dealt to the pieces in turn (empty: white).</summary>
    public RgbaColor[] colors = { new(1, 0.4f, 0.4f), new(1, 0.85f, 0.3f), new(0.4f, 0.8f, 1f), new(0.6f, 1f, 0.5f) };
    /// <summary>Bursts at the first frame its object is active (a celebration kept hidden bursts when it is shown).</summary>
    public bool playOnSetUp = true;
    /// <summary>Bursts again each time the pieces of the last burst are gone.</summary>
    public bool loop;

    internal readonly List<Particle> Live = new();
    private bool _pendingPlay;

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public RgbaColor Color;
    }

    internal override void Attach() => _pendingPlay = playOnSetUp;

    /// <summary>Emits one burst from the object's position.</summary>
    public void Play()
    {
        var rng = Scene.Random;
        var at = Owner.Position;
        for (int i = 0; i < count; i++)
        {
            float a = rng.Range(0f, MathF.Tau);
            float up = rng.Range(0.4f, 1f);
            var dir = new Vector3(MathF.Cos(a) * (1 - up * 0.5f), up, MathF.Sin(a) * (1 - up * 0.5f));
            Live.Add(new Particle
            {
                Position = at,
                Velocity = dir * speed * rng.Range(0.5f, 1f),
                Color = colors.Length == 0 ? RgbaColor.White : colors[i % colors.Length],
            });
        }
    }

    internal override bool AdvancesWithTime => true;

    internal override void AdvanceTimed(float dt, double now)
    {
        if (!IsRemoved)
        {
            Advance(dt);
        }
    }

    /// <summary>Called once per frame by the frame loop.</summary>
    internal void Advance(float dt)
    {
        if (_pendingPlay && Owner.ActiveInHierarchy)
        {
            _pendingPlay = false;
            Play();
        }
        for (int i = Live.Count - 1; i >= 0; i--)
        {
            var p = Live[i];
            p.Age += dt;
            p.Velocity += new Vector3(0, -6f, 0) * dt;
            p.Position += p.Velocity * dt;
            if (p.Age > lifetime)
            {
                Live.RemoveAt(i);
            }
            else
            {
                Live[i] = p;
            }
        }
        if (loop && Live.Count == 0 && Enabled && Owner.ActiveInHierarchy)
        {
            Play();
        }
    }
}
