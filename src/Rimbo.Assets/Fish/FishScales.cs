namespace Rimbo.Assets.Fish;

/// <summary>
/// The scale pattern on the body coordinates, shared by the colour map and the normal map so that
/// colour and relief line up: overlapping round scales in staggered columns from head to tail.
/// </summary>
public static class FishScales
{
    public const int Columns = 30;
    public const int Rows = 24;

    /// <summary>
    /// Height of the scale relief (0 at a scale's rim groove, 1 at its crown) and the rim mask
    /// (1 on the rim), at body coordinate t (snout to tail root) and around (0 to 1).
    /// </summary>
    public static (float Height, float Rim) At(float t, float around) => At(t, around, out _);

    /// <summary>As <see cref="At(float, float)"/>, with a per-scale random value in [0, 1) (for sparkle).</summary>
    public static (float Height, float Rim) At(float t, float around, out float cell)
    {
        cell = 0f;
        float fadeIn = Smooth(0.16f, 0.26f, t) * (1f - Smooth(0.95f, 1f, t));
        if (fadeIn <= 0f) return (0.5f, 0f);
        float cx = t * Columns;
        int i = (int)MathF.Floor(cx);
        float fx = cx - i;
        float cy = around * Rows + ((i & 1) != 0 ? 0.5f : 0f);
        int j = (int)MathF.Floor(cy);
        float fy = cy - j - 0.5f;
        uint hsh = (uint)(i * 73856093) ^ (uint)((j % Rows + Rows) % Rows * 19349663);
        hsh ^= hsh >> 13; hsh *= 0x5bd1e995; hsh ^= hsh >> 15;
        cell = (hsh & 0xFFFF) / 65536f;
        // Each scale is a disc whose front half is hidden under the scale before it.
        float dx = fx + 0.05f, dy = fy * 1.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        // A smooth dome, flat at the crown and at the foot: a cone's flat facets would each catch
        // the light as one bright patch, and a row of them reads as white squares along the back.
        // The scale rises out of the groove of the one before it along an arc, the rim of the
        // scale in front lying over it: a straight front edge would line up with the scales above
        // and below into one groove round the body, and a body of such grooves reads as stripes.
        float arc = 0.32f * (1f - 4f * fy * fy);
        float h = 1.05f * (1f - Smooth(0f, 1.05f, d)) * Smooth(arc - 0.05f, arc + 0.25f, fx);
        float rim = Smooth(0.78f, 0.98f, d) * (1f - Smooth(1.0f, 1.1f, d));
        return (0.5f + (h - 0.5f) * fadeIn, rim * fadeIn);
    }

    public static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
