namespace SawdustSummit.Runtime.Physics;

internal enum ContactPhase { Begin, Continue, End }

internal readonly record struct PairKey
{
    public PairKey(ColliderEntry a, ColliderEntry b)
    {
        Lo = Math.Min(a.Id, b.Id);
        Hi = Math.Max(a.Id, b.Id);
    }

    public int Lo { get; }
    public int Hi { get; }

    public long Order => ((long)Lo << 32) | (uint)Hi;
}

internal sealed class ContactPair(PairKey key, ColliderEntry a, ColliderEntry b, bool trigger)
{
    public PairKey Key { get; } = key;
    public ColliderEntry A { get; } = a;
    public ColliderEntry B { get; } = b;
    public bool Trigger { get; } = trigger;
    /// <summary>Contact pass that last found the pair touching.</summary>
    public int SeenAt;
    /// <summary>Contact pass that found it first (its begin report).</summary>
    public int BornAt;
    /// <summary>Still one of the live contacts (false once ended, ignored or replaced).</summary>
    public bool Live;
    /// <summary>Someone on either side hears its continue reports (worked out at its begin and again whenever a
    /// side's answer may have moved).</summary>
    public bool HasContinueListeners;
    /// <summary>In the ordered list of pairs with continue listeners.</summary>
    public bool InHearing;
}

internal sealed class KeyOrder : IComparer<ContactPair>
{
    public int Compare(ContactPair? x, ContactPair? y) => x!.Key.Order.CompareTo(y!.Key.Order);
}
