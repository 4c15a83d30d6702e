using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>
/// The named shapes a renderer can show. Each is built once, on first use, on the CPU; shapes are
/// unit-sized around the origin and a renderer's size scales them. The runtime brings the generic ones
/// (<see cref="BuiltIn"/>); a game registers its own at start.
/// </summary>
public static class MeshLibrary
{
    private static readonly Dictionary<string, Func<Mesh>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Mesh> Built = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    static MeshLibrary()
    {
        Register("box", () => { var b = new MeshBuilder(); b.Box(default, System.Numerics.Vector3.One); return b.Build(); });
        Register("cylinder", () => { var b = new MeshBuilder(); b.Cylinder(default, 0.5f, 1f, 12); return b.Build(); });
        Register("sphere", () => { var b = new MeshBuilder(); b.Sphere(default, 0.5f); return b.Build(); });
        Register("none", () => new Mesh(Array.Empty<System.Numerics.Vector3>(), Array.Empty<System.Numerics.Vector3>(), Array.Empty<RgbaColor>()));
    }

    /// <summary>The shapes the runtime itself provides.</summary>
    public static IReadOnlyList<string> BuiltIn { get; } = ["box", "cylinder", "sphere", "none"];

    public static void Register(string name, Func<Mesh> build)
    {
        lock (Gate)
        {
            Builders[name] = build;
            Built.Remove(name);
        }
    }

    public static bool Has(string name)
    {
        lock (Gate)
        {
            return Builders.ContainsKey(name);
        }
    }

    public static IEnumerable<string> Names
    {
        get
        {
            lock (Gate)
            {
                return Builders.Keys.ToArray();
            }
        }
    }

    public static Mesh Get(string name)
    {
        lock (Gate)
        {
            if (!Built.TryGetValue(name, out var m))
            {
                if (!Builders.TryGetValue(name, out var build))
                {
                    throw new KeyNotFoundException($"unknown shape '{name}'");
                }
                m = build();
                Built[name] = m;
            }
            return m;
        }
    }
}
