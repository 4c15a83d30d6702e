/*
 * Loads animator controllers from JSON and checks their names and structure before an animator
 * uses them. Load looks in a cache kept per content library and otherwise reads the asset;
 * ParseText skips the cache; both end in Parse. Parse goes in order of dependency (clips, states,
 * entry, transitions), because later steps look up names from earlier ones, and finishes by
 * listing each state's outgoing transitions. Animator relies on those checks and indexes States
 * with Entry and To without testing.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Runtime.Animation;

/// <summary>
/// A parsed animator controller (content/animators/NAME.json): states playing clips, an entry state,
/// transitions on bool conditions and exit times, and clips of keyframed tracks on parts by path.
/// Immutable once loaded; one instance is shared by every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Keys are held weakly, so a content library no longer used elsewhere can be collected
    /// together with its cache.
    /// </summary>
    private static readonly ConditionalWeakTable<ContentLibrary, Dictionary<string, AnimatorController>> Cache = new();

    private AnimatorController(string name, string display) { Name = name; Display = display; }

    public string Name { get; }
    /// <summary>The file it came from, for error lines.</summary>
    public string Display { get; }
    public string Entry { get; private set; } = "";
    internal Dictionary<string, AnimState> States { get; } = new(StringComparer.Ordinal);
    internal List<AnimTransition> Transitions { get; } = new();
    /// <summary>
    /// AnimClip.Parse is handed this list for each clip. Positions in it are the part indexes that
    /// Animator's per-part arrays use, so it must not be reordered after parsing.
    /// </summary>
    internal List<string> Paths { get; } = new();
    /// <summary>Starting values of bool parameters that an animator has not been given yet.</summary>
    internal Dictionary<string, bool> Defaults { get; } = new(StringComparer.Ordinal);

    public IEnumerable<string> StateNames => States.Keys;

    // The transitions that may leave each state, in the controller's order (an animator looks them up on entering).
    private readonly Dictionary<string, AnimTransition[]> _outgoing = new(StringComparer.Ordinal);

    internal AnimTransition[] TransitionsFrom(AnimState state) => _outgoing[state.Name];

    /// <summary>Loads (once per content folder) the controller with this name; throws <see cref="SceneDataException"/>
    /// for a missing or malformed file.</summary>
    public static AnimatorController Load(ContentLibrary content, string name)
    {
        var cache = Cache.GetOrCreateValue(content);
        // Held across reading and parsing, so two threads asking for the same name get one
        // instance; other loads from that library wait meanwhile.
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
                // Animator.Load recognises this case by the path "$" and the opening words "no
                // animator controller", and adds the object's path; change both places together.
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
        // Broken JSON surfaces here as a JsonException, while wrong content gives a
        // SceneDataException from Parse.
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
        // Unknown keys are refused first, so a misspelt "transition" is an error and not a
        // silently ignored section.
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
                // True short-circuits, False gives false, and anything else throws from inside the
                // expression. Animator.Use adds these with TryAdd, so a value set before loading
                // wins over the default.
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
            // A state without a "clip" key plays AnimClip.Empty, so posing and timing code needs
            // no null check on Clip.
            c.States[p.Name] = new AnimState(p.Name, clip ?? AnimClip.Empty, speed);
        }
        // An empty states object also fails here, as no entry name can match.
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
        foreach (var state in c.States.Keys)
        {
            // An any-state transition is left out for its own target, or it could re-enter that
            // state over and over; a listed "from" may include the target, which allows a restart.
            // With A, B, C and "*" to B, only A and C get it. States with no way out get an empty
            // array, so TransitionsFrom finds a key for each state.
            c._outgoing[state] = c.Transitions.Where(t => t.From is null ? t.To != state : t.From.Contains(state)).ToArray();
        }
        return c;
    }

    /// <summary>
    /// The finite check matters because a number too large for a float, such as 1e60, can read as
    /// infinity rather than fail.
    /// </summary>
    internal static float Num(JsonElement e, string jp, string display) =>
        e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw new SceneDataException(display, jp, "expected a number");
}

/// <summary>
/// Speed multiplies the animator's own: 2 with 0.5 plays one clip second per second. A negative
/// product holds the time still, as Advance clamps the step at 0.
/// </summary>
internal sealed record AnimState(string Name, AnimClip Clip, float Speed);
