using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>A converter machine: input piles per accepted kind, a conversion beat, an output pile and counters.</summary>
public class Production : Behaviour
{
    public float productionSpeed = 1f;
    public float ReleaseSpeed = 1f;
    public Template? produce;
    public SceneObject? produceZone;
    public string[] productionObjectName = Array.Empty<string>();
    public SceneObject[] productionObjectZone = Array.Empty<SceneObject>();
    public List<SceneObject> productionObjects1 = new();
    public List<SceneObject> productionObjects2 = new();
    public List<SceneObject> productionObjects3 = new();
    public List<SceneObject> produceObjects = new();
    public UiText? counText;
    public UiText? outputCountText;

    public void Release(SceneObject obj, int proZone, Collect? collect, AiCollect? AiCollect) { }

    public void fixObject() { }

    public void Write() { }
}
