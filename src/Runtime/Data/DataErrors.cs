namespace SawdustSummit.Runtime.Data;

/// <summary>
/// Collects the problems of one load, so a designer sees all of them at once. Positions come from the
/// source maps of the files read during the load; the same problem reached twice (a template placed
/// twice) is listed once.
/// </summary>
internal sealed class DataErrors
{
    private readonly List<SceneDataError> _list = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly Func<string, SourceMap?> _maps;

    public DataErrors(Func<string, SourceMap?> maps) => _maps = maps;

    public int Count => _list.Count;
    public IReadOnlyList<SceneDataError> List => _list;

    public void Add(string file, string jsonPath, string reason)
    {
        var (line, col) = _maps(file)?.Locate(jsonPath) ?? (0, 0);
        Add(new SceneDataError(file, line, col, jsonPath, reason));
    }

    /// <summary>"file:line:column" of a place, for notes inside other errors.</summary>
    public string Where(string file, string jsonPath)
    {
        var (line, col) = _maps(file)?.Locate(jsonPath) ?? (0, 0);
        return line > 0 ? $"{file}:{line}:{col}" : file;
    }

    public void Add(SceneDataError e)
    {
        if (e.Line == 0 && _maps(e.File) is { } map)
        {
            var (line, col) = map.Locate(e.JsonPath);
            e = e with { Line = line, Column = col };
        }
        if (_seen.Add(e.ToString()))
        {
            _list.Add(e);
        }
    }

    /// <summary>Runs one step of the load; its failure is recorded and the load goes on. False when it failed.</summary>
    public bool Guard(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (SceneDataException e)
        {
            foreach (var x in e.Errors)
            {
                Add(x);
            }
            return false;
        }
    }

    public void ThrowIfAny()
    {
        if (_list.Count > 0)
        {
            throw new SceneDataException(_list.ToArray());
        }
    }
}

/// <summary>Did-you-mean: the known name closest to a misspelt one.</summary>
public static class Suggest
{
    /// <summary>" (did you mean 'X'?)" for the closest candidate within a few edits, else "".</summary>
    public static string DidYouMean(string wrong, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        int allowed = Math.Max(2, wrong.Length / 3);
        foreach (var c in candidates)
        {
            int d = Distance(wrong.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance && d <= allowed && c != wrong)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best is null ? "" : $" (did you mean '{best}'?)";
    }

    private static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 8)
        {
            return int.MaxValue;
        }
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            prev[j] = j;
        }
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
