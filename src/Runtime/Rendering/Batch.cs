using System.Numerics;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>The transforms of one instanced draw, kept transposed as raylib reads them.</summary>
internal sealed class Batch
{
    public Matrix4x4[] Transforms = new Matrix4x4[16];
    public int Count;

    public void Add(Matrix4x4 m)
    {
        if (Count == Transforms.Length)
        {
            Array.Resize(ref Transforms, Count * 2);
        }
        Transforms[Count++] = Matrix4x4.Transpose(m); // raylib reads matrices transposed
    }

    /// <summary>The batch under a key, made on first use.</summary>
    public static Batch In<TKey>(Dictionary<TKey, Batch> d, TKey key) where TKey : notnull
    {
        if (!d.TryGetValue(key, out var b))
        {
            b = new Batch();
            d[key] = b;
        }
        return b;
    }

    /// <summary>Empties every batch of a map, keeping their arrays for the next frame.</summary>
    public static void ResetAll<TKey>(Dictionary<TKey, Batch> d) where TKey : notnull
    {
        foreach (var b in d.Values)
        {
            b.Count = 0;
        }
    }

    /// <summary>Drops the batches that stayed empty, so a long game does not keep every colour it ever saw.</summary>
    public static void DropEmpty<TKey>(Dictionary<TKey, Batch> d) where TKey : notnull
    {
        foreach (var key in d.Where(p => p.Value.Count == 0).Select(p => p.Key).ToList())
        {
            d.Remove(key);
        }
    }
}
