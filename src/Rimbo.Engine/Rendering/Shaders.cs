namespace Rimbo.Engine.Rendering;

/// <summary>
/// The shaders a <see cref="Material"/> may name, and the parameters each one reads. A material
/// with an unknown shader name is drawn with <see cref="Lit"/>. Parameters a material leaves
/// unset take the defaults listed here.
/// </summary>
/// <remarks>
/// Texture coordinates of every slot are the mesh's first set, times the slot's scale plus its
/// offset (<see cref="Material.SetTextureScale"/>). Colours are linear RGBA; "_Color" multiplies
/// the albedo and its alpha is the material's opacity when it is blended.
/// </remarks>
public static class Shaders
{
    /// <summary>
    /// Wet, glossy surfaces (fish bodies, decorations, sand): Lambert diffuse from the scene's
    /// lights plus ambient, Blinn-Phong specular, tangent-space normal map, a detail albedo laid
    /// over the base (multiplied by 2 so mid grey leaves the base unchanged), and rim light.
    /// Reads: _MainTex, _BumpMap, _BumpScale, _DetailAlbedoMap, _DetailStrength, _Color,
    /// _SpecColor, _Glossiness, _Metallic, _RimColor, _RimPower, _EmissionColor.
    /// </summary>
    public const string Lit = "Lit";

    /// <summary>
    /// Translucent fins: the <see cref="Lit"/> lighting with light passing through from behind,
    /// drawn from both sides, alpha from _MainTex.a times _Color.a.
    /// Reads: _MainTex, _Color, _SpecColor, _Glossiness, _RimColor, _RimPower, _Translucency.
    /// <see cref="Create"/> makes it transparent, double-sided, queue 3000.
    /// </summary>
    public const string Fin = "Fin";

    /// <summary>A flat backdrop panel: _MainTex times _Color, unlit, no fog, drawn first (queue 1000).</summary>
    public const string Background = "Background";

    /// <summary>Texture times colour, no lighting. Reads: _MainTex, _Color.</summary>
    public const string Unlit = "Unlit";

    /// <summary><see cref="Unlit"/> blended by alpha, no depth writes (queue 3000).</summary>
    public const string UnlitTransparent = "UnlitTransparent";

    /// <summary>Texture times colour added to what is behind (sparkles, glints), no depth writes (queue 3000).</summary>
    public const string Additive = "Additive";

    /// <summary>Every name above.</summary>
    public static readonly IReadOnlyList<string> All = new[] { Lit, Fin, Background, Unlit, UnlitTransparent, Additive };

    // ------------------------------------------------------------------ parameter names

    /// <summary>Base colour texture (RGBA); white when unset.</summary>
    public const string MainTex = "_MainTex";
    /// <summary>Tangent-space normal map (RGB = xyz * 0.5 + 0.5); flat when unset.</summary>
    public const string BumpMap = "_BumpMap";
    /// <summary>Strength of the normal map, default 1.</summary>
    public const string BumpScale = "_BumpScale";
    /// <summary>Detail albedo laid over the base (x2 blend); neutral grey when unset.</summary>
    public const string DetailAlbedoMap = "_DetailAlbedoMap";
    /// <summary>How much of the detail albedo shows, 0 to 1, default 1.</summary>
    public const string DetailStrength = "_DetailStrength";
    /// <summary>Albedo tint and opacity, default white.</summary>
    public const string Color = "_Color";
    /// <summary>Specular colour, default (0.35, 0.35, 0.35).</summary>
    public const string SpecColor = "_SpecColor";
    /// <summary>Smoothness 0 (matte) to 1 (mirror-like highlight), default 0.5.</summary>
    public const string Glossiness = "_Glossiness";
    /// <summary>0 to 1: tints the highlight with the albedo and darkens the diffuse, default 0.</summary>
    public const string Metallic = "_Metallic";
    /// <summary>Rim light colour (alpha scales it), default black (no rim).</summary>
    public const string RimColor = "_RimColor";
    /// <summary>Rim falloff exponent, default 3 (higher is a thinner rim).</summary>
    public const string RimPower = "_RimPower";
    /// <summary>Light added regardless of lighting, default black.</summary>
    public const string EmissionColor = "_EmissionColor";
    /// <summary>Fins: how much light from behind shows through, 0 to 1, default 0.5.</summary>
    public const string Translucency = "_Translucency";
    /// <summary>Cutout materials: alpha below this is discarded, default 0.5.</summary>
    public const string Cutoff = "_Cutoff";

    /// <summary>Default of a float parameter that a material leaves unset.</summary>
    public static float DefaultFloat(string name) => name switch
    {
        BumpScale => 1f,
        DetailStrength => 1f,
        Glossiness => 0.5f,
        Metallic => 0f,
        RimPower => 3f,
        Translucency => 0.5f,
        Cutoff => 0.5f,
        _ => 0f,
    };

    /// <summary>Default of a colour parameter that a material leaves unset.</summary>
    public static Color DefaultColor(string name) => name switch
    {
        Color => Rendering.Color.White,
        SpecColor => new Color(0.35f, 0.35f, 0.35f, 1f),
        RimColor => Rendering.Color.Clear,
        EmissionColor => Rendering.Color.Clear,
        _ => Rendering.Color.White,
    };

    /// <summary>A float parameter of <paramref name="m"/>, or its default when unset.</summary>
    public static float GetFloatOrDefault(Material m, string name) =>
        m.Floats.TryGetValue(name, out var v) ? v : DefaultFloat(name);

    /// <summary>A colour parameter of <paramref name="m"/>, or its default when unset.</summary>
    public static Color GetColorOrDefault(Material m, string name) =>
        m.Colors.TryGetValue(name, out var v) ? v : DefaultColor(name);

    /// <summary>
    /// A material of <paramref name="shader"/> with the blend mode, sidedness and queue that
    /// shader is meant for (fins transparent and double-sided, backgrounds first, effects last).
    /// </summary>
    public static Material Create(string shader, string name = "")
    {
        var m = new Material(shader, name);
        switch (shader)
        {
            case Fin:
                m.Blend = BlendMode.Transparent; m.DoubleSided = true; m.RenderQueue = 3000; break;
            case Background:
                m.RenderQueue = 1000; break;
            case UnlitTransparent:
                m.Blend = BlendMode.Transparent; m.RenderQueue = 3000; break;
            case Additive:
                m.Blend = BlendMode.Additive; m.DoubleSided = true; m.RenderQueue = 3100; break;
        }
        return m;
    }
}
