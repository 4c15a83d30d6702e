using System.Text.Json;

namespace SawdustSummit.Runtime;

/// <summary>
/// Integers by string key, kept in one JSON file ("prefs.json") in a folder. Writes are atomic
/// (temporary file, flush to disk, rename), so a crash or a closed window never leaves half a file.
/// A corrupt file is reported once, moved aside as a backup, and the game starts from defaults.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>An in-memory store that never touches the disk.</summary>
    public Preferences() { }

    private Preferences(string folder) => Folder = folder;

    /// <summary>The folder holding the file, or null for an in-memory store.</summary>
    public string? Folder { get; }

    public string? FilePath => Folder is null ? null : System.IO.Path.Combine(Folder, FileName);

    public IReadOnlyDictionary<string, int> All => _values;

    /// <summary>The default folder: the user's local data folder, "SawdustSummit".</summary>
    public static string DefaultFolder()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
        {
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return System.IO.Path.Combine(root, "SawdustSummit");
    }

    /// <summary>Opens the store in <paramref name="folder"/>; problems with the file go to <paramref name="report"/> once.</summary>
    public static Preferences Open(string folder, Action<string> report)
    {
        var p = new Preferences(folder);
        string path = p.FilePath!;
        if (!File.Exists(path))
        {
            return p;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the top level is not an object");
            }
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetInt32(out int v))
                {
                    throw new FormatException($"the value of \"{prop.Name}\" is not a whole number");
                }
                p._values[prop.Name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            p._values.Clear();
            string backup = KeepAside(path);
            report($"{path}: unreadable saved data ({Trim(e.Message)}); kept as {System.IO.Path.GetFileName(backup)}, starting with defaults");
        }
        return p;
    }

    private static string Trim(string msg)
    {
        int nl = msg.IndexOf('\n');
        return (nl < 0 ? msg : msg[..nl]).TrimEnd('.', ' ', '\r');
    }

    private static string KeepAside(string path)
    {
        for (int i = 1; ; i++)
        {
            string backup = path + (i == 1 ? ".corrupt" : $".corrupt{i}");
            if (!File.Exists(backup))
            {
                try
                {
                    File.Move(path, backup);
                }
                catch (IOException)
                {
                    // Could not move it: leave it; the next successful save replaces it.
                }
                return backup;
            }
        }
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

    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    /// <summary>Writes the file if anything changed (the frame loop calls this at the end of each frame).</summary>
    public void Save()
    {
        if (!_dirty || Folder is null)
        {
            return;
        }
        Directory.CreateDirectory(Folder);
        string path = FilePath!;
        string tmp = path + ".tmp";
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
        _dirty = false;
    }
}
