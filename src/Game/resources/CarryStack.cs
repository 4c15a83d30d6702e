using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>What the player's and the opponents' carry stacks do alike: lay items by their heights under the
/// stack parent, and find carried items by kind name.</summary>
public static class CarryStack
{
    /// <summary>
    /// One layout step. The first item's centre sits at the anchor's height, every other one half its own height
    /// above <paramref name="top"/>, the top of the one below. Re-parents the item under the stack parent and
    /// tweens it into place; returns the new top.
    /// </summary>
    public static float LayStep(SceneObject item, bool first, float top, SceneObject? target, SceneObject? collects, float steep)
    {
        float h = Items.Height(item);
        float y = first ? target?.LocalPosition.Y ?? 0f : top + h / 2;
        if (collects is { IsAlive: true })
        {
            item.SetParent(collects);
        }
        var anchor = target?.LocalPosition ?? Vector3.Zero;
        item.TweenLocalPosition(new Vector3(anchor.X, y, anchor.Z), steep);
        item.TweenLocalRotation(target?.LocalRotation ?? Quaternion.Identity, steep);
        return y + h / 2;
    }

    /// <summary>The lowest carried item with exactly this name (ordinal), or null.</summary>
    public static SceneObject? FirstNamed(List<SceneObject> items, string name)
    {
        foreach (var item in items)
        {
            if (string.Equals(item.Name, name, StringComparison.Ordinal))
            {
                return item;
            }
        }
        return null;
    }

    /// <summary>True when the machine takes at least one kind that is carried (its first three kinds count).</summary>
    public static bool MachineTakesAny(List<SceneObject> items, ConverterMachine? machine)
    {
        if (machine is null)
        {
            return false;
        }
        var names = machine.productionObjectName;
        for (int k = 0; k < names.Length && k < 3; k++)
        {
            if (FirstNamed(items, names[k]) is not null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// One product-taking step: the top product of the machine's output pile goes on top of the stack (not
    /// laid out again first) and takes its tag as its name; the machine then re-lays its pile.
    /// </summary>
    public static void TakeTopProduct(ConverterMachine? machine, List<SceneObject> stack, Action<SceneObject> placeOnTop)
    {
        if (machine is null || machine.produceObjects.Count == 0)
        {
            return;
        }
        var item = machine.produceObjects[^1];
        machine.produceObjects.RemoveAt(machine.produceObjects.Count - 1);
        if (Items.IsPresent(item))
        {
            stack.RemoveAll(o => !Items.IsPresent(o));
            placeOnTop(item);
            stack.Add(item);
            item.Name = item.Tag;
        }
        machine.fixObject();
    }
}
