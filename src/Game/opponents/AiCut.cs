using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>An opponent's tree chopping (minimal: the hand-over to item seeking; chopping comes with the opponents).</summary>
public sealed class AiCut : Behaviour
{
    public NavAgent? navMesh;
    public SceneObject? target;
    public List<SceneObject> collectableElements = new();
    public bool dontCut;
    public SceneObject? Tree;
    public SceneObject? Parent;
    public Template? minTree;
    public Animator? anim;

    /// <summary>The player felled a tree: stop chopping and go back to seeking items.</summary>
    public void fixer()
    {
        if (navMesh is not null)
        {
            navMesh.Enabled = true;
        }
        var seeker = Get<AiCollectable>();
        if (seeker is not null)
        {
            seeker.Enabled = true;
        }
        dontCut = true;
        seeker?.FixedObj();
        Enabled = false;
    }
}
