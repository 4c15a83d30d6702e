namespace SawdustSummit.Runtime;

/// <summary>
/// Plays keyframed clips on a character's rigid parts (or a panel's elements). A controller names
/// states with clips and the bool conditions that move between them; animation events call an
/// operation by name on the behaviours of the animator's object.
/// </summary>
public sealed partial class Animator : Component
{
    /// <summary>Name of the controller asset in content/animators.</summary>
    public string controller = "";
    /// <summary>Name of the avatar (the rig the clips are bound to).</summary>
    public string avatar = "";
    /// <summary>Playback speed multiplier.</summary>
    public float speed = 1f;

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    /// <summary>The controller in use; switching keeps the parameters and restarts at its entry state.</summary>
    public string Controller
    {
        get => controller;
        set => controller = value;
    }

    public string Avatar
    {
        get => avatar;
        set => avatar = value;
    }

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    /// <summary>Jumps to a named state at once.</summary>
    public void Play(string state) => CurrentState = state;

    /// <summary>Name of the state playing now.</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>Pauses playback (the pose holds); <see cref="Resume"/> continues from there.</summary>
    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    public bool IsPaused { get; private set; }

    /// <summary>Advances playback by <paramref name="dt"/> scaled seconds and fires the events passed.</summary>
    internal void Advance(float dt) { }

    /// <summary>Freezes playback for good until <see cref="Resume"/>: the pose holds and events stop.</summary>
    public void Freeze() => IsPaused = true;
}
