using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Physics;

/// <summary>Delivers the physics step's contact reports to behaviours.</summary>
internal static class Contacts
{
    /// <summary>Both colliders' objects hear of the contact, and so does the body object a collider belongs to
    /// (<paramref name="bodyA"/>, <paramref name="bodyB"/>: the owners of their attached bodies) when that collider
    /// sits on a child object. Handlers run whether or not the behaviour is enabled.</summary>
    internal static void Deliver(Collider a, Collider b, SceneObject? bodyA, SceneObject? bodyB, bool trigger, ContactPhase phase)
    {
        var ca = new Contact(a, b);
        var cb = new Contact(b, a);
        SendTo(a.Owner, ca, trigger, phase);
        if (bodyA is not null && bodyA != a.Owner)
        {
            SendTo(bodyA, ca, trigger, phase);
        }
        SendTo(b.Owner, cb, trigger, phase);
        if (bodyB is not null && bodyB != b.Owner)
        {
            SendTo(bodyB, cb, trigger, phase);
        }
    }

    /// <summary>True when a behaviour on the collider's object (or on the body object it belongs to) handles the
    /// continue report of this kind of contact.</summary>
    internal static bool HearsContinue(Collider c, bool trigger) => Listens(c.Owner, trigger) || Listens(c.AttachedBody?.Owner, trigger);

    /// <summary>True when behaviours of this type handle either kind of continue report.</summary>
    internal static bool HasContinueHandler(Type t) => ContinueHandlers.Of(t, trigger: true) || ContinueHandlers.Of(t, trigger: false);

    private static bool Listens(SceneObject? o, bool trigger)
    {
        if (o is null)
        {
            return false;
        }
        foreach (var c in o.Components)
        {
            if (c is Behaviour b && ContinueHandlers.Of(b.GetType(), trigger))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Which behaviour types override a continue handler, worked out once per type.</summary>
    private static class ContinueHandlers
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Trigger, bool Collision)> Known = new();

        public static bool Of(Type t, bool trigger)
        {
            var k = Known.GetOrAdd(t, static t => (Overrides(t, nameof(Behaviour.OnTriggerContinue)), Overrides(t, nameof(Behaviour.OnCollisionContinue))));
            return trigger ? k.Trigger : k.Collision;
        }

        private static bool Overrides(Type t, string name) =>
            t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
                new[] { typeof(Contact) })?.DeclaringType != typeof(Behaviour);
    }

    private static void SendTo(SceneObject o, Contact c, bool trigger, ContactPhase phase)
    {
        if (!o.IsAlive)
        {
            return;
        }
        // Components leave the list only at the end of the frame and new ones are appended, so walking the
        // first n by index is safe while handlers add or remove components.
        var list = o.Components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.IsRemoved || !b.Created)
            {
                continue;
            }
            switch (phase, trigger)
            {
                case (ContactPhase.Begin, true): b.OnTriggerBegin(c); break;
                case (ContactPhase.Continue, true): b.OnTriggerContinue(c); break;
                case (ContactPhase.End, true): b.OnTriggerEnd(c); break;
                case (ContactPhase.Begin, false): b.OnCollisionBegin(c); break;
                case (ContactPhase.Continue, false): b.OnCollisionContinue(c); break;
                default: b.OnCollisionEnd(c); break;
            }
        }
    }
}
