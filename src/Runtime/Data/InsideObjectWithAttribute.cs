namespace SawdustSummit.Runtime.Data;

/// <summary>
/// A component that only works on an object carrying one of these component types, or on one of its
/// descendants: scene data that puts it anywhere else fails at load rather than doing nothing in play.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class InsideObjectWithAttribute(params Type[] types) : Attribute
{
    public IReadOnlyList<Type> Types { get; } = types;
}
