using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>
/// Base for a behaviour that must outlive its scene: the first instance is kept across loads, and any
/// later one, created while the first lives, removes its own object at creation.
/// </summary>
public abstract class SingletonPersistent<T> : Behaviour where T : SingletonPersistent<T>
{
    private static T? _instance;

    /// <summary>The kept instance, or null when none lives on the stage playing on this thread.</summary>
    public static T? Instance
    {
        get
        {
            var cached = _instance;
            var scene = Stage.Current?.Scene;
            return cached is not null && IsLive(cached) && cached.Owner.Scene == scene ? cached : null;
        }
        private set => _instance = value;
    }

    protected override void OnCreate()
    {
        var cached = _instance;
        // An instance of another stage (tests run stages in parallel) does not count here.
        if (cached is not null && cached != this && IsLive(cached) && cached.Owner.Scene == Scene)
        {
            Scene.Destroy(Owner);
            return;
        }
        Instance = (T)this;
        Scene.KeepAcrossLoads(Owner);
    }

    private static bool IsLive(T candidate) => !candidate.IsRemoved && candidate.Owner.IsAlive && !candidate.Owner.IsDestroying;
}
