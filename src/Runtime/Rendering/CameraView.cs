namespace SawdustSummit.Runtime;

/// <summary>A perspective camera looking along its object's forward (+z) axis.</summary>
public sealed class CameraView : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 50f;
    public float near = 0.1f;
    public float far = 200f;
    public RgbaColor background = new(0.62f, 0.84f, 0.96f);
}

/// <summary>The scene's sun: a directional light along its object's forward axis.</summary>
public sealed class SunLight : Component
{
    public RgbaColor color = new(0.66f, 0.63f, 0.57f);
    public float intensity = 1f;
    public RgbaColor ambient = new(0.5f, 0.53f, 0.62f);
    public bool shadows = true;
}
