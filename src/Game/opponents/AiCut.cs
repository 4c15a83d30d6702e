using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>An opponent's tree chopping (minimal until the opponents land).</summary>
public sealed class AiCut : Behaviour
{
    public SceneObject? Tree;
    public Animator? anim;
    public bool dontCut;

    /// <summary>The player felled a tree: go back to seeking items.</summary>
    public void fixer() { }
}
