using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>A converter machine that both the player's and the opponents' carry stacks unload into: its object, tagged
/// "Release", is the unloading zone. The opponents find theirs by the names "LeafToRope", "WoodToStairs" and
/// "RopeAndStairsToLadder".</summary>
public sealed class Production : ConverterMachine
{
    /// <summary>Unloads one carried item onto input pile <paramref name="proZone"/> (1 to 3). The item leaves the
    /// player's stack when one is given and still there, otherwise the opponent's.</summary>
    public void Release(SceneObject obj, int proZone, Collect? collect, AiCollect? AiCollect) =>
        Unload(obj, proZone, () =>
        {
            if (collect is not null && !collect.IsRemoved && collect.Owner.IsAlive)
            {
                collect.collectableObject.Remove(obj);
            }
            else
            {
                AiCollect?.collectableObject.Remove(obj);
            }
        });
}
