namespace SawdustSummit.Runtime.Data;

/// <summary>
/// A component whose shape or motion follows its object's world scale (colliders, bodies, navigation): scene data
/// must give such an object a real size on every axis, neither zero, negative, vanishing nor vast.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class NeedsRealScaleAttribute : Attribute
{
}
