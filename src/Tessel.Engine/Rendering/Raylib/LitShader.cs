/*
 * Loads the lit shader, looks up its uniforms once and uploads their values. SetFrame sends what
 * holds for a whole view and forgets the remembered surface values; SetSurface then runs per draw
 * and uploads only what differs from the draw before. SetFrame therefore has to come first, and
 * emission, unlit and uvScale must not be written elsewhere in between, or the remembered values
 * no longer match the shader.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Tessel.Engine.Rendering.Raylib;

/// <summary>The lit shader and its uniform locations; per-frame and per-draw setters.</summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Texture unit that the shadowMap sampler reads; the shadow texture has to be bound to this
    /// same unit when drawing.
    /// </summary>
    public const int ShadowSlot = 10;

    private readonly int emission, unlit, uvScale, lightDir, lightColor, ambient, viewPos, fogColor, fogDensity, viewFar;
    private readonly int shadowMap, shadowMode, shadowTexel, shadowTaps, lightVP, shadowStrength;
    /// <summary>
    /// The -1 values here and below mean "nothing uploaded yet". The unlit flag is only ever 0 or
    /// 1, so its first comparison must fail and cause an upload.
    /// </summary>
    private Vector3 lastEmission = new(-1f);
    private int lastUnlit = -1;
    private Vector2 lastUv = new(-1f);

    public LitShader()
    {
        Shader = Rl.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        emission = Loc("emission");
        unlit = Loc("unlit");
        uvScale = Loc("uvScale");
        lightDir = Loc("lightDir");
        lightColor = Loc("lightColor");
        ambient = Loc("ambient");
        viewPos = Loc("viewPos");
        fogColor = Loc("fogColor");
        fogDensity = Loc("fogDensity");
        viewFar = Loc("viewFar");
        shadowMap = Loc("shadowMap");
        shadowMode = Loc("shadowMode");
        shadowTexel = Loc("shadowTexel");
        shadowTaps = Loc("shadowTaps");
        shadowStrength = Loc("shadowStrength");
        lightVP = Loc("lightVP");
        // Set once, since a uniform keeps its value in the shader program until it is written
        // again.
        Rl.SetShaderValue(Shader, shadowMap, ShadowSlot, ShaderUniformDataType.Int);
    }

    public Shader Shader { get; }

    public bool IsValid => Rl.IsShaderValid(Shader);

    public void SetFrame(in FrameUniforms u)
    {
        Rl.SetShaderValue(Shader, lightDir, u.LightDir, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, lightColor, u.LightColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, ambient, u.Ambient, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, viewPos, u.ViewPos, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, fogColor, u.FogColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, fogDensity, u.FogDensity, ShaderUniformDataType.Float);
        Rl.SetShaderValue(Shader, viewFar, u.ViewFar, ShaderUniformDataType.Float);
        Rl.SetShaderValue(Shader, shadowMode, u.ShadowMode, ShaderUniformDataType.Int);
        Rl.SetShaderValue(Shader, shadowTexel, u.ShadowTexel, ShaderUniformDataType.Float);
        Rl.SetShaderValue(Shader, shadowTaps, u.ShadowTaps, ShaderUniformDataType.Int);
        Rl.SetShaderValue(Shader, shadowStrength, u.ShadowStrength, ShaderUniformDataType.Float);
        // Passed on unchanged, so the matrix must already be in the layout and space the shader
        // expects.
        Rl.SetShaderValueMatrix(Shader, lightVP, u.LightViewProjection);
        // Makes the next SetSurface upload its values again rather than rely on those of the
        // previous view.
        lastEmission = new Vector3(-1f);
        lastUnlit = -1;
        lastUv = new Vector2(-1f);
    }

    /// <summary>Per-draw values; skips uniform uploads that did not change since the last draw.</summary>
    public void SetSurface(Vector3 glow, bool isUnlit, Vector2 tiling)
    {
        // Exact comparison is enough: a tiny difference only costs one more upload.
        if (glow != lastEmission)
        {
            Rl.SetShaderValue(Shader, emission, glow, ShaderUniformDataType.Vec3);
            lastEmission = glow;
        }

        int u = isUnlit ? 1 : 0;
        if (u != lastUnlit)
        {
            Rl.SetShaderValue(Shader, unlit, u, ShaderUniformDataType.Int);
            lastUnlit = u;
        }

        if (tiling != lastUv)
        {
            Rl.SetShaderValue(Shader, uvScale, tiling, ShaderUniformDataType.Vec2);
            lastUv = tiling;
        }
    }

    /// <summary>
    /// Needs the GL context, so it has to run before the window closes.
    /// </summary>
    public void Dispose() => Rl.UnloadShader(Shader);

    private int Loc(string name) => Rl.GetShaderLocation(Shader, name);
}

/// <summary>
/// Values for one SetFrame call. raylib reads each as raw memory of the type named there, so
/// changing a type here means changing it in SetFrame too. The leading vectors all share one type,
/// and the compiler will not notice if two are swapped.
/// </summary>
internal readonly record struct FrameUniforms(
    Vector3 LightDir,
    Vector3 LightColor,
    Vector3 Ambient,
    Vector3 ViewPos,
    Vector3 FogColor,
    float FogDensity,
    int ShadowMode,
    float ShadowTexel,
    int ShadowTaps,
    float ShadowStrength,
    Matrix4x4 LightViewProjection,
    float ViewFar);
