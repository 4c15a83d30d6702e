using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace SawdustSummit.Runtime.Physics;

/// <summary>
/// Keeps Jitter2's table of broad-phase pairs sized to the pairs in it. Jitter2 holds them in an open table of at
/// least 16,384 slots and walks every slot in each step's narrow phase: on a race level, with 15 to 20 pairs,
/// that walk was two thirds of its whole step (about 24 µs). The table's size is not settable through its API,
/// so its own resize is called by name; a Jitter2 without it keeps its own sizes (a test pins the version we use).
/// Results do not depend on the size: the table's pairs are solved in a deterministic order whatever their slots.
/// </summary>
public static class PairTable
{
    /// <summary>The fewest slots kept.</summary>
    public const int SmallestSize = 256;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly MethodInfo? ResizeMethod =
        PairsField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)]);

    /// <summary>True when this Jitter2 lets the table be sized.</summary>
    public static bool Available => ResizeMethod is not null;

    /// <summary>Shrinks the table to an eighth full or less when it is under a thirty-second full (it grows by
    /// itself, to at least 16,384 slots). Cheap when there is nothing to do: one read of its size and count.</summary>
    public static void Fit(World world)
    {
        var (size, count) = world.DynamicTree.HashSetInfo;
        if (size <= SmallestSize || (long)count * 32 >= size || ResizeMethod is null)
        {
            return;
        }
        int want = SmallestSize;
        while (want < count * 8)
        {
            want *= 2;
        }
        ResizeMethod.Invoke(PairsField!.GetValue(world.DynamicTree), [want]);
    }
}
