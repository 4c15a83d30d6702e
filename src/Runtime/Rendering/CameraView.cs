using System.Numerics;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>A perspective camera looking along its object's forward (+z) axis.</summary>
public sealed class CameraView : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 50f;
    /// <summary>Nearest distance drawn, in metres.</summary>
    public float near = 0.1f;
    /// <summary>Farthest distance drawn, in metres (at least near + 1).</summary>
    public float far = 200f;
    /// <summary>The sky: the colour behind everything drawn.</summary>
    public RgbaColor background = new(0.62f, 0.84f, 0.96f);

    /// <summary>
    /// Where a world point appears on a screen of this size, in pixels with the origin at the lower-left
    /// corner (y up), exactly as drawn; null when the point is behind the camera. Headless.
    /// </summary>
    public Vector2? WorldToScreen(Vector3 point, Vector2 screen)
    {
        var forward = Vector3.Normalize(Owner.Forward);
        // Scene data is left-handed: looking along +z, +x is to the right.
        var right = Vector3.Cross(Owner.Up, forward);
        if (right.LengthSquared() < 1e-12f)
        {
            return null;
        }
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        var d = point - Owner.Position;
        float z = Vector3.Dot(d, forward);
        if (z <= Math.Max(near, 1e-4f))
        {
            return null;
        }
        float tanHalf = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float nx = Vector3.Dot(d, right) / (z * tanHalf * aspect);
        float ny = Vector3.Dot(d, up) / (z * tanHalf);
        return new Vector2((nx + 1f) * 0.5f * screen.X, (ny + 1f) * 0.5f * screen.Y);
    }
}

/// <summary>The scene's sun: a directional light along its object's forward axis.</summary>
public sealed class SunLight : Component
{
    /// <summary>Colour of the sunlight, times intensity.</summary>
    public RgbaColor color = new(0.66f, 0.63f, 0.57f);
    /// <summary>Brightness of the sunlight (the ambient light stays as it is).</summary>
    public float intensity = 1f;
    /// <summary>Light every surface gets from all around, in shadow too.</summary>
    public RgbaColor ambient = new(0.5f, 0.53f, 0.62f);
    /// <summary>Casts the shadows of the shape renderers that cast one.</summary>
    public bool shadows = true;
}
