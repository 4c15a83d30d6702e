using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace SawdustSummit.Runtime;

/// <summary>
/// A parsed animator controller (content/animators/NAME.json): states playing clips, an entry state,
/// transitions on bool conditions and exit times, and clips of keyframed tracks on parts by path.
/// Immutable once loaded; one instance is shared by every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    private static readonly ConditionalWeakTable<ContentLibrary, Dictionary<string, AnimatorController>> Cache = new();

    private AnimatorController(string name, string display) { Name = name; Display = display; }

    public string Name { get; }
    /// <summary>The file it came from, for error lines.</summary>
    public string Display { get; }
    public string Entry { get; private set; } = "";
    internal Dictionary<string, AnimState> States { get; } = new(StringComparer.Ordinal);
    internal List<AnimTransition> Transitions { get; } = new();
    internal List<string> Paths { get; } = new();
    /// <summary>Starting values of bool parameters that an animator has not been given yet.</summary>
    internal Dictionary<string, bool> Defaults { get; } = new(StringComparer.Ordinal);

    public IEnumerable<string> StateNames => States.Keys;

    /// <summary>Loads (once per content folder) the controller with this name; throws <see cref="SceneDataException"/>
    /// for a missing or malformed file.</summary>
    public static AnimatorController Load(ContentLibrary content, string name)
    {
        var cache = Cache.GetOrCreateValue(content);
        lock (cache)
        {
            if (cache.TryGetValue(name, out var known))
            {
                return known;
            }
            JsonDocument doc;
            string display;
            try
            {
                doc = content.ReadAsset("animators", name, out display);
            }
            catch (ArgumentException)
            {
                throw new SceneDataException(content.Display($"animators/{name}.json"), "$", $"no animator controller named '{name}'");
            }
            using (doc)
            {
                var c = Parse(name, display, doc.RootElement);
                cache[name] = c;
                return c;
            }
        }
    }

    /// <summary>Parses controller JSON text (tests and tools).</summary>
    public static AnimatorController ParseText(string name, string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return Parse(name, name + ".json", doc.RootElement);
    }

    private static AnimatorController Parse(string name, string display, JsonElement root)
    {
        var c = new AnimatorController(name, display);
        SceneDataException Fail(string jp, string why) => new(display, jp, why);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Fail("$", "expected an object with entry, states, clips and transitions");
        }
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is not ("entry" or "parameters" or "states" or "clips" or "transitions" or "comment"))
            {
                throw Fail("$." + p.Name, "unknown key (expected entry, parameters, states, clips, transitions)");
            }
        }
        if (root.TryGetProperty("parameters", out var pars))
        {
            if (pars.ValueKind != JsonValueKind.Object)
            {
                throw Fail("$.parameters", "expected {\"bool name\": default value}");
            }
            foreach (var p in pars.EnumerateObject())
            {
                c.Defaults[p.Name] = p.Value.ValueKind == JsonValueKind.True
                    || (p.Value.ValueKind == JsonValueKind.False ? false : throw Fail("$.parameters." + p.Name, "expected true or false"));
            }
        }
        var clips = new Dictionary<string, AnimClip>(StringComparer.Ordinal);
        if (root.TryGetProperty("clips", out var clipsEl))
        {
            if (clipsEl.ValueKind != JsonValueKind.Object)
            {
                throw Fail("$.clips", "expected an object of named clips");
            }
            foreach (var p in clipsEl.EnumerateObject())
            {
                clips[p.Name] = AnimClip.Parse(p.Value, $"$.clips.{p.Name}", display, c.Paths);
            }
        }
        if (!root.TryGetProperty("states", out var states) || states.ValueKind != JsonValueKind.Object)
        {
            throw Fail("$.states", "expected an object of named states");
        }
        foreach (var p in states.EnumerateObject())
        {
            string jp = "$.states." + p.Name;
            AnimClip? clip = null;
            float speed = 1;
            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                throw Fail(jp, "expected {\"clip\": name, \"speed\": number}");
            }
            foreach (var f in p.Value.EnumerateObject())
            {
                switch (f.Name)
                {
                    case "clip":
                        if (f.Value.ValueKind != JsonValueKind.String || !clips.TryGetValue(f.Value.GetString()!, out clip))
                        {
                            throw Fail(jp + ".clip", $"unknown clip {f.Value.GetRawText()}");
                        }
                        break;
                    case "speed":
                        speed = Num(f.Value, jp + ".speed", display);
                        break;
                    case "comment":
                        break;
                    default:
                        throw Fail(jp + "." + f.Name, "unknown key (expected clip, speed)");
                }
            }
            c.States[p.Name] = new AnimState(p.Name, clip ?? AnimClip.Empty, speed);
        }
        if (!root.TryGetProperty("entry", out var entry) || entry.ValueKind != JsonValueKind.String || !c.States.ContainsKey(entry.GetString()!))
        {
            throw Fail("$.entry", "expected the name of one of the states");
        }
        c.Entry = entry.GetString()!;
        if (root.TryGetProperty("transitions", out var trs))
        {
            if (trs.ValueKind != JsonValueKind.Array)
            {
                throw Fail("$.transitions", "expected an array");
            }
            int i = 0;
            foreach (var t in trs.EnumerateArray())
            {
                c.Transitions.Add(AnimTransition.Parse(t, $"$.transitions[{i++}]", display, c.States));
            }
        }
        return c;
    }

    internal static float Num(JsonElement e, string jp, string display) =>
        e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw new SceneDataException(display, jp, "expected a number");
}

internal sealed record AnimState(string Name, AnimClip Clip, float Speed);

internal sealed class AnimTransition
{
    public HashSet<string>? From;  // null: from any state
    public string To = "";
    public List<(string Bool, bool Value)> When = new();
    public float? ExitTime;        // normalised time of the source state's clip
    public float Blend = 0.1f;

    public static AnimTransition Parse(JsonElement e, string jp, string display, Dictionary<string, AnimState> states)
    {
        SceneDataException Fail(string p, string why) => new(display, p, why);
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail(jp, "expected {\"from\", \"to\", \"when\", \"exitTime\", \"blend\"}");
        }
        var t = new AnimTransition();
        foreach (var f in e.EnumerateObject())
        {
            switch (f.Name)
            {
                case "from":
                    var names = f.Value.ValueKind == JsonValueKind.Array
                        ? f.Value.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : "").ToList()
                        : new List<string> { f.Value.ValueKind == JsonValueKind.String ? f.Value.GetString()! : "" };
                    if (names.Count == 1 && names[0] == "*")
                    {
                        t.From = null;
                        break;
                    }
                    foreach (var n in names.Where(n => !states.ContainsKey(n)))
                    {
                        throw Fail(jp + ".from", $"unknown state '{n}' (give state names, or \"*\" for any)");
                    }
                    t.From = names.ToHashSet(StringComparer.Ordinal);
                    break;
                case "to":
                    if (f.Value.ValueKind != JsonValueKind.String || !states.ContainsKey(f.Value.GetString()!))
                    {
                        throw Fail(jp + ".to", $"unknown state {f.Value.GetRawText()}");
                    }
                    t.To = f.Value.GetString()!;
                    break;
                case "when":
                    if (f.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw Fail(jp + ".when", "expected {\"bool name\": true or false}");
                    }
                    foreach (var w in f.Value.EnumerateObject())
                    {
                        if (w.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        {
                            throw Fail($"{jp}.when.{w.Name}", "expected true or false");
                        }
                        t.When.Add((w.Name, w.Value.GetBoolean()));
                    }
                    break;
                case "exitTime":
                    t.ExitTime = AnimatorController.Num(f.Value, jp + ".exitTime", display);
                    break;
                case "blend":
                    t.Blend = Math.Max(0, AnimatorController.Num(f.Value, jp + ".blend", display));
                    break;
                case "comment":
                    break;
                default:
                    throw Fail(jp + "." + f.Name, "unknown key (expected from, to, when, exitTime, blend)");
            }
        }
        if (t.To.Length == 0 || !e.TryGetProperty("from", out _))
        {
            throw Fail(jp, "a transition needs \"from\" and \"to\"");
        }
        if (t.When.Count == 0 && t.ExitTime is null)
        {
            throw Fail(jp, "a transition needs conditions (\"when\") or an \"exitTime\"");
        }
        return t;
    }
}

internal enum AnimProperty { Rotation, Position, Scale, Alpha }

/// <summary>One property of one part over time; keys sorted by time.</summary>
internal sealed class AnimTrack
{
    public int PathIndex;
    public AnimProperty Property;
    public bool Smooth;
    /// <summary>Values add to the pose the part had when the state began (popups float up from where code put them).</summary>
    public bool Additive;
    public float[] Times = Array.Empty<float>();
    public Vector3[] Values = Array.Empty<Vector3>();

    public Vector3 Sample(float t)
    {
        if (Times.Length == 1 || t <= Times[0])
        {
            return Values[0];
        }
        int last = Times.Length - 1;
        if (t >= Times[last])
        {
            return Values[last];
        }
        int i = 1;
        while (Times[i] < t)
        {
            i++;
        }
        float u = (t - Times[i - 1]) / Math.Max(Times[i] - Times[i - 1], 1e-6f);
        if (Smooth)
        {
            u = u * u * (3 - 2 * u);
        }
        return Vector3.Lerp(Values[i - 1], Values[i], u);
    }
}

/// <summary>An operation called at a clip time: on the animated object's behaviours, or on the scene object
/// <paramref name="Target"/> names (a path from the scene root or a bare object name) when given, with an
/// optional argument (a string, a whole number, a number or a bool).</summary>
internal sealed record AnimEvent(float Time, string Operation, string JsonPath, string? Target = null, object? Argument = null);

internal sealed class AnimClip
{
    public static readonly AnimClip Empty = new() { Length = 1, Loop = true };

    public float Length = 1;
    public bool Loop = true;
    public List<AnimTrack> Tracks = new();
    public List<AnimEvent> Events = new();

    public static AnimClip Parse(JsonElement e, string jp, string display, List<string> paths)
    {
        SceneDataException Fail(string p, string why) => new(display, p, why);
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail(jp, "expected {\"length\", \"loop\", \"tracks\", \"events\"}");
        }
        var clip = new AnimClip();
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
            clip.Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        }
        return clip;
    }

    private void ParseTrack(JsonElement t, string jp, string display, List<string> paths)
    {
        SceneDataException Fail(string p, string why) => new(display, p, why);
        if (t.ValueKind != JsonValueKind.Object)
        {
            throw Fail(jp, "expected {\"path\", \"rotation\"/\"position\"/\"scale\"/\"alpha\": [[time, values...], ...]}");
        }
        string path = t.TryGetProperty("path", out var pe) && pe.ValueKind == JsonValueKind.String ? pe.GetString()! : throw Fail(jp + ".path", "expected a part path (\"\" for the animator's own object)");
        bool smooth = true;
        if (t.TryGetProperty("interpolation", out var ip))
        {
            smooth = ip.GetString() switch { "smooth" => true, "linear" => false, _ => throw Fail(jp + ".interpolation", "expected \"linear\" or \"smooth\"") };
        }
        bool additive = false;
        if (t.TryGetProperty("additive", out var ad))
        {
            additive = ad.ValueKind == JsonValueKind.True || (ad.ValueKind == JsonValueKind.False ? false : throw Fail(jp + ".additive", "expected true or false"));
        }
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
                    continue;
                case "rotation": prop = AnimProperty.Rotation; break;
                case "position": prop = AnimProperty.Position; break;
                case "scale": prop = AnimProperty.Scale; break;
                case "alpha": prop = AnimProperty.Alpha; break;
                default:
                    throw Fail(jp + "." + f.Name, "unknown key (expected path, interpolation, additive, rotation, position, scale, alpha)");
            }
            int width = prop == AnimProperty.Alpha ? 2 : 4;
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
                if (times.Count > 0 && n[0] < times[^1])
                {
                    throw Fail(kp, "keys must be in time order");
                }
                times.Add(n[0]);
                values.Add(width == 2 ? new Vector3(n[1], 0, 0) : new Vector3(n[1], n[2], n[3]));
            }
            Tracks.Add(new AnimTrack { PathIndex = pathIndex, Property = prop, Smooth = smooth, Additive = additive, Times = times.ToArray(), Values = values.ToArray() });
        }
    }
}
