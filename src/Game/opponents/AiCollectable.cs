using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>An opponent's loose-item seeking (minimal: keeps the item list; steering comes with the opponents).</summary>
public sealed class AiCollectable : Behaviour
{
    public NavAgent? navMesh;
    public SceneObject? target;
    public List<SceneObject> collectableElements = new();
    public float distance = 15f;

    /// <summary>The set of loose items changed: rebuild the list of items tagged "Collectable".</summary>
    public void FixedObj()
    {
        collectableElements.Clear();
        GetCollactableItems();
    }

    /// <summary>Appends every object tagged "Collectable", in scene order.</summary>
    public void GetCollactableItems() => collectableElements.AddRange(Scene.FindAllWithTag("Collectable"));
}
