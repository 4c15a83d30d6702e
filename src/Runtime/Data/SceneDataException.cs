namespace SawdustSummit.Runtime;

/// <summary>Bad scene data: the file, the JSON path inside it and what is wrong, on one line.</summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string file, string jsonPath, string reason)
        : base($"{file}: {jsonPath}: {reason}")
    {
        File = file;
        JsonPath = jsonPath;
        Reason = reason;
    }

    public string File { get; }
    public string JsonPath { get; }
    public string Reason { get; }
}
