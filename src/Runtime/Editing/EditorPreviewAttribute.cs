namespace SawdustSummit.Runtime.Editing;

/// <summary>Marks a behaviour whose set-up lays out the scene from its values (a row's top from its length): the
/// editor runs that set-up, and no other, so what it shows matches play.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class EditorPreviewAttribute : Attribute;
