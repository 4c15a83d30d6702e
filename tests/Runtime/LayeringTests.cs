/*
 * Reads the built runtime assembly with Mono.Cecil and checks which facility uses which, a
 * facility being the first namespace part after SawdustSummit.Runtime. RuntimeEdges walks the
 * top-level types, UsedBy lists the types each one refers to, Expand breaks generics and arrays
 * into plain types, and FacilityOf names the facility at both ends. Uses that Layers does not
 * allow must match Knots exactly. The other two tests hold Layers against the assembly's
 * namespaces and the diagram in the architecture notes, so a change to Layers must be made in the
 * notes too.
 */
using System.Text.RegularExpressions;
using Mono.Cecil;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Runtime;

/// <summary>The runtime's facilities use one another only downward, as the picture in docs/architecture.md shows.</summary>
public sealed class LayeringTests
{
    // Each facility and the facilities it may use; Host, at the top, composes them all. The same picture is in
    // docs/architecture.md ("The runtime's layers"), which a test below holds to this one.
    private static readonly (string Facility, string[] Uses)[] Layers =
    [
        ("Host", ["Editing", "Animation", "Ui", "Physics", "Navigation", "Rendering", "Input", "Audio", "Data", "Core"]),
        ("Editing", ["Data", "Core"]),
        ("Animation", ["Ui", "Rendering", "Data", "Core"]),
        ("Ui", ["Rendering", "Input", "Audio", "Data", "Core"]),
        ("Physics", ["Data", "Core"]),
        ("Navigation", ["Data", "Core"]),
        ("Rendering", ["Data", "Core"]),
        ("Input", ["Data", "Core"]),
        ("Audio", ["Data", "Core"]),
        ("Data", ["Core"]),
        ("Core", []),
    ];

    // Uses against the direction that are not untied yet, type by type: the scene and the stage still make and
    // step the per-scene and per-stage services, behaviours still hear contacts, and the limits of the runtime's
    // own fields are still listed in one place. The list only shrinks: an entry that no longer occurs fails too.
    private static readonly string[] Knots =
    [
        "Core.Behaviour -> Physics.Contact",
        "Core.Scene -> Audio.AudioSystem",
        "Core.Scene -> Data.Template",
        "Core.Scene -> Input.TouchInput",
        "Core.Scene -> Navigation.NavigationWorld",
        "Core.Scene -> Physics.PhysicsWorld",
        "Core.Scene -> Rendering.DrawnMotion",
        "Core.Stage -> Animation.AnimatorController",
        "Core.Stage -> Audio.AudioSystem",
        "Core.Stage -> Data.ContentLibrary",
        "Core.Stage -> Data.ObjectDefinition",
        "Core.Stage -> Data.SceneBuilder",
        "Core.Stage -> Data.SceneDataException",
        "Core.Stage -> Input.GameKey",
        "Core.Stage -> Input.IInputTap",
        "Core.Stage -> Input.TouchInput",
        "Core.Stage -> Navigation.NavigationWorld",
        "Core.Stage -> Physics.PhysicsWorld",
        "Core.Stage -> Ui.UiFocus",
        "Core.Stage -> Ui.UiSystem",
        "Data.ContentCheck -> Animation.AnimatorController",
        "Data.RuntimeLimits -> Animation.Animator",
        "Data.RuntimeLimits -> Audio.AudioSource",
        "Data.RuntimeLimits -> Navigation.NavAgent",
        "Data.RuntimeLimits -> Navigation.NavObstacle",
        "Data.RuntimeLimits -> Navigation.NavSurface",
        "Data.RuntimeLimits -> Physics.Body",
        "Data.RuntimeLimits -> Physics.BoxCollider",
        "Data.RuntimeLimits -> Physics.CapsuleCollider",
        "Data.RuntimeLimits -> Physics.SphereCollider",
        "Data.RuntimeLimits -> Rendering.CameraView",
        "Data.RuntimeLimits -> Rendering.MeshRenderer",
        "Data.RuntimeLimits -> Rendering.ParticleBurst",
        "Data.RuntimeLimits -> Rendering.SunLight",
        "Data.RuntimeLimits -> Rendering.TrailRenderer",
        "Data.RuntimeLimits -> Ui.UiPanel",
        "Data.RuntimeLimits -> Ui.UiText",
    ];

    [Fact]
    public void Runtime_types_use_only_the_facilities_below_them()
    {
        // The lookup below throws for a facility that Layers does not list, so a new namespace
        // needs its entry there first.
        var allowed = Layers.ToDictionary(l => l.Facility, l => l.Uses.ToHashSet());
        // For Core.Scene -> Audio.AudioSystem the parts before the dots are Core and Audio. Core
        // may use nothing, so the edge counts as against the direction and has to be in Knots.
        var against = RuntimeEdges()
            .Where(e => !allowed[e.From.Split('.')[0]].Contains(e.To.Split('.')[0]))
            .Select(e => $"{e.From} -> {e.To}")
            .ToHashSet();
        // The first check lists new uses against the direction; the second lists entries of Knots
        // that no longer occur and have to be removed.
        Assert.Empty(against.Except(Knots).Order());
        Assert.Empty(Knots.Except(against));
    }

    [Fact]
    public void Every_facility_folder_is_one_namespace_and_a_layer()
    {
        // Scene only serves to find the assembly's file; Cecil then reads the types from that file
        // and not through reflection.
        var module = ModuleDefinition.ReadModule(typeof(Scene).Assembly.Location);
        // OfType drops the nulls that FacilityOf gives for types outside the facilities. Both
        // sides are sorted, because Layers runs from top to bottom and not by name.
        var facilities = module.Types.Select(FacilityOf).OfType<string>().Distinct().Order();
        Assert.Equal(Layers.Select(l => l.Facility).Order(), facilities);
        var inRoot = module.Types.Where(t => t.IsPublic && t.Namespace == "SawdustSummit.Runtime").Select(t => t.Name);
        Assert.Empty(inRoot);
    }

    [Fact]
    public void The_picture_in_the_architecture_notes_is_this_one()
    {
        string doc = File.ReadAllText(Path.Combine(SceneDataSchemaTests.RepoRoot, "docs", "architecture.md"));
        string section = doc[doc.IndexOf("## The runtime's layers", StringComparison.Ordinal)..];
        var block = section.Split("```")[1].Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // A line such as "Editing ..... uses Data, Core   (remark)" gives ("Editing", "Data,
        // Core"): the remark needs two spaces before it to be left out. Lines of any other shape
        // are skipped, and "nothing" becomes an empty string to equal the join of an empty list.
        var drawn = block
            .Select(l => Regex.Match(l, @"^(\w+) \.+ uses (.+?)(\s{2,}\(.*\))?$"))
            .Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value == "nothing" ? "" : m.Groups[2].Value))
            .ToArray();
        // Order counts here, both of the facilities and within each list: "Core, Data" in the
        // notes would not equal "Data, Core".
        Assert.Equal(Layers.Select(l => (l.Facility, string.Join(", ", l.Uses))), drawn);
    }

    /// <summary>Every use of a type of another facility, as ("Facility.Type", "Facility.Type"): in signatures,
    /// fields, attributes, locals and the code's own operands, nested and generated types counted as their outer one.</summary>
    private static HashSet<(string From, string To)> RuntimeEdges()
    {
        var module = ModuleDefinition.ReadModule(typeof(Scene).Assembly.Location);
        var edges = new HashSet<(string, string)>();
        // Types holds the top-level types only; UsedBy reaches the nested ones.
        foreach (var t in module.Types)
        {
            string? from = FacilityOf(t);
            if (from is null)
            {
                continue;
            }
            foreach (var used in UsedBy(t).SelectMany(Expand))
            {
                string? to = FacilityOf(used);
                // Null stands for a type outside the facilities, such as those of .NET, and uses
                // within one facility are not edges.
                if (to is not null && to != from)
                {
                    edges.Add(($"{from}.{Outer(t).Name}", $"{to}.{Outer(used).Name}"));
                }
            }
        }
        return edges;
    }

    /// <summary>
    /// Cecil gives a nested type an empty namespace, so the facility and the reported name have to
    /// come from the outermost type.
    /// </summary>
    private static TypeReference Outer(TypeReference t)
    {
        while (t.DeclaringType is not null)
        {
            t = t.DeclaringType;
        }
        return t;
    }

    /// <summary>
    /// Gives "Physics" for SawdustSummit.Runtime.Physics and for anything nested below it. Root
    /// ends in a dot, so a type directly in SawdustSummit.Runtime gives null.
    /// </summary>
    private static string? FacilityOf(TypeReference t)
    {
        string ns = Outer(t).Namespace;
        const string Root = "SawdustSummit.Runtime.";
        return ns.StartsWith(Root, StringComparison.Ordinal) ? ns[Root.Length..].Split('.')[0] : null;
    }

    /// <summary>
    /// Dictionary&lt;string, Body[]&gt; comes out as Dictionary, string and Body.
    /// GenericInstanceType is itself a TypeSpecification, so its case has to stay above the general
    /// one, which looks at the element type alone and would lose the arguments.
    /// </summary>
    private static IEnumerable<TypeReference> Expand(TypeReference t)
    {
        switch (t)
        {
            case GenericInstanceType g:
                foreach (var x in Expand(g.ElementType).Concat(g.GenericArguments.SelectMany(Expand)))
                {
                    yield return x;
                }
                break;
            // Covers arrays, pointers and by-reference types; the recursion peels off one wrapper
            // at a time.
            case TypeSpecification s:
                foreach (var x in Expand(s.ElementType))
                {
                    yield return x;
                }
                break;
            // A type parameter names no concrete type, so it adds nothing.
            case GenericParameter:
                break;
            default:
                yield return t;
                break;
        }
    }

    /// <summary>
    /// Yields references as they are met, with repeats and with generics and arrays still whole;
    /// the caller expands them and its set removes the repeats.
    /// </summary>
    private static IEnumerable<TypeReference> UsedBy(TypeDefinition t)
    {
        if (t.BaseType is not null)
        {
            yield return t.BaseType;
        }
        foreach (var i in t.Interfaces)
        {
            yield return i.InterfaceType;
        }
        foreach (var a in t.CustomAttributes)
        {
            yield return a.AttributeType;
        }
        foreach (var g in t.GenericParameters.SelectMany(g => g.Constraints))
        {
            yield return g.ConstraintType;
        }
        foreach (var f in t.Fields)
        {
            yield return f.FieldType;
            foreach (var a in f.CustomAttributes)
            {
                yield return a.AttributeType;
            }
        }
        foreach (var p in t.Properties)
        {
            yield return p.PropertyType;
            foreach (var a in p.CustomAttributes)
            {
                yield return a.AttributeType;
            }
        }
        foreach (var e in t.Events)
        {
            yield return e.EventType;
        }
        foreach (var m in t.Methods)
        {
            foreach (var x in Signature(m))
            {
                yield return x;
            }
            foreach (var a in m.CustomAttributes)
            {
                yield return a.AttributeType;
            }
            // Abstract and interface methods can have a signature but no body to read.
            if (!m.HasBody)
            {
                continue;
            }
            foreach (var v in m.Body.Variables)
            {
                yield return v.VariableType;
            }
            // Operands show uses that no signature or local mentions, such as a static call, a
            // cast or a typeof.
            foreach (var ins in m.Body.Instructions)
            {
                switch (ins.Operand)
                {
                    case TypeReference tr:
                        yield return tr;
                        break;
                    case FieldReference fr:
                        yield return fr.DeclaringType;
                        yield return fr.FieldType;
                        break;
                    case MethodReference mr:
                        yield return mr.DeclaringType;
                        foreach (var x in Signature(mr))
                        {
                            yield return x;
                        }
                        // The type arguments of a call such as Get<Body>() are held only by the
                        // generic instance, not by its parameters or return type.
                        if (mr is GenericInstanceMethod gm)
                        {
                            foreach (var x in gm.GenericArguments)
                            {
                                yield return x;
                            }
                        }
                        break;
                }
            }
        }
        // Lambdas and iterators keep their code in nested types, so without this step the uses
        // inside them would be missed.
        foreach (var n in t.NestedTypes)
        {
            foreach (var x in UsedBy(n))
            {
                yield return x;
            }
        }
    }

    /// <summary>
    /// Serves both for methods defined in a type and for methods called from a body, since Cecil's
    /// MethodDefinition is a MethodReference.
    /// </summary>
    private static IEnumerable<TypeReference> Signature(MethodReference m) =>
        m.Parameters.Select(p => p.ParameterType).Append(m.ReturnType);
}
