/*
 * Turns JSON text into ObjectDefinition trees and gathers the problems it meets. ReadDocument
 * loads a file and passes its text to ParseText, which throws on faults that make the text
 * unusable. ParseScene and ParseObject then walk the document, recording faults in the shared
 * DataErrors and dropping only the piece that is wrong. A placed template is cloned, changed by
 * its "set" and extended with its own components and children. Because the trees are returned even
 * when they are incomplete, a caller must look at the errors before using them. The object count
 * and the list of failed templates last as long as the parser instance.
 */
using System.Numerics;
using System.Text.Json;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Data;

/// <summary>
/// Reads scene and template files into <see cref="ObjectDefinition"/> trees. Every problem is recorded with
/// the file, its place and the reason, and the parse goes on, so one load lists all of a file's problems.
/// </summary>
internal sealed class SceneParser
{
    /// <summary>
    /// Nesting past MaxDepth makes the reader throw, which ParseText reports as invalid JSON. Each
    /// generation of children uses two levels, one for the list and one for the object.
    /// </summary>
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>Bigger than any level a person writes; a file past it is a mistake, not a level.</summary>
    internal const long MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>The most objects one file may build, templates expanded: the levels hold about 2,000, and a chain of
    /// templates each placing the next twice would otherwise double past any memory in thirty small files.</summary>
    internal const int MaxObjects = 100_000;

    /// <summary>
    /// Used both to refuse unknown keys and to suggest near ones. A new key must be added here as
    /// well as read in ParseObject; "comment" is accepted and ignored.
    /// </summary>
    private static readonly string[] ObjectKeys =
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "set", "comment",
    };

    private readonly ContentLibrary _content;
    private readonly string _file;
    private readonly DataErrors _errors;
    /// <summary>
    /// Templates whose errors have already been copied into this parser's list, so a broken
    /// template placed fifty times is explained once.
    /// </summary>
    private readonly HashSet<string> _failedTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// Running total of objects admitted by Room. A placed template adds its whole subtree at once.
    /// </summary>
    private int _objects;
    /// <summary>
    /// Stays set after the limit is first passed, so later objects are refused without an error
    /// each.
    /// </summary>
    private bool _tooMany;

    public SceneParser(ContentLibrary content, string file, DataErrors errors)
    {
        _content = content;
        _file = file;
        _errors = errors;
    }

    /// <summary>Parses JSON text; a syntax fault or a key given twice is an error at its line and column.</summary>
    public static JsonDocument ParseText(string text, string displayName, out SourceMap map)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            // The out parameter needs a value before the throw, so it gets the map of an empty
            // text.
            map = SourceMap.Build("");
            int line = (int)(e.LineNumber ?? -1) + 1;
            int col = (int)(e.BytePositionInLine ?? -1) + 1;
            throw new SceneDataException(new[] { new SceneDataError(displayName, line, line > 0 ? col : 0, "$", "not valid JSON: " + JsonFault(e)) });
        }
        // JsonDocument accepts a repeated key without complaint, so a separate pass over the text
        // has to find them.
        map = SourceMap.Build(text);
        if (map.Duplicates.Count > 0 || map.Unreadable.Count > 0)
        {
            // The caller never receives the document on this path, so it is released here.
            doc.Dispose();
            // The key shown is what follows the last dot of the path: "$.objects[0].tag" gives
            // 'tag'. Both kinds of fault are merged and sorted into reading order.
            throw new SceneDataException(map.Duplicates
                .Select(d => new SceneDataError(displayName, d.Line, d.Column, d.Path, $"'{d.Path[(d.Path.LastIndexOf('.') + 1)..]}' is given twice in one object"))
                .Concat(map.Unreadable.Select(u => new SceneDataError(displayName, u.Line, u.Column, u.Path,
                    "text that no program can read: an escape of half of a UTF-16 pair (\\uD800 to \\uDFFF) without its other half")))
                .OrderBy(x => x.Line).ThenBy(x => x.Column)
                .ToArray());
        }
        return doc;
    }

    /// <summary>The reader's own words, without its position and path (the error line gives those).</summary>
    private static string JsonFault(JsonException e)
    {
        // Keeps the first line, cuts it where the position text starts, and shortens what is left
        // to 120 characters plus an ellipsis.
        string m = e.Message.Split('\n')[0];
        int cut = m.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = m.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        }
        m = cut > 0 ? m[..cut] : m;
        return m.Length > 120 ? m[..120] + "…" : m;
    }

    /// <summary>Reads and parses a file of content.</summary>
    public static JsonDocument ReadDocument(string path, string displayName, out SourceMap map)
    {
        string text;
        try
        {
            // The size limit applies to the raw bytes, before they are decoded or parsed.
            var bytes = BoundedFile.ReadBytes(path, MaxFileBytes);
            // As File.ReadAllText reads: a byte order mark picks the encoding, else UTF-8.
            using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (UnreadableFileException e) when (e.TooLarge)
        {
            throw new SceneDataException(displayName, "$", $"the file {e.Message}; content files stay under {MaxFileBytes / (1024 * 1024)} MB");
        }
        catch (UnreadableFileException e)
        {
            throw new SceneDataException(displayName, "$", $"the file {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(displayName, "$", $"cannot read the file ({e.Message})");
        }
        return ParseText(text, displayName, out map);
    }

    /// <summary>Parses a scene file's root: {"objects": [...]}.</summary>
    public List<ObjectDefinition> ParseScene(JsonElement root)
    {
        var objects = new List<ObjectDefinition>();
        if (root.ValueKind != JsonValueKind.Object)
        {
            Fail("$", "a scene file holds an object with a list \"objects\"");
            return objects;
        }
        // Tracks whether the key is present, not whether its value is good, so an "objects" of the
        // wrong kind gives one error and not a second for being missing.
        bool found = false;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "objects":
                    found = true;
                    // A null reference root marks these objects as belonging to the scene, so
                    // their paths start at the scene's roots.
                    objects = ParseObjectList(p.Value, "$.objects", null);
                    break;
                case "comment":
                    break;
                case "$schema":
                    CheckSchemaName(p.Value, "$.$schema");
                    break;
                default:
                    Fail("$." + p.Name, "unknown key (expected objects)" + Suggest.DidYouMean(p.Name, ["objects", "comment", "$schema"]));
                    break;
            }
        }
        if (!found)
        {
            Fail("$", "missing \"objects\"");
        }
        return objects;
    }

    /// <summary>
    /// Checks only that the value is a string; the schema it names is not opened here.
    /// </summary>
    private void CheckSchemaName(JsonElement e, string jp)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            Fail(jp, "expected the path of the schema file");
        }
    }

    public List<ObjectDefinition> ParseObjectList(JsonElement e, string jp, ObjectDefinition? refRoot)
    {
        var list = new List<ObjectDefinition>();
        if (e.ValueKind != JsonValueKind.Array)
        {
            Fail(jp, $"expected a list of objects, found {ValueConverter.Describe(e)}");
            return list;
        }
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The index advances for failed items too, so "$.objects[2]" in an error is the third
            // item of the file even if the first was dropped.
            if (ParseObject(item, $"{jp}[{i++}]", refRoot) is { } def)
            {
                list.Add(def);
            }
        }
        return list;
    }

    /// <summary>Parses one object, or null when it cannot be made at all (its errors are recorded).
    /// <paramref name="refRoot"/> is the template root its paths are relative to (null inside a scene file;
    /// the new node itself when parsing a template's root).</summary>
    public ObjectDefinition? ParseObject(JsonElement e, string jp, ObjectDefinition? refRoot, bool isTemplateRoot = false)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Fail(jp, $"expected an object, found {ValueConverter.Describe(e)}");
            return null;
        }
        // An unknown key is recorded but does not stop the object, so faults in its other keys
        // show up in the same load.
        foreach (var p in e.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name) && !(isTemplateRoot && p.Name == "$schema"))
            {
                Fail($"{jp}.{p.Name}", $"unknown key '{p.Name}'" + Suggest.DidYouMean(p.Name, ObjectKeys)
                    + " (an object has name, tag, layer, active, position, rotation, scale, components, children, or template and set)");
            }
        }

        ObjectDefinition def;
        bool placed = e.TryGetProperty("template", out var tpl);
        if (placed)
        {
            if (tpl.ValueKind != JsonValueKind.String)
            {
                Fail(jp + ".template", "expected a template name");
                return null;
            }
            var t = PlaceTemplate(tpl.GetString()!, jp + ".template");
            // Room is asked before the clone is made, so a template too large for the limit is
            // never copied.
            if (t is null || !Room(t.Root, jp + ".template"))
            {
                return null;
            }
            // Everything below edits this tree in place, so it must be a copy: the template's own
            // tree serves its other placements.
            def = t.Root.Clone();
            // Only the copied root takes this file and path. Its descendants keep the template's,
            // so errors in their fields point to where those fields were written.
            def.File = _file;
            def.JsonPath = jp;
            def.FromTemplate = t.Name;
        }
        else
        {
            if (e.TryGetProperty("set", out _))
            {
                Fail(jp + ".set", "\"set\" overrides fields of a template; this object names no template");
            }
            if (!Room(null, jp))
            {
                return null;
            }
            def = new ObjectDefinition { File = _file, JsonPath = jp, Name = "Object" };
        }
        // Has to happen before components and children are read, since they take this root for
        // their own paths.
        if (isTemplateRoot)
        {
            refRoot = def;
        }
        // A placed copy already has the reference root that Clone remapped into it, and
        // overwriting that would make the template's paths start in the wrong tree.
        if (!placed)
        {
            def.RefRoot = refRoot;
        }

        // From here on, an absent key leaves the template's value, or the default for a plain
        // object. An empty name is refused; path lookup drops empty steps, so no path could reach
        // such an object.
        if (e.TryGetProperty("name", out var name))
        {
            if (name.ValueKind == JsonValueKind.String && name.GetString()!.Length > 0)
            {
                def.Name = name.GetString()!;
            }
            else
            {
                Fail(jp + ".name", "expected a non-empty string");
            }
        }
        if (e.TryGetProperty("tag", out var tag))
        {
            if (tag.ValueKind == JsonValueKind.String)
            {
                def.Tag = tag.GetString()!;
            }
            else
            {
                Fail(jp + ".tag", "expected a string");
            }
        }
        if (e.TryGetProperty("layer", out var layer))
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 2.5, so fractions get the same error as 32 or -1.
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int l) && l is >= 0 and < 32)
            {
                def.Layer = l;
            }
            else
            {
                Fail(jp + ".layer", "expected a whole number 0 to 31");
            }
        }
        if (e.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                def.Active = active.ValueKind == JsonValueKind.True;
            }
            else
            {
                Fail(jp + ".active", "expected true or false");
            }
        }
        // Each vector has its own guard, so a bad position leaves the earlier value in place and
        // the rotation and scale are still read.
        if (e.TryGetProperty("position", out var pos))
        {
            _errors.Guard(() => def.Position = (Vector3)Value(typeof(Vector3), pos, jp + ".position"));
        }
        if (e.TryGetProperty("rotation", out var rot))
        {
            _errors.Guard(() => def.Rotation = (Vector3)Value(typeof(Vector3), rot, jp + ".rotation"));
        }
        if (e.TryGetProperty("scale", out var scale))
        {
            // One number is the documented uniform scale; elsewhere a vector takes three.
            _errors.Guard(() => def.Scale = scale.ValueKind == JsonValueKind.Number
                ? new Vector3((float)Value(typeof(float), scale, jp + ".scale"))
                : (Vector3)Value(typeof(Vector3), scale, jp + ".scale"));
        }
        // Runs before this object's own components and children are added, so a "set" key can only
        // match what the template brought.
        if (e.TryGetProperty("set", out var set) && placed)
        {
            ApplyOverrides(def, set, jp + ".set", refRoot);
        }
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
            {
                Fail(jp + ".components", "expected a list of components");
            }
            else
            {
                int i = 0;
                foreach (var c in comps.EnumerateArray())
                {
                    if (ParseComponent(c, $"{jp}.components[{i++}]", refRoot) is { } cd)
                    {
                        def.Components.Add(cd);
                    }
                }
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            // Appended after the template's children; a child given here does not replace a
            // template child of the same name.
            def.Children.AddRange(ParseObjectList(children, jp + ".children", refRoot));
        }
        // Counted again because children may have been added: a template of 3 objects placed with
        // 1 extra child gives 4. Room depends on this number when the tree is placed elsewhere.
        def.Count = 1 + def.Children.Sum(c => c.Count);
        return def;
    }

    /// <summary>True when the objects of <paramref name="placed"/> (one plain object when null) still fit under
    /// <see cref="MaxObjects"/>; else one error naming the chain of templates that grows, and nothing more is built.</summary>
    private bool Room(ObjectDefinition? placed, string jp)
    {
        if (_tooMany)
        {
            return false;
        }
        int n = placed?.Count ?? 1;
        // Reaching the limit exactly is allowed. With 99,998 objects counted, a template of 2 fits
        // and one of 3 is refused, leaving the total unchanged.
        if (_objects + n <= MaxObjects)
        {
            _objects += n;
            return true;
        }
        _tooMany = true;
        Fail(jp, placed is null
            ? $"this file builds more than {MaxObjects:N0} objects, the most one file may build"
            : $"this file would build more than {MaxObjects:N0} objects, the most one file may build: template '{placed.FromTemplate}' holds {placed.Count:N0} ({Chain(placed)})");
        return false;
    }

    /// <summary>How a template's objects multiply: "'A' places 'B' 2 times, 'B' places 'C' 2 times, …", down the largest branch.</summary>
    private static string Chain(ObjectDefinition root)
    {
        var steps = new List<string>();
        for (var at = root; at is not null && steps.Count < 4;)
        {
            // Compares templates by the total of all their copies, not by one copy: two copies of
            // 10 objects outweigh a single copy of 15. The walk then continues inside the first
            // copy of the winner.
            var biggest = Placed(at).GroupBy(d => d.FromTemplate!).OrderByDescending(g => g.Sum(d => d.Count)).FirstOrDefault();
            if (biggest is null)
            {
                break;
            }
            steps.Add($"'{at.FromTemplate}' places '{biggest.Key}' {biggest.Count()} times");
            at = biggest.First();
        }
        return steps.Count == 0 ? "its own objects" : string.Join(", ", steps) + (steps.Count == 4 ? ", …" : "");
    }

    /// <summary>The template copies directly inside <paramref name="def"/> (not those inside them).</summary>
    private static IEnumerable<ObjectDefinition> Placed(ObjectDefinition def)
    {
        foreach (var c in def.Children)
        {
            if (c.FromTemplate is not null)
            {
                yield return c;
            }
            else
            {
                // Looks through plain objects, because a template copy may sit several levels
                // below them.
                foreach (var d in Placed(c))
                {
                    yield return d;
                }
            }
        }
    }

    /// <summary>The template to copy in place here; its own errors are reported once per load, with where it was placed.</summary>
    private Template? PlaceTemplate(string name, string jp)
    {
        try
        {
            return _content.GetTemplate(name, expanding: true);
        }
        catch (ArgumentException ex)
        {
            // Depends on the opening words of the library's message: if that wording changes, the
            // near-name suggestion disappears and the plain message is shown.
            string hint = ex.Message.StartsWith("unknown template", StringComparison.Ordinal)
                ? Suggest.DidYouMean(name, _content.TemplateNames) : "";
            Fail(jp, hint.Length > 0 ? $"unknown template '{name}'{hint}" : ex.Message);
        }
        catch (SceneDataException ex)
        {
            // Later placements of the same broken template add no errors, but still return null
            // and are dropped.
            if (_failedTemplates.Add(name))
            {
                string at = _errors.Where(_file, jp);
                foreach (var x in ex.Errors)
                {
                    // Errors from another file get the placement added, as their own position does
                    // not show who used the template.
                    _errors.Add(x.File == _file ? x : x with { Reason = $"{x.Reason} (template '{name}' placed at {at})" });
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Throws where the other helpers record, so callers wrap it in _errors.Guard, which keeps the
    /// failure and lets the parse go on.
    /// </summary>
    private object Value(Type t, JsonElement e, string jp)
    {
        try
        {
            return ValueConverter.Convert(t, e, jp, NoRefs.Instance)!;
        }
        catch (ValueConverter.Failure f)
        {
            throw new SceneDataException(_file, f.JsonPath, f.Message);
        }
    }

    private ComponentDefinition? ParseComponent(JsonElement e, string jp, ObjectDefinition? refRoot)
    {
        // The order of the tests matters: TryGetProperty throws on anything that is not an object.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            Fail(jp, "a component is an object with a \"type\" name");
            return null;
        }
        var kind = ComponentTypes.FindKind(typeName.GetString()!);
        if (kind is null)
        {
            Fail(jp + ".type", $"unknown component type '{typeName.GetString()}'" + Suggest.DidYouMean(typeName.GetString()!, ComponentTypes.All.Select(k => k.Name)));
            return null;
        }
        var def = new ComponentDefinition { Type = kind.Type, File = _file, JsonPath = jp };
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type")
            {
                continue;
            }
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    def.Enabled = p.Value.ValueKind == JsonValueKind.True;
                }
                else
                {
                    Fail(jp + ".enabled", "expected true or false");
                }
                continue;
            }
            // A field that fails is left out and the component is kept, so one bad value does not
            // hide faults in the next fields.
            if (ParseField(kind, p, $"{jp}.{p.Name}", refRoot) is { } f)
            {
                def.Set(f);
            }
        }
        return def;
    }

    /// <summary>
    /// Shared by components and "set" overrides. Null means the error is already recorded and the
    /// caller should leave its current value alone.
    /// </summary>
    private FieldDefinition? ParseField(ComponentKind kind, JsonProperty p, string jp, ObjectDefinition? refRoot)
    {
        var field = kind.Field(p.Name);
        if (field is null)
        {
            // "enabled" is added to the suggestions because the callers handle it themselves and
            // it is not among the kind's fields.
            Fail(jp, $"unknown field '{p.Name}' on {kind.Name}" + Suggest.DidYouMean(p.Name, kind.SettableFields.Select(f => f.Name).Append("enabled")));
            return null;
        }
        // The element is cloned so that it stays readable after its JsonDocument is disposed;
        // SceneBuilder may convert it much later.
        var fs = new FieldDefinition { Field = field, Value = p.Value.Clone(), File = _file, JsonPath = jp, RefRoot = refRoot };
        // A type that can hold references has to wait for live objects, so HasConstant stays false
        // and SceneBuilder converts the value when it binds fields.
        if (!ValueConverter.HoldsReferences(field.FieldType))
        {
            bool ok = _errors.Guard(() =>
            {
                fs.Constant = Value(field.FieldType, p.Value, jp);
                // Checked inside the guard, so an AudioSource volume of 12 against the range 0 to
                // 10 is recorded at this path and the field is dropped.
                if (kind.Limit(field.Name) is { } limit && ValueConverter.OutsideLimit(fs.Constant, limit) is { } why)
                {
                    throw new SceneDataException(_file, jp, $"{field.Name}: {why}");
                }
            });
            if (!ok)
            {
                return null;
            }
            fs.HasConstant = true;
        }
        return fs;
    }

    /// <summary>"set": {"Type": {...}, "Child/Path:Type": {...}} replaces fields of a template instance's components.</summary>
    private void ApplyOverrides(ObjectDefinition def, JsonElement set, string jp, ObjectDefinition? refRoot)
    {
        if (set.ValueKind != JsonValueKind.Object)
        {
            Fail(jp, "expected an object of \"Type\" or \"Child/Path:Type\" keys");
            return;
        }
        foreach (var p in set.EnumerateObject())
        {
            string key = p.Name;
            // Splits at the last colon: "Door/Hinge:BoxCollider" gives the path "Door/Hinge" and
            // the type "BoxCollider". With no colon the whole key is the type, and the target is
            // the instance root.
            int colon = key.LastIndexOf(':');
            string path = colon < 0 ? "" : key[..colon];
            string typeName = colon < 0 ? key : key[(colon + 1)..];
            string at = $"{jp}.{key}";
            var target = path.Length == 0 ? def : def.FindPath(path);
            if (target is null)
            {
                Fail(at, $"the template has no child '{path}'" + def.SuggestPath(path));
                continue;
            }
            var kind = ComponentTypes.FindKind(typeName);
            if (kind is null)
            {
                Fail(at, $"unknown component type '{typeName}'" + Suggest.DidYouMean(typeName, target.Components.Select(c => c.Type.Name)));
                continue;
            }
            // A key may name a base type and match a derived component. If several match, only the
            // first is changed.
            var comp = target.Components.FirstOrDefault(c => kind.Type.IsAssignableFrom(c.Type));
            if (comp is null)
            {
                Fail(at, $"'{(path.Length == 0 ? def.Name : path)}' has no {typeName}"
                    + (target.Components.Count > 0 ? $" (it has {string.Join(", ", target.Components.Select(c => c.Type.Name))})" : ""));
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                Fail(at, "expected an object of fields");
                continue;
            }
            // Fields are looked up on the component's actual type, so a key naming a base type can
            // still set fields of the derived one.
            var compKind = ComponentTypes.KindOf(comp.Type);
            foreach (var f in p.Value.EnumerateObject())
            {
                if (f.Name == "enabled")
                {
                    if (f.Value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    {
                        comp.Enabled = f.Value.ValueKind == JsonValueKind.True;
                    }
                    else
                    {
                        Fail($"{at}.enabled", "expected true or false");
                    }
                    continue;
                }
                // Passes the reference root of the file doing the placing, so paths written in an
                // override start there and not inside the template copy.
                if (ParseField(compKind, f, $"{at}.{f.Name}", refRoot) is { } fd)
                {
                    comp.Set(fd);
                }
            }
        }
    }

    private void Fail(string jp, string reason) => _errors.Add(_file, jp, reason);

    /// <summary>For values that can hold no reference (poses, constants).</summary>
    private sealed class NoRefs : IRefResolver
    {
        /// <summary>
        /// Holds no state, so one instance serves every conversion.
        /// </summary>
        public static readonly NoRefs Instance = new();
        public object? Resolve(string path, Type want) => throw new ArgumentException("references are not allowed here");
        public Template GetTemplate(string name) => throw new ArgumentException("templates are not allowed here");
        public void CheckOperation(string path, string operation, object? argument) => throw new ArgumentException("operations are not allowed here");
    }
}
