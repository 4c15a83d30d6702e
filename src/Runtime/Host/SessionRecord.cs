using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Input;

namespace SawdustSummit.Runtime.Host;

/// <summary>What a session started from: enough, with its frames, to play it again exactly.</summary>
/// <param name="Window">How the window opened, or null for a session of the simulator (no window, no host keys).</param>
public sealed record SessionStart(int Seed, int? Scene, bool Autoplay, string? MutedPreference, IReadOnlyDictionary<string, int> Prefs,
    WindowStart? Window, string? Pilot = null);

/// <summary>How a recorded window opened: whether it took its size, place and fullscreen state from the store (false
/// when the command line gave a size), as the game's settings apply them at the start.</summary>
public sealed record WindowStart(bool RestoreWindow);

/// <summary>One frame of a recorded session: what the host fed the input before the frame, and its duration.</summary>
public sealed class RecordedFrame
{
    public float Seconds;
    public Vector2? Screen;
    public List<TouchEvent> Events = new();
    public GameKey[]? Held;
    public GameKey[]? Tapped;
    public Vector2? Stick;
    public bool Released;
    public bool FocusLost;
    /// <summary>Buttons pressed by name before the frame, with their input script's times (the simulator's "press" events).</summary>
    public List<(string Button, double Time)> Presses = new();
}

/// <summary>
/// Records a session (a window's or the simulator's) as JSON lines: a header with the start state, one line per frame (its duration and
/// the input the host fed before it), and an end line with the outcome and a hash of the final dump. One line a
/// frame, flushed as it goes, so a record cut short by a crash still replays up to its last whole frame.
/// Calls made inside a frame (the autopilot, the game releasing touches) are not recorded: the replay makes them again.
/// </summary>
public sealed class SessionRecorder : IInputTap, IDisposable
{
    /// <summary>2: the header says how the window opened ("window", null for the simulator); frames may press buttons.</summary>
    public const int Version = 2;

    private readonly StreamWriter _out;
    /// <summary>
    /// Input for the frame that has not started yet; it reaches the file only when FrameStarting
    /// supplies the duration.
    /// </summary>
    private RecordedFrame _pending = new();
    /// <summary>
    /// True from FrameStarting to FrameEnded. The input methods all check it, because a call made
    /// inside a frame comes back by itself in the replay and would count twice if recorded.
    /// </summary>
    private bool _inFrame;
    /// <summary>
    /// These three hold the values last recorded, for leaving out repeats. They start as null,
    /// which equals no value, so the first call of each kind is recorded even when it brings a zero
    /// stick or no keys.
    /// </summary>
    private Vector2? _lastScreen;
    private Vector2? _lastStick;
    private GameKey[]? _lastHeld;

    public SessionRecorder(Stage stage, string path, SessionStart start)
    {
        _out = new StreamWriter(path, append: false, new UTF8Encoding(false));
        var header = new Dictionary<string, object?>
        {
            ["record"] = "sawdust-session",
            ["version"] = Version,
            ["seed"] = start.Seed,
            ["scene"] = start.Scene,
            ["autoplay"] = start.Autoplay,
            ["pilot"] = start.Pilot,
            ["mutedPreference"] = start.MutedPreference,
            ["prefs"] = start.Prefs,
            ["window"] = start.Window is { } w
                ? new Dictionary<string, object> { ["restore"] = w.RestoreWindow }
                : null,
        };
        _out.WriteLine(JsonSerializer.Serialize(header));
        stage.Input.Tap = this;
    }

    /// <summary>
    /// Must be called before the stage runs the frame. The line is then already flushed if the
    /// frame crashes, and the record includes the frame that broke. The fresh RecordedFrame keeps
    /// this frame's touches from being written again with the next one.
    /// </summary>
    public void FrameStarting(float seconds)
    {
        _pending.Seconds = seconds;
        WriteFrame(_pending);
        _pending = new RecordedFrame();
        _inFrame = true;
    }

    /// <summary>
    /// Needed after each frame: without it the input that follows would be taken for the game's own
    /// and dropped.
    /// </summary>
    public void FrameEnded() => _inFrame = false;

    public void Queued(TouchEvent e)
    {
        if (!_inFrame)
        {
            _pending.Events.Add(e);
        }
    }

    /// <summary>
    /// Sorting makes two sets with the same keys compare equal whatever order they enumerate in. A
    /// key held for three frames is written once, with the first; a quick tap during the second
    /// writes the held keys again as well, because Play hands both to SetKeys in one call.
    /// </summary>
    public void Keys(IReadOnlySet<GameKey> held, IEnumerable<GameKey>? tapped)
    {
        if (_inFrame)
        {
            return;
        }
        // The same keys again with no quick taps changes nothing: written only when something does.
        var now = held.Order().ToArray();
        var taps = tapped?.Order().ToArray();
        if (taps is { Length: > 0 } || _lastHeld is null || !now.SequenceEqual(_lastHeld))
        {
            _pending.Held = now;
            _pending.Tapped = taps;
            _lastHeld = now;
        }
    }

    public void Stick(Vector2 value)
    {
        if (!_inFrame && value != _lastStick)
        {
            _pending.Stick = value;
            _lastStick = value;
        }
    }

    public void Released()
    {
        if (!_inFrame)
        {
            _pending.Released = true;
        }
    }

    public void FocusLost()
    {
        if (!_inFrame)
        {
            _pending.FocusLost = true;
        }
    }
    /// <summary>A button pressed by name before the next frame.</summary>
    public void Pressed(string button, double time) => _pending.Presses.Add((button, time));

    public void Screen(Vector2 size)
    {
        if (!_inFrame && size != _lastScreen)
        {
            _pending.Screen = size;
            _lastScreen = size;
        }
    }

    private void WriteFrame(RecordedFrame f)
    {
        var sb = new StringBuilder("{\"dt\":");
        sb.Append(f.Seconds.ToString("R", CultureInfo.InvariantCulture));
        if (f.Screen is Vector2 s)
        {
            sb.Append(CultureInfo.InvariantCulture, $",\"screen\":[{F(s.X)},{F(s.Y)}]");
        }
        if (f.Released)
        {
            sb.Append(",\"release\":true");
        }
        if (f.FocusLost)
        {
            sb.Append(",\"focusLost\":true");
        }
        if (f.Events.Count > 0)
        {
            sb.Append(",\"touches\":[");
            for (int i = 0; i < f.Events.Count; i++)
            {
                var e = f.Events[i];
                sb.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                    $"[\"{e.Phase.ToString().ToLowerInvariant()}\",{e.Id},{F(e.Position.X)},{F(e.Position.Y)}]");
            }
            sb.Append(']');
        }
        if (f.Held is not null)
        {
            sb.Append(",\"keys\":[").Append(string.Join(",", f.Held.Select(k => $"\"{k}\""))).Append(']');
        }
        if (f.Tapped is { Length: > 0 })
        {
            sb.Append(",\"tapped\":[").Append(string.Join(",", f.Tapped.Select(k => $"\"{k}\""))).Append(']');
        }
        if (f.Stick is Vector2 st)
        {
            sb.Append(CultureInfo.InvariantCulture, $",\"stick\":[{F(st.X)},{F(st.Y)}]");
        }
        if (f.Presses.Count > 0)
        {
            sb.Append(",\"press\":[").AppendJoin(",", f.Presses.Select(p => $"[{JsonSerializer.Serialize(p.Button)},{p.Time.ToString("R", CultureInfo.InvariantCulture)}]")).Append(']');
        }
        sb.Append('}');
        _out.WriteLine(sb.ToString());
        _out.Flush();
    }

    /// <summary>
    /// "R" gives text that parses back to the very same float, which an exact replay depends on.
    /// The invariant culture keeps a decimal comma from splitting one number into two.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Ends the record with the outcome line and the hash of the final dump (wallSeconds left out).</summary>
    public void Finish(Stage stage, string outcome)
    {
        // Detached first, so that later input calls no longer reach a recorder about to be closed.
        // Call this before Dispose, which closes the file without adding an end line.
        stage.Input.Tap = null;
        var end = new Dictionary<string, object?> { ["end"] = true, ["outcome"] = outcome, ["dumpSha256"] = SessionReplay.DumpHash(stage) };
        _out.WriteLine(JsonSerializer.Serialize(end));
        _out.Flush();
    }

    public void Dispose() => _out.Dispose();
}

/// <summary>A recorded session read back: its start state, its frames, and how it ended (if the record has its end).</summary>
public sealed class SessionReplay
{
    public required SessionStart Start { get; init; }
    public required List<RecordedFrame> Frames { get; init; }
    /// <summary>
    /// Null, like the hash, when the record has no end line; the frames can still be played, but
    /// there is no recorded result to compare with.
    /// </summary>
    public string? Outcome { get; init; }
    public string? DumpSha256 { get; init; }

    /// <summary>The dump without wallSeconds, hashed: equal for two runs that end in the same state.</summary>
    public static string DumpHash(Stage stage)
    {
        // Drops the whole line that holds wallSeconds, as real time differs between equal runs.
        // This relies on the dump being written over several lines, with that value apart from the
        // game state.
        var lines = SceneDump.ToJson(stage).Split('\n').Where(l => !l.Contains("\"wallSeconds\"", StringComparison.Ordinal));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', lines))));
    }

    /// <summary>The largest record read: a line a frame, about 70 bytes, so some two days of play at 60 frames a second.</summary>
    public const long MaxRecordBytes = 1L << 30;

    /// <summary>Reads a record; a bad one throws <see cref="SceneDataException"/> naming the file and the line.</summary>
    public static SessionReplay Read(string path)
    {
        string[] lines;
        try
        {
            // Read only as a regular file of a stated size: a pipe or /dev/zero given as the record is refused.
            string text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(BoundedFile.ReadBytes(path, MaxRecordBytes));
            var split = new List<string>();
            using var reader = new StringReader(text);
            for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
            {
                split.Add(line);
            }
            lines = split.ToArray();
        }
        catch (DecoderFallbackException)
        {
            throw new SceneDataException(path, "line 1", "not UTF-8 text: expected a session record made by play --record");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SceneDataException(path, "line 1", $"cannot read the file ({e.Message})");
        }
        if (lines.Length == 0)
        {
            throw new SceneDataException(path, "line 1", "empty: expected a session record made by play --record");
        }
        SessionStart? start = null;
        var frames = new List<RecordedFrame>();
        string? outcome = null, hash = null;
        for (int i = 0; i < lines.Length; i++)
        {
            string where = $"line {i + 1}";
            if (lines[i].Length == 0)
            {
                continue;
            }
            if (outcome is not null || hash is not null)
            {
                throw new SceneDataException(path, where, "a line after the end line");
            }
            try
            {
                using var doc = JsonDocument.Parse(lines[i]);
                var o = doc.RootElement;
                if (o.ValueKind != JsonValueKind.Object)
                {
                    throw new FormatException("expected an object");
                }
                if (i == 0)
                {
                    start = ReadHeader(o);
                }
                else if (o.TryGetProperty("end", out _))
                {
                    outcome = o.GetProperty("outcome").GetString() ?? "";
                    hash = o.GetProperty("dumpSha256").GetString() ?? "";
                }
                else
                {
                    frames.Add(ReadFrame(o));
                }
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
            {
                throw new SceneDataException(path, where, Short(e.Message));
            }
        }
        return new SessionReplay { Start = start!, Frames = frames, Outcome = outcome, DumpSha256 = hash };
    }

    /// <summary>
    /// Keeps an error to a single line: the first line of the message without its closing dot, cut
    /// to 120 characters plus an ellipsis.
    /// </summary>
    private static string Short(string m)
    {
        string line = m.Split('\n')[0].TrimEnd('.');
        return line.Length > 120 ? line[..120] + "…" : line;
    }

    private static SessionStart ReadHeader(JsonElement o)
    {
        if (!o.TryGetProperty("record", out var r) || r.GetString() != "sawdust-session")
        {
            throw new FormatException("not a session record (expected the header made by play --record)");
        }
        if (o.GetProperty("version").GetInt32() != SessionRecorder.Version)
        {
            throw new FormatException($"record version {o.GetProperty("version").GetRawText()}, this game reads version {SessionRecorder.Version}");
        }
        var prefs = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in o.GetProperty("prefs").EnumerateObject())
        {
            prefs[p.Name] = p.Value.GetInt32();
        }
        var muted = o.GetProperty("mutedPreference");
        var scene = o.GetProperty("scene");
        var w = o.GetProperty("window");
        var window = w.ValueKind == JsonValueKind.Null ? null : new WindowStart(w.GetProperty("restore").GetBoolean());
        return new SessionStart(o.GetProperty("seed").GetInt32(), scene.ValueKind == JsonValueKind.Null ? null : scene.GetInt32(), o.GetProperty("autoplay").GetBoolean(),
            muted.ValueKind == JsonValueKind.Null ? null : muted.GetString(), prefs, window,
            o.TryGetProperty("pilot", out var pilot) && pilot.ValueKind == JsonValueKind.String ? pilot.GetString() : null);
    }

    private static RecordedFrame ReadFrame(JsonElement o)
    {
        var f = new RecordedFrame { Seconds = Finite(o.GetProperty("dt")) };
        if (!(f.Seconds >= 0))
        {
            throw new FormatException("\"dt\" must be 0 or more");
        }
        foreach (var p in o.EnumerateObject())
        {
            switch (p.Name)
            {
                case "dt":
                    break;
                case "screen":
                    f.Screen = Pair(p.Value);
                    break;
                case "release":
                    f.Released = p.Value.GetBoolean();
                    break;
                case "focusLost":
                    f.FocusLost = p.Value.GetBoolean();
                    break;
                case "touches":
                    foreach (var t in p.Value.EnumerateArray())
                    {
                        var phase = t[0].GetString() switch
                        {
                            "down" => TouchPhase.Down,
                            "move" => TouchPhase.Move,
                            "up" => TouchPhase.Up,
                            _ => throw new FormatException($"unknown touch phase {t[0].GetRawText()}"),
                        };
                        f.Events.Add(new TouchEvent(t[1].GetInt32(), phase, new Vector2(Finite(t[2]), Finite(t[3]))));
                    }
                    break;
                case "keys":
                    f.Held = Keys(p.Value);
                    break;
                case "tapped":
                    f.Tapped = Keys(p.Value);
                    break;
                case "stick":
                    f.Stick = Pair(p.Value);
                    break;
                case "press":
                    foreach (var b in p.Value.EnumerateArray())
                    {
                        f.Presses.Add(b.GetArrayLength() == 2 && b[0].GetString() is { Length: > 0 } name && b[1].GetDouble() is >= 0 and <= Simulator.MaxSeconds and var t
                            ? (name, t) : throw new FormatException($"expected [button, time], got {b.GetRawText()}"));
                    }
                    break;
                default:
                    throw new FormatException($"unknown key \"{p.Name}\"");
            }
        }
        return f;
    }

    private static float Finite(JsonElement e)
    {
        // A number too large for a float, such as 1e39, can come back as infinity instead of
        // throwing, hence the finite test. The limit of 100,000 applies to durations and stick
        // values as well as pixels.
        float v = e.GetSingle();
        return float.IsFinite(v) && Math.Abs(v) <= Simulator.MaxOffScreen ? v : throw new FormatException($"{e.GetRawText()} is not a usable number");
    }

    private static Vector2 Pair(JsonElement e) => e.GetArrayLength() == 2 ? new Vector2(Finite(e[0]), Finite(e[1])) : throw new FormatException("expected [x, y]");

    /// <summary>
    /// TryParse also accepts digits, so a number that matches no key would pass without the
    /// IsDefined test. Names are matched with their exact case.
    /// </summary>
    private static GameKey[] Keys(JsonElement e) =>
        e.EnumerateArray().Select(k => Enum.TryParse<GameKey>(k.GetString(), out var key) && Enum.IsDefined(key) ? key
            : throw new FormatException($"unknown key {k.GetRawText()}")).ToArray();

    /// <summary>
    /// Plays the frames into a stage loaded at the start state, as the host fed them. A window's session first
    /// opens as the window did (<paramref name="window"/>: the game's window options, given a detached window);
    /// then each frame: the input, the window's own keys, the presses, the frame of the recorded duration.
    /// </summary>
    public void Play(Stage stage, WindowOptions? window, Action<Stage>? check = null)
    {
        if (Start.Window is not null && window is not null)
        {
            WindowHost.Opening(stage, window, new DetachedWindow());
        }
        foreach (var f in Frames)
        {
            if (f.FocusLost)
            {
                stage.Input.LoseFocus();
            }
            else if (f.Released)
            {
                stage.Input.ReleaseAll();
            }
            if (f.Screen is Vector2 s)
            {
                stage.Input.ScreenSize = s;
            }
            if (f.Stick is Vector2 st)
            {
                stage.Input.Stick = st;
            }
            foreach (var e in f.Events)
            {
                stage.Input.Queue(e);
            }
            if (f.Held is not null)
            {
                stage.Input.SetKeys(f.Held, f.Tapped);
            }
            if (Start.Window is not null)
            {
                WindowHost.HostKeys(stage, Start.MutedPreference);
            }
            foreach (var (button, time) in f.Presses)
            {
                Simulator.Press(stage, button, time);
            }
            stage.Frame(f.Seconds);
            Simulator.CheckPoses(stage);
            check?.Invoke(stage);
        }
    }
}
