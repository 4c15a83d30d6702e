namespace SawdustSummit.Runtime;

/// <summary>Turns validated specs into live scene objects: objects and components first, then every field
/// (references resolve against the finished tree), then the creation steps in order.</summary>
internal static class SceneBuilder
{
    public static List<SceneObject> Build(Scene scene, IReadOnlyList<ObjectSpec> roots, SceneObject? parent, ContentLibrary content)
    {
        var map = new Dictionary<ObjectSpec, SceneObject>();
        var made = new List<SceneObject>();
        scene.BeginBatch();
        try
        {
            foreach (var r in roots)
            {
                made.Add(Create(scene, r, parent, map));
            }
            foreach (var (def, obj) in map)
            {
                BindFields(def, obj, map, scene, content);
            }
        }
        finally
        {
            scene.EndBatch();
        }
        return made;
    }

    private static SceneObject Create(Scene scene, ObjectSpec s, SceneObject? parent, Dictionary<ObjectSpec, SceneObject> map)
    {
        var o = scene.CreateObject(s.Name, parent);
        o.Tag = s.Tag;
        o.Layer = s.Layer;
        o.LocalPosition = s.Position;
        o.LocalRotation = MathUtil.FromEuler(s.Rotation);
        o.LocalScale = s.Scale;
        if (!s.Active)
        {
            o.SetActive(false);
        }
        map[s] = o;
        foreach (var cs in s.Components)
        {
            var c = (Component)Activator.CreateInstance(cs.Type)!;
            c.SetEnabledSilently(cs.Enabled);
            // Constant fields first, so a component's own defaults can depend on them when it is attached.
            foreach (var f in cs.Fields)
            {
                if (f.HasConstant)
                {
                    f.Field.SetValue(c, f.Constant);
                }
            }
            o.Add(c);
        }
        foreach (var child in s.Children)
        {
            Create(scene, child, o, map);
        }
        return o;
    }

    private static void BindFields(ObjectSpec def, SceneObject obj, Dictionary<ObjectSpec, SceneObject> map, Scene scene, ContentLibrary content)
    {
        for (int i = 0; i < def.Components.Count; i++)
        {
            var cs = def.Components[i];
            var c = obj.Components[i];
            foreach (var f in cs.Fields)
            {
                if (f.HasConstant)
                {
                    continue;
                }
                var resolver = new LiveResolver(scene, f.RefRoot is null ? null : map.GetValueOrDefault(f.RefRoot), content, map);
                try
                {
                    f.Field.SetValue(c, ValueConverter.Convert(f.Field.FieldType, f.Value, f.JsonPath, resolver));
                }
                catch (ValueConverter.Failure e)
                {
                    throw new SceneDataException(f.File, e.JsonPath, e.Message);
                }
            }
        }
    }

    /// <summary>Resolves paths against live objects: relative to a template instance root, or from the scene's roots.</summary>
    private sealed class LiveResolver : IRefResolver
    {
        private readonly Scene _scene;
        private readonly SceneObject? _root;
        private readonly ContentLibrary _content;
        private readonly Dictionary<ObjectSpec, SceneObject> _map;

        public LiveResolver(Scene scene, SceneObject? root, ContentLibrary content, Dictionary<ObjectSpec, SceneObject> map)
        {
            _scene = scene;
            _root = root;
            _content = content;
            _map = map;
        }

        public object? Resolve(string path, Type want)
        {
            SceneObject? o = _root is not null
                ? (path is "" or "." ? _root : _root.FindPath(path))
                : _scene.FindPath(path);
            if (o is null)
            {
                throw new ArgumentException($"no object at path '{path}'");
            }
            if (want == typeof(SceneObject))
            {
                return o;
            }
            foreach (var c in o.Components)
            {
                if (want.IsInstanceOfType(c))
                {
                    return c;
                }
            }
            throw new ArgumentException($"'{path}' has no {want.Name}");
        }

        public Template GetTemplate(string name) => _content.GetTemplate(name, expanding: false);

        public void CheckOperation(string path, string operation, object? argument) { }
    }
}

/// <summary>Checks every reference of a parsed tree before anything is built, so bad data fails at load.</summary>
internal static class SpecValidator
{
    public static void Validate(IReadOnlyList<ObjectSpec> roots, ContentLibrary content)
    {
        foreach (var r in roots)
        {
            foreach (var node in r.SelfAndDescendants())
            {
                foreach (var cs in node.Components)
                {
                    CheckComponentData(cs);
                    foreach (var f in cs.Fields.Where(f => !f.HasConstant))
                    {
                        var resolver = new SpecResolver(roots, f.RefRoot, content);
                        try
                        {
                            ValueConverter.Convert(f.Field.FieldType, f.Value, f.JsonPath, resolver);
                        }
                        catch (ValueConverter.Failure e)
                        {
                            throw new SceneDataException(f.File, e.JsonPath, e.Message);
                        }
                    }
                }
            }
        }
    }

    private static void CheckComponentData(ComponentSpec cs)
    {
        var probe = (Component)Activator.CreateInstance(cs.Type)!;
        foreach (var f in cs.Fields.Where(f => f.HasConstant))
        {
            f.Field.SetValue(probe, f.Constant);
        }
        string? problem = probe.CheckData();
        if (problem is not null)
        {
            throw new SceneDataException(cs.File, cs.JsonPath, problem);
        }
    }

    private sealed class SpecResolver : IRefResolver
    {
        private readonly IReadOnlyList<ObjectSpec> _roots;
        private readonly ObjectSpec? _root;
        private readonly ContentLibrary _content;

        public SpecResolver(IReadOnlyList<ObjectSpec> roots, ObjectSpec? root, ContentLibrary content)
        {
            _roots = roots;
            _root = root;
            _content = content;
        }

        private ObjectSpec Find(string path)
        {
            ObjectSpec? o;
            if (_root is not null)
            {
                o = path is "" or "." ? _root : _root.FindPath(path);
            }
            else
            {
                int slash = path.IndexOf('/');
                string head = slash < 0 ? path : path[..slash];
                o = null;
                foreach (var r in _roots.Where(r => r.Name == head))
                {
                    o = slash < 0 ? r : r.FindPath(path[(slash + 1)..]);
                    if (o is not null)
                    {
                        break;
                    }
                }
            }
            return o ?? throw new ArgumentException($"no object at path '{path}'");
        }

        public object? Resolve(string path, Type want)
        {
            var o = Find(path);
            if (want != typeof(SceneObject) && !o.Components.Any(c => want.IsAssignableFrom(c.Type)))
            {
                throw new ArgumentException($"'{path}' has no {want.Name}");
            }
            return null;
        }

        public Template GetTemplate(string name) => _content.GetTemplate(name, expanding: false);

        public void CheckOperation(string path, string operation, object? argument)
        {
            var o = Find(path);
            if (!o.Components.Any(c => typeof(Behaviour).IsAssignableFrom(c.Type) && Operation.FindMethod(c.Type, operation, argument) is not null))
            {
                throw new ArgumentException($"'{path}' has no behaviour with a public operation '{operation}'");
            }
        }
    }
}

/// <summary>
/// A reusable object definition from content/templates. Spawning builds a fresh copy; paths inside a
/// template are relative to its root.
/// </summary>
public sealed class Template
{
    private readonly ContentLibrary _content;
    private ObjectSpec? _root;

    internal Template(string name, ContentLibrary content)
    {
        Name = name;
        _content = content;
    }

    public string Name { get; }

    internal ObjectSpec Root => _root ?? throw new InvalidOperationException($"template '{Name}' is still loading");
    internal bool IsLoaded => _root is not null;

    internal void SetRoot(ObjectSpec root) => _root = root;

    /// <summary>Builds an instance (at the template's own local pose) under <paramref name="parent"/> or at the root.</summary>
    internal SceneObject Build(Scene scene, SceneObject? parent) => SceneBuilder.Build(scene, new[] { Root }, parent, _content)[0];

    public override string ToString() => Name;
}
