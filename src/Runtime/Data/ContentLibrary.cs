using System.Text.Json;
using System.Text.RegularExpressions;

namespace SawdustSummit.Runtime;

/// <summary>
/// The game's content folder: the build list (build.json), scenes (scenes/NAME.json) and templates
/// (templates/NAME.json). Names are plain words; a name can never reach a file outside the folder.
/// </summary>
public sealed partial class ContentLibrary
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _expanding = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private List<string>? _build;

    public ContentLibrary(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    [GeneratedRegex(@"^[A-Za-z0-9_][A-Za-z0-9_ .\-]{0,63}$")]
    private static partial Regex NamePattern();

    /// <summary>True for names that may be used as file names inside the content folder.</summary>
    public static bool IsPlainName(string name) => NamePattern().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>The default content folder: "content" beside the executable, else the nearest one above the working folder.</summary>
    public static string FindDefaultRoot()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "build.json")))
        {
            return beside;
        }
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json")))
            {
                return c;
            }
        }
        return beside;
    }

    /// <summary>Display name of a content file for error lines (relative to the folder above content).</summary>
    public string Display(string relative) => Path.Combine("content", relative).Replace('\\', '/');

    // ---------------------------------------------------------------- build list

    /// <summary>Scene names in build order.</summary>
    public IReadOnlyList<string> BuildList
    {
        get
        {
            lock (_gate)
            {
                return _build ??= ReadBuildList();
            }
        }
    }

    private List<string> ReadBuildList()
    {
        const string rel = "build.json";
        string file = Display(rel);
        using var doc = SceneParser.ReadDocument(Path.Combine(Root, rel), file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
        {
            throw new SceneDataException(file, "$", "expected {\"scenes\": [names in build order]}");
        }
        var list = new List<string>();
        int i = 0;
        foreach (var s in scenes.EnumerateArray())
        {
            string jp = $"$.scenes[{i++}]";
            if (s.ValueKind != JsonValueKind.String || !IsPlainName(s.GetString()!))
            {
                throw new SceneDataException(file, jp, "expected a plain scene name");
            }
            if (list.Contains(s.GetString()!))
            {
                throw new SceneDataException(file, jp, $"'{s.GetString()}' is listed twice");
            }
            list.Add(s.GetString()!);
        }
        return list;
    }

    /// <summary>Resolves a command-line scene argument (a build index or a listed name) to its build index, or -1.</summary>
    public int ResolveScene(string nameOrIndex)
    {
        if (int.TryParse(nameOrIndex, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
        {
            return index >= 0 && index < BuildList.Count ? index : -1;
        }
        for (int i = 0; i < BuildList.Count; i++)
        {
            if (BuildList[i] == nameOrIndex)
            {
                return i;
            }
        }
        return -1;
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Parses and validates a scene of the build list.</summary>
    internal List<ObjectDefinition> ParseScene(int buildIndex)
    {
        string name = BuildList[buildIndex];
        string rel = $"scenes/{name}.json";
        return ParseSceneFile(Path.Combine(Root, rel), Display(rel));
    }

    /// <summary>Parses and validates a scene file by path (tests and tools; the command line never gets here).</summary>
    internal List<ObjectDefinition> ParseSceneFile(string path, string display)
    {
        using var doc = SceneParser.ReadDocument(path, display);
        var roots = new SceneParser(this, display).ParseScene(doc.RootElement);
        DefinitionValidator.Validate(roots, this);
        return roots;
    }

    /// <summary>Parses scene JSON given as text (tests).</summary>
    internal List<ObjectDefinition> ParseSceneText(string json, string display = "test.json")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, SceneParser.JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SceneDataException(display, "$", $"not valid JSON: {e.Message.Split('\n')[0]}");
        }
        using (doc)
        {
            var roots = new SceneParser(this, display).ParseScene(doc.RootElement);
            DefinitionValidator.Validate(roots, this);
            return roots;
        }
    }

    // ---------------------------------------------------------------- templates

    /// <summary>Every template file's name.</summary>
    public IEnumerable<string> TemplateNames =>
        Directory.Exists(Path.Combine(Root, "templates"))
            ? Directory.GetFiles(Path.Combine(Root, "templates"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();

    /// <summary>Loads a template by name. <paramref name="expanding"/>: the caller copies it in place now,
    /// so a template that contains itself is an error; a field merely naming a template may point back.</summary>
    public Template GetTemplate(string name) => GetTemplate(name, expanding: false);

    internal Template GetTemplate(string name, bool expanding)
    {
        if (!IsPlainName(name))
        {
            throw new ArgumentException($"'{name}' is not a template name");
        }
        lock (_gate)
        {
            if (_templates.TryGetValue(name, out var known))
            {
                if (expanding && _expanding.Contains(name))
                {
                    throw new ArgumentException($"template '{name}' contains itself");
                }
                return known;
            }
            string rel = $"templates/{name}.json";
            string path = Path.Combine(Root, rel);
            if (!File.Exists(path))
            {
                throw new ArgumentException($"unknown template '{name}' (no {Display(rel)})");
            }
            var t = new Template(name, this);
            _templates[name] = t;
            _expanding.Add(name);
            try
            {
                using var doc = SceneParser.ReadDocument(path, Display(rel));
                var root = new SceneParser(this, Display(rel)).ParseObject(doc.RootElement, "$", null, isTemplateRoot: true);
                if (!doc.RootElement.TryGetProperty("name", out _))
                {
                    root.Name = name;
                }
                t.SetRoot(root);
                DefinitionValidator.Validate(new[] { root }, this);
            }
            catch
            {
                _templates.Remove(name);
                throw;
            }
            finally
            {
                _expanding.Remove(name);
            }
            return t;
        }
    }

    /// <summary>Reads a JSON asset of another kind (e.g. "animators") by plain name; the caller owns the document.</summary>
    public JsonDocument ReadAsset(string folder, string name, out string display)
    {
        if (!IsPlainName(folder) || !IsPlainName(name))
        {
            throw new ArgumentException($"'{folder}/{name}' is not an asset name");
        }
        string rel = $"{folder}/{name}.json";
        display = Display(rel);
        string path = Path.Combine(Root, rel);
        if (!File.Exists(path))
        {
            throw new ArgumentException($"unknown {folder} asset '{name}' (no {display})");
        }
        return SceneParser.ReadDocument(path, display);
    }
}
