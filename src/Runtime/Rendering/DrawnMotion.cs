using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>The shape of a short feedback motion.</summary>
public enum PunchKind
{
    /// <summary>Flattens and widens, then springs back with a little ringing (a blow, a landing).</summary>
    Squash,
    /// <summary>Leans about <c>axis</c> by <c>strength</c> radians and wobbles back (a tree taking a blow).</summary>
    Tilt,
    /// <summary>Grows by <c>strength</c> and springs back (a machine taking an item, a coin arriving).</summary>
    Pop,
    /// <summary>Shrinks by <c>strength</c> and comes back once, no ringing (a button pressed).</summary>
    Press,
    /// <summary>Shakes sideways by <c>strength</c> (reference pixels on the overlay, metres in the world), dying away.</summary>
    Shake,
    /// <summary>Turns about <c>axis</c> (its own frame) steadily by <c>strength</c> radians over the whole time (a
    /// saw or a wheel at work).</summary>
    Spin,
    /// <summary>Moves along <c>axis</c> (its own frame) by <c>strength</c> and back, three strokes over the time (a
    /// press at work).</summary>
    Pump,
    /// <summary>Comes from <c>axis</c> (a world offset from where it is) along an arc <c>strength</c> metres high and
    /// lands in its place (a product coming out of its machine).</summary>
    Arrive,
}

/// <summary>The look of a burst of drawn cubes.</summary>
public enum PuffKind
{
    /// <summary>A ring of dust that spreads out low and settles (a knock-down).</summary>
    Dust,
    /// <summary>A small, quick ring rising round a point (something picked up).</summary>
    Pop,
    /// <summary>Flat chips flung out and up that fall to the ground (an axe blow).</summary>
    Chips,
}

/// <summary>
/// Feedback motion that exists only in the picture: short punches (squash, tilt, pop, press, shake) of a scene
/// object and everything under it, dust puffs and coins. Nothing here touches the scene: no object is moved, scaled
/// or created, no random number is drawn, so colliders, bodies, dumps and outcomes are the same with it or without.
/// The scene renderer applies <see cref="Drawn"/> to each shape's matrix and the overlay renderer applies
/// <see cref="Overlay"/> to each element's rectangle; headless, nothing reads it.
/// </summary>
/// <remarks>Cheap by design: a few entries at a time in lists that keep their capacity (no allocation per frame);
/// with nothing playing, <see cref="Drawn"/> returns at once. Entries expire by themselves.</remarks>
public sealed class DrawnMotion
{
    private struct Punch
    {
        public SceneObject Target;
        public SceneObject Frame;
        public PunchKind Kind;
        public double Start;
        public float Seconds;
        public float Strength;
        public bool Unscaled;
        public Vector3 Axis;
        public Matrix4x4 Correction; // world to world, set by Prepare
        public bool Live;
    }

    private struct Puff
    {
        public PuffKind Kind;
        public Vector3 At;
        public RgbaColor Color;
        public double Start;
        public float Seconds;
    }

    private struct CoinHop
    {
        public SceneObject Icon;
        public double Start;
        public float Seconds;
        public bool Gain;
    }

    /// <summary>One drawn-only cube (a puff of dust): its shape-to-world matrix and colour.</summary>
    public readonly record struct Piece(Matrix4x4 Matrix, RgbaColor Color);

    /// <summary>Cubes in one puff.</summary>
    public const int PuffPieces = 8;

    private readonly Clock _clock;
    private readonly List<Punch> _punches = new(16);
    private readonly List<Puff> _puffs = new(4);
    private readonly List<CoinHop> _coins = new(4);
    private Piece[] _pieces = new Piece[PuffPieces * 4];
    private int _pieceCount;
    private int _live;

    public DrawnMotion(Clock clock) => _clock = clock;

    /// <summary>Off: nothing new starts (a test compares a run with it against one without).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Punches waiting or playing (tests read what the game started).</summary>
    public int Count => _punches.Count;

    /// <summary>Bursts playing (tests read what the game started).</summary>
    public int PuffCount => _puffs.Count;

    /// <summary>The look of burst <paramref name="i"/> (0 ≤ i &lt; <see cref="PuffCount"/>).</summary>
    public PuffKind PuffAt(int i) => _puffs[i].Kind;

    /// <summary>The target and kind of punch <paramref name="i"/> (0 ≤ i &lt; <see cref="Count"/>).</summary>
    public (SceneObject Target, PunchKind Kind) At(int i) => (_punches[i].Target, _punches[i].Kind);

    /// <summary>Starts a punch of <paramref name="target"/> and everything under it, shaped in the local frame of
    /// <paramref name="frame"/> (the target's own by default) around that frame's origin. <paramref name="unscaled"/>
    /// plays it on unscaled time (the overlay, which moves while the game is frozen); otherwise it stands still with
    /// the game.</summary>
    public void Start(SceneObject target, PunchKind kind, float seconds, float strength, float delay = 0f,
        bool unscaled = false, SceneObject? frame = null, Vector3 axis = default)
    {
        if (!Enabled || !target.IsAlive || seconds <= 0 || !float.IsFinite(strength))
        {
            return;
        }
        Expire();
        // A new punch replaces one of the same kind on the same object that has not begun yet, so quick repeats do
        // not pile up; one already playing runs out (cutting it off would snap the picture back).
        double now = Now(unscaled);
        for (int i = 0; i < _punches.Count; i++)
        {
            if (_punches[i].Target == target && _punches[i].Kind == kind && _punches[i].Start > now)
            {
                _punches.RemoveAt(i);
                break;
            }
        }
        _punches.Add(new Punch
        {
            Target = target,
            Frame = frame ?? target,
            Kind = kind,
            Start = now + Math.Max(0f, delay),
            Seconds = seconds,
            Strength = strength,
            Unscaled = unscaled,
            Axis = kind == PunchKind.Arrive ? axis : axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.UnitX,
        });
    }

    /// <summary>A burst of <see cref="PuffPieces"/> cubes from <paramref name="at"/> (game time): a ring of dust that
    /// spreads and settles, by default.</summary>
    public void StartPuff(Vector3 at, RgbaColor color, float seconds = 0.5f, PuffKind kind = PuffKind.Dust)
    {
        if (!Enabled || seconds <= 0 || !float.IsFinite(at.X + at.Y + at.Z))
        {
            return;
        }
        Expire();
        _puffs.Add(new Puff { Kind = kind, At = at, Color = color, Start = _clock.Now, Seconds = seconds });
    }

    /// <summary>A coin that flies into the overlay element <paramref name="icon"/> from below (a gain) or jumps out
    /// of it and falls away (a payment), on unscaled time.</summary>
    public void StartCoin(SceneObject icon, bool gain, float seconds = 0.45f)
    {
        if (!Enabled || !icon.IsAlive || seconds <= 0)
        {
            return;
        }
        Expire();
        _coins.Add(new CoinHop { Icon = icon, Start = _clock.UnscaledNow, Seconds = seconds, Gain = gain });
    }

    private double Now(bool unscaled) => unscaled ? _clock.UnscaledNow : _clock.Now;

    // Plain loops: a lambda here would allocate on every drawn frame.
    private void Expire()
    {
        for (int i = _punches.Count - 1; i >= 0; i--)
        {
            var p = _punches[i];
            if (!p.Target.IsAlive || Now(p.Unscaled) > p.Start + p.Seconds)
            {
                _punches.RemoveAt(i);
            }
        }
        for (int i = _puffs.Count - 1; i >= 0; i--)
        {
            if (_clock.Now > _puffs[i].Start + _puffs[i].Seconds)
            {
                _puffs.RemoveAt(i);
            }
        }
        for (int i = _coins.Count - 1; i >= 0; i--)
        {
            if (!_coins[i].Icon.IsAlive || _clock.UnscaledNow > _coins[i].Start + _coins[i].Seconds)
            {
                _coins.RemoveAt(i);
            }
        }
    }

    // ---------------------------------------------------------------- shapes

    /// <summary>A spring: 0 at both ends, a first swing of 1 early on, ringing down.</summary>
    private static float Spring(float u) => MathF.Sin(u * MathF.PI * 3f) * (1f - u) * (1f - u) * 1.35f;

    private static float Progress(in Punch p, double now, out bool playing)
    {
        float u = (float)((now - p.Start) / p.Seconds);
        playing = u >= 0f && u <= 1f;
        return Math.Clamp(u, 0f, 1f);
    }

    /// <summary>The punch's own transform in its frame at progress <paramref name="u"/>.</summary>
    private static Matrix4x4 Local(in Punch p, float u)
    {
        float k = p.Strength;
        switch (p.Kind)
        {
            case PunchKind.Squash:
                {
                    float w = k * Spring(u);
                    return Matrix4x4.CreateScale(1f + 0.5f * w, 1f - w, 1f + 0.5f * w);
                }
            case PunchKind.Tilt:
                return Matrix4x4.CreateFromAxisAngle(p.Axis, k * Spring(u));
            case PunchKind.Pop:
                return Matrix4x4.CreateScale(1f + k * Spring(u));
            case PunchKind.Press:
                return Matrix4x4.CreateScale(1f - k * MathF.Sin(MathF.PI * u));
            case PunchKind.Spin:
                return Matrix4x4.CreateFromAxisAngle(p.Axis, k * u);
            case PunchKind.Pump:
                return Matrix4x4.CreateTranslation(p.Axis * (k * 0.5f * (1f - MathF.Cos(u * MathF.Tau * 3f))));
            case PunchKind.Arrive:
                {
                    float e = 1f - (1f - u) * (1f - u);
                    return Matrix4x4.CreateTranslation(p.Axis * (1f - e) + new Vector3(0, k * MathF.Sin(MathF.PI * e), 0));
                }
            default:
                return Matrix4x4.CreateTranslation(p.Axis * (k * MathF.Sin(u * MathF.Tau * 3f) * (1f - u)));
        }
    }

    // ---------------------------------------------------------------- world

    /// <summary>Once per drawn frame, before <see cref="Drawn"/>: each playing punch's world correction and the
    /// puffs' pieces.</summary>
    internal void Prepare()
    {
        _live = 0;
        _pieceCount = 0;
        if (_punches.Count == 0 && _puffs.Count == 0 && _coins.Count == 0)
        {
            return;
        }
        Expire();
        for (int i = 0; i < _punches.Count; i++)
        {
            var p = _punches[i];
            float u = Progress(p, Now(p.Unscaled), out p.Live);
            if (p.Live && p.Kind == PunchKind.Arrive)
            {
                // A world offset: no frame to work in.
                p.Correction = Local(p, u);
                _live++;
            }
            else if (p.Live && p.Frame.IsAlive)
            {
                var frame = p.Frame.WorldMatrix;
                Matrix4x4.Invert(frame, out var toFrame);
                p.Correction = toFrame * Local(p, u) * frame;
                _live++;
            }
            else
            {
                p.Live = false;
            }
            _punches[i] = p;
        }
        foreach (var puff in _puffs)
        {
            float u = Math.Clamp((float)((_clock.Now - puff.Start) / puff.Seconds), 0f, 1f);
            for (int j = 0; j < PuffPieces; j++)
            {
                if (_pieceCount == _pieces.Length)
                {
                    Array.Resize(ref _pieces, _pieces.Length * 2);
                }
                _pieces[_pieceCount++] = new Piece(PuffPiece(puff.Kind, j, u, puff.Seconds, puff.At), puff.Color);
            }
        }
    }

    /// <summary>Cube <paramref name="j"/> of a burst at progress <paramref name="u"/>. The scatter comes from the
    /// cube's index, not a random number: the game's generator is not the picture's to draw from.</summary>
    private static Matrix4x4 PuffPiece(PuffKind kind, int j, float u, float seconds, Vector3 origin)
    {
        float a = j * MathF.Tau / PuffPieces + 0.3f;
        switch (kind)
        {
            case PuffKind.Chips:
                {
                    // Flung out and up, falling under a pull a little softer than the world's, resting once down.
                    float spread = 0.7f + 0.6f * ((j * 37 % 10) / 10f);
                    float t = u * seconds;
                    float up = 2.2f + 1.4f * ((j * 53 % 7) / 7f);
                    float y = MathF.Max(-origin.Y + 0.03f, up * t - 6f * t * t);
                    var at = origin + new Vector3(MathF.Cos(a) * spread * t * 2.2f, y, MathF.Sin(a) * spread * t * 2.2f);
                    float size = 0.11f * (1f - 0.5f * u);
                    return Matrix4x4.CreateScale(size, size * 0.35f, size * 0.7f) * Matrix4x4.CreateRotationX(t * 9f + j)
                        * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(at);
                }
            case PuffKind.Pop:
                {
                    float ease = 1f - (1f - u) * (1f - u);
                    float size = 0.16f * (1f - u) + 0.01f;
                    var at = origin + new Vector3(MathF.Cos(a) * (0.15f + 0.4f * ease), 0.05f + 0.5f * ease, MathF.Sin(a) * (0.15f + 0.4f * ease));
                    return Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(a + u * 4f) * Matrix4x4.CreateTranslation(at);
                }
            default:
                {
                    float ease = 1f - (1f - u) * (1f - u);
                    float size = 0.32f * MathF.Sqrt(1f - u) + 0.02f;
                    var at = origin + new Vector3(MathF.Cos(a) * (0.25f + 0.8f * ease), 0.1f + 0.45f * ease, MathF.Sin(a) * (0.25f + 0.8f * ease));
                    return Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(a + u * 3f) * Matrix4x4.CreateTranslation(at);
                }
        }
    }

    /// <summary>The drawn matrix of a shape on <paramref name="owner"/>: <paramref name="shapeToWorld"/> with the
    /// punches of the owner and its ancestors applied, innermost first.</summary>
    internal Matrix4x4 Drawn(SceneObject owner, Matrix4x4 shapeToWorld)
    {
        if (_live == 0)
        {
            return shapeToWorld;
        }
        for (var o = owner; o is not null; o = o.Parent)
        {
            for (int i = 0; i < _punches.Count; i++)
            {
                var p = _punches[i];
                if (p.Live && p.Target == o)
                {
                    shapeToWorld *= p.Correction;
                }
            }
        }
        return shapeToWorld;
    }

    /// <summary>The puffs' cubes as of the last <see cref="Prepare"/>.</summary>
    internal ReadOnlySpan<Piece> Pieces => _pieces.AsSpan(0, _pieceCount);

    // ---------------------------------------------------------------- overlay

    /// <summary>This overlay element's own punch now: a scale around its centre and an offset in reference pixels.</summary>
    internal bool Overlay(SceneObject o, out float scale, out Vector2 offset)
    {
        scale = 1f;
        offset = Vector2.Zero;
        bool any = false;
        for (int i = 0; i < _punches.Count; i++)
        {
            var p = _punches[i];
            if (p.Target != o)
            {
                continue;
            }
            float u = Progress(p, Now(p.Unscaled), out bool playing);
            if (!playing)
            {
                continue;
            }
            var m = Local(p, u);
            scale *= m.M22;
            offset += new Vector2(m.M41, m.M42);
            any = true;
        }
        return any;
    }

    /// <summary>The coin hopping on this element now: its offset from the element's centre (reference pixels, y up),
    /// its size as a share of the element's and its opacity.</summary>
    internal bool Coin(SceneObject icon, out Vector2 offset, out float size, out float alpha)
    {
        offset = Vector2.Zero;
        size = 0f;
        alpha = 0f;
        for (int i = 0; i < _coins.Count; i++)
        {
            var c = _coins[i];
            if (c.Icon != icon)
            {
                continue;
            }
            float u = (float)((_clock.UnscaledNow - c.Start) / c.Seconds);
            if (u < 0f || u > 1f)
            {
                continue;
            }
            if (c.Gain)
            {
                // Flies up into the icon from below (the wallet sits at the top of the screen) and is swallowed by it.
                float r = 1f - u * u;
                offset = new Vector2(-36f * r + 14f * MathF.Sin(MathF.PI * u), -90f * r);
                size = 0.8f + 0.2f * (1f - u);
                alpha = Math.Clamp(u * 5f, 0f, 1f) * (u > 0.85f ? (1f - u) / 0.15f : 1f);
            }
            else
            {
                // Jumps out of the icon and drops away, fading.
                offset = new Vector2(26f * u, 40f * u - 110f * u * u);
                size = 0.85f - 0.3f * u;
                alpha = 1f - u * u;
            }
            return true;
        }
        return false;
    }
}
