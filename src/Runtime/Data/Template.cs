using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Data;

/// <summary>
/// A reusable object definition from content/templates. Spawning builds a fresh copy; paths inside a
/// template are relative to its root.
/// </summary>
public sealed class Template
{
    private readonly ContentLibrary _content;
    private ObjectDefinition? _root;

    internal Template(string name, ContentLibrary content)
    {
        Name = name;
        _content = content;
    }

    public string Name { get; }

    internal ObjectDefinition Root => _root ?? throw new InvalidOperationException($"template '{Name}' is still loading");

    internal void SetRoot(ObjectDefinition root) => _root = root;

    /// <summary>Builds an instance (at the template's own local pose) under <paramref name="parent"/> or at the root.</summary>
    internal SceneObject Build(Scene scene, SceneObject? parent) => SceneBuilder.Build(scene, new[] { Root }, parent, _content)[0];

    public override string ToString() => Name;
}
