/*
 * Builds live objects from parsed definitions in two passes. Create walks each definition tree,
 * making objects and components and setting the constant fields, and notes in a map which live
 * object came from which definition. BindFields then converts the remaining fields, with
 * LiveResolver turning paths into live objects or components. The order matters because a path may
 * lead to an object that is created later than the one naming it. Both passes run inside one scene
 * batch.
 */
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Data;

/// <summary>Turns validated definitions into live scene objects: objects and components first, then every field
/// (references resolve against the finished tree), then the creation steps in order.</summary>
internal static class SceneBuilder
{
    public static List<SceneObject> Build(Scene scene, IReadOnlyList<ObjectDefinition> roots, SceneObject? parent, ContentLibrary content)
    {
        // Keyed by definition identity, as ObjectDefinition has no equality of its own, so two
        // copies of one template keep separate entries.
        var map = new Dictionary<ObjectDefinition, SceneObject>();
        var made = new List<SceneObject>();
        scene.BeginBatch();
        try
        {
            foreach (var r in roots)
            {
                made.Add(Create(scene, r, parent, map));
            }
            // Starts only after every root is created, so a field in the first root can refer to
            // an object in the last.
            foreach (var (def, obj) in map)
            {
                BindFields(def, obj, map, scene, content);
            }
        }
        finally
        {
            // Closes the batch even when a field fails to bind and the exception leaves this
            // method.
            scene.EndBatch();
        }
        return made;
    }

    private static SceneObject Create(Scene scene, ObjectDefinition s, SceneObject? parent, Dictionary<ObjectDefinition, SceneObject> map)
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
        // Recorded before the children are made; BindFields later visits this entry and uses it to
        // find template instance roots.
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
            // Components are added in definition order, which BindFields relies on to pair them by
            // index.
            o.Add(c);
        }
        foreach (var child in s.Children)
        {
            Create(scene, child, o, map);
        }
        return o;
    }

    private static void BindFields(ObjectDefinition def, SceneObject obj, Dictionary<ObjectDefinition, SceneObject> map, Scene scene, ContentLibrary content)
    {
        for (int i = 0; i < def.Components.Count; i++)
        {
            var cs = def.Components[i];
            // Pairs by position: the component at index i must still be the one Create made from
            // definition i, so nothing may insert or reorder components between the passes.
            var c = obj.Components[i];
            foreach (var f in cs.Fields)
            {
                if (f.HasConstant)
                {
                    continue;
                }
                // RefRoot is a definition, so the map translates it to the live instance root; a
                // null root makes plain paths start at the scene.
                var resolver = new LiveResolver(scene, f.RefRoot is null ? null : map.GetValueOrDefault(f.RefRoot), content, map);
                try
                {
                    f.Field.SetValue(c, ValueConverter.Convert(f.Field.FieldType, f.Value, f.JsonPath, resolver));
                }
                catch (ValueConverter.Failure e)
                {
                    // Uses the field's own file, which for a field inherited from a template is
                    // the template's file and not the one placing it.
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
        private readonly Dictionary<ObjectDefinition, SceneObject> _map;

        public LiveResolver(Scene scene, SceneObject? root, ContentLibrary content, Dictionary<ObjectDefinition, SceneObject> map)
        {
            _scene = scene;
            _root = root;
            _content = content;
            _map = map;
        }

        public object? Resolve(string path, Type want)
        {
            // With an instance root, "Door/Hinge" is searched below that root and "." is the root
            // itself, while "/Door/Hinge" skips it and searches from the scene's roots.
            SceneObject? o = path.StartsWith('/') ? _scene.FindPath(path[1..])
                : _root is not null ? (path is "" or "." ? _root : _root.FindPath(path))
                : _scene.FindPath(path);
            if (o is null)
            {
                throw new ArgumentException($"no object at path '{path}'");
            }
            if (want == typeof(SceneObject))
            {
                return o;
            }
            // The first component that is of the wanted type or derives from it wins, in the order
            // they were added.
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
