using System.Numerics;

namespace SawdustSummit.Runtime;

/// <summary>
/// Plays keyframed clips on a character's rigid parts (or a panel's elements). A controller names
/// states with clips and the bool conditions that move between them; animation events call an
/// operation by name on the behaviours of the animator's object. Advanced once per frame after the
/// per-frame calls, in scaled time (so a time scale of 0 holds it).
/// </summary>
/// <remarks>
/// Parts not animated by the playing state return to the pose they had when first bound, so every state
/// starts from the rest pose. Events are bound once per controller; an event naming an operation that no
/// behaviour type has is a load error, while an object that merely lacks the receiver skips that event.
/// </remarks>
public sealed partial class Animator : Component
{
    /// <summary>Name of the controller asset in content/animators.</summary>
    public string controller = "";
    /// <summary>Name of the avatar (the rig the clips are bound to).</summary>
    public string avatar = "";
    /// <summary>Playback speed multiplier.</summary>
    public float speed = 1f;
    /// <summary>Plays in real time, also while the game is frozen (overlay panels).</summary>
    public bool unscaledTime;

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, RestPose> _rest = new();
    private readonly Dictionary<string, Operation?> _ops = new(StringComparer.Ordinal);
    private AnimatorController? _asset;
    private SceneObject?[] _parts = Array.Empty<SceneObject?>();
    private HashSet<(int Path, AnimProperty Prop)> _animated = new();
    private AnimState? _state;
    private float _time;
    private bool _ended;
    private PartPose[]? _blendFrom;
    private PartPose[] _entryPose = Array.Empty<PartPose>();
    private float _blendTime, _blendLength;

    private readonly record struct RestPose(Vector3 Position, Quaternion Rotation, Vector3 Scale, float Alpha);

    private struct PartPose
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        public float Alpha;
    }

    /// <summary>The controller in use; switching keeps the parameters and restarts at its entry state.</summary>
    public string Controller
    {
        get => controller;
        set
        {
            if (value == controller && _asset is not null)
            {
                return;
            }
            controller = value;
            if (Owner is not null && Owner.Scene.IsBuilt)
            {
                Load();
            }
        }
    }

    /// <summary>The rig the clips drive; swapping it binds the parts again by their paths.</summary>
    public string Avatar
    {
        get => avatar;
        set
        {
            avatar = value;
            if (_asset is not null)
            {
                BindParts();
            }
        }
    }

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    /// <summary>Jumps to a named state at once, from its start. Throws for a state the controller lacks.</summary>
    public void Play(string state)
    {
        if (_asset is null)
        {
            // Not loaded yet (a creation step ran first): play it once the controller is in.
            CurrentState = state;
            _pendingPlay = state;
            return;
        }
        if (!_asset.States.TryGetValue(state, out var s))
        {
            throw new ArgumentException($"animator controller '{_asset.Name}' has no state '{state}'", nameof(state));
        }
        Enter(s, blend: 0);
        ApplyPose();
    }

    /// <summary>Name of the state playing now.</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>Seconds played in the current state.</summary>
    public float StateTime => _time;

    /// <summary>Time in the current state's clip as a fraction of its length (beyond 1 after loops).</summary>
    public float NormalizedTime => _state is null ? 0 : _time / _state.Clip.Length;

    /// <summary>True when the controller has a state of that name.</summary>
    public bool HasState(string state) => _asset?.States.ContainsKey(state) ?? false;

    /// <summary>Pauses playback (the pose holds); <see cref="Resume"/> continues from there.</summary>
    public void Pause() => IsPaused = true;

    public void Resume()
    {
        IsPaused = false;
        IsFrozen = false;
    }

    public bool IsPaused { get; private set; }

    /// <summary>True after <see cref="Freeze"/> until <see cref="Resume"/>.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>Freezes playback for good until <see cref="Resume"/>: the pose holds and events stop.</summary>
    public void Freeze()
    {
        IsPaused = true;
        IsFrozen = true;
    }

    public override string? CheckData() =>
        controller.Length == 0 || ContentLibrary.IsPlainName(controller) ? null : $"'{controller}' is not a controller name";

    /// <summary>An object shown again starts over at the entry state (parameters are kept).</summary>
    internal override void ActivityChanged(bool active)
    {
        if (active && _asset is not null)
        {
            Enter(_asset.States[_asset.Entry], blend: 0);
            ApplyPose();
        }
    }

    internal override void Attach()
    {
        if (controller.Length > 0)
        {
            Load();
        }
    }

    private void Load()
    {
        var content = Owner.Scene.Stage.Content;
        if (controller.Length == 0)
        {
            _asset = null;
            _state = null;
            return;
        }
        if (content is null)
        {
            throw new InvalidOperationException($"animator on '{Owner.Path}' needs a content folder to load '{controller}'");
        }
        AnimatorController asset;
        try
        {
            asset = AnimatorController.Load(content, controller);
        }
        catch (SceneDataException e) when (e.JsonPath == "$" && e.Reason.StartsWith("no animator controller", StringComparison.Ordinal))
        {
            throw new SceneDataException(e.File, e.JsonPath, $"{e.Reason} (the animator of '{Owner.Path}' asks for it)");
        }
        Use(asset);
    }

    /// <summary>Uses a controller parsed elsewhere (tests and tools).</summary>
    internal void Use(AnimatorController asset)
    {
        _asset = asset;
        controller = asset.Name;
        foreach (var (name, value) in asset.Defaults)
        {
            _bools.TryAdd(name, value);
        }
        BindParts();
        BindEvents();
        Enter(asset.States[asset.Entry], blend: 0);
        ApplyPose();
        if (_pendingPlay is string pending)
        {
            _pendingPlay = null;
            Play(pending);
        }
    }

    private void BindParts()
    {
        var a = _asset!;
        _parts = a.Paths.Select(p => p.Length == 0 || p == "." ? Owner : Owner.FindPath(p)).ToArray();
        foreach (var p in _parts)
        {
            if (p is not null && !_rest.ContainsKey(p))
            {
                _rest[p] = new RestPose(p.LocalPosition, p.LocalRotation, p.LocalScale, ReadAlpha(p) ?? 1f);
            }
        }
        // Non-additive properties return to rest in states that leave them alone; additive ones stay put.
        _animated = a.States.Values.SelectMany(s => s.Clip.Tracks).Where(t => !t.Additive).Select(t => (t.PathIndex, t.Property)).ToHashSet();
    }

    private void BindEvents()
    {
        _ops.Clear();
        foreach (var s in _asset!.States.Values)
        {
            foreach (var e in s.Clip.Events)
            {
                if (_ops.ContainsKey(e.Operation))
                {
                    continue;
                }
                var op = Operation.BindOnObject(Owner, e.Operation);
                if (op is null && !KnownOperations().Contains(e.Operation))
                {
                    throw new SceneDataException(_asset.Display, e.JsonPath,
                        $"animation event '{e.Operation}': no behaviour type has a public operation of that name");
                }
                _ops[e.Operation] = op;
            }
        }
    }

    private static HashSet<string>? _knownOperations;
    private static int _knownAssemblies;

    /// <summary>Names of the public, parameterless operations of every behaviour type scene data may name.
    /// An event naming none of them is a typo; one the object merely lacks a receiver for is skipped.</summary>
    private static HashSet<string> KnownOperations()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var known = _knownOperations;
        if (known is not null && _knownAssemblies == assemblies.Length)
        {
            return known;
        }
        known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic)
            {
                continue;
            }
            Type[] types;
            try
            {
                types = asm.GetExportedTypes();
            }
            catch (NotSupportedException)
            {
                continue;
            }
            foreach (var t in types)
            {
                if (typeof(Behaviour).IsAssignableFrom(t) && ComponentTypes.Find(t.Name) == t)
                {
                    foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                    {
                        if (m.GetParameters().Length == 0 && m.ReturnType == typeof(void))
                        {
                            known.Add(m.Name);
                        }
                    }
                }
            }
        }
        _knownOperations = known;
        _knownAssemblies = assemblies.Length;
        return known;
    }

    private void Enter(AnimState s, float blend)
    {
        _entryPose = CapturePose();
        _blendFrom = blend > 0 && _state is not null ? _entryPose : null;
        _blendTime = 0;
        _blendLength = blend;
        _state = s;
        _time = 0;
        _ended = false;
        CurrentState = s.Name;
        _firedAtStart = false;
    }

    private bool _firedAtStart;
    private string? _pendingPlay;

    /// <summary>Advances playback by <paramref name="dt"/> scaled seconds and fires the events passed, in order.</summary>
    internal void Advance(float dt)
    {
        if (_asset is null || _state is null || IsPaused || dt < 0)
        {
            return;
        }
        if (unscaledTime)
        {
            dt = Owner.Scene.Time.UnscaledDelta;
        }
        var state = _state;
        float len = state.Clip.Length;
        float step = dt * speed * state.Speed;
        float t0 = _time, t1 = t0 + Math.Max(step, 0);
        _time = t1;
        _blendTime += dt;
        if (!FireEvents(state, t0, t1, len))
        {
            return; // an event changed the state or paused us: it has posed the part already
        }
        if (_state == state)
        {
            EvaluateTransitions();
        }
        ApplyPose();
    }

    /// <summary>Fires events with times in [t0, t1) of a looping clip (wrapping as often as needed), or
    /// in [t0, t1] clamped to the end of a clip that plays once. False when an event changed the state.</summary>
    private bool FireEvents(AnimState state, float t0, float t1, float len)
    {
        var events = state.Clip.Events;
        if (events.Count == 0 || _ended)
        {
            if (!state.Clip.Loop && t1 >= len)
            {
                _ended = true;
            }
            return true;
        }
        if (!state.Clip.Loop)
        {
            float end = Math.Min(t1, len);
            bool atEnd = t1 >= len;
            foreach (var e in events)
            {
                bool due = (e.Time > t0 || (e.Time == t0 && !_firedAtStart)) && (e.Time < end || (atEnd && e.Time <= len));
                if (due && !Fire(e, state))
                {
                    return false;
                }
            }
            _firedAtStart = true;
            _ended = atEnd;
            return true;
        }
        // Looping: walk the passed span cycle by cycle.
        int cycle = (int)MathF.Floor(t0 / len);
        float local0 = t0 - cycle * len;
        float remaining = t1 - t0;
        int guard = 0;
        while (guard++ < 1000)
        {
            float local1 = local0 + remaining;
            float stop = Math.Min(local1, len);
            foreach (var e in events)
            {
                bool due = (e.Time > local0 || (e.Time == local0 && !_firedAtStart)) && e.Time < stop;
                if (due && !Fire(e, state))
                {
                    return false;
                }
            }
            _firedAtStart = true;
            if (local1 < len)
            {
                break;
            }
            remaining = local1 - len;
            local0 = 0;
            _firedAtStart = false;
            if (remaining <= 0)
            {
                break;
            }
        }
        return true;
    }

    private bool Fire(AnimEvent e, AnimState state)
    {
        if (!_ops.TryGetValue(e.Operation, out var op) || op is null || op.Target.IsRemoved)
        {
            // Bound late: behaviours added by code after the animator, or a removed receiver replaced.
            op = Operation.BindOnObject(Owner, e.Operation);
            _ops[e.Operation] = op;
        }
        op?.Invoke();
        return _state == state && !IsPaused && !IsRemoved && Owner.IsAlive;
    }

    private void EvaluateTransitions()
    {
        var a = _asset!;
        foreach (var t in a.Transitions)
        {
            if (t.From is null ? t.To == _state!.Name : !t.From.Contains(_state!.Name))
            {
                continue;
            }
            if (t.ExitTime is float exit && NormalizedTime < exit)
            {
                continue;
            }
            bool ok = true;
            foreach (var (name, value) in t.When)
            {
                if (GetBool(name) != value)
                {
                    ok = false;
                    break;
                }
            }
            if (ok)
            {
                Enter(a.States[t.To], t.Blend);
                return;
            }
        }
    }

    // ---------------------------------------------------------------- posing

    private void ApplyPose()
    {
        if (_asset is null || _state is null)
        {
            return;
        }
        var clip = _state.Clip;
        float t = clip.Loop ? _time % clip.Length : Math.Min(_time, clip.Length);
        float w = _blendFrom is null || _blendLength <= 0 ? 1 : Math.Clamp(_blendTime / _blendLength, 0, 1);
        if (w >= 1)
        {
            _blendFrom = null;
        }
        for (int i = 0; i < _parts.Length; i++)
        {
            var part = _parts[i];
            if (part is null || !part.IsAlive)
            {
                continue;
            }
            var target = PoseOf(i, part, clip, t);
            if (_blendFrom is not null)
            {
                var from = _blendFrom[i];
                target.Position = Vector3.Lerp(from.Position, target.Position, w);
                target.Rotation = Quaternion.Slerp(from.Rotation, target.Rotation, w);
                target.Scale = Vector3.Lerp(from.Scale, target.Scale, w);
                target.Alpha = from.Alpha + (target.Alpha - from.Alpha) * w;
            }
            Write(i, part, target);
        }
    }

    private PartPose PoseOf(int i, SceneObject part, AnimClip clip, float t)
    {
        var rest = _rest.TryGetValue(part, out var r) ? r : new RestPose(part.LocalPosition, part.LocalRotation, part.LocalScale, 1);
        var pose = new PartPose { Position = rest.Position, Rotation = rest.Rotation, Scale = rest.Scale, Alpha = rest.Alpha };
        foreach (var track in clip.Tracks)
        {
            if (track.PathIndex != i)
            {
                continue;
            }
            var v = track.Sample(t);
            if (track.Additive && i < _entryPose.Length)
            {
                var e = _entryPose[i];
                switch (track.Property)
                {
                    case AnimProperty.Rotation: pose.Rotation = e.Rotation * MathUtil.FromEuler(v); break;
                    case AnimProperty.Position: pose.Position = e.Position + v; break;
                    case AnimProperty.Scale: pose.Scale = e.Scale * v; break;
                    default: pose.Alpha = e.Alpha * v.X; break;
                }
                continue;
            }
            switch (track.Property)
            {
                case AnimProperty.Rotation: pose.Rotation = MathUtil.FromEuler(v); break;
                case AnimProperty.Position: pose.Position = v; break;
                case AnimProperty.Scale: pose.Scale = v; break;
                default: pose.Alpha = v.X; break;
            }
        }
        return pose;
    }

    private void Write(int i, SceneObject part, PartPose p)
    {
        if (_state is not null)
        {
            foreach (var t in _state.Clip.Tracks)
            {
                if (t.PathIndex == i && t.Additive)
                {
                    WriteOne(part, t.Property, p);
                }
            }
        }
        if (_animated.Contains((i, AnimProperty.Position)) && part.LocalPosition != p.Position)
        {
            part.LocalPosition = p.Position;
        }
        if (_animated.Contains((i, AnimProperty.Rotation)) && part.LocalRotation != p.Rotation)
        {
            part.LocalRotation = p.Rotation;
        }
        if (_animated.Contains((i, AnimProperty.Scale)) && part.LocalScale != p.Scale)
        {
            part.LocalScale = p.Scale;
        }
        if (_animated.Contains((i, AnimProperty.Alpha)))
        {
            WriteAlpha(part, p.Alpha);
        }
    }

    private static void WriteOne(SceneObject part, AnimProperty prop, PartPose p)
    {
        switch (prop)
        {
            case AnimProperty.Position: part.LocalPosition = p.Position; break;
            case AnimProperty.Rotation: part.LocalRotation = p.Rotation; break;
            case AnimProperty.Scale: part.LocalScale = p.Scale; break;
            default: WriteAlpha(part, p.Alpha); break;
        }
    }

    private PartPose[] CapturePose()
    {
        var poses = new PartPose[_parts.Length];
        for (int i = 0; i < _parts.Length; i++)
        {
            var p = _parts[i];
            if (p is not null)
            {
                poses[i] = new PartPose { Position = p.LocalPosition, Rotation = p.LocalRotation, Scale = p.LocalScale, Alpha = ReadAlpha(p) ?? 1 };
            }
        }
        return poses;
    }

    private static float? ReadAlpha(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case UiText t: return t.color.A;
                case UiPanel p: return p.color.A;
                case UiButton b: return b.color.A;
                case MeshRenderer m: return m.color.A;
            }
        }
        return null;
    }

    /// <summary>Fades every coloured element on the part (texts, panels, buttons, renderers).</summary>
    private static void WriteAlpha(SceneObject o, float a)
    {
        a = Math.Clamp(a, 0, 1);
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case UiText t: t.color = t.color.WithAlpha(a); break;
                case UiPanel p: p.color = p.color.WithAlpha(a); break;
                case UiButton b: b.color = b.color.WithAlpha(a); break;
                case MeshRenderer m: m.color = m.color.WithAlpha(a); break;
            }
        }
    }
}
