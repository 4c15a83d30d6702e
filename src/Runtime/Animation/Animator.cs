using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Runtime.Animation;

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
    private readonly Dictionary<AnimEvent, Operation?> _ops = new(ReferenceEqualityComparer.Instance);
    private AnimatorController? _asset;
    private SceneObject?[] _parts = Array.Empty<SceneObject?>();
    // By part index: the rest pose, and the properties (bits by AnimProperty) some state animates, not additively.
    private RestPose?[] _restOf = Array.Empty<RestPose?>();
    private int[] _animatedOf = Array.Empty<int>();
    private AnimState? _state;
    // The playing state's way out, and whether they need looking at again: without an exit time, the answer
    // changes only with the state or a parameter.
    private AnimTransition[] _outgoing = Array.Empty<AnimTransition>();
    private bool _outgoingTimed;
    private bool _boolsChanged = true;
    private float _time;
    private bool _ended;
    private PartPose[]? _blendFrom;
    private PartPose[] _entryPose = Array.Empty<PartPose>();
    private float _blendTime, _blendLength;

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

    public void SetBool(string name, bool value)
    {
        ref bool b = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_bools, name, out bool existed);
        if (!existed || b != value)
        {
            b = value;
            _boolsChanged = true;
        }
    }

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
        _restOf = _parts.Select(p => p is not null && _rest.TryGetValue(p, out var r) ? r : (RestPose?)null).ToArray();
        _heldPose = Array.Empty<PartPose>();
        _heldKnown = Array.Empty<bool>();
        // Non-additive properties return to rest in states that leave them alone; additive ones stay put.
        _animatedOf = new int[_parts.Length];
        foreach (var t in a.States.Values.SelectMany(s => s.Clip.Tracks).Where(t => !t.Additive))
        {
            if (t.PathIndex >= 0 && t.PathIndex < _animatedOf.Length)
            {
                _animatedOf[t.PathIndex] |= 1 << (int)t.Property;
            }
        }
    }

    private void Enter(AnimState s, float blend)
    {
        _entryPose = CapturePose();
        _blendFrom = blend > 0 && _state is not null ? _entryPose : null;
        _blendTime = 0;
        _blendLength = blend;
        _state = s;
        ForgetHeldPose();
        _outgoing = _asset!.TransitionsFrom(s);
        _outgoingTimed = _outgoing.Any(t => t.ExitTime is not null);
        _boolsChanged = true;
        _time = 0;
        _ended = false;
        CurrentState = s.Name;
        _firedAtStart = false;
    }

    private bool _firedAtStart;
    private string? _pendingPlay;

    internal override bool AdvancesWithTime => true;

    internal override void AdvanceTimed(float dt, double now)
    {
        if (IsActiveAndEnabled)
        {
            Advance(dt);
        }
    }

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

    private void EvaluateTransitions()
    {
        if (!_boolsChanged && !_outgoingTimed)
        {
            return;
        }
        _boolsChanged = false;
        var a = _asset!;
        foreach (var t in _outgoing)
        {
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
}
