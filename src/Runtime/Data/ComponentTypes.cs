using System.Reflection;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Data;

/// <summary>The range a numeric field of scene data must stay in (each part of a vector, each item of a list).</summary>
public readonly record struct FieldLimit(double Min, double Max);

/// <summary>
/// One component type scene data may name: its fields (the scene data's schema), their limits and a
/// default instance. The loader, the dump, the schema and the reference all read a type through its kind.
/// </summary>
public sealed class ComponentKind
{
    private readonly Dictionary<string, SceneField> _byName;
    private readonly Dictionary<string, FieldLimit> _limits = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _meanings = new(StringComparer.Ordinal);
    private object? _defaults;

    internal ComponentKind(Type type)
    {
        Type = type;
        Fields = SceneField.Of(type);
        _byName = Fields.Where(f => !f.IsInitOnly).ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    public string Name => Type.Name;
    public Type Type { get; }

    /// <summary>Every scene value, in the order of <see cref="SceneField.Of"/> (the dump shows them all).</summary>
    public IReadOnlyList<SceneField> Fields { get; }

    /// <summary>The fields scene data may set.</summary>
    public IEnumerable<SceneField> SettableFields => Fields.Where(f => !f.IsInitOnly);

    /// <summary>The settable field with this exact name, or null.</summary>
    public SceneField? Field(string name) => _byName.GetValueOrDefault(name);

    public FieldLimit? Limit(string field) => _limits.TryGetValue(field, out var l) ? l : null;

    internal void SetLimit(string field, FieldLimit limit)
    {
        if (!_byName.ContainsKey(field))
        {
            throw new ArgumentException($"{Name} has no field '{field}' to limit");
        }
        _limits[field] = limit;
    }

    /// <summary>What a field means, as registered for the reference (its doc comment comes first).</summary>
    public string? Meaning(string field) => _meanings.GetValueOrDefault(field);

    internal void SetMeaning(string field, string meaning)
    {
        if (!_byName.ContainsKey(field))
        {
            throw new ArgumentException($"{Name} has no field '{field}' to describe");
        }
        _meanings[field] = meaning;
    }

    /// <summary>A fresh instance, never attached: its field values are the defaults scene data starts from.</summary>
    public object Defaults => _defaults ??= Activator.CreateInstance(Type)!;
}

/// <summary>
/// The component types scene data may name: the runtime's own and those of assemblies registered by the
/// game, one kind each. A name never resolves to any other .NET type.
/// </summary>
public static class ComponentTypes
{
    /// <summary>Any number of scene data beyond this size is a mistake (the world is a few hundred units across);
    /// past it the physics tree and the navigation grid would fail.</summary>
    public const double MaxMagnitude = 1e5;

    private static readonly Dictionary<string, ComponentKind> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ComponentKind> ByType = new();
    private static readonly HashSet<Assembly> Registered = new();
    private static readonly Lock Gate = new();

    static ComponentTypes()
    {
        Register(typeof(Component).Assembly);
        RuntimeLimits.Register();
    }

    /// <summary>Adds every public, non-abstract component type of an assembly.</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Registered.Add(assembly))
            {
                return;
            }
            foreach (var t in assembly.GetExportedTypes())
            {
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
                {
                    if (ByName.TryGetValue(t.Name, out var other) && other.Type != t)
                    {
                        throw new InvalidOperationException($"two component types are named {t.Name}: {other.Type.FullName} and {t.FullName}");
                    }
                    var kind = new ComponentKind(t);
                    ByName[t.Name] = kind;
                    ByType[t] = kind;
                }
            }
        }
    }

    /// <summary>Limits a numeric field of a component type (inclusive; applies to each part of a vector or list).</summary>
    public static void Limit<T>(string field, double min, double max) where T : Component
    {
        lock (Gate)
        {
            Register(typeof(T).Assembly);
            ByType[typeof(T)].SetLimit(field, new FieldLimit(min, max));
        }
    }

    /// <summary>Says what a field of a component type means, for the component reference (docs/components.md).</summary>
    public static void Describe<T>(string field, string meaning) where T : Component
    {
        lock (Gate)
        {
            Register(typeof(T).Assembly);
            ByType[typeof(T)].SetMeaning(field, meaning);
        }
    }

    public static Type? Find(string name) => FindKind(name)?.Type;

    public static ComponentKind? FindKind(string name)
    {
        lock (Gate)
        {
            return ByName.GetValueOrDefault(name);
        }
    }

    /// <summary>The kind of a component type (registering its assembly if needed).</summary>
    public static ComponentKind KindOf(Type type)
    {
        lock (Gate)
        {
            if (!ByType.TryGetValue(type, out var kind))
            {
                Register(type.Assembly);
                kind = ByType.GetValueOrDefault(type) ?? new ComponentKind(type);
            }
            return kind;
        }
    }

    /// <summary>Every registered kind, by name.</summary>
    public static IReadOnlyList<ComponentKind> All
    {
        get
        {
            lock (Gate)
            {
                return ByName.Values.OrderBy(k => k.Name, StringComparer.Ordinal).ToArray();
            }
        }
    }

    /// <summary>Data classes (plain classes with public fields) that scene data may fill inside a component.</summary>
    internal static bool IsDataClass(Type t) =>
        (t.IsClass || (t.IsValueType && !t.IsPrimitive && !t.IsEnum)) && !typeof(Component).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) is not null && Registered.Contains(t.Assembly) && t != typeof(string);
}
