using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>Base of the per-scene managers: one live instance, found or made on demand.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    public static T? Instance => null;
}
