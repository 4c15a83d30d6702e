using System.Reflection;

namespace SawdustSummit.Runtime;

/// <summary>
/// The component types scene data may name: the runtime's own and those of assemblies registered by the
/// game. A name never resolves to any other .NET type.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Registered = new();
    private static readonly Lock Gate = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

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
                    if (ByName.TryGetValue(t.Name, out var other) && other != t)
                    {
                        throw new InvalidOperationException($"two component types are named {t.Name}: {other.FullName} and {t.FullName}");
                    }
                    ByName[t.Name] = t;
                }
            }
        }
    }

    public static Type? Find(string name)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(name, out var t) ? t : null;
        }
    }

    /// <summary>Data classes (plain classes with public fields) that scene data may fill inside a component.</summary>
    internal static bool IsDataClass(Type t) =>
        (t.IsClass || (t.IsValueType && !t.IsPrimitive && !t.IsEnum)) && !typeof(Component).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) is not null && Registered.Contains(t.Assembly) && t != typeof(string);
}
