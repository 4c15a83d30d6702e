namespace SawdustSummit.Runtime.Core;

/// <summary>
/// Anything attached to a scene object: runtime parts (bodies, colliders, renderers, animators, …)
/// and the game's behaviours. Public fields (and properties marked <see cref="SceneValueAttribute"/>) are the scene
/// data's schema: the loader binds them by name.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public Scene Scene => Owner.Scene;

    /// <summary>True once removal was asked for (the component leaves at the end of the frame).</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>The component's own switch; it works only while its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            bool before = IsActiveAndEnabled;
            _enabled = value;
            bool after = IsActiveAndEnabled;
            if (before != after)
            {
                Owner?.Scene.NotifyComponentActivity(this, after);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsRemoved && Owner is not null && Owner.ActiveInHierarchy;

    /// <summary>Set the switch without notifications (scene data, before the scene is built).</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    // Shorthands used throughout the game code.
    public string Name => Owner.Name;
    public string Tag => Owner.Tag;
    public T? Get<T>() where T : class => Owner.Get<T>();

    /// <summary>Checks the scene data bound to this component's fields (not its references) and returns
    /// what is wrong, or null. The loader calls it on a probe instance and reports the answer as a load error.</summary>
    public virtual string? CheckData() => null;

    /// <summary>Called once when the component joins a built scene (or when the scene is built).</summary>
    internal virtual void Attach() { }

    /// <summary>Called when the component or its object is destroyed.</summary>
    internal virtual void Detach() { }

    /// <summary>True for runtime parts the frame loop advances after the per-frame calls (animators, trails, particles).</summary>
    internal virtual bool AdvancesWithTime => false;

    /// <summary>Advances a timed part by <paramref name="dt"/> scaled seconds, at scaled time <paramref name="now"/>.</summary>
    internal virtual void AdvanceTimed(float dt, double now) { }

    /// <summary>A timed part kept across a scene load: whatever it slept on belonged to the old scene.</summary>
    internal virtual void WakeForNewScene() { }

    /// <summary>The object this component sits on, or one above it, changed pose, parent or activity while the
    /// component counted itself in <see cref="SceneObject.IdleWatchersBelow"/>.</summary>
    internal virtual void WakeIdleWatch() { }

    // The frame loop's book-keeping of a timed part: its place in creation order, whether it sleeps (left out of
    // the frame's calls), whether it is still on the list of calls, and a count of its sleeps.
    internal int TimedSeq;
    internal bool TimedAsleep;
    internal bool TimedListed;
    internal int TimedSleep;

    /// <summary>Called when <see cref="IsActiveAndEnabled"/> changes.</summary>
    internal virtual void ActivityChanged(bool active) { }
}
