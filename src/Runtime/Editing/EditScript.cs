/*
 * Parses a JSON array of operations and plays them in order on one EditorSession, reporting a
 * result line for each save and an error line for each failure. Run owns the loop and the failure
 * count; Apply checks an operation's name and keys against the Keys table, reads its values
 * through small typed readers, and calls the matching session method. Those readers and the
 * session report trouble by throwing EditException, which Run turns into text before going on. The
 * failure count goes back into Apply, where it blocks a later save.
 */
using System.Numerics;
using System.Text.Json;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Runtime.Editing;

/// <summary>
/// Runs a JSON list of editor operations ({"op": "move", "by": [1, 0, 0]}, ...) on a session, the same calls the
/// window makes. A bad operation is one line naming the script's line and changes nothing; once one has failed,
/// no later "save" writes, so a script either does all it says or saves nothing.
/// </summary>
public static class EditScript
{
    /// <summary>
    /// Both the list of known operations and the keys they accept. Apply's switch sends a name
    /// without its own case to the save branch, so a new entry here needs a case there as well.
    /// </summary>
    private static readonly Dictionary<string, string[]> Keys = new(StringComparer.Ordinal)
    {
        ["select"] = ["path", "paths", "add"],
        ["move"] = ["by", "to"],
        ["rotate"] = ["by"],
        ["scale"] = ["by", "to"],
        ["set"] = ["field", "value"],
        ["place"] = ["template", "position", "rotation", "scale", "name", "parent", "under"],
        ["duplicate"] = [],
        ["delete"] = [],
        ["undo"] = [],
        ["redo"] = [],
        ["save"] = [],
    };

    /// <summary>Runs the script; 0 when every operation worked, 2 otherwise (each failure written to <paramref name="stderr"/>).</summary>
    public static int Run(EditorSession session, string scriptFile, string? outFile, TextWriter stdout, TextWriter stderr)
    {
        JsonDocument doc;
        SourceMap map;
        try
        {
            string text = File.ReadAllText(scriptFile);
            doc = SceneParser.ParseText(text, scriptFile, out map);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sawdust: {scriptFile}: cannot read the file ({e.Message})");
            return 2;
        }
        catch (SceneDataException e)
        {
            // When the script itself does not parse, the first error alone is printed and no
            // operation runs.
            stderr.WriteLine("sawdust: " + e.Errors[0]);
            return 2;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                stderr.WriteLine($"{scriptFile}:1: expected a list of operations ([{{\"op\": \"select\", \"path\": \"Grove/Tree[0]\"}}, ...])");
                return 2;
            }
            int failed = 0;
            int saves = 0;
            int i = 0;
            foreach (var op in doc.RootElement.EnumerateArray())
            {
                // The path is "$[0]" for the first operation. The increment happens here, so after
                // the loop i holds the number of operations, which the closing message uses.
                int line = map.Locate($"$[{i++}]").Line;
                try
                {
                    // The flag is worked out before the call, so it covers earlier operations and
                    // not this one.
                    if (Apply(session, op, outFile, failed > 0))
                    {
                        saves++;
                        stdout.WriteLine($"edit: saved {outFile ?? session.Display}");
                    }
                }
                catch (EditException e)
                {
                    // The loop goes on after a failure so that one run can report several
                    // mistakes. Later operations act on whatever state the successful ones left:
                    // after a failed select, a move applies to the previous selection.
                    failed++;
                    // The session joins several loader errors with line breaks; splitting them
                    // gives each one the script's file and line as its prefix.
                    foreach (var l in e.Message.Split('\n'))
                    {
                        stderr.WriteLine($"{scriptFile}:{line}: {l}");
                    }
                }
            }
            if (failed == 0 && saves == 0)
            {
                // An empty list also ends here, printing "0 operations" and returning 0.
                stdout.WriteLine($"edit: {i} operation{(i == 1 ? "" : "s")}; nothing saved (the script has no save)");
            }
            return failed == 0 ? 0 : 2;
        }
    }

    /// <summary>Applies one operation; true when it saved.</summary>
    private static bool Apply(EditorSession s, JsonElement op, string? outFile, bool earlierFailed)
    {
        // The kind is tested first because TryGetProperty throws on an element that is not an
        // object.
        if (op.ValueKind != JsonValueKind.Object || !op.TryGetProperty("op", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
        {
            throw new EditException("an operation is an object with an \"op\" name (select, move, rotate, scale, set, place, duplicate, delete, undo, redo, save)");
        }
        string name = nameElement.GetString()!;
        if (!Keys.TryGetValue(name, out var allowed))
        {
            throw new EditException($"unknown operation '{name}'" + Suggest.DidYouMean(name, Keys.Keys));
        }
        // Keys are checked before anything runs, so a misspelt optional key such as "rotaton" on a
        // place is refused and not silently ignored.
        foreach (var p in op.EnumerateObject())
        {
            if (p.Name != "op" && !allowed.Contains(p.Name))
            {
                throw new EditException($"{name}: unknown key '{p.Name}'" + Suggest.DidYouMean(p.Name, allowed)
                    + (allowed.Length > 0 ? $" ({name} takes {string.Join(", ", allowed)})" : $" ({name} takes nothing)"));
            }
        }
        switch (name)
        {
            case "select":
                // An array in "paths" takes precedence over "path"; a "paths" of another kind
                // falls through to the branch that requires "path".
                if (op.TryGetProperty("paths", out var paths) && paths.ValueKind == JsonValueKind.Array)
                {
                    // ToList resolves the whole list before the selection is touched, so one bad
                    // path leaves the selection as it was. An empty list without "add" clears the
                    // selection.
                    var addresses = paths.EnumerateArray().Select(p => s.Recipe.Resolve(Str(p, "paths"))).ToList();
                    s.SetSelection(Flag(op, "add") ? s.Selection.Concat(addresses) : addresses);
                }
                else
                {
                    s.Select(Str(Need(op, "path", name), "path"), Flag(op, "add"));
                }
                return false;
            case "move":
                {
                    var (by, to) = ByOrTo(op, name, uniform: false);
                    s.Move(by, to);
                    return false;
                }
            case "rotate":
                s.Rotate((float)Num(Need(op, "by", name), "by"));
                return false;
            case "scale":
                {
                    var (by, to) = ByOrTo(op, name, uniform: true);
                    s.Scale(by, to);
                    return false;
                }
            case "set":
                // The value travels as raw JSON text, which the session parses again. A JSON null
                // counts as given and removes the key when the field is an object key.
                s.Set(Str(Need(op, "field", name), "field"), Need(op, "value", name).GetRawText());
                return false;
            case "place":
                // Left-out options go in as null, which lets Place omit those keys from the
                // written object; a left-out position becomes the origin.
                s.Place(Str(Need(op, "template", name), "template"),
                    op.TryGetProperty("position", out var pos) ? Vec(pos, "position", false) : Vector3.Zero,
                    op.TryGetProperty("rotation", out var rot) ? Vec(rot, "rotation", false) : null,
                    op.TryGetProperty("scale", out var sc) ? Vec(sc, "scale", true) : null,
                    op.TryGetProperty("name", out var n) ? Str(n, "name") : null,
                    op.TryGetProperty("parent", out var parent) ? Str(parent, "parent") : null,
                    op.TryGetProperty("under", out var under) ? Str(under, "under") : null);
                return false;
            case "duplicate":
                s.Duplicate();
                return false;
            case "delete":
                s.Delete();
                return false;
            case "undo":
                // The session answers false on an empty history. Here that becomes a failure, so
                // it also blocks a later save.
                return s.Undo() ? false : throw new EditException("nothing to undo");
            case "redo":
                return s.Redo() ? false : throw new EditException("nothing to redo");
            default:
                // The Keys check above lets no other name than "save" get this far.
                if (earlierFailed)
                {
                    throw new EditException("not saved: an earlier operation failed");
                }
                s.Save(outFile);
                return true;
        }
    }

    /// <summary>
    /// Tests presence and not content: a key written as null is returned as a null element, and the
    /// typed readers then judge it.
    /// </summary>
    private static JsonElement Need(JsonElement op, string key, string name) =>
        op.TryGetProperty(key, out var v) ? v : throw new EditException($"{name}: missing \"{key}\"");

    /// <summary>
    /// A missing flag means false, while a present one must be a real JSON boolean: the string
    /// "true" is refused.
    /// </summary>
    private static bool Flag(JsonElement op, string key) =>
        op.TryGetProperty(key, out var v) && (v.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? v.ValueKind == JsonValueKind.True : throw new EditException($"{key}: expected true or false"));

    private static string Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new EditException($"{key}: expected a string, found {ValueConverter.Describe(e)}");

    /// <summary>
    /// The bounds are inclusive. The "is var d" part cannot fail; it just names the number for the
    /// tests that follow.
    /// </summary>
    private static double Num(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Number && e.GetDouble() is var d && double.IsFinite(d) && Math.Abs(d) <= ComponentTypes.MaxMagnitude
            ? d : throw new EditException($"{key}: expected a number within ±{ComponentTypes.MaxMagnitude}, found {ValueConverter.Describe(e)}");

    private static Vector3 Vec(JsonElement e, string key, bool uniform)
    {
        // With uniform set, one number fills the three axes: 2 becomes (2, 2, 2).
        if (uniform && e.ValueKind == JsonValueKind.Number)
        {
            return new Vector3((float)Num(e, key));
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            // An element that is no valid number fails inside Num, so the message names the key
            // and describes that element.
            var v = e.EnumerateArray().Select(x => (float)Num(x, key)).ToArray();
            return new Vector3(v[0], v[1], v[2]);
        }
        throw new EditException($"{key}: expected [x, y, z]{(uniform ? " or one number" : "")}, found {ValueConverter.Describe(e)}");
    }

    private static (Vector3? By, Vector3? To) ByOrTo(JsonElement op, string name, bool uniform)
    {
        bool hasBy = op.TryGetProperty("by", out var by);
        bool hasTo = op.TryGetProperty("to", out var to);
        // Equal flags mean that both keys were given or neither was. Past this test exactly one
        // half of the returned pair is non-null, as Move and Scale expect.
        if (hasBy == hasTo)
        {
            throw new EditException($"{name}: give \"by\" or \"to\" (one of them)");
        }
        return hasBy ? (Vec(by, "by", uniform), null) : (null, Vec(to, "to", uniform));
    }
}
