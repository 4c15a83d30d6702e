using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace SawdustSummit.Runtime;

/// <summary>
/// Reads scene and template files into validated <see cref="ObjectDefinition"/> trees. Every problem is a
/// <see cref="SceneDataException"/> naming the file, the JSON path and the reason.
/// </summary>
internal sealed class SceneParser
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "set", "comment",
    };

    private readonly ContentLibrary _content;
    private readonly string _file;

    public SceneParser(ContentLibrary content, string file)
    {
        _content = content;
        _file = file;
    }

    public static JsonDocument ReadDocument(string path, string displayName)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(displayName, "$", $"cannot read the file ({e.Message})");
        }
        try
        {
            return JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SceneDataException(displayName, "$", $"not valid JSON: {e.Message.Split('\n')[0]}");
        }
    }

    /// <summary>Parses a scene file's root: {"objects": [...]}.</summary>
    public List<ObjectDefinition> ParseScene(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Fail("$", "a scene file holds an object with a list \"objects\"");
        }
        List<ObjectDefinition>? objects = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "objects":
                    objects = ParseObjectList(p.Value, "$.objects", null);
                    break;
                case "comment":
                    break;
                default:
                    throw Fail("$." + p.Name, "unknown key (expected objects)");
            }
        }
        return objects ?? throw Fail("$", "missing \"objects\"");
    }

    public List<ObjectDefinition> ParseObjectList(JsonElement e, string jp, ObjectDefinition? refRoot)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Fail(jp, $"expected a list of objects, found {ValueConverter.Describe(e)}");
        }
        var list = new List<ObjectDefinition>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            list.Add(ParseObject(item, $"{jp}[{i++}]", refRoot));
        }
        return list;
    }

    /// <summary>Parses one object. <paramref name="refRoot"/> is the template root its paths are relative to
    /// (null inside a scene file; the new node itself when parsing a template's root).</summary>
    public ObjectDefinition ParseObject(JsonElement e, string jp, ObjectDefinition? refRoot, bool isTemplateRoot = false)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail(jp, $"expected an object, found {ValueConverter.Describe(e)}");
        }
        foreach (var p in e.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name))
            {
                throw Fail($"{jp}.{p.Name}", "unknown key (expected name, tag, layer, active, position, rotation, scale, components, children, template, set)");
            }
        }

        ObjectDefinition def;
        if (e.TryGetProperty("template", out var tpl))
        {
            if (tpl.ValueKind != JsonValueKind.String)
            {
                throw Fail(jp + ".template", "expected a template name");
            }
            Template t;
            try
            {
                t = _content.GetTemplate(tpl.GetString()!, expanding: true);
            }
            catch (ArgumentException ex)
            {
                throw Fail(jp + ".template", ex.Message);
            }
            def = t.Root.Clone();
            def.File = _file;
            def.JsonPath = jp;
        }
        else
        {
            if (e.TryGetProperty("set", out _))
            {
                throw Fail(jp + ".set", "\"set\" overrides fields of a template; this object names no template");
            }
            def = new ObjectDefinition { File = _file, JsonPath = jp };
            def.Name = "Object";
        }
        if (isTemplateRoot)
        {
            refRoot = def;
        }
        if (!e.TryGetProperty("template", out _))
        {
            def.RefRoot = refRoot;
        }

        if (e.TryGetProperty("name", out var name))
        {
            def.Name = name.ValueKind == JsonValueKind.String && name.GetString()!.Length > 0
                ? name.GetString()!
                : throw Fail(jp + ".name", "expected a non-empty string");
        }
        if (e.TryGetProperty("tag", out var tag))
        {
            def.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw Fail(jp + ".tag", "expected a string");
        }
        if (e.TryGetProperty("layer", out var layer))
        {
            def.Layer = layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int l) && l is >= 0 and < 32
                ? l
                : throw Fail(jp + ".layer", "expected a whole number 0 to 31");
        }
        if (e.TryGetProperty("active", out var active))
        {
            def.Active = active.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(jp + ".active", "expected true or false"),
            };
        }
        if (e.TryGetProperty("position", out var pos))
        {
            def.Position = (Vector3)Value(typeof(Vector3), pos, jp + ".position");
        }
        if (e.TryGetProperty("rotation", out var rot))
        {
            def.Rotation = (Vector3)Value(typeof(Vector3), rot, jp + ".rotation");
        }
        if (e.TryGetProperty("scale", out var scale))
        {
            def.Scale = (Vector3)Value(typeof(Vector3), scale, jp + ".scale");
        }
        if (e.TryGetProperty("set", out var set))
        {
            ApplyOverrides(def, set, jp + ".set", refRoot);
        }
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
            {
                throw Fail(jp + ".components", "expected a list of components");
            }
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                def.Components.Add(ParseComponent(c, $"{jp}.components[{i++}]", refRoot));
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            def.Children.AddRange(ParseObjectList(children, jp + ".children", refRoot));
        }
        return def;
    }

    private object Value(Type t, JsonElement e, string jp)
    {
        try
        {
            return ValueConverter.Convert(t, e, jp, NoRefs.Instance)!;
        }
        catch (ValueConverter.Failure f)
        {
            throw Fail(f.JsonPath, f.Message);
        }
    }

    private ComponentDefinition ParseComponent(JsonElement e, string jp, ObjectDefinition? refRoot)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw Fail(jp, "a component is an object with a \"type\" name");
        }
        var type = ComponentTypes.Find(typeName.GetString()!)
            ?? throw Fail(jp + ".type", $"unknown component type '{typeName.GetString()}'");
        var def = new ComponentDefinition { Type = type, File = _file, JsonPath = jp };
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type")
            {
                continue;
            }
            if (p.Name == "enabled")
            {
                def.Enabled = p.Value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Fail(jp + ".enabled", "expected true or false"),
                };
                continue;
            }
            def.Set(ParseField(type, p, $"{jp}.{p.Name}", refRoot));
        }
        return def;
    }

    private FieldDefinition ParseField(Type type, JsonProperty p, string jp, ObjectDefinition? refRoot)
    {
        var field = type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
        if (field is null || field.IsInitOnly || field.IsLiteral)
        {
            throw Fail(jp, $"unknown field '{p.Name}' on {type.Name}");
        }
        var fs = new FieldDefinition { Field = field, Value = p.Value.Clone(), File = _file, JsonPath = jp, RefRoot = refRoot };
        if (!ValueConverter.HoldsReferences(field.FieldType))
        {
            fs.Constant = Value(field.FieldType, p.Value, jp);
            fs.HasConstant = true;
        }
        return fs;
    }

    /// <summary>"set": {"Type": {...}, "Child/Path:Type": {...}} replaces fields of a template instance's components.</summary>
    private void ApplyOverrides(ObjectDefinition def, JsonElement set, string jp, ObjectDefinition? refRoot)
    {
        if (set.ValueKind != JsonValueKind.Object)
        {
            throw Fail(jp, "expected an object of \"Type\" or \"Child/Path:Type\" keys");
        }
        foreach (var p in set.EnumerateObject())
        {
            string key = p.Name;
            int colon = key.LastIndexOf(':');
            string path = colon < 0 ? "" : key[..colon];
            string typeName = colon < 0 ? key : key[(colon + 1)..];
            var target = path.Length == 0 ? def : def.FindPath(path)
                ?? throw Fail($"{jp}.{key}", $"the template has no child '{path}'");
            var type = ComponentTypes.Find(typeName) ?? throw Fail($"{jp}.{key}", $"unknown component type '{typeName}'");
            var comp = target.Components.FirstOrDefault(c => type.IsAssignableFrom(c.Type))
                ?? throw Fail($"{jp}.{key}", $"'{(path.Length == 0 ? def.Name : path)}' has no {typeName}");
            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                throw Fail($"{jp}.{key}", "expected an object of fields");
            }
            foreach (var f in p.Value.EnumerateObject())
            {
                if (f.Name == "enabled")
                {
                    comp.Enabled = f.Value.ValueKind == JsonValueKind.True || (f.Value.ValueKind == JsonValueKind.False
                        ? false : throw Fail($"{jp}.{key}.enabled", "expected true or false"));
                    continue;
                }
                comp.Set(ParseField(comp.Type, f, $"{jp}.{key}.{f.Name}", refRoot));
            }
        }
    }

    private SceneDataException Fail(string jp, string reason) => new(_file, jp, reason);

    /// <summary>For values that can hold no reference (poses, constants).</summary>
    private sealed class NoRefs : IRefResolver
    {
        public static readonly NoRefs Instance = new();
        public object? Resolve(string path, Type want) => throw new ArgumentException("references are not allowed here");
        public Template GetTemplate(string name) => throw new ArgumentException("templates are not allowed here");
        public void CheckOperation(string path, string operation, object? argument) => throw new ArgumentException("operations are not allowed here");
    }
}
