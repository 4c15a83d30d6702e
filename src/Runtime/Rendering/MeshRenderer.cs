using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>Draws a named shape on its object, scaled by <see cref="size"/> and tinted by <see cref="color"/>.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The shape drawn: "box", "cylinder", "sphere", "none" or one of the game's shapes (src/Game/art/GameShapes.cs), each fitted to a unit box.</summary>
    public string shape = "box";
    /// <summary>Scale of the unit shape in the object's local frame.</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Offset of the shape's centre in the object's local frame.</summary>
    public Vector3 offset;
    /// <summary>Multiplies the shape's own vertex colours.</summary>
    public RgbaColor color = RgbaColor.White;
    /// <summary>Casts a shadow in the sunlight.</summary>
    public bool castShadows = true;
    /// <summary>Casts its shadow but is not drawn itself.</summary>
    public bool shadowOnly;

    public bool ShadowOnly
    {
        get => shadowOnly;
        set => shadowOnly = value;
    }

    public Mesh Mesh => MeshLibrary.Get(shape);

    /// <summary>The transform from the unit shape to world space.</summary>
    public Matrix4x4 ShapeToWorld => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * Owner.WorldMatrix;

    /// <summary>The world-space box around the shape at this moment (computed on the CPU, headless too).</summary>
    public Bounds WorldBounds => Mesh.LocalBounds.Transform(ShapeToWorld);

    public override string? CheckData() => MeshLibrary.Has(shape) ? null : $"unknown shape '{shape}'";
}
