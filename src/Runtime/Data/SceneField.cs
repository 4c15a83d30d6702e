using System.Reflection;

namespace SawdustSummit.Runtime.Data;

/// <summary>
/// Marks a public property as scene data, set by name like a public field. For values the runtime must hear
/// of when code writes them (a collider's size, a body's drag): the setter gives the notice a field cannot.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SceneValueAttribute : Attribute;

/// <summary>One value of a component type that scene data may name: a public field, or a property marked
/// <see cref="SceneValueAttribute"/>. The loader, the dump, the schema and the reference read values through it.</summary>
public sealed class SceneField
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SceneField(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        FieldType = field.FieldType;
        DeclaringType = field.DeclaringType!;
        IsInitOnly = field.IsInitOnly;
    }

    internal SceneField(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        FieldType = property.PropertyType;
        DeclaringType = property.DeclaringType!;
        IsInitOnly = property.SetMethod is not { IsPublic: true };
    }

    public string Name { get; }
    public Type FieldType { get; }
    public Type DeclaringType { get; }

    /// <summary>Shown in the dump but never set by scene data.</summary>
    public bool IsInitOnly { get; }

    /// <summary>Its name among the doc comments ("F:Type.name" or "P:Type.name").</summary>
    internal string DocId => (_field is not null ? "F:" : "P:") + DeclaringType.FullName!.Replace('+', '.') + "." + Name;

    public object? GetValue(object component) => _field is not null ? _field.GetValue(component) : _property!.GetValue(component);

    public void SetValue(object component, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(component, value);
        }
        else
        {
            _property!.SetValue(component, value);
        }
    }

    /// <summary>The scene values of a type: its marked properties, then its public fields, each in declaration
    /// order (a collider's size and centre come before its other fields, as they always have).</summary>
    internal static SceneField[] Of(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.IsDefined(typeof(SceneValueAttribute), inherit: true) && p.GetIndexParameters().Length == 0)
            .Select(p => new SceneField(p))
            .Concat(type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsLiteral).Select(f => new SceneField(f)))
            .ToArray();
}
