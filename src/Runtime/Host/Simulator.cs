using System.Numerics;
using System.Text.Json;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Runtime.Host;

/// <summary>One timed event of a simulator input file.</summary>
public sealed record SimEvent(double Time, TouchPhase? Touch, Vector2 Position, string? Press);

/// <summary>
/// Runs a stage headless at a fixed frame time on a virtual screen, feeding timed input events,
/// and writes a dump of the final state. Same arguments, same dump (apart from wallSeconds).
/// </summary>
public static class Simulator
{
    public static readonly Vector2 VirtualScreen = new(1280, 720);

    /// <summary>The longest run, and the latest event time, the simulator takes: one week of game time.</summary>
    public const double MaxSeconds = 7 * 24 * 3600;

    /// <summary>How far off the screen a touch may be, in pixels: far enough for any drag, short of absurd.</summary>
    public const float MaxOffScreen = 100_000;

    /// <summary>The largest input script read: a week of events a frame apart is far less.</summary>
    public const long MaxInputBytes = 64 << 20;

    /// <summary>Reads an input file: a JSON array of {"t", "touch": "down|move|up", "x", "y"} or {"t", "press": name}.</summary>
    public static List<SimEvent> ReadInput(string path)
    {
        string text;
        try
        {
            text = System.Text.Encoding.UTF8.GetString(BoundedFile.ReadBytes(path, MaxInputBytes));
        }
        catch (UnreadableFileException e)
        {
            throw new SceneDataException(path, "$", $"the file {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SceneDataException(path, "$", $"cannot read the file ({e.Message})");
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, SceneParser.JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SceneDataException(path, "$", $"not valid JSON: {e.Message.Split('\n')[0]}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new SceneDataException(path, "$", "expected a list of timed events");
            }
            var list = new List<SimEvent>();
            int i = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var ev = ReadEvent(e, path, $"$[{i}]");
                // A time before the one above it is a mistake in the script, not a wish to reorder it.
                if (list.Count > 0 && ev.Time < list[^1].Time)
                {
                    throw new SceneDataException(path, $"$[{i}].t", $"{ev.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)} comes before the time above it; events go in time order");
                }
                list.Add(ev);
                i++;
            }
            return list;
        }
    }

    private static SimEvent ReadEvent(JsonElement e, string file, string jp)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new SceneDataException(file, jp, "expected an event object");
        }
        double? t = null;
        TouchPhase? phase = null;
        float? x = null, y = null;
        string? press = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string key = Readable(() => p.Name, file, jp);
            if (!seen.Add(key))
            {
                // Scene files refuse a key given twice too: which of the two was meant is anyone's guess.
                throw new SceneDataException(file, $"{jp}.{key}", $"'{key}' is given twice in one event");
            }
            switch (key)
            {
                case "t":
                    t = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double tv) && tv is >= 0 and <= MaxSeconds ? tv
                        : throw new SceneDataException(file, jp + ".t", $"expected a time in seconds, 0 to {MaxSeconds:0}");
                    break;
                case "touch":
                    phase = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() switch
                    {
                        "down" => TouchPhase.Down,
                        "move" => TouchPhase.Move,
                        "up" => TouchPhase.Up,
                        _ => null,
                    } : null;
                    if (phase is null)
                    {
                        throw new SceneDataException(file, jp + ".touch", "expected \"down\", \"move\" or \"up\"");
                    }
                    break;
                case "x":
                case "y":
                    // Non-finite or absurd coordinates would reach the physics as a NaN velocity.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out double pv) || !double.IsFinite(pv)
                        || Math.Abs(pv) > MaxOffScreen)
                    {
                        throw new SceneDataException(file, $"{jp}.{p.Name}", $"expected a number of pixels, -{MaxOffScreen:0} to {MaxOffScreen:0}");
                    }
                    if (p.Name == "x")
                    {
                        x = (float)pv;
                    }
                    else
                    {
                        y = (float)pv;
                    }
                    break;
                case "press":
                    press = p.Value.ValueKind == JsonValueKind.String && Readable(() => p.Value.GetString()!, file, jp + ".press") is { Length: > 0 } name ? name
                        : throw new SceneDataException(file, jp + ".press", "expected a button's object name or path");
                    break;
                default:
                    throw new SceneDataException(file, $"{jp}.{p.Name}", "unknown key (expected t, touch, x, y, press)");
            }
        }
        if (t is null)
        {
            throw new SceneDataException(file, jp, "missing \"t\"");
        }
        if ((phase is null) == (press is null))
        {
            throw new SceneDataException(file, jp, "an event has either \"touch\" (with x and y) or \"press\"");
        }
        if (phase is not null && (x is null || y is null))
        {
            throw new SceneDataException(file, jp, "a touch event needs \"x\" and \"y\"");
        }
        return new SimEvent(t.Value, phase, new Vector2(x ?? 0, y ?? 0), press);
    }

    /// <summary>A key or string of the script; valid JSON may escape half of a UTF-16 pair, which is no text.</summary>
    private static string Readable(Func<string> read, string file, string jp)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException)
        {
            throw new SceneDataException(file, jp, "text that no program can read: an escape of half of a UTF-16 pair without its other half");
        }
    }

    /// <summary>Reads a screen size "WxH" (whole pixels, 16 to 16384 each way); null when it is not one.</summary>
    public static Vector2? ParseScreen(string text)
    {
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
        {
            return new Vector2(w, h);
        }
        return null;
    }

    /// <summary>Runs <paramref name="seconds"/> of unscaled time at <paramref name="fps"/> frames per second
    /// on a virtual screen of <paramref name="screen"/> pixels (default 1280 × 720).</summary>
    /// <param name="stats">When given, filled with what the run cost (timing it changes nothing in the game).</param>
    /// <param name="record">When given, told of each button pressed by name (the touches it hears from the input).</param>
    /// <param name="said">Gets each line the run has for the person who wrote its script (a press of no button),
    /// which also goes into the log.</param>
    public static void Run(Stage stage, double seconds, int fps, IReadOnlyList<SimEvent> events, Vector2? screen = null,
        SimStats? stats = null, Action<Stage>? check = null, SessionRecorder? record = null, Action<string>? said = null)
    {
        stage.Input.ScreenSize = screen ?? VirtualScreen;
        float dt = 1f / fps;
        long frames = (long)Math.Round(seconds * fps);
        int next = 0;
        CheckPoses(stage);
        if (stats is not null)
        {
            if (seconds < 2 * SimStats.WarmUpSeconds)
            {
                stats.NoWarmUp();
            }
            stats.Begin(stage);
        }
        for (long f = 0; f < frames && !stage.QuitRequested; f++)
        {
            long t0 = stats is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            long a0 = stats is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            long pe = FrameProfile.Now();
            double now = f * (double)dt;
            while (next < events.Count && events[next].Time <= now + 1e-9)
            {
                var e = events[next++];
                if (e.Touch is TouchPhase phase)
                {
                    stage.Input.Queue(new TouchEvent(0, phase, e.Position));
                }
                else if (e.Press is not null)
                {
                    record?.Pressed(e.Press, e.Time);
                    Press(stage, e.Press, e.Time, said);
                }
            }
            pe = FrameProfile.Mark("sim: events", pe);
            stage.Frame(dt);
            FrameProfile.Mark("FRAME TOTAL", pe);
            stats?.FrameDone(stage, t0, a0, (f + 1) * (double)dt);
            long pt = FrameProfile.Now();
            CheckPoses(stage); // after the timing: checks of the harness, not a cost of the game
            pt = FrameProfile.Mark("sim: pose check", pt);
            check?.Invoke(stage);
            FrameProfile.Mark("sim: ledger", pt);
        }
        stats?.End(stage, frames * (double)dt);
        // The run's orderly end: its last state reaches the disk, as a closed window's does.
        stage.Preferences.Flush();
    }

    /// <summary>Clicks the showing button with that object name or path; when there is none, says so in the log
    /// (and to <paramref name="said"/>), so a script's typo is not a silent no-op.</summary>
    public static void Press(Stage stage, string button, double time, Action<string>? said = null)
    {
        if (!UiSystem.PressByName(stage.Scene, button))
        {
            string line = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"press \"{button}\" at {time:0.###} s: no showing button of that name or path in {stage.Scene.Name}; nothing was pressed");
            stage.Log.Write(line);
            said?.Invoke(line);
        }
    }

    /// <summary>
    /// Stops the run the moment any object's pose holds NaN or an infinity: from there on the whole world turns
    /// to NaN while looking plausible in a dump, so the first frame is the one worth naming.
    /// </summary>
    public static void CheckPoses(Stage stage)
    {
        var scene = stage.Scene;
        if (scene.PoseWrites is not { } written)
        {
            // A new scene: everything once, then only what was created or moved since.
            scene.TrackPoseWrites();
            CheckAllPoses(stage);
            return;
        }
        bool bad = false;
        for (int i = 0; i < written.Count; i++)
        {
            var o = written[i];
            o.InPoseWrites = false;
            bad |= !FinitePose(o);
        }
        written.Clear();
        if (bad)
        {
            CheckAllPoses(stage); // names the first live one in scene order, as a check of all would
        }
    }

    private static void CheckAllPoses(Stage stage)
    {
        // The scene's flat list of live objects, not a walk of the tree.
        var all = stage.Scene.LiveObjects;
        for (int i = 0; i < all.Count; i++)
        {
            CheckPose(stage, all[i]);
        }
    }

    private static bool FinitePose(SceneObject o)
    {
        var p = o.LocalPosition;
        var r = o.LocalRotation;
        var sc = o.LocalScale;
        // A NaN or an infinity in any part carries into the sum.
        return float.IsFinite(p.X + p.Y + p.Z + r.X + r.Y + r.Z + r.W + sc.X + sc.Y + sc.Z)
            || (Finite(p) && Finite(sc) && float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) && float.IsFinite(r.W));
    }

    private static void CheckPose(Stage stage, SceneObject o)
    {
        if (FinitePose(o))
        {
            return;
        }
        var p = o.LocalPosition;
        var sc = o.LocalScale;
        var r = o.LocalRotation;
        string what = !Finite(p) ? $"position {p}" : !Finite(sc) ? $"scale {sc}" : $"rotation {r}";
        throw new NonFinitePoseException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{stage.Scene.Name}: frame {stage.Time.Frame} at {stage.Time.Now:0.###} s: \"{o.Path}\" has a non-finite {what}"));
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>A run broke (a check of the harness failed): what, where and when, on one line.</summary>
public class BrokenRunException(string message) : Exception(message);

/// <summary>A pose turned non-finite during a run: the scene, the frame and the object, on one line.</summary>
public sealed class NonFinitePoseException(string message) : BrokenRunException(message);
