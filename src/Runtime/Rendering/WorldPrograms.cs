/*
 * Compiles five shader programs from the sources in Shaders and wraps each in a raylib material
 * that mesh drawing can use. The constructor does all the loading, so the window's OpenGL context
 * must exist first, and Ready tells whether the results are usable. Once a frame's light is known,
 * SetFrame copies it into the three lit programs and gives the silhouette its view position;
 * uniforms stay set in a program until overwritten. Uniform locations are looked up by name
 * through one shared cache, and Dispose releases the programs.
 */
using System.Numerics;
using Raylib_cs;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Rendering;

/// <summary>
/// The world's shader programs and their materials: the lit pass of instanced renderers, of the merged scenery
/// (world-space vertices), of the same without shadow taps, and the sun's depth pass.
/// </summary>
internal sealed unsafe class WorldPrograms : IDisposable
{
    public readonly Shader Lit;
    public readonly Shader Depth;
    public readonly Shader LitMerged;
    public readonly Shader LitPlain;
    public readonly Shader Silhouette;
    public Material LitMat;
    public Material DepthMat;
    public Material MergedMat;
    public Material PlainMat;
    public Material SilhouetteMat;
    /// <summary>
    /// Keyed by program as well as name, because the same uniform can sit at a different location
    /// in each program.
    /// </summary>
    private readonly Dictionary<(uint Program, string Name), int> _locs = new();

    public WorldPrograms()
    {
        Lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // Depth and Silhouette share the lit vertex stage, so a change to LitVertex moves the
        // geometry of all three alike.
        Depth = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.DepthFragment);
        // The merged scenery's vertices are in world space already: no per-vertex transform or normal matrix.
        LitMerged = Raylib.LoadShaderFromMemory(Shaders.MergedVertex, Shaders.LitFragment);
        LitMerged.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(LitMerged, "mvp");
        MergedMat = Raylib.LoadMaterialDefault();
        MergedMat.Shader = LitMerged;
        LitPlain = Raylib.LoadShaderFromMemory(Shaders.MergedVertex, Shaders.UnshadowedFragment);
        LitPlain.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(LitPlain, "mvp");
        PlainMat = Raylib.LoadMaterialDefault();
        PlainMat.Shader = LitPlain;
        Silhouette = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.SilhouetteFragment);
        // Each s is a copy of the struct, but Locs points to memory the copies share, so these
        // writes also reach the fields.
        foreach (var s in new[] { Lit, Depth, Silhouette })
        {
            s.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(s, "mvp");
            // The matrix comes per instance from a vertex attribute, not a uniform, hence the
            // attribute lookup for this slot.
            s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        }
        LitMat = Raylib.LoadMaterialDefault();
        LitMat.Shader = Lit;
        DepthMat = Raylib.LoadMaterialDefault();
        DepthMat.Shader = Depth;
        SilhouetteMat = Raylib.LoadMaterialDefault();
        SilhouetteMat.Shader = Silhouette;
    }

    /// <summary>The colour of the silhouette drawn next.</summary>
    public void SetSilhouetteColor(RgbaColor c) => SilhouetteMat.Maps[(int)MaterialMapIndex.Diffuse].Color = SceneRenderer.ToColor(c.WithAlpha(1f));

    /// <summary>Whether every program compiled (a broken driver draws nothing rather than crashing).</summary>
    public bool Ready => Raylib.IsShaderValid(Lit) && Raylib.IsShaderValid(Depth) && Raylib.IsShaderValid(LitMerged) && Raylib.IsShaderValid(LitPlain)
        && Raylib.IsShaderValid(Silhouette);

    /// <summary>The frame's light, fog and shadow-map uniforms, alike in every lit program.</summary>
    public void SetFrame(in FrameLight light)
    {
        // A program without one of these names yields location -1, which OpenGL ignores, so one
        // list serves all three.
        foreach (var program in new[] { Lit, LitMerged, LitPlain })
        {
            SetVec3(program, "sunDir", light.SunDir);
            SetVec3(program, "sunColor", light.SunColor);
            SetVec3(program, "ambient", light.Ambient);
            SetVec3(program, "viewPos", light.ViewPos);
            SetVec3(program, "fogColor", light.FogColor);
            Raylib.SetShaderValue(program, Loc(program, "fogRange"), light.FogRange, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(program, Loc(program, "shadowsOn"), light.Shadows ? 1 : 0, ShaderUniformDataType.Int);
            // The width of one shadow-map texel in 0..1 texture coordinates.
            Raylib.SetShaderValue(program, Loc(program, "shadowTexel"), 1f / ShadowPass.Size, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(program, Loc(program, "shadowNormalOffset"), light.NormalOffset, ShaderUniformDataType.Float);
            Raylib.SetShaderValueMatrix(program, Loc(program, "lightVP"), light.LightVp);
            // A sampler takes the number of a texture slot, not a texture id; the map itself has
            // to be bound to that slot for the draw.
            Raylib.SetShaderValue(program, Loc(program, "shadowMap"), ShadowPass.TextureSlot, ShaderUniformDataType.Int);
        }
        SetVec3(Silhouette, "viewPos", light.ViewPos);
    }

    /// <summary>
    /// Asks the driver once per program and name; a missing uniform's -1 is cached too.
    /// </summary>
    private int Loc(Shader program, string name)
    {
        if (!_locs.TryGetValue((program.Id, name), out int loc))
        {
            loc = Raylib.GetShaderLocation(program, name);
            _locs[(program.Id, name)] = loc;
        }
        return loc;
    }

    private void SetVec3(Shader program, string name, Vector3 v) => Raylib.SetShaderValue(program, Loc(program, name), v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// The materials hold the same program handles, so nothing may be drawn with them after this.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(Lit);
        Raylib.UnloadShader(LitMerged);
        Raylib.UnloadShader(LitPlain);
        Raylib.UnloadShader(Depth);
        Raylib.UnloadShader(Silhouette);
    }
}

/// <summary>What the lit programs need to know about a frame's light, view and shadows.</summary>
internal readonly record struct FrameLight(
    Vector3 SunDir, Vector3 SunColor, Vector3 Ambient, Vector3 ViewPos, Vector3 FogColor, Vector2 FogRange, bool Shadows, Matrix4x4 LightVp,
    float NormalOffset);
