using System.Text;
using System.Text.Json;

namespace SawdustSummit.Runtime.Data;

/// <summary>
/// Where each value of a JSON file starts (1-based line and column), by the JSON path the loader names
/// in its errors ("$.objects[3].components[0].speed"). Built by one pass of the reader over the text,
/// which also finds keys given twice in one object.
/// </summary>
internal sealed class SourceMap
{
    private readonly Dictionary<string, (int Line, int Column)> _at = new(StringComparer.Ordinal);
    private readonly List<(string Path, int Line, int Column)> _duplicates = new();
    private readonly List<(string Path, int Line, int Column)> _unreadable = new();

    private SourceMap() { }

    /// <summary>Keys given twice in one object: the path of the second one and where it is.</summary>
    public IReadOnlyList<(string Path, int Line, int Column)> Duplicates => _duplicates;

    /// <summary>Keys and strings that escape half of a UTF-16 pair: valid JSON, but no text.</summary>
    public IReadOnlyList<(string Path, int Line, int Column)> Unreadable => _unreadable;

    /// <summary>Where the value at <paramref name="jsonPath"/> (or its nearest listed parent) starts; (0, 0) when unknown.</summary>
    public (int Line, int Column) Locate(string jsonPath)
    {
        for (string p = jsonPath; p.Length > 0; p = Parent(p))
        {
            if (_at.TryGetValue(p, out var at))
            {
                return at;
            }
        }
        return (0, 0);
    }

    private static string Parent(string p)
    {
        int cut = Math.Max(p.LastIndexOf('.'), p.LastIndexOf('['));
        return cut <= 0 ? "" : p[..cut];
    }

    /// <summary>Maps a text that already parsed as JSON (with comments and trailing commas).</summary>
    public static SourceMap Build(string text)
    {
        var map = new SourceMap();
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var lineStarts = LineStarts(bytes);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = SceneParser.JsonOptions.MaxDepth,
        });
        // One frame per open container: its path, the next array index, the keys seen (objects).
        var stack = new Stack<(string Path, int Index, HashSet<string>? Keys)>();
        string? pendingKey = null;
        try
        {
            while (reader.Read())
            {
                var (line, col) = Position(lineStarts, bytes, (int)reader.TokenStartIndex);
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    var top = stack.Pop();
                    string key = ReadableString(ref reader) ?? "?";
                    if (key == "?")
                    {
                        map._unreadable.Add(($"{top.Path}.?", line, col));
                    }
                    pendingKey = $"{top.Path}.{key}";
                    if (!top.Keys!.Add(key))
                    {
                        map._duplicates.Add((pendingKey, line, col));
                    }
                    stack.Push(top);
                    map._at.TryAdd(pendingKey, (line, col));
                    continue;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    stack.Pop();
                    continue;
                }
                string path;
                if (stack.Count == 0)
                {
                    path = "$";
                }
                else if (pendingKey is not null)
                {
                    path = pendingKey;
                    pendingKey = null;
                }
                else
                {
                    var top = stack.Pop();
                    path = $"{top.Path}[{top.Index}]";
                    stack.Push((top.Path, top.Index + 1, top.Keys));
                }
                map._at.TryAdd(path, (line, col));
                if (reader.TokenType == JsonTokenType.String && reader.ValueIsEscaped && ReadableString(ref reader) is null)
                {
                    map._unreadable.Add((path, line, col));
                }
                if (reader.TokenType == JsonTokenType.StartObject)
                {
                    stack.Push((path, 0, new HashSet<string>(StringComparer.Ordinal)));
                }
                else if (reader.TokenType == JsonTokenType.StartArray)
                {
                    stack.Push((path, 0, null));
                }
            }
        }
        catch (JsonException)
        {
            // The document parser reports the fault itself; what was mapped so far still helps.
        }
        return map;
    }

    /// <summary>The token's text, or null when it escapes a lone half of a UTF-16 pair.</summary>
    private static string? ReadableString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static List<int> LineStarts(byte[] bytes)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                starts.Add(i + 1);
            }
        }
        return starts;
    }

    private static (int Line, int Column) Position(List<int> lineStarts, byte[] bytes, int offset)
    {
        int i = lineStarts.BinarySearch(offset);
        int line = i >= 0 ? i : ~i - 1;
        // Columns count characters, not bytes, so a name with an accent does not shift the caret.
        int col = Encoding.UTF8.GetCharCount(bytes, lineStarts[line], offset - lineStarts[line]);
        return (line + 1, col + 1);
    }
}
