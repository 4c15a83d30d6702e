using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Host;

/// <summary>
/// Hot reload for level designers: reloads the running scene from disk when asked (the window's F5) or, when
/// watching, shortly after a file under the content folder changes. A broken file keeps the running scene and
/// leaves its problems in <see cref="Problems"/> for the host to show until the next reload works.
/// </summary>
public sealed class SceneReloader : IDisposable
{
    /// <summary>Editors write a file in several steps: wait this long after the last change.</summary>
    public const double SettleSeconds = 0.3;

    private readonly Stage _stage;
    private readonly FileSystemWatcher? _watcher;
    private readonly Lock _gate = new();
    private double? _changedAt;
    private bool _asked;

    public SceneReloader(Stage stage, bool watch)
    {
        _stage = stage;
        if (watch && stage.Content is { } content && Directory.Exists(content.Root))
        {
            _watcher = new FileSystemWatcher(content.Root, "*.json") { IncludeSubdirectories = true };
            _watcher.Changed += (_, _) => Touched();
            _watcher.Created += (_, _) => Touched();
            _watcher.Deleted += (_, _) => Touched();
            _watcher.Renamed += (_, _) => Touched();
            _watcher.EnableRaisingEvents = true;
        }
    }

    /// <summary>True when files under the content folder are watched.</summary>
    public bool Watching => _watcher is not null;

    /// <summary>The error lines of the last reload that failed; empty when the running scene is the files' own.</summary>
    public IReadOnlyList<string> Problems { get; private set; } = Array.Empty<string>();

    /// <summary>Counts the reloads that worked (the host may say so).</summary>
    public int Reloads { get; private set; }

    /// <summary>Asks for a reload at the next <see cref="Poll"/> (F5).</summary>
    public void RequestReload()
    {
        lock (_gate)
        {
            _asked = true;
        }
    }

    /// <summary>Marks the content as changed now (the watcher's thread, or a test).</summary>
    public void Touched()
    {
        lock (_gate)
        {
            _changedAt = double.NaN;
        }
    }

    /// <summary>Called by the host between frames with its wall-clock seconds: runs a reload that is due.
    /// True when the scene was replaced.</summary>
    public bool Poll(double wallSeconds)
    {
        lock (_gate)
        {
            if (_changedAt is double at)
            {
                if (double.IsNaN(at))
                {
                    _changedAt = wallSeconds;
                }
                else if (wallSeconds - at >= SettleSeconds)
                {
                    _changedAt = null;
                    _asked = true;
                }
            }
            if (!_asked)
            {
                return false;
            }
            _asked = false;
        }
        var problems = _stage.ReloadFromDisk();
        if (problems is null)
        {
            Problems = Array.Empty<string>();
            Reloads++;
            _stage.Log.Write($"reloaded {_stage.Scene.Name} from disk");
            return true;
        }
        Problems = problems.Errors.Select(e => e.ToString()).ToArray();
        foreach (var line in Problems)
        {
            _stage.Log.Write("reload failed: " + line);
        }
        return false;
    }

    public void Dispose() => _watcher?.Dispose();
}
