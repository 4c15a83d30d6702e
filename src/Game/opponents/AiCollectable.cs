using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>An opponent's loose-item seeking (minimal until the opponents land).</summary>
public sealed class AiCollectable : Behaviour
{
    /// <summary>The set of loose items changed: search again.</summary>
    public void FixedObj() { }
}
