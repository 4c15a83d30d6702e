using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>An opponent's knock-down (minimal until the opponents land).</summary>
public sealed class AIdown : Behaviour
{
    /// <summary>The player bumped into this opponent.</summary>
    public void Down(SceneObject karakter) { }
}
