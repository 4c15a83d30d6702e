using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>
/// Base of the per-scene managers: one live instance, found in the playing scene or made on demand.
/// The instance is cached process-wide; a cached instance that is gone, or that belongs to another
/// scene than the one playing on this thread's stage, counts as none and is looked up again.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    private static T? _instance;

    /// <summary>The live instance of T in the playing scene, found or made on first read; null only when
    /// no stage has run on this thread.</summary>
    public static T? Instance
    {
        get
        {
            var scene = Stage.Current?.Scene;
            if (scene is null)
            {
                return null;
            }
            // Read once: other stages (tests in parallel) may replace the cache meanwhile.
            var cached = _instance;
            if (IsLiveIn(cached, scene))
            {
                return cached;
            }
            var found = scene.FindAll<T>();
            T? chosen = found.Count > 0 ? found[0] : null;
            if (found.Count > 1)
            {
                scene.Log.Write("There is more than one " + typeof(T).Name + " in the scene.");
            }
            if (chosen is null)
            {
                // Hidden, never saved, and kept across loads: later reads in later scenes return it.
                var holder = scene.CreateObject(typeof(T).Name);
                holder.HiddenAndUnsaved = true;
                scene.KeepAcrossLoads(holder);
                chosen = holder.Add<T>();
            }
            _instance = chosen;
            return chosen;
        }
    }

    private static bool IsLiveIn(T? candidate, Scene scene) =>
        candidate is not null && !candidate.IsRemoved && candidate.Owner.IsAlive
        && candidate.Owner.Scene == scene;
}
