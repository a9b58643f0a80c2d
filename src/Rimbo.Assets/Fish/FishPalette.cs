/*
 * Turns a fish type's colour family and pattern style into the set of colours, opacity and gloss
 * that its material is made from. The family picks a base palette, then the style either replaces
 * some of its values, builds a new palette partly from it, or passes it through. Nothing is stored
 * between calls, and the fin type is not read, so the same pattern on any fin type gets equal
 * colours.
 */
using Rimbo.Assets.Procedural;

namespace Rimbo.Assets.Fish;

/// <summary>The colours of one fish type: body, belly, fins, their edge, an accent and the sheen.</summary>
public sealed record FishPalette(Rgb Body, Rgb Belly, Rgb Fin, Rgb FinEdge, Rgb Accent, Rgb Sheen, float FinOpacity, float Gloss)
{
    /// <summary>
    /// Arguments are positional, in the record's order: body, belly, fin, fin edge, accent, sheen,
    /// then fin opacity and gloss. Salmon has no arm of its own and takes the last one, as would a
    /// value outside the enum.
    /// </summary>
    private static FishPalette Family(ColourFamily f) => f switch
    {
        ColourFamily.Pearl => new(Rgb.Bytes(236, 226, 220), Rgb.Bytes(250, 244, 240), Rgb.Bytes(236, 222, 222), Rgb.Bytes(255, 250, 250), Rgb.Bytes(170, 200, 235), Rgb.Bytes(190, 215, 255), 0.72f, 0.75f),
        ColourFamily.RoyalBlue => new(Rgb.Bytes(28, 58, 178), Rgb.Bytes(70, 110, 200), Rgb.Bytes(24, 52, 170), Rgb.Bytes(80, 170, 255), Rgb.Bytes(60, 210, 255), Rgb.Bytes(120, 200, 255), 0.82f, 0.85f),
        ColourFamily.Crimson => new(Rgb.Bytes(176, 14, 30), Rgb.Bytes(205, 60, 60), Rgb.Bytes(190, 10, 28), Rgb.Bytes(255, 70, 60), Rgb.Bytes(40, 60, 150), Rgb.Bytes(255, 140, 160), 0.84f, 0.8f),
        ColourFamily.Emerald => new(Rgb.Bytes(14, 132, 118), Rgb.Bytes(80, 170, 150), Rgb.Bytes(16, 150, 140), Rgb.Bytes(120, 240, 210), Rgb.Bytes(230, 200, 80), Rgb.Bytes(120, 255, 220), 0.8f, 0.85f),
        ColourFamily.BlackOrchid => new(Rgb.Bytes(20, 16, 30), Rgb.Bytes(45, 36, 60), Rgb.Bytes(22, 14, 36), Rgb.Bytes(120, 70, 170), Rgb.Bytes(80, 120, 230), Rgb.Bytes(140, 120, 255), 0.88f, 0.9f),
        ColourFamily.Mustard => new(Rgb.Bytes(36, 84, 108), Rgb.Bytes(80, 120, 120), Rgb.Bytes(228, 172, 28), Rgb.Bytes(255, 214, 70), Rgb.Bytes(40, 110, 150), Rgb.Bytes(150, 230, 210), 0.8f, 0.8f),
        ColourFamily.Copper => new(Rgb.Bytes(186, 104, 36), Rgb.Bytes(220, 160, 90), Rgb.Bytes(200, 110, 30), Rgb.Bytes(255, 190, 80), Rgb.Bytes(255, 215, 120), Rgb.Bytes(255, 200, 130), 0.8f, 0.9f),
        ColourFamily.Violet => new(Rgb.Bytes(104, 56, 160), Rgb.Bytes(160, 120, 200), Rgb.Bytes(130, 60, 180), Rgb.Bytes(230, 150, 230), Rgb.Bytes(90, 190, 255), Rgb.Bytes(210, 170, 255), 0.8f, 0.8f),
        _ => new(Rgb.Bytes(236, 104, 72), Rgb.Bytes(250, 170, 130), Rgb.Bytes(246, 120, 70), Rgb.Bytes(255, 220, 120), Rgb.Bytes(255, 240, 210), Rgb.Bytes(255, 190, 160), 0.78f, 0.75f),
    };

    /// <summary>The contrasting fin colour for bicolour fish, by body family.</summary>
    private static Rgb Contrast(ColourFamily f) => f switch
    {
        ColourFamily.Pearl => Rgb.Bytes(210, 30, 40),
        ColourFamily.RoyalBlue => Rgb.Bytes(205, 20, 40),
        ColourFamily.Crimson => Rgb.Bytes(30, 60, 190),
        ColourFamily.Emerald => Rgb.Bytes(240, 170, 40),
        ColourFamily.BlackOrchid => Rgb.Bytes(230, 225, 235),
        ColourFamily.Mustard => Rgb.Bytes(30, 70, 160),
        ColourFamily.Copper => Rgb.Bytes(20, 30, 60),
        ColourFamily.Violet => Rgb.Bytes(250, 200, 60),
        _ => Rgb.Bytes(60, 40, 140),
    };

    /// <summary>
    /// Fin opacity also drives translucency in the material: Butterfly on Pearl gives 0.72 x 0.9 =
    /// 0.648, hence 0.35 + 0.5 x 0.352 = 0.526.
    /// </summary>
    public static FishPalette For(FishPattern p)
    {
        var b = Family(p.Family);
        // Shared by the Butterfly fin edge and the Koi body, belly and fins, so a change here
        // shifts both styles.
        var white = Rgb.Bytes(246, 242, 236);
        // Solid, Marble and Grizzle reach the last arm and keep the family palette unchanged. Koi
        // shows its family only through accent and sheen; Pearl's pale body would hardly show as
        // an accent on white, so it gets a red one instead.
        return p.Style switch
        {
            PatternStyle.Bicolour => b with { Fin = Contrast(p.Family), FinEdge = Contrast(p.Family).Lighten(0.3f) },
            PatternStyle.Butterfly => b with { FinEdge = white, FinOpacity = b.FinOpacity * 0.9f },
            PatternStyle.Dragon => b with { Accent = Rgb.Bytes(235, 238, 245), Gloss = 0.95f },
            PatternStyle.Koi => new(white, white, white, Rgb.Bytes(250, 250, 250), b.Body == Family(ColourFamily.Pearl).Body ? Rgb.Bytes(220, 60, 30) : b.Body, b.Sheen, 0.8f, 0.8f),
            PatternStyle.Cellophane => new(Rgb.Lerp(Rgb.Bytes(240, 205, 195), b.Body, 0.18f), Rgb.Bytes(250, 225, 215), Rgb.Lerp(Rgb.Bytes(245, 235, 230), b.Fin, 0.15f), Rgb.Bytes(255, 255, 255), b.Accent, b.Sheen, 0.38f, 0.7f),
            PatternStyle.Iridescent => b with { Body = b.Body.Darken(0.35f), Gloss = 0.97f },
            _ => b,
        };
    }
}
