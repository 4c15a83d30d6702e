using System.Text;
using System.Text.Json;

namespace SawdustSummit.Runtime.Core;

/// <summary>
/// The accepted values of one key. A stored value outside them is clamped into them, or read as
/// <paramref name="Fallback"/> when one is given, with a message either way.
/// </summary>
public readonly record struct PreferenceRange(int Min, int Max, int? Fallback = null);

/// <summary>
/// Integers by string key, kept in one JSON file ("prefs.json") in a folder. Writes are atomic
/// (a temporary file of the writer's own, flush to disk, rename, flush of the folder), so a crash, a killed process
/// or a power cut leaves either the old file or the new one. The frame loop hands each changed state to a writer
/// thread (<see cref="SaveSoon"/>), which always writes the newest; <see cref="Close"/> writes the last state at
/// exit. The store never throws on a file problem: a corrupt file is kept as a backup and reported once; a store
/// that cannot be written is reported once and the game goes on with its progress in memory. A store opened
/// exclusively holds the folder's lock (<see cref="SaveFolderLock"/>) until it is closed.
/// </summary>
public sealed partial class Preferences : IDisposable
{
    public const string FileName = "prefs.json";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private const long MaxFileBytes = 1 << 20;

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private bool _writable = true;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public Preferences() { }

    private Preferences(string folder, Action<string> report)
    {
        Folder = folder;
        Report = report;
    }

    /// <summary>The folder holding the file, or null for an in-memory store.</summary>
    public string? Folder { get; }

    public string? FilePath => Folder is null ? null : System.IO.Path.Combine(Folder, FileName);

    public IReadOnlyDictionary<string, int> All => _values;

    /// <summary>How long a failed save waits before it is tried again (a full disk may get room).</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Where the store's one-line problem reports go.</summary>
    public Action<string> Report { get; set; } = _ => { };

    /// <summary>
    /// The reason progress is not reaching the disk (the file is a folder, unreadable, or the last save failed),
    /// or null while saves work. The game keeps playing either way.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>The default folder: <paramref name="game"/>'s folder in the user's local data folder.</summary>
    public static string DefaultFolder(string game)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
        {
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return System.IO.Path.Combine(root, game);
    }

    /// <summary>
    /// Opens the store in <paramref name="folder"/>; problems with the file go to <paramref name="report"/>, one line
    /// each. Values outside <paramref name="ranges"/> are clamped into them. Never throws for a bad file or folder.
    /// </summary>
    /// <param name="exclusive">Take the folder's lock first (the game and <c>sim --prefs</c> do): throws
    /// <see cref="SaveFolderInUseException"/> when another run holds it.</param>
    public static Preferences Open(string folder, Action<string> report, IReadOnlyDictionary<string, PreferenceRange>? ranges = null,
        bool exclusive = false)
    {
        var p = new Preferences(folder, report);
        if (exclusive)
        {
            p._lock = SaveFolderLock.Take(folder);
            if (p._lock is not null)
            {
                p.ClearStaleTemporaries();
            }
        }
        string path = p.FilePath!;
        if (Directory.Exists(path))
        {
            p.StopWriting($"{path}: is a folder, not a save file; starting with defaults");
            return p;
        }
        byte[] bytes;
        bool tooLarge = false;
        try
        {
            // A save file is a few hundred bytes; anything this big is not one, and is not worth reading.
            bytes = BoundedFile.ReadBytes(path, MaxFileBytes);
        }
        catch (UnreadableFileException e) when (e.Missing)
        {
            return p;
        }
        catch (UnreadableFileException e) when (e.TooLarge)
        {
            bytes = [];
            tooLarge = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not corrupt: leave the file exactly as it is for the player to fix.
            p.StopWriting($"{path}: cannot be read ({Trim(e.Message)}); left as it is, starting with defaults");
            return p;
        }

        var problems = new List<string>();
        bool whole = false;
        try
        {
            if (bytes.Length == 0)
            {
                throw new JsonException(tooLarge ? "the file is far too large for a save file" : "the file is empty");
            }
            using var doc = JsonDocument.Parse(StrictUtf8.GetString(bytes).TrimStart('\uFEFF'));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the top level is not an object");
                whole = true;
            }
            else
            {
                foreach (var prop in doc.RootElement.EnumerateObject())
                {
                    p.ReadValue(prop, ranges, problems);
                }
            }
        }
        catch (DecoderFallbackException)
        {
            problems.Add("not UTF-8 text");
            whole = true;
        }
        catch (JsonException e)
        {
            problems.Add(Trim(e.Message));
            whole = true;
        }
        if (problems.Count == 0)
        {
            return p;
        }
        if (whole)
        {
            p._values.Clear();
        }
        p.KeepAside(path, whole, string.Join("; ", problems));
        return p;
    }

    private void ReadValue(JsonProperty prop, IReadOnlyDictionary<string, PreferenceRange>? ranges, List<string> problems)
    {
        string name;
        try
        {
            name = prop.Name;
        }
        catch (InvalidOperationException)
        {
            // Valid JSON can escape half of a UTF-16 pair ("\ud800"), which no text holds.
            problems.Add("a key that is not readable text (half of a UTF-16 pair), ignored");
            return;
        }
        if (_values.ContainsKey(name))
        {
            problems.Add($"\"{name}\" appears twice, kept the first");
            return;
        }
        if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetInt32(out int v))
        {
            string shown = prop.Value.GetRawText();
            problems.Add($"\"{name}\" is {(shown.Length > 24 ? shown[..24] + "…" : shown)}, not a whole number, ignored");
            return;
        }
        if (ranges is not null && ranges.TryGetValue(name, out var range) && (v < range.Min || v > range.Max))
        {
            int clamped = range.Fallback ?? Math.Clamp(v, range.Min, range.Max);
            problems.Add($"\"{name}\" is {v}, outside {range.Min} to {range.Max}, read as {clamped}");
            v = clamped;
        }
        _values[name] = v;
    }

    private static string Trim(string msg)
    {
        int nl = msg.IndexOf('\n');
        string line = (nl < 0 ? msg : msg[..nl]).TrimEnd('.', ' ', '\r');
        return line.Length > 120 ? line[..120] + "…" : line;
    }

    /// <summary>
    /// Keeps the bad file under the first free backup name. With nothing worth keeping it is moved away; with good
    /// values left it is copied and the cleaned store written at once. If no backup can be made the file stays
    /// untouched and the store writes nothing this run, so the bad file is never lost.
    /// </summary>
    private void KeepAside(string path, bool whole, string what)
    {
        for (int i = 1; i <= 1000; i++)
        {
            string backup = path + (i == 1 ? ".corrupt" : $".corrupt{i}");
            if (File.Exists(backup) || Directory.Exists(backup))
            {
                continue;
            }
            try
            {
                if (whole)
                {
                    // Without overwrite the move fails rather than replace a backup made in the meantime.
                    File.Move(path, backup, overwrite: false);
                }
                else
                {
                    File.Copy(path, backup, overwrite: false);
                }
            }
            catch (IOException) when (File.Exists(backup) || Directory.Exists(backup))
            {
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                StopWriting($"{path}: unreadable saved data ({what}); no backup could be made ({Trim(e.Message)}), so the file is left as it is; starting with defaults");
                return;
            }
            string kept = System.IO.Path.GetFileName(backup);
            Report(whole
                ? $"{path}: unreadable saved data ({what}); kept as {kept}, starting with defaults"
                : $"{path}: bad saved values ({what}); the file as it was is kept as {kept}");
            if (!whole)
            {
                _changes++;
                Save();
            }
            return;
        }
        StopWriting($"{path}: unreadable saved data ({what}); too many backups beside it, so the file is left as it is; starting with defaults");
    }

    private void StopWriting(string line)
    {
        _writable = false;
        SaveProblem = line + "; progress this run is kept in memory only";
        Report(SaveProblem);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The stored value, or <paramref name="fallback"/> (0) when the key is absent.</summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out int v) ? v : fallback;

    /// <summary>Forgets a value (back to its default); saved with the next save.</summary>
    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _changes++;
        }
    }

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out int old) && old == value)
        {
            return;
        }
        _values[key] = value;
        _changes++;
    }
}
