/*
 * Turns the JSON of one animation clip into tracks and timed events, and hands the tracks out part
 * by part. Parse reads the plain settings first, then passes each track entry to ParseTrack, then
 * reads the events, which are checked against the clip's length. Parts are known by their index in
 * a path list the caller supplies; parsing appends paths it has not met, so clips parsed with the
 * same list agree on indices. TracksOf groups the tracks on its first call, so the track list must
 * be complete before then. Entries that break the format's checks raise SceneDataException with
 * the JSON path of the faulty value.
 */
using System.Numerics;
using System.Text.Json;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Runtime.Animation;
/// <summary>An operation called at a clip time: on the animated object's behaviours, or on the scene object
/// <paramref name="Target"/> names (a path from the scene root or a bare object name) when given, with an
/// optional argument (a string, a whole number, a number or a bool).</summary>
internal sealed record AnimEvent(float Time, string Operation, string JsonPath, string? Target = null, object? Argument = null);

internal sealed class AnimClip
{
    /// <summary>
    /// One shared instance with writable fields: changing its length or lists changes it for all
    /// who hold it.
    /// </summary>
    public static readonly AnimClip Empty = new() { Length = 1, Loop = true };

    public float Length = 1;
    public bool Loop = true;
    public List<AnimTrack> Tracks = new();
    public List<AnimEvent> Events = new();
    /// <summary>
    /// First index is the part, second the track within it. Null until TracksOf first runs and not
    /// rebuilt afterwards, so a track added later would not show up.
    /// </summary>
    private AnimTrack[][]? _byPart;

    /// <summary>The tracks of one part, in the clip's order (grouped once: posing asks for them every frame).</summary>
    public AnimTrack[] TracksOf(int part)
    {
        if (_byPart is null)
        {
            // Sized by the highest part index this clip uses: tracks for parts 0 and 3 give four
            // rows, with rows 1 and 2 empty. Max throws on an empty list, hence the separate zero.
            int parts = Tracks.Count == 0 ? 0 : Tracks.Max(t => t.PathIndex) + 1;
            var byPart = new AnimTrack[parts][];
            for (int i = 0; i < parts; i++)
            {
                byPart[i] = Tracks.Where(t => t.PathIndex == i).ToArray();
            }
            _byPart = byPart;
        }
        // The path list can hold parts this clip has no tracks for, so an index past the last row
        // is normal and yields an empty array.
        return part >= 0 && part < _byPart.Length ? _byPart[part] : Array.Empty<AnimTrack>();
    }

    public static AnimClip Parse(JsonElement e, string jp, string display, List<string> paths)
    {
        SceneDataException Fail(string p, string why) => new(display, p, why);
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail(jp, "expected {\"length\", \"loop\", \"tracks\", \"events\"}");
        }
        var clip = new AnimClip();
        // This pass settles the length before any event is checked against it, whatever order the
        // keys are written in.
        foreach (var f in e.EnumerateObject())
        {
            switch (f.Name)
            {
                case "length":
                    clip.Length = AnimatorController.Num(f.Value, jp + ".length", display);
                    if (clip.Length <= 0)
                    {
                        throw Fail(jp + ".length", "must be positive");
                    }
                    break;
                case "loop":
                    clip.Loop = f.Value.ValueKind == JsonValueKind.True || (f.Value.ValueKind == JsonValueKind.False ? false : throw Fail(jp + ".loop", "expected true or false"));
                    break;
                // Accepted here only so that they don't count as unknown keys; tracks and events
                // are read after the loop.
                case "tracks":
                case "events":
                case "comment":
                    break;
                default:
                    throw Fail(jp + "." + f.Name, "unknown key (expected length, loop, tracks, events)");
            }
        }
        if (e.TryGetProperty("tracks", out var tracks))
        {
            int i = 0;
            foreach (var t in tracks.EnumerateArray())
            {
                clip.ParseTrack(t, $"{jp}.tracks[{i++}]", display, paths);
            }
        }
        if (e.TryGetProperty("events", out var events))
        {
            int i = 0;
            foreach (var ev in events.EnumerateArray())
            {
                string ep = $"{jp}.events[{i++}]";
                if (ev.ValueKind != JsonValueKind.Object || !ev.TryGetProperty("time", out var time) || !ev.TryGetProperty("operation", out var op)
                    || op.ValueKind != JsonValueKind.String || op.GetString()!.Length == 0)
                {
                    throw Fail(ep, "expected {\"time\": seconds, \"operation\": name, \"target\": object, \"argument\": value}");
                }
                float at = AnimatorController.Num(time, ep + ".time", display);
                // Both ends are allowed: in a clip of length 1.5, events at 0 and 1.5 pass and one
                // at 1.6 fails.
                if (at < 0 || at > clip.Length)
                {
                    throw Fail(ep + ".time", $"must lie within the clip (0 to {clip.Length})");
                }
                string? target = null;
                object? argument = null;
                foreach (var k in ev.EnumerateObject())
                {
                    switch (k.Name)
                    {
                        case "time":
                        case "operation":
                        case "comment":
                            break;
                        case "target":
                            target = k.Value.ValueKind == JsonValueKind.String && k.Value.GetString()!.Length > 0
                                ? k.Value.GetString()
                                : throw Fail(ep + ".target", "expected an object path or name");
                            break;
                        case "argument":
                            // The order of the number cases decides the stored type: 3 becomes an
                            // int, while 2.5, or a whole number too large for an int, falls
                            // through to a float.
                            argument = k.Value.ValueKind switch
                            {
                                JsonValueKind.String => k.Value.GetString(),
                                JsonValueKind.True => true,
                                JsonValueKind.False => false,
                                JsonValueKind.Number when k.Value.TryGetInt32(out int n) => n,
                                JsonValueKind.Number => k.Value.GetSingle(),
                                _ => throw Fail(ep + ".argument", "expected a string, a number or true/false"),
                            };
                            break;
                        default:
                            throw Fail(ep + "." + k.Name, "unknown key (expected time, operation, target, argument)");
                    }
                }
                clip.Events.Add(new AnimEvent(at, op.GetString()!, ep + ".operation", target, argument));
            }
            // Events may be written in any order in the JSON. This sort is not stable, so don't
            // rely on the written order of events that share a time.
            clip.Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        }
        return clip;
    }

    /// <summary>
    /// One entry can hold several properties and adds a separate track for each, all with the same
    /// part, interpolation and additive setting.
    /// </summary>
    private void ParseTrack(JsonElement t, string jp, string display, List<string> paths)
    {
        SceneDataException Fail(string p, string why) => new(display, p, why);
        if (t.ValueKind != JsonValueKind.Object)
        {
            throw Fail(jp, "expected {\"path\", \"rotation\"/\"position\"/\"scale\"/\"alpha\": [[time, values...], ...]}");
        }
        string path = t.TryGetProperty("path", out var pe) && pe.ValueKind == JsonValueKind.String ? pe.GetString()! : throw Fail(jp + ".path", "expected a part path (\"\" for the animator's own object)");
        bool smooth = true;
        // Read ahead of the property loop so that the setting also applies to properties written
        // before it.
        if (t.TryGetProperty("interpolation", out var ip))
        {
            smooth = ip.GetString() switch { "smooth" => true, "linear" => false, _ => throw Fail(jp + ".interpolation", "expected \"linear\" or \"smooth\"") };
        }
        bool additive = false;
        if (t.TryGetProperty("additive", out var ad))
        {
            additive = ad.ValueKind == JsonValueKind.True || (ad.ValueKind == JsonValueKind.False ? false : throw Fail(jp + ".additive", "expected true or false"));
        }
        // Reuses the index of a known path or appends a new one. With "" and "Arm" listed, "Arm"
        // gives 1 and "Leg" is added as 2. Reordering the list would point existing tracks at the
        // wrong parts.
        int pathIndex = paths.IndexOf(path);
        if (pathIndex < 0)
        {
            paths.Add(path);
            pathIndex = paths.Count - 1;
        }
        foreach (var f in t.EnumerateObject())
        {
            AnimProperty prop;
            switch (f.Name)
            {
                case "path" or "interpolation" or "additive" or "comment":
                    // Goes on to the next key, since leaving only the switch would reach the code
                    // that builds a track.
                    continue;
                case "rotation": prop = AnimProperty.Rotation; break;
                case "position": prop = AnimProperty.Position; break;
                case "scale": prop = AnimProperty.Scale; break;
                case "alpha": prop = AnimProperty.Alpha; break;
                default:
                    throw Fail(jp + "." + f.Name, "unknown key (expected path, interpolation, additive, rotation, position, scale, alpha)");
            }
            // Counts the time as well as the values.
            int width = prop == AnimProperty.Alpha ? 2 : 4;
            // An empty list is refused because AnimTrack.Sample reads the first key without
            // checking that there is one.
            if (f.Value.ValueKind != JsonValueKind.Array || f.Value.GetArrayLength() == 0)
            {
                throw Fail(jp + "." + f.Name, "expected a list of keys");
            }
            var times = new List<float>();
            var values = new List<Vector3>();
            int k = 0;
            foreach (var key in f.Value.EnumerateArray())
            {
                string kp = $"{jp}.{f.Name}[{k++}]";
                if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != width)
                {
                    throw Fail(kp, width == 2 ? "expected [time, alpha]" : "expected [time, x, y, z]");
                }
                var n = key.EnumerateArray().Select((x, j) => AnimatorController.Num(x, $"{kp}[{j}]", display)).ToArray();
                // Equal times pass and make a jump: with keys at 0, 0.5, 0.5 and 1, sampling at
                // 0.5 gives the second key's value, and just after it blends from the third.
                // Sample's forward search depends on this order.
                if (times.Count > 0 && n[0] < times[^1])
                {
                    throw Fail(kp, "keys must be in time order");
                }
                times.Add(n[0]);
                // Alpha travels in X, with Y and Z zero, so that all properties share one value
                // type.
                values.Add(width == 2 ? new Vector3(n[1], 0, 0) : new Vector3(n[1], n[2], n[3]));
            }
            Tracks.Add(new AnimTrack { PathIndex = pathIndex, Property = prop, Smooth = smooth, Additive = additive, Times = times.ToArray(), Values = values.ToArray() });
        }
    }
}
