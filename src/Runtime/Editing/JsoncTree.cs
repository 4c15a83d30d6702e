/*
 * Turns JSON-with-comments text into a tree of nodes by recursive descent. Parse creates a reader
 * whose one cursor, _at, is moved forward by the other methods. Value picks a branch from the
 * character under the cursor, and ObjectValue and ArrayValue call it again for what they hold. A
 * value method starts with the cursor on the value's first character and leaves it just past the
 * last, which is how Start and End come about. Callers run Skip first, as Value steps over no
 * blanks or comments itself. The offsets fit only the text that was parsed, so changed text needs
 * a new Parse.
 */
using System.Globalization;

namespace SawdustSummit.Runtime.Editing;

public enum JsoncKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>One value of a JSON-with-comments text and where it stands in it (character offsets, end exclusive).</summary>
public sealed class JsoncNode
{
    public JsoncKind Kind;
    public int Start;
    public int End;
    /// <summary>An object's members in file order.</summary>
    public List<JsoncMember> Members = new();
    /// <summary>An array's items in file order.</summary>
    public List<JsoncNode> Items = new();
    /// <summary>A string's value; a number's text.</summary>
    public string Text = "";

    /// <summary>
    /// Repeated keys all stay in Members; the first in file order wins here.
    /// </summary>
    public JsoncMember? Member(string key) => Members.FirstOrDefault(m => m.Key == key);

    public JsoncNode? Get(string key) => Member(key)?.Value;

    /// <summary>
    /// Null means either that the key is missing or that its value is not a string.
    /// </summary>
    public string? StringValue(string key) => Get(key) is { Kind: JsoncKind.String } s ? s.Text : null;

    /// <summary>
    /// Parsed from Text on each access, so it is meant for Number nodes; the invariant culture
    /// keeps '.' as the decimal point on any machine.
    /// </summary>
    public double Number => double.Parse(Text, CultureInfo.InvariantCulture);
}

public sealed class JsoncMember
{
    public required string Key;
    /// <summary>
    /// Offset of the key's opening quote, so text inserted here lands before the whole member.
    /// </summary>
    public int KeyStart;
    public required JsoncNode Value;
}

/// <summary>
/// Reads JSON with comments and trailing commas into nodes that know their place in the text, so an edit can
/// replace one value and leave every other character as it was. The content loader checks the text itself; this
/// reader only needs it to be well-formed.
/// </summary>
public sealed class JsoncTree
{
    private readonly string _text;
    private int _at;

    private JsoncTree(string text) => _text = text;

    public sealed class MalformedException(string message, int offset) : Exception(message)
    {
        public int Offset { get; } = offset;
    }

    public static JsoncNode Parse(string text)
    {
        var reader = new JsoncTree(text);
        reader.Skip();
        var root = reader.Value();
        reader.Skip();
        // Only blanks and comments may follow the root: "{} x" fails with offset 3.
        if (reader._at < text.Length)
        {
            throw new MalformedException("text after the end of the document", reader._at);
        }
        return root;
    }

    private void Skip()
    {
        while (_at < _text.Length)
        {
            char c = _text[_at];
            // The byte order mark is tested by itself because IsWhiteSpace does not count it.
            if (char.IsWhiteSpace(c) || c == '\uFEFF')
            {
                _at++;
            }
            else if (c == '/' && _at + 1 < _text.Length && _text[_at + 1] == '/')
            {
                // Stops on the newline, which the outer loop then skips as white space; the end of
                // the text also ends the comment.
                while (_at < _text.Length && _text[_at] != '\n')
                {
                    _at++;
                }
            }
            else if (c == '/' && _at + 1 < _text.Length && _text[_at + 1] == '*')
            {
                int close = _text.IndexOf("*/", _at + 2, StringComparison.Ordinal);
                _at = close < 0 ? throw new MalformedException("a comment that never ends", _at) : close + 2;
            }
            else
            {
                return;
            }
        }
    }

    private JsoncNode Value()
    {
        if (_at >= _text.Length)
        {
            throw new MalformedException("the text ends where a value should be", _at);
        }
        int start = _at;
        char c = _text[_at];
        switch (c)
        {
            case '{':
                return ObjectValue();
            case '[':
                return ArrayValue();
            case '"':
                // Initializers run in written order: StringText must move the cursor before End
                // reads it. For "ab" with its quotes at offset 0, Start is 0 and End is 4.
                return new JsoncNode { Kind = JsoncKind.String, Start = start, Text = StringText(), End = _at };
        }
        if (Word("true"))
        {
            return new JsoncNode { Kind = JsoncKind.True, Start = start, End = _at };
        }
        if (Word("false"))
        {
            return new JsoncNode { Kind = JsoncKind.False, Start = start, End = _at };
        }
        if (Word("null"))
        {
            return new JsoncNode { Kind = JsoncKind.Null, Start = start, End = _at };
        }
        // Gathers number characters without checking their order; conversion waits until Number is
        // read.
        while (_at < _text.Length && (char.IsAsciiDigit(_text[_at]) || _text[_at] is '-' or '+' or '.' or 'e' or 'E'))
        {
            _at++;
        }
        if (_at == start)
        {
            throw new MalformedException($"unexpected '{c}'", start);
        }
        return new JsoncNode { Kind = JsoncKind.Number, Start = start, End = _at, Text = _text[start.._at] };
    }

    private bool Word(string w)
    {
        // Near the end of the text fewer characters are compared, so a cut-off "tr" simply does
        // not match.
        if (string.CompareOrdinal(_text, _at, w, 0, w.Length) == 0)
        {
            _at += w.Length;
            return true;
        }
        return false;
    }

    private string StringText()
    {
        var sb = new System.Text.StringBuilder();
        _at++;
        while (_at < _text.Length && _text[_at] != '"')
        {
            char c = _text[_at++];
            // The character after a backslash is consumed here, so an escaped quote never reaches
            // the loop's end test.
            if (c == '\\' && _at < _text.Length)
            {
                char e = _text[_at++];
                switch (e)
                {
                    case 'n': sb.Append('\n'); break;
                    case 't': sb.Append('\t'); break;
                    case 'r': sb.Append('\r'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'u' when _at + 4 <= _text.Length:
                        sb.Append((char)int.Parse(_text.AsSpan(_at, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                        _at += 4;
                        break;
                    // Covers the quote, backslash and slash, which stand for themselves.
                    default: sb.Append(e); break;
                }
            }
            else
            {
                sb.Append(c);
            }
        }
        if (_at >= _text.Length)
        {
            throw new MalformedException("a string that never ends", _at);
        }
        _at++;
        return sb.ToString();
    }

    private JsoncNode ObjectValue()
    {
        var node = new JsoncNode { Kind = JsoncKind.Object, Start = _at };
        _at++;
        while (true)
        {
            // Testing for '}' at the top of each round accepts both an empty object and a trailing
            // comma.
            Skip();
            if (_at < _text.Length && _text[_at] == '}')
            {
                _at++;
                node.End = _at;
                return node;
            }
            if (_at >= _text.Length || _text[_at] != '"')
            {
                throw new MalformedException("expected a key", _at);
            }
            // Saved now because StringText moves the cursor past the key.
            int keyStart = _at;
            string key = StringText();
            Skip();
            if (_at >= _text.Length || _text[_at] != ':')
            {
                throw new MalformedException("expected ':'", _at);
            }
            _at++;
            Skip();
            node.Members.Add(new JsoncMember { Key = key, KeyStart = keyStart, Value = Value() });
            Skip();
            if (_at < _text.Length && _text[_at] == ',')
            {
                // Without a comma the next character must be '}', which is left for the top of the
                // loop to consume.
                _at++;
            }
            else if (_at >= _text.Length || _text[_at] != '}')
            {
                throw new MalformedException("expected ',' or '}'", _at);
            }
        }
    }

    private JsoncNode ArrayValue()
    {
        var node = new JsoncNode { Kind = JsoncKind.Array, Start = _at };
        _at++;
        while (true)
        {
            Skip();
            if (_at < _text.Length && _text[_at] == ']')
            {
                _at++;
                node.End = _at;
                return node;
            }
            // "[1, 2,]" gives two items, while "[,]" fails in Value on the comma.
            node.Items.Add(Value());
            Skip();
            if (_at < _text.Length && _text[_at] == ',')
            {
                _at++;
            }
            else if (_at >= _text.Length || _text[_at] != ']')
            {
                throw new MalformedException("expected ',' or ']'", _at);
            }
        }
    }
}
