using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Data;

/// <summary>Checks every reference of a parsed tree before anything is built, so bad data fails at load.</summary>
internal static class DefinitionValidator
{
    /// <param name="template">True when a template is checked on its own: paths from the scene's root ("/Canvas")
    /// are checked where a scene places it.</param>
    public static void Validate(IReadOnlyList<ObjectDefinition> roots, ContentLibrary content, DataErrors errors, bool template = false)
    {
        foreach (var r in roots)
        {
            // A template checked on its own does not know what a scene places it under.
            if (!template)
            {
                CheckPlacement(r, new List<ObjectDefinition>(), errors);
            }
            CheckScales(r, System.Numerics.Vector3.One, errors);
            foreach (var node in r.SelfAndDescendants())
            {
                foreach (var cs in node.Components)
                {
                    errors.Guard(() => CheckComponentData(cs));
                    foreach (var f in cs.Fields.Where(f => !f.HasConstant))
                    {
                        var resolver = new DefinitionResolver(roots, f.RefRoot, content, template);
                        errors.Guard(() =>
                        {
                            try
                            {
                                ValueConverter.Convert(f.Field.FieldType, f.Value, f.JsonPath, resolver);
                            }
                            catch (ValueConverter.Failure e)
                            {
                                // A template's reference into the scene fails where a scene places it: say where.
                                string placed = f.RefRoot is { } r && r.File != f.File
                                    ? $" ('{r.Name}' placed at {errors.Where(r.File, r.JsonPath)})" : "";
                                throw new SceneDataException(f.File, e.JsonPath, e.Message + placed);
                            }
                        });
                    }
                }
            }
        }
    }

    /// <summary>Components that belong inside an object with certain components (<see cref="InsideObjectWithAttribute"/>)
    /// are checked against the object and its ancestors.</summary>
    private static void CheckPlacement(ObjectDefinition node, List<ObjectDefinition> above, DataErrors errors)
    {
        above.Add(node);
        foreach (var cs in node.Components)
        {
            if (cs.Type.GetCustomAttributes(typeof(InsideObjectWithAttribute), true).FirstOrDefault() is not InsideObjectWithAttribute need)
            {
                continue;
            }
            bool found = above.Any(o => o.Components.Any(c => need.Types.Any(t => t.IsAssignableFrom(c.Type))));
            if (!found)
            {
                string names = string.Join(" or ", need.Types.Select(t => t.Name));
                errors.Guard(() => throw new SceneDataException(cs.File, cs.JsonPath,
                    $"{cs.Type.Name} belongs on an object with {names} or inside one"));
            }
        }
        foreach (var child in node.Children)
        {
            CheckPlacement(child, above, errors);
        }
        above.RemoveAt(above.Count - 1);
    }

    /// <summary>The smallest and largest world scale, per axis, of an object that collides or walks: a zero,
    /// negative or vanishing scale makes shapes the physics divides by, and a huge one a body that covers the level.</summary>
    public const float MinPhysicalScale = 0.001f, MaxPhysicalScale = 1000f;

    /// <summary>Objects with a collider, a body or navigation keep a world scale (theirs times their parents') in
    /// range on every axis.</summary>
    private static void CheckScales(ObjectDefinition node, System.Numerics.Vector3 above, DataErrors errors)
    {
        var world = above * node.Scale;
        var physical = node.Components.FirstOrDefault(c => c.Type.IsDefined(typeof(NeedsRealScaleAttribute), inherit: true));
        if (physical is not null)
        {
            float least = MathF.Min(world.X, MathF.Min(world.Y, world.Z)), most = MathF.Max(world.X, MathF.Max(world.Y, world.Z));
            if (!(least >= MinPhysicalScale && most <= MaxPhysicalScale))
            {
                string shown = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{world.X:G4}, {world.Y:G4}, {world.Z:G4}]");
                string mine = node.Scale == world ? "" : " (its scale times its parents')";
                errors.Guard(() => throw new SceneDataException(node.File, node.JsonPath + (node.Scale != System.Numerics.Vector3.One ? ".scale" : ""),
                    $"scale: an object with {physical.Type.Name} needs a world scale{mine} from {MinPhysicalScale} to {MaxPhysicalScale} on every axis, found {shown}"));
                return; // one line for the subtree: its children only repeat it
            }
        }
        foreach (var child in node.Children)
        {
            CheckScales(child, world, errors);
        }
    }

    private static void CheckComponentData(ComponentDefinition cs)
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

    private sealed class DefinitionResolver : IRefResolver
    {
        private readonly IReadOnlyList<ObjectDefinition> _roots;
        private readonly ObjectDefinition? _root;
        private readonly ContentLibrary _content;
        private readonly bool _template;

        public DefinitionResolver(IReadOnlyList<ObjectDefinition> roots, ObjectDefinition? root, ContentLibrary content, bool template)
        {
            _roots = roots;
            _root = root;
            _content = content;
            _template = template;
        }

        /// <summary>The object at a path, or null for a path from the scene's root inside a template checked on its own.</summary>
        private ObjectDefinition? Find(string path)
        {
            ObjectDefinition? o;
            string hint;
            string asked = path;
            bool fromScene = path.StartsWith('/');
            if (fromScene && _template)
            {
                return null;
            }
            if (fromScene)
            {
                path = path[1..];
            }
            if (_root is not null && !fromScene)
            {
                o = path is "" or "." ? _root : _root.FindPath(path);
                hint = o is null ? _root.SuggestPath(path) : "";
            }
            else
            {
                int slash = path.IndexOf('/');
                string head = slash < 0 ? path : path[..slash];
                o = null;
                hint = "";
                foreach (var r in _roots.Where(r => r.Name == head))
                {
                    o = slash < 0 ? r : r.FindPath(path[(slash + 1)..]);
                    if (o is not null)
                    {
                        break;
                    }
                    hint = r.SuggestPath(path[(slash + 1)..]);
                }
                if (o is null && !_roots.Any(r => r.Name == head))
                {
                    hint = Suggest.DidYouMean(head, _roots.Select(r => r.Name));
                }
            }
            return o ?? throw new ArgumentException($"no object at path '{asked}'{hint}");
        }

        public object? Resolve(string path, Type want)
        {
            var o = Find(path);
            if (o is not null && want != typeof(SceneObject) && !o.Components.Any(c => want.IsAssignableFrom(c.Type)))
            {
                throw new ArgumentException($"'{path}' has no {want.Name}");
            }
            return null;
        }

        public Template GetTemplate(string name)
        {
            try
            {
                return _content.GetTemplate(name, expanding: false);
            }
            catch (ArgumentException e) when (e.Message.StartsWith("unknown template", StringComparison.Ordinal))
            {
                string hint = Suggest.DidYouMean(name, _content.TemplateNames);
                throw new ArgumentException(hint.Length > 0 ? $"unknown template '{name}'{hint}" : e.Message);
            }
        }

        public void CheckOperation(string path, string operation, object? argument)
        {
            var o = Find(path);
            if (o is not null && !o.Components.Any(c => typeof(Behaviour).IsAssignableFrom(c.Type) && Operation.FindMethod(c.Type, operation, argument) is not null))
            {
                var names = o.Components.Where(c => typeof(Behaviour).IsAssignableFrom(c.Type))
                    .SelectMany(c => c.Type.GetMethods().Where(m => m.IsPublic && !m.IsSpecialName && m.DeclaringType != typeof(object)).Select(m => m.Name));
                throw new ArgumentException($"'{path}' has no behaviour with a public operation '{operation}'" + Suggest.DidYouMean(operation, names));
            }
        }
    }
}
