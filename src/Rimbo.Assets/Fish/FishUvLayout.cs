using System.Numerics;

namespace Rimbo.Assets.Fish;

/// <summary>
/// Where each part of the fish sits on its 512 x 512 colour map (u to the right, v up from the
/// bottom). The upper half is the body: u runs from the snout (0) to the tail root (1), v wraps
/// once around the body, starting at the back on the fish's right side, reaching the belly halfway
/// and coming back over the left side. The lower half holds the fins. Paint textures share it.
/// </summary>
public static class FishUvLayout
{
    public const int Size = 512;

    /// <summary>Rectangles (min corner, size) in texture coordinates.</summary>
    public static readonly (Vector2 Min, Vector2 Size) Body = (new(0f, 0.5f), new(1f, 0.5f));
    public static readonly (Vector2 Min, Vector2 Size) Caudal = (new(0f, 0f), new(0.5f, 0.5f));
    public static readonly (Vector2 Min, Vector2 Size) Dorsal = (new(0.5f, 0.25f), new(0.5f, 0.25f));
    public static readonly (Vector2 Min, Vector2 Size) Anal = (new(0.5f, 0f), new(0.25f, 0.25f));
    public static readonly (Vector2 Min, Vector2 Size) Pectoral = (new(0.75f, 0f), new(0.25f, 0.25f));

    /// <summary>Body coordinate: <paramref name="t"/> snout (0) to tail root (1), <paramref name="around"/> 0 back, 0.5 belly, 1 back.</summary>
    public static Vector2 BodyUv(float t, float around) =>
        new(Math.Clamp(t, 0f, 1f) * 0.998f + 0.001f, 1f - 0.5f * Math.Clamp(around, 0f, 1f) * 0.996f - 0.001f);

    /// <summary>Fin coordinate in its rectangle: <paramref name="along"/> across the fin root, <paramref name="out"/> root (0) to edge (1).</summary>
    public static Vector2 FinUv((Vector2 Min, Vector2 Size) rect, float along, float @out)
    {
        float a = 0.02f + 0.96f * Math.Clamp(along, 0f, 1f), o = 0.02f + 0.96f * Math.Clamp(@out, 0f, 1f);
        return rect.Min + new Vector2(a * rect.Size.X, o * rect.Size.Y);
    }

    public enum Region { Body, Caudal, Dorsal, Anal, Pectoral }

    /// <summary>Which part a pixel of the map belongs to, with its part coordinates (body: t, around; fins: along, out).</summary>
    public static Region Locate(float u, float v, out float a, out float b)
    {
        if (v >= 0.5f) { a = u; b = (1f - v) * 2f; return Region.Body; }
        if (u < 0.5f) { a = u / 0.5f; b = v / 0.5f; return Region.Caudal; }
        if (v >= 0.25f) { a = (u - 0.5f) / 0.5f; b = (v - 0.25f) / 0.25f; return Region.Dorsal; }
        if (u < 0.75f) { a = (u - 0.5f) / 0.25f; b = v / 0.25f; return Region.Anal; }
        a = (u - 0.75f) / 0.25f; b = v / 0.25f; return Region.Pectoral;
    }
}
