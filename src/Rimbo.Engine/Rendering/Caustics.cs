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

    /// <summary>The shading's pattern function (see <see cref="CausticsGlsl.Function"/>).</summary>
    public const string Glsl = CausticsGlsl.Function;
}
