using System.Text.Json;
using System.Text.RegularExpressions;

namespace SawdustSummit.Runtime.Data;

/// <summary>
/// The game's content folder: the build list (build.json), scenes (scenes/NAME.json) and templates
/// (templates/NAME.json). Names are plain words; a name can never reach a file outside the folder.
/// </summary>
public sealed partial class ContentLibrary
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _expanding = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private (List<string> Scenes, List<int> Levels)? _build;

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
            // The ./sawdust build links its content to the repository's: edits, reloads and schema go there.
            return Directory.ResolveLinkTarget(beside, returnFinalTarget: true)?.FullName ?? beside;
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

    /// <summary>How a content file is named in error lines: relative to the working folder when inside it, else in full.</summary>
    public string Display(string relative)
    {
        string full = Path.Combine(Root, relative);
        string rel = Path.GetRelativePath(Directory.GetCurrentDirectory(), full);
        return (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? full : rel).Replace('\\', '/');
    }

    // ---------------------------------------------------------------- source maps

    private readonly Dictionary<string, SourceMap> _maps = new(StringComparer.Ordinal);

    internal SourceMap? MapOf(string display)
    {
        lock (_maps)
        {
            return _maps.GetValueOrDefault(display);
        }
    }

    private void Remember(string display, SourceMap map)
    {
        lock (_maps)
        {
            _maps[display] = map;
        }
    }

    internal DataErrors NewErrors() => new(MapOf);

    /// <summary>Reads a content file, keeping where its values are for error lines.</summary>
    internal JsonDocument Read(string path, string display)
    {
        var doc = SceneParser.ReadDocument(path, display, out var map);
        Remember(display, map);
        return doc;
    }

    /// <summary>The same problems with their line and column filled in from the files read (animator errors are
    /// found by JSON path only).</summary>
    public SceneDataException Locate(SceneDataException e)
    {
        var errors = NewErrors();
        foreach (var x in e.Errors)
        {
            errors.Add(x);
        }
        return new SceneDataException(errors.List.ToArray());
    }

    // ---------------------------------------------------------------- build list

    /// <summary>Scene names in build order.</summary>
    public IReadOnlyList<string> BuildList
    {
        get
        {
            lock (_gate)
            {
                return (_build ??= ReadBuildList()).Scenes;
            }
        }
    }

    /// <summary>Build indices of the levels, in the order they are played; after the last comes the first.</summary>
    public IReadOnlyList<int> Levels
    {
        get
        {
            lock (_gate)
            {
                return (_build ??= ReadBuildList()).Levels;
            }
        }
    }

    /// <summary>True when the scene with this build index is one of the levels.</summary>
    public bool IsLevel(int buildIndex) => Levels.Contains(buildIndex);

    /// <summary>The level played after this one (the first after the last, and the first after a scene that is no level).</summary>
    public int NextLevel(int buildIndex)
    {
        var levels = Levels;
        if (levels.Count == 0)
        {
            return 0;
        }
        int at = LevelPlace(buildIndex);
        return levels[at < 0 || at == levels.Count - 1 ? 0 : at + 1];
    }

    /// <summary>Where the scene with this build index comes in the level loop (0 for the first level), or -1 for a scene that is no level.</summary>
    public int LevelPlace(int buildIndex) => IndexOf(Levels, buildIndex);

    /// <summary>The first level of the loop (0 when the build list names no levels).</summary>
    public int FirstLevel => Levels.Count > 0 ? Levels[0] : 0;

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == value)
            {
                return i;
            }
        }
        return -1;
    }

    private (List<string> Scenes, List<int> Levels) ReadBuildList()
    {
        const string rel = "build.json";
        string file = Display(rel);
        using var doc = Read(Path.Combine(Root, rel), file);
        var errors = NewErrors();
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
        {
            errors.Add(file, "$", "expected {\"scenes\": [names in build order], \"levels\": [the levels, in the order they are played]}");
            errors.ThrowIfAny();
            return default;
        }
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is not ("scenes" or "levels" or "comment" or "$schema"))
            {
                errors.Add(file, "$." + p.Name, $"unknown key '{p.Name}' (expected scenes, levels)" + Suggest.DidYouMean(p.Name, ["scenes", "levels"]));
            }
        }
        if (root.TryGetProperty("$schema", out var schema))
        {
            CheckSchema(schema, file, errors);
        }
        if (scenes.GetArrayLength() == 0)
        {
            errors.Add(file, "$.scenes", "the build list names no scenes; it needs at least one level");
        }
        var list = new List<string>();
        int i = 0;
        foreach (var s in scenes.EnumerateArray())
        {
            string jp = $"$.scenes[{i++}]";
            if (s.ValueKind != JsonValueKind.String || !IsPlainName(s.GetString()!))
            {
                errors.Add(file, jp, $"expected a plain scene name, found {ValueConverter.Describe(s)}");
            }
            else if (list.Contains(s.GetString()!))
            {
                errors.Add(file, jp, $"'{s.GetString()}' is listed twice");
            }
            else
            {
                list.Add(s.GetString()!);
            }
        }
        var levels = new List<int>();
        if (!root.TryGetProperty("levels", out var lv))
        {
            // Without a level the game has nothing to start or to move on to.
            errors.Add(file, "$", "missing \"levels\": the scenes played as levels, in order (at least one)");
        }
        else
        {
            if (lv.ValueKind != JsonValueKind.Array)
            {
                errors.Add(file, "$.levels", $"expected a list of scene names, found {ValueConverter.Describe(lv)}");
            }
            else if (lv.GetArrayLength() == 0)
            {
                errors.Add(file, "$.levels", "names no level; at least one scene of the list is played as a level");
            }
            else
            {
                i = 0;
                foreach (var s in lv.EnumerateArray())
                {
                    string jp = $"$.levels[{i++}]";
                    int at = s.ValueKind == JsonValueKind.String ? list.IndexOf(s.GetString()!) : -1;
                    if (at < 0)
                    {
                        errors.Add(file, jp, $"a level is a scene of the list \"scenes\", found {ValueConverter.Describe(s)}"
                            + (s.ValueKind == JsonValueKind.String ? Suggest.DidYouMean(s.GetString()!, list) : ""));
                    }
                    else if (levels.Contains(at))
                    {
                        errors.Add(file, jp, $"'{s.GetString()}' is listed twice");
                    }
                    else
                    {
                        levels.Add(at);
                    }
                }
            }
        }
        errors.ThrowIfAny();
        return (list, levels);
    }

    /// <summary>A "$schema" names a file beside the build list (or a web address): an editor that cannot find it
    /// checks nothing, which is worse than no schema at all.</summary>
    private void CheckSchema(JsonElement schema, string file, DataErrors errors)
    {
        string? target = schema.ValueKind == JsonValueKind.String ? schema.GetString() : null;
        if (target is null || target.Length == 0)
        {
            errors.Add(file, "$.$schema", "expected the path of the schema file");
        }
        else if (!target.StartsWith("https://", StringComparison.Ordinal) && !target.StartsWith("http://", StringComparison.Ordinal)
            && !File.Exists(Path.Combine(Root, target)))
        {
            errors.Add(file, "$.$schema", $"no schema file {Display(target)}");
        }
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
        using var doc = Read(path, display);
        return ParseSceneRoot(doc.RootElement, display);
    }

    /// <summary>Parses scene JSON given as text (tests).</summary>
    internal List<ObjectDefinition> ParseSceneText(string json, string display = "test.json")
    {
        using var doc = SceneParser.ParseText(json, display, out var map);
        Remember(display, map);
        return ParseSceneRoot(doc.RootElement, display);
    }

    private List<ObjectDefinition> ParseSceneRoot(JsonElement root, string display)
    {
        var errors = NewErrors();
        var roots = new SceneParser(this, display, errors).ParseScene(root);
        DefinitionValidator.Validate(roots, this, errors);
        errors.ThrowIfAny();
        return roots;
    }

    // ---------------------------------------------------------------- templates

    private readonly Dictionary<string, SceneDataException> _brokenTemplates = new(StringComparer.Ordinal);

    /// <summary>Every template file's name.</summary>
    public IEnumerable<string> TemplateNames =>
        Directory.Exists(Path.Combine(Root, "templates"))
            ? Directory.GetFiles(Path.Combine(Root, "templates"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();

    /// <summary>Loads a template by name. When expanding, the caller copies it in place now,
    /// so a template that contains itself is an error; a field merely naming a template may point back.
    /// A broken template throws its <see cref="SceneDataException"/> (every time it is asked for).</summary>
    public Template GetTemplate(string name) => GetTemplate(name, expanding: false);

    internal Template GetTemplate(string name, bool expanding)
    {
        if (!IsPlainName(name))
        {
            throw new ArgumentException($"'{name}' is not a template name");
        }
        lock (_gate)
        {
            if (_brokenTemplates.TryGetValue(name, out var broken))
            {
                throw broken;
            }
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
                string display = Display(rel);
                using var doc = Read(path, display);
                var errors = NewErrors();
                var root = new SceneParser(this, display, errors).ParseObject(doc.RootElement, "$", null, isTemplateRoot: true);
                if (root is not null)
                {
                    if (!doc.RootElement.TryGetProperty("name", out _))
                    {
                        root.Name = name;
                    }
                    root.FromTemplate = name;
                    t.SetRoot(root);
                    DefinitionValidator.Validate(new[] { root }, this, errors, template: true);
                }
                errors.ThrowIfAny();
            }
            catch (SceneDataException e)
            {
                _templates.Remove(name);
                _brokenTemplates[name] = e;
                throw;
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

    /// <summary>The names of the JSON assets in a folder of content ("animators").</summary>
    public IEnumerable<string> AssetNames(string folder) =>
        IsPlainName(folder) && Directory.Exists(Path.Combine(Root, folder))
            ? Directory.GetFiles(Path.Combine(Root, folder), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();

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
        return Read(path, display);
    }
}
