using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Runtime.Animation;

// Animation events: bound once per controller by name, fired as playback passes their times.
public sealed partial class Animator
{
    private void BindEvents()
    {
        _ops.Clear();
        foreach (var s in _asset!.States.Values)
        {
            foreach (var e in s.Clip.Events)
            {
                if (!IsKnown(e))
                {
                    throw new SceneDataException(_asset.Display, e.JsonPath,
                        $"animation event '{e.Operation}': no behaviour type has a public operation of that name" +
                        (e.Argument is null ? "" : $" taking {e.Argument.GetType().Name}"));
                }
                // Events on another object bind when they first fire: that object may not be built yet.
                if (e.Target is null)
                {
                    _ops[e] = Operation.BindOnObject(Owner, e.Operation, e.Argument);
                }
            }
        }
    }

    private static bool IsKnown(AnimEvent e)
    {
        if (e.Argument is null)
        {
            return KnownOperations().Contains(e.Operation);
        }
        return KnownTypes().Any(t => Operation.FindMethod(t, e.Operation, e.Argument) is not null);
    }

    private static HashSet<string>? _knownOperations;
    private static List<Type>? _knownTypes;
    private static int _knownAssemblies;

    /// <summary>Names of the public, parameterless operations of every behaviour type scene data may name.
    /// An event naming none of them is a typo; one the object merely lacks a receiver for is skipped.</summary>
    private static HashSet<string> KnownOperations()
    {
        var types = KnownTypes();
        var known = _knownOperations;
        if (known is not null)
        {
            return known;
        }
        known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in types)
        {
            foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            {
                if (m.GetParameters().Length == 0 && m.ReturnType == typeof(void))
                {
                    known.Add(m.Name);
                }
            }
        }
        _knownOperations = known;
        return known;
    }

    /// <summary>Every behaviour type scene data may name, from the assemblies loaded now.</summary>
    private static List<Type> KnownTypes()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (_knownTypes is not null && _knownAssemblies == assemblies.Length)
        {
            return _knownTypes;
        }
        var list = new List<Type>();
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic)
            {
                continue;
            }
            Type[] types;
            try
            {
                types = asm.GetExportedTypes();
            }
            catch (NotSupportedException)
            {
                continue;
            }
            foreach (var t in types)
            {
                if (typeof(Behaviour).IsAssignableFrom(t) && ComponentTypes.Find(t.Name) == t)
                {
                    list.Add(t);
                }
            }
        }
        _knownTypes = list;
        _knownOperations = null;
        _knownAssemblies = assemblies.Length;
        return list;
    }

    /// <summary>Fires events with times in [t0, t1) of a looping clip (wrapping as often as needed), or
    /// in [t0, t1] clamped to the end of a clip that plays once. False when an event changed the state.</summary>
    private bool FireEvents(AnimState state, float t0, float t1, float len)
    {
        var events = state.Clip.Events;
        if (events.Count == 0 || _ended)
        {
            if (!state.Clip.Loop && t1 >= len)
            {
                _ended = true;
            }
            return true;
        }
        if (!state.Clip.Loop)
        {
            float end = Math.Min(t1, len);
            bool atEnd = t1 >= len;
            foreach (var e in events)
            {
                bool due = (e.Time > t0 || (e.Time == t0 && !_firedAtStart)) && (e.Time < end || (atEnd && e.Time <= len));
                if (due && !Fire(e, state))
                {
                    return false;
                }
            }
            _firedAtStart = true;
            _ended = atEnd;
            return true;
        }
        // Looping: walk the passed span cycle by cycle.
        int cycle = (int)MathF.Floor(t0 / len);
        float local0 = t0 - cycle * len;
        float remaining = t1 - t0;
        int guard = 0;
        while (guard++ < 1000)
        {
            float local1 = local0 + remaining;
            float stop = Math.Min(local1, len);
            foreach (var e in events)
            {
                bool due = (e.Time > local0 || (e.Time == local0 && !_firedAtStart)) && e.Time < stop;
                if (due && !Fire(e, state))
                {
                    return false;
                }
            }
            _firedAtStart = true;
            if (local1 < len)
            {
                break;
            }
            remaining = local1 - len;
            local0 = 0;
            _firedAtStart = false;
            if (remaining <= 0)
            {
                break;
            }
        }
        return true;
    }

    private bool Fire(AnimEvent e, AnimState state)
    {
        if (!_ops.TryGetValue(e, out var op) || op is null || op.Target.IsRemoved || !op.Target.Owner.IsAlive)
        {
            // Bound late: another object's behaviour, behaviours added by code after the animator, or a
            // removed receiver replaced. An object that lacks the receiver skips the event.
            var on = e.Target is null ? Owner : Owner.Scene.FindPath(e.Target) ?? Owner.Scene.Find(e.Target);
            op = on is null ? null : Operation.BindOnObject(on, e.Operation, e.Argument);
            _ops[e] = op;
        }
        op?.Invoke();
        return _state == state && !IsPaused && !IsRemoved && Owner.IsAlive;
    }
}
