using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Game;

/// <summary>What carry stacks, machines and rows need to know about an item.</summary>
public static class Items
{
    /// <summary>The vertical size of the item's rendered box in world space, read now; 0 without a renderer.</summary>
    public static float Height(SceneObject item)
    {
        var renderer = item.FindInChildren<MeshRenderer>();
        return renderer is null ? 0f : renderer.WorldBounds.Size.Y;
    }

    /// <summary>False for references to items that are destroyed or about to be.</summary>
    public static bool IsPresent(SceneObject? item) => item is not null && item.IsAlive && !item.IsDestroying;
}
