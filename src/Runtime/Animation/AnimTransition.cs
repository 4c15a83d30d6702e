/*
 * Reads one entry of a controller's transitions array and checks it against the states already
 * parsed, so a bad name fails at load and not during play. Parse walks the keys, fills an
 * instance, then checks that the required ones were there; a failure is a SceneDataException
 * carrying the JSON path. Animator later tests the result in EvaluateTransitions and hands To's
 * state and Blend to Enter.
 */
using System.Text.Json;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Runtime.Animation;

internal sealed class AnimTransition
{
    public HashSet<string>? From;  // null: from any state
    public string To = "";
    /// <summary>
    /// All of these must hold together. A name with neither a default nor a set value reads as
    /// false in GetBool, so ("run", false) holds until "run" is set.
    /// </summary>
    public List<(string Bool, bool Value)> When = new();
    public float? ExitTime;        // normalised time of the source state's clip
    /// <summary>
    /// In seconds, not multiplied by the animator's or the state's speed; 0 makes Enter switch
    /// without blending.
    /// </summary>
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
                    // Only a lone "*" means any state; beside other names it is looked up like a
                    // state name.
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
                    // Compared with NormalizedTime, which keeps growing over loops: 0.9 on a 2 s
                    // clip opens at 1.8 s, and 2.5 waits for two and a half passes.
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
        // From is null both for "*" and for a missing key, so presence is checked on the JSON
        // itself.
        if (t.To.Length == 0 || !e.TryGetProperty("from", out _))
        {
            throw Fail(jp, "a transition needs \"from\" and \"to\"");
        }
        // With neither, the transition would pass at the first evaluation after its source state
        // is entered.
        if (t.When.Count == 0 && t.ExitTime is null)
        {
            throw Fail(jp, "a transition needs conditions (\"when\") or an \"exitTime\"");
        }
        return t;
    }
}
