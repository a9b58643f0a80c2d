namespace Rimbo.Engine.Rendering;

/// <summary>
/// Light that falls through a moving water surface: a network of bright lines, two copies of
/// <see cref="Pattern"/> drifting apart and taken at their darker, laid over what the light
/// falls on. The pattern is projected along the light onto the world's horizontal plane, so it
/// stays put on the sand as the camera moves and slides over a fish as the fish swims.
/// Moving lit things get it in their own shading; still scenery, which is drawn once and kept,
/// gets it from a full-screen pass that reads the scene's depth (the water pass).
/// </summary>
public sealed class Caustics
{
    /// <summary>A tileable grey pattern, bright lines on black (repeat wrap).</summary>
    public Texture? Pattern { get; set; }

    /// <summary>How much light the lines add, as a share of the light's own colour.</summary>
    public float Strength { get; set; } = 0.6f;

    /// <summary>World units covered by one tile of the pattern.</summary>
    public float Scale { get; set; } = 16f;

    /// <summary>
    /// Seconds of one drift cycle: each copy moves by whole tiles over a cycle, so the phase
    /// wraps from 1 to 0 without a jump and stays precise however long the program runs.
    /// </summary>
    public float Period { get; set; } = 90f;

    public bool IsOn => Pattern is not null && Strength > 0f;

    /// <summary>The drift phase, 0 to 1, at <paramref name="seconds"/>.</summary>
    public float Phase(double seconds)
    {
        if (Period <= 0f) return 0f;
        double p = seconds / Period;
        return (float)(p - Math.Floor(p));
    }

    /// <summary>
    /// The parameters the shading reads, in one vec4: phase, 1 / <see cref="Scale"/>, strength, 0.
    /// </summary>
    public System.Numerics.Vector4 Parameters(double seconds) =>
        new(Phase(seconds), 1f / MathF.Max(Scale, 1e-3f), IsOn ? Strength : 0f, 0f);

    /// <summary>
    /// GLSL 330: <c>float causticAt(sampler2D pattern, vec3 world, vec3 toLight, vec4 params)</c>,
    /// 0 to 1 at a world position, with <c>params</c> from <see cref="Parameters"/> and
    /// <c>toLight</c> the unit direction towards the light. Shared by the lit shading and the
    /// water pass so that fish and sand show the same light.
    /// </summary>
    public const string Glsl = """
        float causticAt(sampler2D pattern, vec3 world, vec3 toLight, vec4 params) {
            // Along the light onto the plane y = 0, in tiles.
            vec2 q = (world.xz - toLight.xz * (world.y / max(toLight.y, 0.2))) * params.y;
            // Two copies, the second turned and finer, each drifting by whole tiles per cycle.
            vec2 q2 = mat2(0.82, 0.57, -0.57, 0.82) * q * 1.37 + vec2(0.31, 0.67);
            float a = texture(pattern, q + params.x * vec2(2.0, 1.0)).r;
            float b = texture(pattern, q2 + params.x * vec2(-1.0, 2.0)).r;
            return min(a, b);
        }
        """;
}
