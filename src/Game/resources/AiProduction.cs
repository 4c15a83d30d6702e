using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>A converter machine for opponents only: it unloads from an opponent's stack and no other.</summary>
public sealed class AiProduction : ConverterMachine
{
    /// <summary>Unloads one item of the opponent's stack <paramref name="collect"/> onto input pile <paramref name="proZone"/>.</summary>
    public void Release(SceneObject obj, int proZone, AiCollect? collect) =>
        Unload(obj, proZone, () => collect?.collectableObject.Remove(obj));
}
