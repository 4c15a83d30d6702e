using System.Reflection;

namespace SawdustSummit.Runtime.Core;

/// <summary>
/// A public operation of a behaviour called by name (buttons, animation events, repeating calls).
/// The name is resolved once, when the operation is bound; calling it later costs one delegate call.
/// </summary>
public sealed class Operation
{
    private readonly Action _call;

    private Operation(Behaviour target, string name, Action call)
    {
        Target = target;
        Name = name;
        _call = call;
    }

    public Behaviour Target { get; }
    public string Name { get; }

    public void Invoke() => _call();

    /// <summary>Finds the public operation <paramref name="name"/> on a behaviour type: no parameter, or one
    /// parameter of type string, int, float or bool given by <paramref name="argument"/>.</summary>
    public static MethodInfo? FindMethod(Type type, string name, object? argument = null)
    {
        if (argument is null)
        {
            // Repeating calls bind again each time they are started (a behaviour standing in a zone starts them
            // every physics step): the answer for a type and a name never changes.
            return Plain.GetOrAdd((type, name), static k => Search(k.Type, k.Name, null));
        }
        return Search(type, name, argument);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, string Name), MethodInfo?> Plain = new();

    private static MethodInfo? Search(Type type, string name, object? argument)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name || m.IsGenericMethodDefinition)
            {
                continue;
            }
            var ps = m.GetParameters();
            if (argument is null && ps.Length == 0)
            {
                return m;
            }
            if (argument is not null && ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(argument))
            {
                return m;
            }
        }
        return null;
    }

    /// <summary>Binds an operation; throws <see cref="ArgumentException"/> naming the type when it has none.</summary>
    public static Operation Bind(Behaviour target, string name, object? argument = null)
    {
        var m = FindMethod(target.GetType(), name, argument)
            ?? throw new ArgumentException($"{target.GetType().Name} has no public operation '{name}'" +
                                           (argument is null ? "" : $" taking {argument.GetType().Name}"));
        Action call = argument is null
            ? (Action)Delegate.CreateDelegate(typeof(Action), target, m)
            : () => m.Invoke(target, new[] { argument });
        return new Operation(target, name, call);
    }

    /// <summary>Binds the operation on the first behaviour of <paramref name="owner"/> that has it, or null.</summary>
    public static Operation? BindOnObject(SceneObject owner, string name, object? argument = null)
    {
        foreach (var c in owner.Components)
        {
            if (c is Behaviour b && !c.IsRemoved && FindMethod(b.GetType(), name, argument) is not null)
            {
                return Bind(b, name, argument);
            }
        }
        return null;
    }
}

/// <summary>Scene data for a button's or event's call: a target object, an operation name and an optional argument.</summary>
public sealed class OperationRef
{
    /// <summary>The object whose behaviour has the operation.</summary>
    public SceneObject? target;
    /// <summary>The operation's name.</summary>
    public string operation = "";
    /// <summary>Optional argument (a string, a whole number, a number or a bool).</summary>
    public object? argument;

    private Operation? _bound;

    /// <summary>Calls the operation; binds it on first use (the loader has already checked that it exists).</summary>
    public void Invoke()
    {
        if (target is null || !target.IsAlive)
        {
            return;
        }
        if (_bound is null || _bound.Target.Owner != target || _bound.Target.IsRemoved)
        {
            _bound = Operation.BindOnObject(target, operation, argument);
        }
        _bound?.Invoke();
    }
}
