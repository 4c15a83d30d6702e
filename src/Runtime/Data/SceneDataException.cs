namespace SawdustSummit.Runtime.Data;

/// <summary>One problem in a content file: where it is (1-based line and column, 0 when unknown), the JSON
/// path the loader was reading and what is wrong.</summary>
public sealed record SceneDataError(string File, int Line, int Column, string JsonPath, string Reason)
{
    /// <summary>"file:line:column: reason", or "file: $.json.path: reason" when the line is not known.</summary>
    public override string ToString() => Line > 0 ? $"{File}:{Line}:{Column}: {Reason}" : $"{File}: {JsonPath}: {Reason}";
}

/// <summary>Bad scene data: every problem found, one line each. <see cref="File"/>, <see cref="JsonPath"/> and
/// <see cref="Reason"/> are those of the first.</summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string file, string jsonPath, string reason)
        : this(new[] { new SceneDataError(file, 0, 0, jsonPath, reason) })
    {
    }

    public SceneDataException(IReadOnlyList<SceneDataError> errors)
        : base(string.Join('\n', errors.Select(e => e.ToString())))
    {
        if (errors.Count == 0)
        {
            throw new ArgumentException("at least one error", nameof(errors));
        }
        Errors = errors;
    }

    public IReadOnlyList<SceneDataError> Errors { get; }
    public string File => Errors[0].File;
    public string JsonPath => Errors[0].JsonPath;
    public string Reason => Errors[0].Reason;
}
