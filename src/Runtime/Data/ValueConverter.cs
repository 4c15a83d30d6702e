/*
 * Turns parsed JSON into boxed values ready to be set on fields, steered by the declared type of
 * the field. Convert is the way in: it tries the plain values, then references, templates,
 * operations, loose values, lists and data classes, and is called again for list items, data class
 * fields and an operation's argument. The JSON path is extended at each step down, so a Failure
 * names the exact spot that was refused. Names are looked up through the IRefResolver handed
 * along, which lets one conversion serve different resolvers. OutsideLimit works apart from this,
 * on a value that is already converted.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Data;

/// <summary>How references in scene data are turned into objects: checked against the parsed tree at
/// load, resolved to live objects at build.</summary>
internal interface IRefResolver
{
    /// <summary>The object (or component of <paramref name="want"/>) at a path; throws a reason when absent.</summary>
    object? Resolve(string path, Type want);
    /// <summary>
    /// Handed to ConvertReference as its lookup, so an ArgumentException thrown here reaches the
    /// caller as a Failure with the JSON path.
    /// </summary>
    Template GetTemplate(string name);
    /// <summary>Checks that the object at <paramref name="path"/> has a behaviour with that operation.</summary>
    void CheckOperation(string path, string operation, object? argument);
}

/// <summary>Converts JSON values of scene data to field values, strictly.</summary>
internal static class ValueConverter
{
    /// <summary>
    /// Keeps the path apart from the message, so a caller can look the place up. Paths grow as
    /// ".key" and "[index]", the same form SourceMap.Build uses for its keys.
    /// </summary>
    internal sealed class Failure : Exception
    {
        public Failure(string jsonPath, string reason) : base(reason) => JsonPath = jsonPath;
        public string JsonPath { get; }
    }

    /// <summary>
    /// HoldsReferences falls back on this list, so a type missing from it counts as holding
    /// references.
    /// </summary>
    public static bool IsImmutable(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3)
        || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(RgbaColor);

    /// <summary>
    /// Leans towards true: object and data classes count even when nothing inside them is a
    /// reference. Lists are judged by their items, so List&lt;float&gt; gives false and
    /// List&lt;Template&gt; gives true.
    /// </summary>
    public static bool HoldsReferences(Type t)
    {
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(Template) || t == typeof(OperationRef))
        {
            return true;
        }
        var elem = ElementType(t);
        if (elem is not null)
        {
            return HoldsReferences(elem);
        }
        return !IsImmutable(t);
    }

    /// <summary>
    /// Matches List&lt;&gt; itself, not its interfaces or subclasses. ConvertList depends on that,
    /// since it creates the list type directly and adds to it.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray)
        {
            return t.GetElementType();
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return t.GetGenericArguments()[0];
        }
        return null;
    }

    /// <summary>
    /// Here jp is the path of e itself. A null result comes from JSON null on a reference, template
    /// or loose field; plain values, lists, operations and data classes refuse null with a Failure.
    /// </summary>
    public static object? Convert(Type t, JsonElement e, string jp, IRefResolver r)
    {
        if (TryConvertValue(t, e, jp, out var value))
        {
            return value;
        }
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t))
        {
            // The field type goes along as the wanted type, so one path string can yield either
            // the object or one of its components.
            return ConvertReference(e, jp, "an object path", path => r.Resolve(path, t));
        }
        if (t == typeof(Template))
        {
            return ConvertReference(e, jp, "a template name", r.GetTemplate);
        }
        if (t == typeof(OperationRef))
        {
            return ConvertOperation(e, jp, r);
        }
        if (t == typeof(object))
        {
            return ConvertLoose(e, jp);
        }
        if (ElementType(t) is { } elem)
        {
            return ConvertList(t, elem, e, jp, r);
        }
        if (ComponentTypes.IsDataClass(t))
        {
            return ConvertDataClass(t, e, jp, r);
        }
        throw new Failure(jp, $"fields of type {t.Name} cannot be set from scene data");
    }

    /// <summary>The plain values: numbers, true or false, strings, enums, vectors, turns (Euler degrees) and colours.</summary>
    private static bool TryConvertValue(Type t, JsonElement e, string jp, out object? value)
    {
        if (t == typeof(float) || t == typeof(double))
        {
            double d = Number(e, jp);
            // The cast to object keeps the float boxed as a float. Without it both branches would
            // widen to double, and setting a float field by reflection would throw.
            value = t == typeof(float) ? (object)(float)d : d;
        }
        else if (t == typeof(int))
        {
            value = WholeNumber(e, jp);
        }
        else if (t == typeof(bool))
        {
            value = e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new Failure(jp, $"expected true or false, found {Describe(e)}"),
            };
        }
        else if (t == typeof(string))
        {
            value = e.ValueKind == JsonValueKind.String ? e.GetString() : throw new Failure(jp, $"expected a string, found {Describe(e)}");
        }
        else if (t.IsEnum)
        {
            value = ConvertEnum(t, e, jp);
        }
        else if (t == typeof(Vector3))
        {
            var f = Numbers(e, jp, 3);
            value = new Vector3(f[0], f[1], f[2]);
        }
        else if (t == typeof(Vector2))
        {
            var f = Numbers(e, jp, 2);
            value = new Vector2(f[0], f[1]);
        }
        else if (t == typeof(Vector4))
        {
            var f = Numbers(e, jp, 4);
            value = new Vector4(f[0], f[1], f[2], f[3]);
        }
        else if (t == typeof(Quaternion))
        {
            // Rotations are written as three angles, so a four-number quaternion list is refused
            // by the length check in Numbers.
            var f = Numbers(e, jp, 3);
            value = MathUtil.FromEuler(f[0], f[1], f[2]);
        }
        else if (t == typeof(RgbaColor))
        {
            value = ConvertColor(e, jp);
        }
        else
        {
            // False means only that the type is not a plain one, and Convert goes on to the other
            // kinds. A bad value for a plain type throws instead.
            value = null;
            return false;
        }
        return true;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It refuses
    /// fractions and exponents, so 3 passes while 3.0 and 1e3 fail.
    /// </summary>
    private static int WholeNumber(JsonElement e, string jp) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : throw new Failure(jp, $"expected a whole number, found {Describe(e)}");

    /// <summary>A name that <paramref name="resolve"/> looks up, or null for none.</summary>
    private static object? ConvertReference(JsonElement e, string jp, string what, Func<string, object?> resolve)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.String)
        {
            throw new Failure(jp, $"expected {what} or null, found {Describe(e)}");
        }
        // The resolver reports a bad name with ArgumentException, which gains the JSON path here.
        // Other exception types pass through unchanged.
        try
        {
            return resolve(e.GetString()!);
        }
        catch (ArgumentException ex)
        {
            throw new Failure(jp, ex.Message);
        }
    }

    /// <summary>A field of type object: a string, whole number, number, bool or null as written.</summary>
    private static object? ConvertLoose(JsonElement e, string jp) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number when e.TryGetInt32(out int i) => i,
        JsonValueKind.Number => e.GetSingle(),
        JsonValueKind.Null => null,
        _ => throw new Failure(jp, $"expected a string, number or bool, found {Describe(e)}"),
    };

    /// <summary>An array or list of <paramref name="elem"/>, each item converted in turn.</summary>
    private static object ConvertList(Type t, Type elem, JsonElement e, string jp, IRefResolver r)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new Failure(jp, $"expected a list, found {Describe(e)}");
        }
        var items = new List<object?>();
        int k = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The index is read before it is raised, so the first item of "$.a" is reported as
            // "$.a[0]".
            items.Add(Convert(elem, item, $"{jp}[{k++}]", r));
        }
        // An array needs its length up front, so the items are gathered first and copied once the
        // count is known.
        if (t.IsArray)
        {
            var arr = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                arr.SetValue(items[i], i);
            }
            return arr;
        }
        var list = (IList)Activator.CreateInstance(t)!;
        foreach (var it in items)
        {
            list.Add(it);
        }
        return list;
    }

    /// <summary>
    /// Accepts one name or several parted by commas, whose bits are joined: names worth 1 and 2
    /// written as "A, B" give 3. Case matters.
    /// </summary>
    private static object ConvertEnum(Type t, JsonElement e, string jp)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            throw new Failure(jp, $"expected one of {string.Join(", ", Enum.GetNames(t))}, found {Describe(e)}");
        }
        string s = e.GetString()!;
        long bits = 0;
        foreach (var part in s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Checked before parsing because Enum.Parse would also take digits such as "3", which
            // are not names.
            if (!Enum.GetNames(t).Contains(part))
            {
                throw new Failure(jp, $"'{part}' is not one of {string.Join(", ", Enum.GetNames(t))}");
            }
            bits |= System.Convert.ToInt64(Enum.Parse(t, part), System.Globalization.CultureInfo.InvariantCulture);
        }
        // Brings the joined bits back to the enum's own type; the result may match no single named
        // member.
        return Enum.ToObject(t, bits);
    }

    private static RgbaColor ConvertColor(JsonElement e, string jp)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return RgbaColor.TryParseHex(e.GetString()!, out var c)
                ? c
                : throw new Failure(jp, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found \"{e.GetString()}\"");
        }
        // Three numbers get an alpha of 1. Lists of another length fall through to the Failure
        // below.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var f = Numbers(e, jp, e.GetArrayLength());
            return new RgbaColor(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        throw new Failure(jp, $"expected a colour \"#RRGGBB\" or [r, g, b], found {Describe(e)}");
    }

    private static OperationRef ConvertOperation(JsonElement e, string jp, IRefResolver r)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new Failure(jp, $"expected {{\"target\": path, \"operation\": name}}, found {Describe(e)}");
        }
        var op = new OperationRef();
        string? path = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "target":
                    path = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()
                        : throw new Failure(jp + ".target", "expected an object path");
                    break;
                case "operation":
                    op.operation = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()!
                        : throw new Failure(jp + ".operation", "expected an operation name");
                    break;
                case "argument":
                    // Converting as object leads to ConvertLoose, so 2 becomes an int, 2.5 a
                    // float, and a list or object is refused.
                    op.argument = Convert(typeof(object), p.Value, jp + ".argument", r);
                    break;
                default:
                    throw new Failure(jp + "." + p.Name, "unknown key (expected target, operation, argument)");
            }
        }
        // Keys may come in any order, so completeness is judged after the loop. The length test
        // needs OperationRef to start with a non-null operation.
        if (path is null || op.operation.Length == 0)
        {
            throw new Failure(jp, "an operation needs both \"target\" and \"operation\"");
        }
        try
        {
            // The check needs target, name and argument together, and runs before the target is
            // resolved so that a bad operation stops the conversion first.
            r.CheckOperation(path, op.operation, op.argument);
            op.target = (SceneObject?)r.Resolve(path, typeof(SceneObject));
        }
        catch (ArgumentException ex)
        {
            throw new Failure(jp, ex.Message);
        }
        return op;
    }

    /// <summary>
    /// Starts from a new instance, so fields the JSON leaves out keep the values the class gives
    /// them. The type needs a parameterless constructor.
    /// </summary>
    private static object ConvertDataClass(Type t, JsonElement e, string jp, IRefResolver r)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new Failure(jp, $"expected an object for {t.Name}, found {Describe(e)}");
        }
        object o = Activator.CreateInstance(t)!;
        foreach (var p in e.EnumerateObject())
        {
            // Finds public instance fields by exact, case-sensitive name. Properties are not
            // matched, and a misspelt key fails rather than being ignored.
            var f = t.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new Failure($"{jp}.{p.Name}", $"unknown field '{p.Name}' on {t.Name}");
            f.SetValue(o, Convert(f.FieldType, p.Value, $"{jp}.{p.Name}", r));
        }
        return o;
    }

    /// <summary>
    /// Demands exactly n items; a bad one is reported at its own index, such as "$.pos[1]" for the
    /// second.
    /// </summary>
    private static float[] Numbers(JsonElement e, string jp, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
        {
            throw new Failure(jp, $"expected a list of {n} numbers, found {Describe(e)}");
        }
        var f = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            f[i] = (float)Number(x, $"{jp}[{i}]");
            i++;
        }
        return f;
    }

    /// <summary>A finite number within <see cref="ComponentTypes.MaxMagnitude"/>: NaN, infinities and numbers
    /// past it would spread through the physics and the navigation grid.</summary>
    private static double Number(JsonElement e, string jp)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw new Failure(jp, $"expected a number, found {Describe(e)}");
        }
        // The float test matters for double fields too: 1e39 is finite as a double but becomes
        // infinite as a float, so it is refused here.
        if (!e.TryGetDouble(out double d) || !double.IsFinite(d) || !float.IsFinite((float)d))
        {
            throw new Failure(jp, $"expected a finite number, found {Shorten(e.GetRawText())}");
        }
        if (Math.Abs(d) > ComponentTypes.MaxMagnitude)
        {
            throw new Failure(jp, $"{Shorten(e.GetRawText())} is out of range (numbers stay within ±{ComponentTypes.MaxMagnitude:0})");
        }
        return d;
    }

    /// <summary>What is wrong with a converted value under a field's limit (each vector part, each list item), or null.</summary>
    public static string? OutsideLimit(object? value, FieldLimit limit)
    {
        switch (value)
        {
            case float f:
                return Check(f);
            case double d:
                return Check(d);
            case int i:
                return Check(i);
            case Vector2 v:
                // The first part that breaks the limit supplies the message; later parts are then
                // not checked.
                return Check(v.X) ?? Check(v.Y);
            case Vector3 v:
                return Check(v.X) ?? Check(v.Y) ?? Check(v.Z);
            case Vector4 v:
                return Check(v.X) ?? Check(v.Y) ?? Check(v.Z) ?? Check(v.W);
            // A string is also enumerable, so it is excluded here and goes to the default, which
            // sets no limit on it.
            case IEnumerable list and not string:
                foreach (var item in list)
                {
                    if (OutsideLimit(item, limit) is { } why)
                    {
                        return why;
                    }
                }
                return null;
            default:
                return null;
        }

        // Both ends are allowed. With a minimum of 0, -2 gives "must not be negative, found -2";
        // with limits 1 to 5 it gives "-2 is out of range 1 to 5".
        string? Check(double x) =>
            x >= limit.Min && x <= limit.Max ? null
            : x < 0 && limit.Min == 0 ? $"must not be negative, found {Show(x)}"
            : $"{Show(x)} is out of range {Show(limit.Min)} to {Show(limit.Max)}";
    }

    /// <summary>
    /// Rounds to at most three decimals, so 1.23456 shows as 1.235, with a point whatever the
    /// machine's culture.
    /// </summary>
    private static string Show(double x) => x.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Completes the "found ..." part of messages. Lists show only their length and objects only
    /// their kind, which keeps the text short however large the value.
    /// </summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"a list of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    private static string Shorten(string s) => s.Length > 40 ? s[..40] + "…" : s;
}
