using System.Numerics;
using System.Text.Json;

namespace SawdustSummit.Runtime.Data;

/// <summary>A parsed, validated object of scene data (templates already expanded).</summary>
internal sealed class ObjectDefinition
{
    public string Name = "Object";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public List<ComponentDefinition> Components = new();
    public List<ObjectDefinition> Children = new();
    /// <summary>The template instance root that paths inside this node's fields are relative to; null: the scene.</summary>
    public ObjectDefinition? RefRoot;
    public string File = "";
    public string JsonPath = "";
    /// <summary>Objects in this subtree, itself included (templates expanded).</summary>
    public int Count = 1;
    /// <summary>The template this object is a placed copy of, or null.</summary>
    public string? FromTemplate;

    public ObjectDefinition? FindPath(string path)
    {
        ObjectDefinition? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            cur = part == "." ? cur : cur?.Children.FirstOrDefault(c => c.Name == part);
            if (cur is null)
            {
                return null;
            }
        }
        return cur;
    }

    /// <summary>" (did you mean 'X'?)" for the first step of a path that leads nowhere, among the children there.</summary>
    public string SuggestPath(string path)
    {
        ObjectDefinition cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }
            var next = cur.Children.FirstOrDefault(c => c.Name == part);
            if (next is null)
            {
                return Suggest.DidYouMean(part, cur.Children.Select(c => c.Name));
            }
            cur = next;
        }
        return "";
    }

    public IEnumerable<ObjectDefinition> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children)
        {
            foreach (var d in c.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    /// <summary>A deep copy; reference roots that point into the copied tree are remapped into the copy.</summary>
    public ObjectDefinition Clone()
    {
        var map = new Dictionary<ObjectDefinition, ObjectDefinition>();
        var copy = CloneInto(map);
        foreach (var n in copy.SelfAndDescendants())
        {
            if (n.RefRoot is not null && map.TryGetValue(n.RefRoot, out var mapped))
            {
                n.RefRoot = mapped;
            }
            foreach (var f in n.Components.SelectMany(c => c.Fields))
            {
                if (f.RefRoot is not null && map.TryGetValue(f.RefRoot, out var m2))
                {
                    f.RefRoot = m2;
                }
            }
        }
        return copy;
    }

    private ObjectDefinition CloneInto(Dictionary<ObjectDefinition, ObjectDefinition> map)
    {
        var c = (ObjectDefinition)MemberwiseClone();
        map[this] = c;
        c.Components = Components.Select(x => x.Clone()).ToList();
        c.Children = Children.Select(x => x.CloneInto(map)).ToList();
        return c;
    }
}

internal sealed class ComponentDefinition
{
    public required Type Type;
    public bool Enabled = true;
    public List<FieldDefinition> Fields = new();
    public string File = "";
    public string JsonPath = "";

    public ComponentDefinition Clone()
    {
        var c = (ComponentDefinition)MemberwiseClone();
        c.Fields = Fields.Select(f => f.Clone()).ToList();
        return c;
    }

    /// <summary>Sets or replaces a field value (template overrides replace).</summary>
    public void Set(FieldDefinition f)
    {
        Fields.RemoveAll(x => x.Field == f.Field);
        Fields.Add(f);
    }
}

internal sealed class FieldDefinition
{
    public required SceneField Field;
    public required JsonElement Value;
    public string File = "";
    public string JsonPath = "";
    /// <summary>Paths in this value are relative to this template instance root; null: the scene.</summary>
    public ObjectDefinition? RefRoot;
    /// <summary>The value converted once at load when it holds no references (shared safely: immutable kinds only).</summary>
    public object? Constant;
    public bool HasConstant;

    public FieldDefinition Clone() => (FieldDefinition)MemberwiseClone();
}
