namespace SawdustSummit.Runtime.Core;

/// <summary>The line sink of a stage. Lines are kept for dumps and tests, and echoed to a writer if set.</summary>
public sealed class GameLog
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    private List<string>? _notesBefore;
    private TextWriter? _echo;

    /// <summary>Where lines are echoed as they arrive (standard error when playing; null in tests). Notes made
    /// before there was one are written to it first.</summary>
    public TextWriter? Echo
    {
        get => _echo;
        set
        {
            _echo = value;
            if (value is not null && _notesBefore is { } early)
            {
                _notesBefore = null;
                foreach (var line in early)
                {
                    value.WriteLine(line);
                }
            }
        }
    }

    public void Write(string line)
    {
        _lines.Add(line);
        _echo?.WriteLine(line);
    }

    /// <summary>A line about the machine rather than the game (the version, the graphics, the sound device, where
    /// the saves go, a save that failed): echoed (into sawdust.log) but not kept, so a dump, and a replay's check
    /// of it, is the same on every machine.</summary>
    public void Note(string line)
    {
        if (_echo is not null)
        {
            _echo.WriteLine(line);
        }
        else if ((_notesBefore ??= new()).Count < 100)
        {
            _notesBefore.Add(line);
        }
    }

    public void Clear() => _lines.Clear();
}
