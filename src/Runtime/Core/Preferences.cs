using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace SawdustSummit.Runtime;

/// <summary>
/// The accepted values of one key. A stored value outside them is clamped into them, or read as
/// <paramref name="Fallback"/> when one is given, with a message either way.
/// </summary>
public readonly record struct PreferenceRange(int Min, int Max, int? Fallback = null);

/// <summary>
/// Integers by string key, kept in one JSON file ("prefs.json") in a folder. Writes are atomic
/// (temporary file, flush to disk, rename, flush of the folder), so a crash, a killed process or a power cut
/// leaves either the old file or the new one. The store never throws on a file problem: a corrupt file is
/// kept as a backup and reported once; a store that cannot be written is reported once and the game goes
/// on with its progress in memory.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private const long MaxFileBytes = 1 << 20;

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _writable = true;
    private bool _failing;
    private long _retryAt;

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
    public static Preferences Open(string folder, Action<string> report, IReadOnlyDictionary<string, PreferenceRange>? ranges = null)
    {
        var p = new Preferences(folder, report);
        string path = p.FilePath!;
        if (Directory.Exists(path))
        {
            p.StopWriting($"{path}: is a folder, not a save file; starting with defaults");
            return p;
        }
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return p;
            }
            // A save file is a few hundred bytes; anything this big is not one, and is not worth reading.
            bytes = new FileInfo(path).Length > MaxFileBytes ? [] : File.ReadAllBytes(path);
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
                throw new JsonException(new FileInfo(path).Length == 0 ? "the file is empty" : "the file is far too large for a save file");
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
        if (_values.ContainsKey(prop.Name))
        {
            problems.Add($"\"{prop.Name}\" appears twice, kept the first");
            return;
        }
        if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetInt32(out int v))
        {
            string shown = prop.Value.GetRawText();
            problems.Add($"\"{prop.Name}\" is {(shown.Length > 24 ? shown[..24] + "…" : shown)}, not a whole number, ignored");
            return;
        }
        if (ranges is not null && ranges.TryGetValue(prop.Name, out var range) && (v < range.Min || v > range.Max))
        {
            int clamped = range.Fallback ?? Math.Clamp(v, range.Min, range.Max);
            problems.Add($"\"{prop.Name}\" is {v}, outside {range.Min} to {range.Max}, read as {clamped}");
            v = clamped;
        }
        _values[prop.Name] = v;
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
                _dirty = true;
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

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out int old) && old == value)
        {
            return;
        }
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>
    /// Writes the file if anything changed (the frame loop calls this at the end of each frame). A write that fails
    /// is reported once, the values stay in memory, and it is tried again a few seconds later.
    /// </summary>
    public void Save()
    {
        if (!_dirty || Folder is null || !_writable)
        {
            return;
        }
        if (_failing && Environment.TickCount64 < _retryAt)
        {
            return;
        }
        string path = FilePath!;
        string tmp = path + ".tmp";
        try
        {
            Write(tmp, path);
            _dirty = false;
            if (_failing)
            {
                _failing = false;
                SaveProblem = null;
                Report($"{path}: saving works again; progress is on disk");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            _retryAt = Environment.TickCount64 + (long)RetryDelay.TotalMilliseconds;
            if (!_failing)
            {
                _failing = true;
                SaveProblem = $"{path}: cannot save progress ({Trim(e.Message)}); the game goes on with progress kept in memory only";
                Report(SaveProblem);
            }
        }
    }

    private void Write(string tmp, string path)
    {
        Directory.CreateDirectory(Folder!);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in _values)
                {
                    w.WriteNumber(k, v);
                }
                w.WriteEndObject();
            }
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
        FlushFolder(Folder!);
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: the next write truncates it.
        }
    }

    /// <summary>
    /// Flushes the folder's entry list so the rename itself survives a power cut (the file's bytes are already
    /// flushed). Windows keeps renames in its file system journal, so this is done on Unix-like systems only.
    /// </summary>
    private static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        int fd = Native.open(folder, 0 /* O_RDONLY */);
        if (fd < 0)
        {
            return;
        }
        _ = Native.fsync(fd);
        _ = Native.close(fd);
    }

    private static class Native
    {
#pragma warning disable CA2101, SYSLIB1054 // plain ASCII paths from the C library's view; no source generator for three calls
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int close(int fd);
#pragma warning restore CA2101, SYSLIB1054
    }
}
