using System.Globalization;
using System.Numerics;
using System.Text;

namespace SawdustSummit.Runtime.Editing;

/// <summary>
/// Splices into a recipe's text: each edit replaces, inserts or removes one value, member or list item and leaves
/// every other character where it was. New text follows the style around it: a member or item that stands on a
/// line of its own gets a new line with the same indent, one written inline gets a new inline neighbour.
/// </summary>
public static class RecipeEdit
{
    public static string ReplaceValue(string text, JsoncNode value, string newValue) =>
        string.Concat(text.AsSpan(0, value.Start), newValue, text.AsSpan(value.End));

    /// <summary>Sets a member's value, or adds the member after the last one that comes before it in <paramref name="order"/>.</summary>
    public static string SetMember(string text, JsoncNode obj, string key, string value, IReadOnlyList<string>? order = null)
    {
        if (obj.Member(key) is { } existing)
        {
            return ReplaceValue(text, existing.Value, value);
        }
        string member = Quote(key) + ": " + value;
        if (obj.Members.Count == 0)
        {
            return text[..obj.Start] + "{ " + member + " }" + text[obj.End..];
        }
        int rank = Rank(order, key);
        JsoncMember? before = null;
        foreach (var m in obj.Members)
        {
            if (Rank(order, m.Key) <= rank)
            {
                before = m;
            }
        }
        if (before is null)
        {
            var first = obj.Members[0];
            string sep = OwnsLine(text, first.KeyStart) ? "," + Newline(text) + IndentAt(text, first.KeyStart) : ", ";
            return text.Insert(first.KeyStart, member + sep);
        }
        string lead = OwnsLine(text, before.KeyStart) ? "," + Newline(text) + IndentAt(text, before.KeyStart) : ", ";
        return text.Insert(before.Value.End, lead + member);
    }

    /// <summary>Removes a member and the separator that belonged to it.</summary>
    public static string RemoveMember(string text, JsoncNode obj, string key)
    {
        int i = obj.Members.FindIndex(m => m.Key == key);
        if (i < 0)
        {
            return text;
        }
        var m = obj.Members[i];
        if (OwnsLine(text, m.KeyStart) && EndsLine(text, m.Value.End, out int lineEnd))
        {
            bool hadComma = CommaAfter(text, m.Value.End) >= 0;
            text = text.Remove(LineStart(text, m.KeyStart), lineEnd - LineStart(text, m.KeyStart));
            if (!hadComma && i > 0 && CommaAfter(text, obj.Members[i - 1].Value.End) is int c and >= 0)
            {
                text = text.Remove(c, 1);
            }
            return text;
        }
        if (i > 0)
        {
            return text.Remove(obj.Members[i - 1].Value.End, m.Value.End - obj.Members[i - 1].Value.End);
        }
        if (obj.Members.Count > 1)
        {
            return text.Remove(m.KeyStart, obj.Members[1].KeyStart - m.KeyStart);
        }
        return string.Concat(text.AsSpan(0, obj.Start), "{}", text.AsSpan(obj.End));
    }

    /// <summary>Inserts an item after the item at <paramref name="after"/> (-1: first).</summary>
    public static string InsertItem(string text, JsoncNode array, int after, string item)
    {
        if (array.Items.Count == 0)
        {
            return text[..array.Start] + "[ " + item + " ]" + text[array.End..];
        }
        if (after < 0)
        {
            var first = array.Items[0];
            string sep = OwnsLine(text, first.Start) ? "," + Newline(text) + IndentAt(text, first.Start) : ", ";
            return text.Insert(first.Start, item + sep);
        }
        var prev = array.Items[after];
        string lead = OwnsLine(text, prev.Start) ? "," + Newline(text) + IndentAt(text, prev.Start) : ", ";
        return text.Insert(prev.End, lead + item);
    }

    /// <summary>Removes an item; one that stands on lines of its own takes those lines with it.</summary>
    public static string RemoveItem(string text, JsoncNode array, int index)
    {
        var item = array.Items[index];
        if (OwnsLine(text, item.Start) && EndsLine(text, item.End, out int lineEnd))
        {
            bool hadComma = CommaAfter(text, item.End) >= 0;
            int start = LineStart(text, item.Start);
            text = text.Remove(start, lineEnd - start);
            if (!hadComma && index > 0 && CommaAfter(text, array.Items[index - 1].End) is int c and >= 0)
            {
                text = text.Remove(c, 1);
            }
            return text;
        }
        if (index > 0)
        {
            return text.Remove(array.Items[index - 1].End, item.End - array.Items[index - 1].End);
        }
        if (array.Items.Count > 1)
        {
            return text.Remove(item.Start, array.Items[1].Start - item.Start);
        }
        return string.Concat(text.AsSpan(0, array.Start), "[]", text.AsSpan(array.End));
    }

    /// <summary>True when a comment or a blank line stands between two neighbouring items (a new group starts).</summary>
    public static bool Separated(string text, JsoncNode a, JsoncNode b)
    {
        var between = text.AsSpan(a.End, b.Start - a.End);
        if (between.Contains("//", StringComparison.Ordinal) || between.Contains("/*", StringComparison.Ordinal))
        {
            return true;
        }
        int lastNewline = -1;
        for (int i = 0; i < between.Length; i++)
        {
            if (between[i] == '\n')
            {
                if (lastNewline >= 0 && between[(lastNewline + 1)..i].IsWhiteSpace())
                {
                    return true;
                }
                lastNewline = i;
            }
        }
        return false;
    }

    // ---------------------------------------------------------------- values

    public static string Number(double v)
    {
        v = Math.Round(v, 4);
        if (v == 0)
        {
            v = 0; // no "-0"
        }
        return v.ToString("0.####", CultureInfo.InvariantCulture);
    }

    public static string Vector(Vector3 v) => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]";

    public static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\t': sb.Append("\\t"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < ' ')
                    {
                        sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>A three-number list as a vector, or null.</summary>
    public static Vector3? ReadVector(JsoncNode? n)
    {
        if (n is { Kind: JsoncKind.Array, Items.Count: 3 } && n.Items.All(i => i.Kind == JsoncKind.Number))
        {
            return new Vector3((float)n.Items[0].Number, (float)n.Items[1].Number, (float)n.Items[2].Number);
        }
        return null;
    }

    // ---------------------------------------------------------------- layout

    public static string Newline(string text) => text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";

    private static int Rank(IReadOnlyList<string>? order, string key)
    {
        int i = order is null ? -1 : IndexOf(order, key);
        return i < 0 ? int.MaxValue - 1 : i;
    }

    private static int IndexOf(IReadOnlyList<string> list, string key)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == key)
            {
                return i;
            }
        }
        return -1;
    }

    public static int LineStart(string text, int at)
    {
        int nl = at == 0 ? -1 : text.LastIndexOf('\n', at - 1);
        return nl + 1;
    }

    /// <summary>True when only spaces stand before this place on its line.</summary>
    public static bool OwnsLine(string text, int at)
    {
        for (int i = LineStart(text, at); i < at; i++)
        {
            if (text[i] is not (' ' or '\t'))
            {
                return false;
            }
        }
        return true;
    }

    public static string IndentAt(string text, int at) => text[LineStart(text, at)..at];

    /// <summary>True when only a comma, spaces and perhaps a line comment follow on the line; the end is past its newline.</summary>
    private static bool EndsLine(string text, int at, out int lineEnd)
    {
        int i = at;
        while (i < text.Length && text[i] is ' ' or '\t')
        {
            i++;
        }
        if (i < text.Length && text[i] == ',')
        {
            i++;
        }
        while (i < text.Length && text[i] is ' ' or '\t')
        {
            i++;
        }
        if (i + 1 < text.Length && text[i] == '/' && text[i + 1] == '/')
        {
            i = text.IndexOf('\n', i) is int nl and >= 0 ? nl : text.Length;
        }
        if (i < text.Length && text[i] == '\r')
        {
            i++;
        }
        if (i < text.Length && text[i] == '\n')
        {
            lineEnd = i + 1;
            return true;
        }
        lineEnd = i;
        return i == text.Length;
    }

    /// <summary>Where the comma right after a value is (spaces between allowed), or -1.</summary>
    private static int CommaAfter(string text, int at)
    {
        int i = at;
        while (i < text.Length && text[i] is ' ' or '\t')
        {
            i++;
        }
        return i < text.Length && text[i] == ',' ? i : -1;
    }
}
