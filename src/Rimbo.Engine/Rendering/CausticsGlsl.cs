namespace Rimbo.Engine.Rendering;

/// <summary>
/// The caustic pattern in GLSL, on its own so that the bare comparison program, which shares
/// our shaders but not the engine, compiles the same lit shading.
/// </summary>
public static class CausticsGlsl
{
    /// <summary>
    /// GLSL 330: <c>float causticAt(sampler2D pattern, vec3 world, vec3 toLight, vec4 params)</c>,
    /// 0 to 1 at a world position, with <c>params</c> from <c>Caustics.Parameters</c> and
    /// <c>toLight</c> the unit direction towards the light. Shared by the lit shading and the
    /// water pass so that fish and sand show the same light.
    /// </summary>
    public const string Function = """
        float causticAt(sampler2D pattern, vec3 world, vec3 toLight, vec4 params) {
            // Along the light onto the plane y = 0, in tiles.
            vec2 q = (world.xz - toLight.xz * (world.y / max(toLight.y, 0.2))) * params.y;
            // Two copies, the second turned and finer, each drifting by whole tiles per cycle.
            vec2 q2 = mat2(0.82, 0.57, -0.57, 0.82) * q * 1.37 + vec2(0.31, 0.67);
            float a = texture(pattern, q + params.x * vec2(2.0, 1.0)).r;
            float b = texture(pattern, q2 + params.x * vec2(-1.0, 2.0)).r;
            return min(a, b);
        }

        // One read of the pattern, its drift bent by the water's own swell (a vec2 about -1 to 1):
        // the cheap form for a full-screen pass.
        float causticAtBent(sampler2D pattern, vec3 world, vec3 toLight, vec4 params, vec2 swell) {
            vec2 q = (world.xz - toLight.xz * (world.y / max(toLight.y, 0.2))) * params.y;
            // Level 0 read: no derivatives to find inside a branch.
            return textureLod(pattern, q + params.x * vec2(2.0, 1.0) + swell * 0.12, 0.0).r;
        }
        """;
}
