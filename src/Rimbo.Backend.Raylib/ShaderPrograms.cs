/*
 * Compiles mesh shaders, looks up their uniform locations by name once at load, and sends values
 * to them through rlgl. The renderer passes the locations held by a MeshProgram to the Uniform
 * setters. A name the program lacks gives location -1, which the setters skip, so one set of
 * fields serves programs with different uniforms. OpenGL applies these calls to the program in
 * use, so enable the matching one first.
 */
using System.Numerics;
using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using RC = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Rimbo.Backend.Raylib;

/// <summary>A compiled mesh program and the locations of the uniforms the renderer sets.</summary>
internal sealed class MeshProgram
{
    public RC.Shader Shader;
    public int Model, ViewProj, NormalMatrix, CameraPos, AmbientSky, AmbientGround, LightCount, LightPos, LightColor, Flags;
    public int MainTex, BumpMap, DetailMap, MainSt, BumpSt, DetailSt;
    public int Color, SpecColor, RimColor, Emission, Glossiness, Metallic, RimPower, BumpScale, DetailStrength, Translucency, Cutoff;
    public int CausticTex, Caustics, CausticLight, CausticColor;
    public int DepthTint, DepthTintRange, ViewForward;
    /// <summary>
    /// Taken as given from the caller of Load, not worked out from the shader source.
    /// </summary>
    public bool Lit;
    /// <summary>Which camera pass last set this program's per-camera uniforms.</summary>
    public int FrameStamp = -1;

    public static MeshProgram Load(string vertex, string fragment, bool lit)
    {
        var s = RL.LoadShaderFromMemory(vertex, fragment);
        // On a failed compile raylib hands back its default shader, hence the second test. Loading
        // still goes on: the default has none of the names below, so the locations become -1 and
        // later sets do nothing.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) Log.Error("a mesh shader failed to compile; drawing with the default");
        int L(string n) => RL.GetShaderLocation(s, n);
        return new MeshProgram
        {
            Shader = s, Lit = lit,
            Model = L("uModel"), ViewProj = L("uViewProj"), NormalMatrix = L("uNormalMatrix"), CameraPos = L("uCameraPos"),
            AmbientSky = L("uAmbientSky"), AmbientGround = L("uAmbientGround"), LightCount = L("uLightCount"),
            LightPos = L("uLightPos"), LightColor = L("uLightColor"), Flags = L("uFlags"),
            MainTex = L("_MainTex"), BumpMap = L("_BumpMap"), DetailMap = L("_DetailAlbedoMap"),
            MainSt = L("_MainTex_ST"), BumpSt = L("_BumpMap_ST"), DetailSt = L("_DetailAlbedoMap_ST"),
            Color = L("_Color"), SpecColor = L("_SpecColor"), RimColor = L("_RimColor"), Emission = L("_EmissionColor"),
            Glossiness = L("_Glossiness"), Metallic = L("_Metallic"), RimPower = L("_RimPower"), BumpScale = L("_BumpScale"),
            DetailStrength = L("_DetailStrength"), Translucency = L("_Translucency"), Cutoff = L("_Cutoff"),
            CausticTex = L("_CausticTex"), Caustics = L("uCaustics"), CausticLight = L("uCausticLight"), CausticColor = L("uCausticColor"),
            DepthTint = L("uDepthTint"), DepthTintRange = L("uDepthTintRange"), ViewForward = L("uViewForward"),
        };
    }

    /// <summary>
    /// Call once per program, as Shader keeps its old id afterwards. raylib leaves its default
    /// shader alone here, so a failed load does not take that away.
    /// </summary>
    public void Unload() => RL.UnloadShader(Shader);
}

/// <summary>Uniform setters that take values without boxing or allocating.</summary>
internal static unsafe class Uniform
{
    public static void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)RC.ShaderUniformDataType.Float, 1); }
    public static void Set(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)RC.ShaderUniformDataType.Int, 1); }
    public static void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)RC.ShaderUniformDataType.Vec3, 1); }
    public static void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)RC.ShaderUniformDataType.Vec4, 1); }
    /// <summary>
    /// Color is read in place as a Vec4, so it must stay four consecutive floats.
    /// </summary>
    public static void Set(int loc, Engine.Rendering.Color c) { if (loc >= 0) Rlgl.SetUniform(loc, &c, (int)RC.ShaderUniformDataType.Vec4, 1); }
    public static void Set(int loc, Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, m); }

    public static void Set(int loc, Vector4[] values, int count)
    {
        // The count is in vectors, not floats: 4 sends 16 floats. It must not exceed the array's
        // length, since the native call reads through a bare pointer.
        if (loc < 0 || count == 0) return;
        fixed (Vector4* p = values) Rlgl.SetUniform(loc, p, (int)RC.ShaderUniformDataType.Vec4, count);
    }

    /// <summary>Binds <paramref name="textureId"/> to texture unit <paramref name="unit"/> and points the sampler at it.</summary>
    public static void Texture(int loc, int unit, uint textureId)
    {
        if (loc < 0) return;
        // The unit is chosen first because the bind goes to the active one. With unit 2 and
        // texture 17, texture 17 is bound to unit 2 and the sampler receives 2, not 17. The unit
        // stays active afterwards.
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(textureId);
        Set(loc, unit);
    }
}
