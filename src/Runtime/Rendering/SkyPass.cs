using System.Numerics;
using Raylib_cs;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>
/// The sky and what lies beyond a level: one screen-filling quad whose program follows each pixel's view ray: a
/// deeper blue overhead fading to the fog colour at the horizon, soft clouds drifting on a plane high above,
/// and below the horizon a distant ground that fades into the haze. Drawn after the opaque world and only where
/// it left the far plane's depth: a level seen from above covers most of it, and those pixels cost nothing.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 ndc;
        uniform mat4 invViewProj;
        uniform vec3 viewPos;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform float drift;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }
        void main()
        {
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - viewPos);
            float e = dir.y;
            vec3 c;
            if (e >= 0.0)
            {
                c = mix(horizon, zenith, pow(e, 0.55));
                // Clouds on a plane 90 m up: two octaves of value noise, thinned toward the horizon.
                vec2 p = (viewPos.xz + dir.xz * (90.0 / max(e, 0.03))) * 0.012 + vec2(drift, drift * 0.4);
                float n = 0.65 * noise(p) + 0.35 * noise(p * 2.3 + 5.1);
                float cloud = smoothstep(0.5, 0.78, n) * smoothstep(0.0, 0.25, e);
                c = mix(c, vec3(1.0), cloud * 0.8);
            }
            else
            {
                // Far ground under the haze: darker the steeper one looks down, the horizon's colour at the horizon.
                c = mix(horizon, ground, smoothstep(0.0, 0.35, -e));
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _locInv, _locView, _locZenith, _locHorizon, _locGround, _locDrift;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _locInv = Raylib.GetShaderLocation(_shader, "invViewProj");
        _locView = Raylib.GetShaderLocation(_shader, "viewPos");
        _locZenith = Raylib.GetShaderLocation(_shader, "zenith");
        _locHorizon = Raylib.GetShaderLocation(_shader, "horizon");
        _locGround = Raylib.GetShaderLocation(_shader, "ground");
        _locDrift = Raylib.GetShaderLocation(_shader, "drift");
    }

    public bool Ready => Raylib.IsShaderValid(_shader);

    public static RgbaColor Zenith(RgbaColor horizon) => new(horizon.R * 0.72f, horizon.G * 0.82f, Math.Min(1f, horizon.B * 1.02f), horizon.A);

    /// <summary>The distant ground's colour under a level's haze: the haze, darker and a little greener.</summary>
    public static RgbaColor Ground(RgbaColor horizon) => new(horizon.R * 0.7f, horizon.G * 0.78f, horizon.B * 0.7f, horizon.A);

    /// <summary>
    /// Draws the sky inside the current 3D view (its matrices are read from rlgl): <paramref name="behind"/> only
    /// where nothing was drawn yet (after the opaque world), else over the whole screen (before it).
    /// </summary>
    public void Draw(RgbaColor horizon, Vector3 viewPos, double time, bool behind)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        var inverse = Raymath.MatrixInvert(Raymath.MatrixMultiply(modelview, projection));
        Raylib.SetShaderValueMatrix(_shader, _locInv, inverse);
        Raylib.SetShaderValue(_shader, _locView, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locZenith, Rgb(Zenith(horizon)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locHorizon, Rgb(horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locGround, Rgb(Ground(horizon)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locDrift, (float)(time * 0.01 % 1000.0), ShaderUniformDataType.Float);
        // Straight in clip space: both matrices set to identity and put back afterwards (rlgl's matrix stack is
        // shared by the two modes, so pushing and popping both would swap them).
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        if (!behind)
        {
            Rlgl.DisableDepthTest();
        }
        // Just short of the far plane, so it passes the depth test where nothing was drawn whatever the test's
        // comparison; only what lies within 0.1 % of the far distance could be hidden by it.
        const float Z = 1f - (1f / (1 << 20));
        Raylib.BeginShaderMode(_shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, 1f, Z);
        Rlgl.Vertex3f(-1f, -1f, Z);
        Rlgl.Vertex3f(1f, -1f, Z);
        Rlgl.Vertex3f(1f, 1f, Z);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
    }

    private static Vector3 Rgb(RgbaColor c) => new(c.R, c.G, c.B);

    public void Dispose() => Raylib.UnloadShader(_shader);
}
