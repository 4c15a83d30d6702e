namespace SawdustSummit.Runtime.Core;

/// <summary>The line sink of a stage. Lines are kept for dumps and tests, and echoed to a writer if set.</summary>
public sealed class GameLog
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Where lines are echoed as they arrive (standard error when playing; null in tests).</summary>
    public TextWriter? Echo { get; set; }

    public void Write(string line)
    {
        _lines.Add(line);
        Echo?.WriteLine(line);
    }

    public void Clear() => _lines.Clear();
}
