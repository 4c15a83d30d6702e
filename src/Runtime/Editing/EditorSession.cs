/*
 * Keeps a scene as plain text and edits it by splicing, with objects named by index addresses that
 * are looked up again in the current text. The editing methods hand a text-to-text function to
 * Edit, which runs it, checks the result with Problems, records the old text and selection for
 * undo, and lets Changed refresh the tree. Methods that add, remove or regroup objects set the new
 * selection after Edit returns, so a refused edit leaves it alone. Save runs the fuller check that
 * also builds the scene, compares the file with the bytes last seen, and replaces it through
 * AtomicWrite.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Runtime.Editing;

/// <summary>An edit that cannot be made, in words for the designer; nothing was changed.</summary>
public sealed class EditException(string message) : Exception(message);

/// <summary>
/// One scene file open for editing: its text, the selection, and the history of edits. Every edit works on the
/// text the designer wrote (see <see cref="RecipeEdit"/>), so what is saved is that text with the edited values
/// changed; the window's mouse and keys and the headless script both come here. An edit whose text would not
/// load is refused with the loader's error and changes nothing.
/// </summary>
public sealed class EditorSession
{
    /// <summary>The order an object's keys are written in, as the levels write them.</summary>
    public static readonly string[] ObjectKeyOrder =
        ["name", "template", "tag", "position", "rotation", "scale", "layer", "active", "set", "components", "children"];

    private readonly ContentLibrary _content;
    /// <summary>
    /// Makes the throwaway stage that Problems builds the scene on when asked for the full check.
    /// </summary>
    private readonly Func<ContentLibrary, Stage> _newStage;
    /// <summary>
    /// Whole snapshots, newest last: the text and selection as they stood before an edit.
    /// </summary>
    private readonly List<(string Text, List<int[]> Selection)> _undo = new();
    /// <summary>
    /// States left by Undo, newest last. A new edit clears them because they no longer follow from
    /// the current text.
    /// </summary>
    private readonly List<(string Text, List<int[]> Selection)> _redo = new();
    /// <summary>
    /// The file's bytes as this session last read or wrote them, byte order mark included; Save
    /// compares the disk with them to notice outside changes.
    /// </summary>
    private byte[] _onDisk;
    /// <summary>
    /// Whether the file began with the UTF-8 byte order mark. The mark is kept out of Text and put
    /// back by Encode.
    /// </summary>
    private readonly bool _bom;
    /// <summary>
    /// Addresses of the selected objects: [2, 0] is the first child of the third object. The list
    /// is replaced and not changed in place, which Undo and Redo rely on when they put this same
    /// list on their stacks.
    /// </summary>
    private List<int[]> _selection = new();

    public EditorSession(ContentLibrary content, string sceneName, Func<ContentLibrary, Stage> newStage)
    {
        _content = content;
        _newStage = newStage;
        SceneName = sceneName;
        string rel = $"scenes/{sceneName}.json";
        File = Path.Combine(content.Root, rel);
        Display = content.Display(rel);
        try
        {
            _onDisk = System.IO.File.ReadAllBytes(File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new EditException($"{Display}: cannot read the file ({e.Message})");
        }
        _bom = _onDisk.Length >= 3 && _onDisk[0] == 0xEF && _onDisk[1] == 0xBB && _onDisk[2] == 0xBF;
        // Skips the three mark bytes when present, so positions in the tree count from the first
        // real character.
        Text = new UTF8Encoding(false).GetString(_onDisk, _bom ? 3 : 0, _onDisk.Length - (_bom ? 3 : 0));
        Saved = Text;
        try
        {
            Root = JsoncTree.Parse(Text);
        }
        catch (JsoncTree.MalformedException e)
        {
            throw new EditException($"{Display}: not valid JSON ({e.Message}); sawdust check shows where");
        }
        // Checked without building, so a scene that parses but fails to build can still be opened
        // and repaired. Building is tested when saving.
        var problems = Problems(Text, build: false);
        if (problems is not null)
        {
            throw new EditException(problems);
        }
    }

    public string SceneName { get; }
    /// <summary>The scene file's full path.</summary>
    public string File { get; }
    /// <summary>How error lines name the file.</summary>
    public string Display { get; }
    /// <summary>The recipe as edited so far.</summary>
    public string Text { get; private set; }
    /// <summary>The text last read from or written to the file.</summary>
    public string Saved { get; private set; }
    /// <summary>
    /// The tree of Text. Its nodes hold start and end positions into that exact string, so it is
    /// parsed again whenever Text changes.
    /// </summary>
    public JsoncNode Root { get; private set; }
    /// <summary>
    /// Compares contents and not history, so undoing back to the saved text makes the session clean
    /// again.
    /// </summary>
    public bool Dirty => Text != Saved;
    public ContentLibrary Content => _content;

    /// <summary>Bumped by every change of the text (edit, undo, redo), so a view knows to rebuild.</summary>
    public int Version { get; private set; }

    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    /// <summary>The selected objects, by address (their place in "objects", then in each "children" list).</summary>
    public IReadOnlyList<int[]> Selection => _selection;

    /// <summary>
    /// Built anew on each call from the committed Text. Inside an Edit function it still shows the
    /// state before the edit, so code that needs positions in the half-edited text makes its own
    /// SceneRecipe.
    /// </summary>
    public SceneRecipe Recipe => new(Text, Root, _content);

    // ---------------------------------------------------------------- selection

    public void Select(string path, bool add = false)
    {
        // Resolved before the selection is touched, so a path that cannot be resolved leaves the
        // old selection in place.
        var address = Recipe.Resolve(path);
        SetSelection(add ? _selection.Append(address) : new[] { address });
    }

    public void SetSelection(IEnumerable<int[]> addresses)
    {
        var list = new List<int[]>();
        foreach (var a in addresses)
        {
            // Drops addresses that lead to no object, and repeats, which keep their first place.
            // Order matters to callers: Place works from the last entry.
            if (Recipe.NodeAt(a) is not null && !list.Any(x => x.SequenceEqual(a)))
            {
                list.Add(a);
            }
        }
        _selection = list;
    }

    private List<int[]> NeedSelection()
    {
        if (_selection.Count == 0)
        {
            throw new EditException("nothing is selected (select an object first)");
        }
        return _selection;
    }

    // ---------------------------------------------------------------- transforms

    /// <summary>Moves each selected object by an offset, or puts it at a place (in its parent's space, as written).</summary>
    public void Move(Vector3? by, Vector3? to)
    {
        Edit(text =>
        {
            foreach (var a in NeedSelection())
            {
                // Looked up again on each pass, because the previous SetMember may have shifted
                // the positions of what follows. The addresses stay valid, since setting a member
                // adds or removes no object.
                var node = NodeIn(text, a);
                var at = RecipeEdit.ReadVector(node.Get("position"));
                // A missing position counts as the origin, but one that is present and unreadable
                // is refused, even when "to" would replace it.
                if (node.Get("position") is not null && at is null)
                {
                    throw new EditException($"'{Recipe.PathOf(a)}' has a position that is not three numbers");
                }
                // "to" wins over "by". With a position of (1, 0, 2) and by (1, 0, 0), the result
                // is (2, 0, 2).
                var next = to ?? (at ?? Vector3.Zero) + (by ?? Vector3.Zero);
                text = RecipeEdit.SetMember(text, node, "position", RecipeEdit.Vector(next), ObjectKeyOrder);
            }
            return text;
        });
    }

    /// <summary>Puts objects at their own places (in their parents' space) as one edit: the window's drag of several.</summary>
    public void MoveEach(IReadOnlyList<(int[] Address, Vector3 To)> moves)
    {
        // Takes its addresses from the caller and not from the selection. One Edit around the loop
        // makes the whole drag a single undo step.
        Edit(text =>
        {
            foreach (var (a, to) in moves)
            {
                text = RecipeEdit.SetMember(text, NodeIn(text, a), "position", RecipeEdit.Vector(to), ObjectKeyOrder);
            }
            return text;
        });
    }

    /// <summary>Sets the rotation (Euler degrees, as written) of each selected object.</summary>
    public void SetRotation(Vector3 degrees)
    {
        Edit(text =>
        {
            foreach (var a in NeedSelection())
            {
                text = RecipeEdit.SetMember(text, NodeIn(text, a), "rotation", RecipeEdit.Vector(degrees), ObjectKeyOrder);
            }
            return text;
        });
    }

    /// <summary>
    /// Groups the selected siblings into a new object of that name where the first of them was (their poses stay,
    /// the group stands at the origin); with no name, puts the children of a selected plain group in its place.
    /// </summary>
    public void Group(string? name)
    {
        var selection = NeedSelection();
        // The address without its last index names the parent list; for a top-level object it is
        // empty.
        int[] owner = selection[0][..^1];
        if (selection.Any(a => !a.AsSpan(0, a.Length - 1).SequenceEqual(owner)))
        {
            throw new EditException("a group is made of siblings: select objects of one parent");
        }
        // File order, whatever order the objects were selected in, so the children keep their
        // sequence and the first entry marks where the group goes.
        var order = selection.OrderBy(a => a[^1]).ToList();
        int[]? result = null;
        Edit(text =>
        {
            var recipe = new SceneRecipe(text, JsoncTree.Parse(text), _content);
            var list = recipe.ListOf(owner)!;
            // The indent of the first selected object is reused for the new group's lines.
            string indent = RecipeEdit.IndentAt(text, list.Items[order[0][^1]].Start);
            if (name is null)
            {
                if (order.Count != 1)
                {
                    throw new EditException("select one group to ungroup");
                }
                var group = recipe.NodeAt(order[0])!;
                // The children's text is moved out unchanged, so a group pose that has an effect
                // would be lost. Position and rotation must therefore be absent or zero, and scale
                // absent, 1 or [1, 1, 1]. A pose that cannot be read as a vector is refused too,
                // because null differs from zero.
                if (group.Get("children") is not { Kind: JsoncKind.Array, Items.Count: > 0 } kids || group.Get("template") is not null
                    || group.Get("components") is not null
                    || PoseKeys.Any(k => group.Get(k) is { } v && RecipeEdit.ReadVector(v) != Vector3.Zero)
                    || (group.Get("scale") is { } sc && (sc.Kind != JsoncKind.Number || sc.Number != 1) && RecipeEdit.ReadVector(sc) != Vector3.One))
                {
                    throw new EditException($"'{recipe.PathOf(order[0])}' is not a plain group at the origin (one with children, no template, no components)");
                }
                // Cut out before the removal below, while the nodes' positions still match the
                // text.
                var texts = kids.Items.Select(k => text[k.Start..k.End]).ToList();
                int at = order[0][^1];
                text = RecipeEdit.RemoveItem(text, list, at);
                for (int i = 0; i < texts.Count; i++)
                {
                    var l = new SceneRecipe(text, JsoncTree.Parse(text), _content).ListOf(owner)!;
                    // InsertItem puts the item after the given index, and -1 means the front. For
                    // a group at 2 with three children, the calls insert after 1, 2 and 3, so the
                    // children land at 2, 3 and 4.
                    text = RecipeEdit.InsertItem(text, l, at - 1 + i, texts[i]);
                }
                // After ungrouping, the first of the former children becomes the selection.
                result = [.. owner, at];
                return text;
            }
            string nl = RecipeEdit.Newline(text);
            // The objects are copied as written, comments and spacing inside them included, before
            // any of them is removed.
            var items = order.Select(a => text[list.Items[a[^1]].Start..list.Items[a[^1]].End]).ToList();
            string made = $"{{ \"name\": {RecipeEdit.Quote(name)}, \"children\": [" + nl
                + string.Join("," + nl, items.Select(i => indent + "  " + i)) + nl + indent + "] }";
            // Removing from the last to the first keeps the remaining indices true; the list is
            // still parsed again each time because its text positions change.
            foreach (var a in order.AsEnumerable().Reverse())
            {
                var l = new SceneRecipe(text, JsoncTree.Parse(text), _content).ListOf(owner)!;
                text = RecipeEdit.RemoveItem(text, l, a[^1]);
            }
            var now = new SceneRecipe(text, JsoncTree.Parse(text), _content).ListOf(owner)!;
            // Items before the first selected one were not touched, so its old index is still the
            // right place. With 1 and 3 selected, both are removed, the group goes in after 0 and
            // ends up at 1.
            text = RecipeEdit.InsertItem(text, now, order[0][^1] - 1, made);
            result = [.. owner, order[0][^1]];
            return text;
        });
        // Edit has run the function by now, so result is set; had it thrown, this line would not
        // be reached.
        _selection = [result!];
    }

    /// <summary>Turns each selected object about the vertical by whole degrees (kept within 0 to 360).</summary>
    public void Rotate(float degrees)
    {
        Edit(text =>
        {
            foreach (var a in NeedSelection())
            {
                var node = NodeIn(text, a);
                var r = RecipeEdit.ReadVector(node.Get("rotation"));
                if (node.Get("rotation") is not null && r is null)
                {
                    throw new EditException($"'{Recipe.PathOf(a)}' has a rotation that is not three numbers");
                }
                var v = r ?? Vector3.Zero;
                // The remainder keeps the sign of its left side, hence the correction on the next
                // line. From 10, a turn of -30 gives -20 and then 340; from 350, a turn of 20
                // gives 10. X and Z stay as written.
                float y = (v.Y + degrees) % 360f;
                v.Y = y < 0 ? y + 360f : y;
                text = RecipeEdit.SetMember(text, node, "rotation", RecipeEdit.Vector(v), ObjectKeyOrder);
            }
            return text;
        });
    }

    /// <summary>Scales each selected object by factors, or sets its scale; one number stays one number when the scale stays even.</summary>
    public void Scale(Vector3? by, Vector3? to)
    {
        Edit(text =>
        {
            foreach (var a in NeedSelection())
            {
                var node = NodeIn(text, a);
                var s = node.Get("scale");
                // Three readings: one number fills the axes, a missing scale is one, and anything
                // else must be three numbers or the edit is refused.
                Vector3 current = s is { Kind: JsoncKind.Number } ? new Vector3((float)s.Number)
                    : RecipeEdit.ReadVector(s) ?? (s is null ? Vector3.One : throw new EditException($"'{Recipe.PathOf(a)}' has a scale that is neither a number nor three numbers"));
                var next = to ?? current * (by ?? Vector3.One);
                bool even = next.X == next.Y && next.Y == next.Z;
                // The single-number form is used when the result is even and the scale was a
                // number or absent. So 2 scaled by 1.5 is written as 3, [2, 2, 2] becomes [3, 3,
                // 3], and 2 scaled by (1, 2, 1) turns into [2, 4, 2].
                string written = even && (s is null or { Kind: JsoncKind.Number }) ? RecipeEdit.Number(next.X) : RecipeEdit.Vector(next);
                text = RecipeEdit.SetMember(text, node, "scale", written, ObjectKeyOrder);
            }
            return text;
        });
    }

    // ---------------------------------------------------------------- fields

    /// <summary>
    /// Sets a value on each selected object: an object key ("name", "tag", "layer", "active") or a component field
    /// ("Type.field", "Child/Path:Type.field" inside a template instance). On a template instance the field is
    /// written into its "set", and taken out again when it equals the template's own value.
    /// </summary>
    public void Set(string field, string valueJson)
    {
        JsonElement value;
        try
        {
            using var doc = JsonDocument.Parse(valueJson, SceneParser.JsonOptions);
            // Cloned because the document is disposed at the end of this block, while the value is
            // used in the edit below.
            value = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw new EditException($"'{valueJson}' is not a JSON value");
        }
        Edit(text =>
        {
            foreach (var a in NeedSelection())
            {
                text = SetOne(text, a, field, value);
            }
            return text;
        });
    }

    /// <summary>
    /// Keys whose neutral value is zero, used to tell whether a group may be dissolved. Scale is
    /// tested apart, as its neutral value is one and it may be a single number.
    /// </summary>
    private static readonly string[] PoseKeys = ["position", "rotation"];

    /// <summary>
    /// Names that Set accepts without a dot. Position, rotation and scale are absent because they
    /// have methods of their own.
    /// </summary>
    private static readonly string[] ObjectFields = ["name", "tag", "layer", "active"];

    private string SetOne(string text, int[] address, string field, JsonElement value)
    {
        var node = NodeIn(text, address);
        string compact = Compact(value);
        // The last dot splits off the field, and the last colon before it splits off the child
        // path. "Child/Path:Type.field" gives the path "Child/Path", the type "Type" and the field
        // "field".
        int dot = field.LastIndexOf('.');
        if (dot < 0)
        {
            if (!ObjectFields.Contains(field))
            {
                throw new EditException($"'{field}': expected an object key ({string.Join(", ", ObjectFields)}) or Type.field");
            }
            // A JSON null means "take the key out" here, so no null is written for an object key.
            return value.ValueKind == JsonValueKind.Null
                ? RecipeEdit.RemoveMember(text, node, field)
                : RecipeEdit.SetMember(text, node, field, compact, ObjectKeyOrder);
        }
        string compKey = field[..dot];
        string fieldName = field[(dot + 1)..];
        int colon = compKey.LastIndexOf(':');
        string childPath = colon < 0 ? "" : compKey[..colon];
        string typeName = colon < 0 ? compKey : compKey[(colon + 1)..];
        var kind = ComponentTypes.FindKind(typeName)
            ?? throw new EditException($"unknown component type '{typeName}'" + Suggest.DidYouMean(typeName, ComponentTypes.All.Select(k => k.Name)));
        var sceneField = kind.Field(fieldName)
            ?? throw new EditException($"unknown field '{fieldName}' on {kind.Name}" + Suggest.DidYouMean(fieldName, kind.SettableFields.Select(f => f.Name)));

        // An instance holds no components of its own to write to. Its changes go into "set", under
        // the type name, with the child path in front when one was given.
        if (node.StringValue("template") is { } templateName)
        {
            var template = _content.GetTemplate(templateName).Root;
            var target = childPath.Length == 0 ? template : template.FindPath(childPath)
                ?? throw new EditException($"template '{templateName}' has no child '{childPath}'" + template.SuggestPath(childPath));
            // Matches derived types as well, so naming a base type finds the first component that
            // extends it.
            var comp = target.Components.FirstOrDefault(c => kind.Type.IsAssignableFrom(c.Type))
                ?? throw new EditException($"'{(childPath.Length == 0 ? templateName : childPath)}' in template '{templateName}' has no {kind.Name}");
            // The defaults come from the component's actual type, which may be derived from the
            // one named in the field.
            bool same = SameAsTemplate(comp, ComponentTypes.KindOf(comp.Type), sceneField, value);
            var set = node.Get("set");
            if (same)
            {
                // The value equals the template's and no override exists: returning the text
                // untouched lets Edit see that nothing changed.
                if (set?.Get(compKey)?.Member(fieldName) is null)
                {
                    return text;
                }
                var typeObj = set.Get(compKey)!;
                // Takes out the smallest part that leaves no empty shell: the field if its type
                // entry has others, else the type entry if "set" has others, else "set" itself.
                if (typeObj.Members.Count > 1)
                {
                    return RecipeEdit.RemoveMember(text, typeObj, fieldName);
                }
                return set.Members.Count > 1 ? RecipeEdit.RemoveMember(text, set, compKey) : RecipeEdit.RemoveMember(text, node, "set");
            }
            string member = $"{{ {RecipeEdit.Quote(fieldName)}: {compact} }}";
            // From here the missing levels are created as needed: the whole "set", then the type
            // entry, then just the field inside an existing entry.
            if (set is null)
            {
                return RecipeEdit.SetMember(text, node, "set", $"{{ {RecipeEdit.Quote(compKey)}: {member} }}", ObjectKeyOrder);
            }
            if (set.Get(compKey) is not { Kind: JsoncKind.Object } typeEntry)
            {
                return RecipeEdit.SetMember(text, set, compKey, member);
            }
            return RecipeEdit.SetMember(text, typeEntry, fieldName, compact);
        }

        // Without a template the children are ordinary objects in this file, so they are edited by
        // selecting them and not through a path.
        if (childPath.Length > 0)
        {
            throw new EditException($"'{Recipe.PathOf(address)}' places no template; select '{childPath}' itself and set {typeName}.{fieldName}");
        }
        var comps = node.Get("components");
        // The throw covers both an object with no "components" list and one whose list has no
        // matching type. Entries with an unknown type are passed over.
        var entry = comps?.Items.FirstOrDefault(c => c.StringValue("type") is { } t && ComponentTypes.FindKind(t) is { } k && kind.Type.IsAssignableFrom(k.Type))
            ?? throw new EditException($"'{Recipe.PathOf(address)}' has no {kind.Name}");
        // Written even when the value equals the type's default; the pruning above applies to
        // template instances.
        return RecipeEdit.SetMember(text, entry, fieldName, compact);
    }

    /// <summary>True when a value equals what the template gives the field (its own value, else the type's default).</summary>
    private static bool SameAsTemplate(ComponentDefinition comp, ComponentKind kind, SceneField field, JsonElement value)
    {
        // Null when the template does not give the field, in which case the type's default stands
        // in for it.
        var given = comp.Fields.FirstOrDefault(f => f.Field.Name == field.Name);
        // Reference values cannot be converted without a scene to look them up in, so they are
        // compared as normalised JSON text. If the template gives no value, the one possible match
        // is a JSON null against a null default.
        if (ValueConverter.HoldsReferences(field.FieldType))
        {
            string theirs = given is null ? (field.GetValue(kind.Defaults) is null ? "null" : "") : Compact(given.Value);
            return theirs == Compact(value);
        }
        object? mine;
        try
        {
            // Converting both sides to the field's type lets different spellings of one value
            // match, which comparing text would not.
            mine = ValueConverter.Convert(field.FieldType, value, "$", NoReferences.Instance);
        }
        catch (ValueConverter.Failure f)
        {
            throw new EditException($"{field.Name}: {f.Message}");
        }
        object? template = given is not null ? given.Constant : field.GetValue(kind.Defaults);
        return Same(mine, template);
    }

    private static bool Same(object? a, object? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }
        // Lists are equal when they have the same length and their items match in order, so [1, 2]
        // and [2, 1] differ. Strings are kept out of this branch and compared whole.
        if (a is not string && a is IEnumerable ea && b is IEnumerable eb)
        {
            var la = ea.Cast<object?>().ToList();
            var lb = eb.Cast<object?>().ToList();
            return la.Count == lb.Count && la.Zip(lb).All(p => Same(p.First, p.Second));
        }
        return a.Equals(b);
    }

    /// <summary>
    /// Renders a value on one line with fixed spacing, both for writing into the file and for
    /// comparing reference values. Numbers keep their raw text, so 1 and 1.0 come out different.
    /// </summary>
    private static string Compact(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "{ " + string.Join(", ", e.EnumerateObject().Select(p => RecipeEdit.Quote(p.Name) + ": " + Compact(p.Value))) + " }",
        JsonValueKind.Array => "[" + string.Join(", ", e.EnumerateArray().Select(Compact)) + "]",
        JsonValueKind.String => RecipeEdit.Quote(e.GetString()!),
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    // ---------------------------------------------------------------- objects

    /// <summary>
    /// Places a template: under <paramref name="parent"/> (at the end of its children), else after the last
    /// object of a group, the one whose comment holds <paramref name="under"/>, else the selection's, else at the end.
    /// </summary>
    public void Place(string template, Vector3 position, Vector3? rotation = null, Vector3? scale = null, string? name = null,
        string? parent = null, string? under = null)
    {
        try
        {
            // Called for its exceptions alone, so that a missing or broken template is reported by
            // name before any text is built.
            _content.GetTemplate(template);
        }
        catch (ArgumentException e)
        {
            // The case is told apart by the start of the message, so rewording "unknown template"
            // where it is thrown would lose the suggestion here.
            throw new EditException(e.Message.StartsWith("unknown template", StringComparison.Ordinal)
                ? $"unknown template '{template}'" + Suggest.DidYouMean(template, _content.TemplateNames) : e.Message);
        }
        catch (SceneDataException e)
        {
            throw new EditException($"template '{template}' does not load: {e.Errors[0]}");
        }
        var sb = new StringBuilder("{ ");
        if (name is not null)
        {
            sb.Append("\"name\": ").Append(RecipeEdit.Quote(name)).Append(", ");
        }
        sb.Append("\"template\": ").Append(RecipeEdit.Quote(template)).Append(", \"position\": ").Append(RecipeEdit.Vector(position));
        // A zero rotation, and below it a scale of one, are left out: they are what the other
        // edits assume when the key is missing. The position is written even at the origin.
        if (rotation is { } r && r != Vector3.Zero)
        {
            sb.Append(", \"rotation\": ").Append(RecipeEdit.Vector(r));
        }
        if (scale is { } s && s != Vector3.One)
        {
            sb.Append(", \"scale\": ").Append(s.X == s.Y && s.Y == s.Z ? RecipeEdit.Number(s.X) : RecipeEdit.Vector(s));
        }
        sb.Append(" }");
        string item = sb.ToString();
        int[]? placed = null;
        Edit(text =>
        {
            var recipe = new SceneRecipe(text, JsoncTree.Parse(text), _content);
            int[] listOwner;
            int after;
            if (parent is not null)
            {
                listOwner = recipe.Resolve(parent);
                var owner = recipe.NodeAt(listOwner)!;
                // With no children list to insert into, the list is created with the new object as
                // its first item, at index 0.
                if (owner.Get("children") is not { Kind: JsoncKind.Array } kids)
                {
                    placed = [.. listOwner, 0];
                    return RecipeEdit.SetMember(text, owner, "children", "[ " + item + " ]", ObjectKeyOrder);
                }
                // For an empty list this is -1, so the new object goes to the front, at index 0.
                after = kids.Items.Count - 1;
            }
            else if (under is not null)
            {
                (listOwner, after) = recipe.GroupUnder(under);
            }
            else if (_selection.Count > 0)
            {
                // With several objects selected, the last one decides both the list and the group.
                listOwner = _selection[^1][..^1];
                after = recipe.LastOfGroup(_selection[^1]);
            }
            else
            {
                listOwner = [];
                after = recipe.ListOf(listOwner)!.Items.Count - 1;
            }
            // The insertion goes after the given index, so the new object's own index is one
            // higher.
            placed = [.. listOwner, after + 1];
            return RecipeEdit.InsertItem(text, recipe.ListOf(listOwner)!, after, item);
        });
        _selection = [placed!];
    }

    /// <summary>Copies each selected object (as written) after the last object of its group; the copies become the selection.</summary>
    public void Duplicate()
    {
        var copies = new List<int[]>();
        Edit(text =>
        {
            // Copied index by index because Shift changes the arrays in place. Edit stores the
            // selection for undo after this function has run, so the arrays in _selection must
            // still hold the old addresses.
            var pending = NeedSelection().Select(a => a.ToArray()).ToList();
            for (int i = 0; i < pending.Count; i++)
            {
                var recipe = new SceneRecipe(text, JsoncTree.Parse(text), _content);
                var a = pending[i];
                var node = recipe.NodeAt(a)!;
                int after = recipe.LastOfGroup(a);
                int[] owner = a[..^1];
                text = RecipeEdit.InsertItem(text, recipe.ListOf(owner)!, after, text[node.Start..node.End]);
                int[] copy = [.. owner, after + 1];
                // Moves the addresses at or past the insertion point. With [0] and [4] selected
                // and the group of [0] ending at 1, the copy lands at [2] and the waiting [4]
                // becomes [5].
                Shift(pending, owner, after + 1, +1);
                Shift(copies, owner, after + 1, +1);
                // Added after the shifts, or the copy's address would be moved by its own
                // insertion.
                copies.Add(copy);
            }
            return text;
        });
        _selection = copies;
    }

    /// <summary>Deletes the selected objects, their lines with them.</summary>
    public void Delete()
    {
        Edit(text =>
        {
            // The last first, so the places of the others stay true.
            foreach (var a in NeedSelection().OrderByDescending(a => a, AddressOrder.Instance))
            {
                var recipe = new SceneRecipe(text, JsoncTree.Parse(text), _content);
                // A selected child sorts after its selected parent, so it goes first, while its
                // address still leads to it. Removing [1] before [1, 0] would leave the second
                // address pointing into another object.
                text = RecipeEdit.RemoveItem(text, recipe.ListOf(a[..^1])!, a[^1]);
            }
            return text;
        });
        // Cleared after the edit is accepted; on refusal the objects stay selected.
        _selection = new();
    }

    /// <summary>
    /// Adjusts, in place, the one index that counts within the owner's list, so objects nested
    /// under a moved sibling follow it. With owner [3], from 2 and by 1, [3, 2, 0] becomes [3, 3,
    /// 0], while [3, 1] and [3] stay.
    /// </summary>
    private static void Shift(List<int[]> addresses, int[] owner, int from, int by)
    {
        foreach (var a in addresses)
        {
            if (a.Length > owner.Length && a.AsSpan(0, owner.Length).SequenceEqual(owner) && a[owner.Length] >= from)
            {
                a[owner.Length] += by;
            }
        }
    }

    /// <summary>
    /// Sorts addresses in file order: [1], then [1, 0], then [2]. Delete uses it backwards.
    /// </summary>
    private sealed class AddressOrder : IComparer<int[]>
    {
        public static readonly AddressOrder Instance = new();

        public int Compare(int[]? x, int[]? y)
        {
            for (int i = 0; i < Math.Min(x!.Length, y!.Length); i++)
            {
                if (x[i] != y[i])
                {
                    return x[i].CompareTo(y[i]);
                }
            }
            // One address begins with the other here, so the shorter one, the ancestor, sorts
            // first.
            return x.Length.CompareTo(y.Length);
        }
    }

    // ---------------------------------------------------------------- history

    public bool Undo()
    {
        if (_undo.Count == 0)
        {
            return false;
        }
        // The current state goes onto the redo list before the next line overwrites it. The
        // restored text needs no new check: it was either the opening text or accepted by Edit.
        _redo.Add((Text, _selection));
        (Text, _selection) = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        Changed();
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0)
        {
            return false;
        }
        // Mirrors Undo with the lists swapped. It adds to the undo list directly and not through
        // Edit, which would clear the remaining redo steps.
        _undo.Add((Text, _selection));
        (Text, _selection) = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        Changed();
        return true;
    }

    /// <summary>Runs an edit on the text; keeps it (with an undo step) only when the result still loads.</summary>
    private void Edit(Func<string, string> change)
    {
        // Works on a local string, so an exception from the change, even halfway through several
        // objects, leaves the session as it was.
        string next = change(Text);
        // An edit that changes nothing adds no undo step and keeps the redo steps.
        if (next == Text)
        {
            return;
        }
        try
        {
            JsoncTree.Parse(next);
        }
        catch (JsoncTree.MalformedException e)
        {
            throw new EditException($"the edit would leave the file unreadable ({e.Message})");
        }
        // Loaded but not built, so a text that fails to build can still be accepted here and is
        // then stopped by Save.
        if (Problems(next, build: false) is { } problems)
        {
            throw new EditException(problems);
        }
        // Taken before the caller sets its new selection, so Undo brings back what was selected
        // when the edit began.
        _undo.Add((Text, _selection.Select(a => a.ToArray()).ToList()));
        _redo.Clear();
        Text = next;
        Changed();
    }

    /// <summary>
    /// Must follow each assignment to Text: otherwise Root would hold positions of the old string
    /// and views would not see a new Version.
    /// </summary>
    private void Changed()
    {
        Root = JsoncTree.Parse(Text);
        Version++;
    }

    /// <summary>
    /// Parses the given text on each call, so the node's positions fit that string and no other.
    /// Use the node before the text is changed again.
    /// </summary>
    private JsoncNode NodeIn(string text, int[] address) =>
        new SceneRecipe(text, JsoncTree.Parse(text), _content).NodeAt(address) ?? throw new EditException("the selection is no longer in the file");

    // ---------------------------------------------------------------- checking and saving

    /// <summary>The loader's errors for a text of this scene (every line), or null when it loads; with
    /// <paramref name="build"/> the scene is also built on a throwaway stage, as check does.</summary>
    public string? Problems(string text, bool build)
    {
        try
        {
            // The result is not used; the call matters for the SceneDataException it throws when
            // the text does not load.
            var definitions = _content.ParseSceneText(text, Display);
            if (build)
            {
                int index = _content.ResolveScene(SceneName);
                _newStage(_content).LoadSceneText(text, SceneName, index);
            }
            return null;
        }
        catch (SceneDataException e)
        {
            // Gives one line per error, joined by line breaks that the script runner splits again.
            return string.Join('\n', _content.Locate(e).Errors.Select(x => x.ToString()));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException or IndexOutOfRangeException)
        {
            return $"{Display}: the scene fails to build: {e.Message}";
        }
    }

    /// <summary>
    /// Writes the recipe to its file (or to <paramref name="outFile"/>) once it passes the whole check. The file is
    /// not overwritten when it changed on disk since it was read or last saved.
    /// </summary>
    public void Save(string? outFile = null)
    {
        if (Problems(Text, build: true) is { } problems)
        {
            throw new EditException("not saved: " + problems);
        }
        string target = outFile ?? File;
        // The comparison with the disk guards the scene's own file; a save to a named output file
        // skips it.
        if (outFile is null)
        {
            byte[] now;
            try
            {
                // A file that has gone missing reads as zero bytes, so it counts as changed unless
                // it was empty before.
                now = System.IO.File.Exists(File) ? System.IO.File.ReadAllBytes(File) : Array.Empty<byte>();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new EditException($"{Display}: cannot read the file ({e.Message}); not saved");
            }
            // Compares contents and not times, so a file rewritten with the same bytes does not
            // block the save.
            if (!now.AsSpan().SequenceEqual(_onDisk))
            {
                throw new EditException($"{Display}: changed on disk since it was opened; not saved (reopen it to edit the new text, or save to another file)");
            }
        }
        byte[] bytes = Encode(Text);
        try
        {
            AtomicWrite(target, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new EditException($"{target}: cannot write ({e.Message}); not saved");
        }
        // Saving to another file leaves these two alone, so the session stays dirty with respect
        // to its own scene. They are set after the write succeeds, so a failed one changes
        // neither.
        if (outFile is null)
        {
            _onDisk = bytes;
            Saved = Text;
        }
    }

    private byte[] Encode(string text)
    {
        // The encoder adds no mark by itself; the next line puts it in front when the file had
        // one, so saving does not alter how the file begins.
        var body = new UTF8Encoding(false).GetBytes(text);
        return _bom ? [0xEF, 0xBB, 0xBF, .. body] : body;
    }

    /// <summary>A temporary file beside the target, flushed, then renamed over it: a crash never leaves half a level.</summary>
    public static void AtomicWrite(string target, byte[] bytes)
    {
        string full = Path.GetFullPath(target);
        // In the same folder as the target, so the final step is a rename and not a copy between
        // volumes.
        string temp = full + ".saving";
        // Create overwrites a temporary file left by an earlier interrupted save. The block must
        // close the file before the move, since it is opened without sharing.
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            // Pushes the data to the disk before the rename, so the target's name does not come to
            // stand for contents not yet written.
            f.Flush(flushToDisk: true);
        }
        System.IO.File.Move(temp, full, overwrite: true);
    }

    /// <summary>For values that can hold no reference.</summary>
    private sealed class NoReferences : IRefResolver
    {
        /// <summary>
        /// Handed to ValueConverter by SameAsTemplate, which has already sent types that hold
        /// references down another path; each lookup therefore throws and returns nothing.
        /// </summary>
        public static readonly NoReferences Instance = new();
        public object? Resolve(string path, Type want) => throw new ArgumentException("references are not allowed here");
        public Template GetTemplate(string name) => throw new ArgumentException("templates are not allowed here");
        public void CheckOperation(string path, string operation, object? argument) => throw new ArgumentException("operations are not allowed here");
    }
}
