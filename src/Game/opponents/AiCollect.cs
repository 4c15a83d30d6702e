using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>An opponent's carry stack (minimal: the carried list that machines take items from).</summary>
public sealed class AiCollect : Behaviour
{
    public List<SceneObject> collectableObject = new();
    public SceneObject? target;
    public SceneObject? Collects;
    public float steep = 0.2f;
    public float releasespeed = 0.2f;
}
