using System.Text.RegularExpressions;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Runtime.Editing;

/// <summary>
/// The objects of a scene file as written (a template instance is one object here), addressed by their place:
/// the index in "objects", then in each "children" list. Paths name them as the scene names its objects
/// ("Grove/Tree"), with the place among same-named siblings where there are several ("Grove/Tree[8]", from 0).
/// </summary>
public sealed partial class SceneRecipe
{
    private readonly ContentLibrary _content;

    public SceneRecipe(string text, JsoncNode root, ContentLibrary content)
    {
        Text = text;
        Root = root;
        _content = content;
    }

    public string Text { get; }
    public JsoncNode Root { get; }

    /// <summary>The list an address's objects sit in: the scene's "objects" for the empty address, else the object's "children".</summary>
    public JsoncNode? ListOf(int[] owner) => owner.Length == 0 ? Root.Get("objects") : NodeAt(owner)?.Get("children");

    public JsoncNode? NodeAt(int[] address)
    {
        var list = Root.Get("objects");
        JsoncNode? node = null;
        foreach (int i in address)
        {
            if (list is not { Kind: JsoncKind.Array } || i < 0 || i >= list.Items.Count)
            {
                return null;
            }
            node = list.Items[i];
            list = node.Get("children");
        }
        return node is { Kind: JsoncKind.Object } ? node : null;
    }

    /// <summary>The object's name as the built scene has it: its own, else its template's, else "Object".</summary>
    public string NameOf(JsoncNode node)
    {
        if (node.StringValue("name") is { } own)
        {
            return own;
        }
        if (node.StringValue("template") is { } template)
        {
            try
            {
                return _content.GetTemplate(template).Root.Name;
            }
            catch (Exception e) when (e is ArgumentException or SceneDataException)
            {
                return template;
            }
        }
        return "Object";
    }

    /// <summary>Every object of the file with its address, parents before children.</summary>
    public IEnumerable<(int[] Address, JsoncNode Node)> All()
    {
        var stack = new Stack<(int[], JsoncNode)>();
        if (Root.Get("objects") is { Kind: JsoncKind.Array } top)
        {
            for (int i = top.Items.Count - 1; i >= 0; i--)
            {
                stack.Push(([i], top.Items[i]));
            }
        }
        while (stack.Count > 0)
        {
            var (a, n) = stack.Pop();
            if (n.Kind != JsoncKind.Object)
            {
                continue;
            }
            yield return (a, n);
            if (n.Get("children") is { Kind: JsoncKind.Array } kids)
            {
                for (int i = kids.Items.Count - 1; i >= 0; i--)
                {
                    stack.Push(([.. a, i], kids.Items[i]));
                }
            }
        }
    }

    /// <summary>The path that names the object at an address ("Grove/Tree[3]"; a name that is unique among its siblings needs no place).</summary>
    public string PathOf(int[] address)
    {
        var parts = new List<string>();
        for (int depth = 1; depth <= address.Length; depth++)
        {
            var list = ListOf(address[..(depth - 1)])!;
            var node = list.Items[address[depth - 1]];
            string name = NameOf(node);
            var same = list.Items.Select((n, i) => (n, i)).Where(x => x.n.Kind == JsoncKind.Object && NameOf(x.n) == name).Select(x => x.i).ToList();
            parts.Add(same.Count > 1 ? $"{name}[{same.IndexOf(address[depth - 1])}]" : name);
        }
        return string.Join('/', parts);
    }

    [GeneratedRegex(@"^(?<name>.*?)(\[(?<index>\d+)\])?$")]
    private static partial Regex Step();

    /// <summary>The address a path names; an <see cref="EditException"/> says what is there instead.</summary>
    public int[] Resolve(string path)
    {
        var address = new List<int>();
        string at = "";
        foreach (var part in path.Split('/'))
        {
            var m = Step().Match(part);
            string name = m.Groups["name"].Value;
            var list = ListOf(address.ToArray());
            string where = at.Length == 0 ? "the scene" : at;
            var same = list is null ? new List<int>()
                : list.Items.Select((n, i) => (n, i)).Where(x => x.n.Kind == JsoncKind.Object && NameOf(x.n) == name).Select(x => x.i).ToList();
            if (name.Length == 0)
            {
                throw new EditException($"'{path}' is not a path (names joined by '/', with [i] among same-named siblings)");
            }
            if (m.Groups["index"].Success)
            {
                int index = int.Parse(m.Groups["index"].Value, System.Globalization.CultureInfo.InvariantCulture);
                if (index >= same.Count)
                {
                    throw new EditException($"no object '{path}'; {where} has {Count(same.Count, name)}");
                }
                address.Add(same[index]);
            }
            else if (same.Count == 1)
            {
                address.Add(same[0]);
            }
            else if (same.Count == 0)
            {
                var names = list is null ? Enumerable.Empty<string>() : list.Items.Where(n => n.Kind == JsoncKind.Object).Select(NameOf);
                throw new EditException($"no object '{path}'; {where} has no object named {name}" + Suggest.DidYouMean(name, names));
            }
            else
            {
                throw new EditException($"'{path}' could be any of {same.Count} objects named {name} in {where}; name one as {name}[0] to {name}[{same.Count - 1}]");
            }
            at = at.Length == 0 ? part : at + "/" + part;
        }
        return address.ToArray();
    }

    private static string Count(int n, string name) => n switch
    {
        0 => $"no object named {name}",
        1 => $"1 object named {name}",
        _ => $"{n} objects named {name}",
    };

    /// <summary>The index of the last object of the group an object belongs to: its neighbours up to a comment or a blank line.</summary>
    public int LastOfGroup(int[] address)
    {
        var list = ListOf(address[..^1])!;
        int i = address[^1];
        while (i + 1 < list.Items.Count && !RecipeEdit.Separated(Text, list.Items[i], list.Items[i + 1]))
        {
            i++;
        }
        return i;
    }

    /// <summary>The last object of the top-level group whose comment holds these words: (list owner, index).</summary>
    public (int[] Owner, int After) GroupUnder(string words)
    {
        var list = Root.Get("objects")!;
        int start = -1;
        for (int i = 0; i < list.Items.Count; i++)
        {
            int from = i == 0 ? list.Start : list.Items[i - 1].End;
            if (Text.AsSpan(from, list.Items[i].Start - from).Contains(words, StringComparison.OrdinalIgnoreCase))
            {
                start = i;
                break;
            }
        }
        if (start < 0)
        {
            throw new EditException($"no comment in the scene says '{words}'");
        }
        return ([], LastOfGroup([start]));
    }
}
