using System.Numerics;

namespace Rimbo.Assets.Fish;

/// <summary>
/// The body's outline in fish space (+z forward, +y up, +x right): a spine from the snout at
/// z = <see cref="NoseZ"/> to the tail root at z = <see cref="TailZ"/>, with the half height,
/// half width and centre height of the cross-section at each point t from 0 (snout) to 1.
/// </summary>
public static class FishShape
{
    public const float NoseZ = 1.5f, TailZ = -1.5f;
    public const float Length = NoseZ - TailZ;

    private static readonly float[] Ts = { 0f, 0.03f, 0.08f, 0.16f, 0.27f, 0.4f, 0.54f, 0.68f, 0.82f, 0.93f, 1f };
    // A deep, muscular body: the head tapers to a small upturned mouth, the back rises steeply
    // behind it, the flank stays deep to the middle and the body narrows to a slim tail root that
    // thins to a blade at its end, where the tail fin carries on (a blunt end would show as a seam).
    private static readonly float[] Hs = { 0.035f, 0.12f, 0.245f, 0.4f, 0.515f, 0.555f, 0.525f, 0.435f, 0.315f, 0.215f, 0.18f };
    private static readonly float[] Ws = { 0.02f, 0.08f, 0.155f, 0.225f, 0.265f, 0.265f, 0.235f, 0.18f, 0.115f, 0.06f, 0.014f };
    private static readonly float[] Cs = { 0.075f, 0.065f, 0.045f, 0.015f, -0.015f, -0.03f, -0.025f, -0.008f, 0.01f, 0.015f, 0.015f };

    public static float Z(float t) => NoseZ - Length * t;

    public static float TOfZ(float z) => (NoseZ - z) / Length;

    public static float HalfHeight(float t) => Interp(Hs, t);
    public static float HalfWidth(float t) => Interp(Ws, t);
    public static float CentreY(float t) => Interp(Cs, t);

    /// <summary>A point of the body surface: t along, <paramref name="around"/> 0 back, 0.25 right flank, 0.5 belly, 0.75 left.</summary>
    public static Vector3 Surface(float t, float around, float inflate = 0f)
    {
        float th = around * MathF.Tau;
        float s = MathF.Sin(th), c = MathF.Cos(th);
        // A slightly boxy section (super-ellipse) with a fuller belly.
        float ex = 2f / 2.3f;
        float sx = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), ex), cy = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), ex);
        // A straighter back and a rounder belly just behind the head, as on the real fish.
        float belly = 1.02f + 0.16f * MathF.Exp(-MathF.Pow((t - 0.38f) / 0.2f, 2));
        float h = HalfHeight(t) * (c < 0 ? belly : 0.94f) + inflate, w = HalfWidth(t) + inflate;
        return new Vector3(w * sx, CentreY(t) + h * cy, Z(t));
    }

    private static float Interp(float[] ys, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        int i = 0;
        while (i < Ts.Length - 2 && t > Ts[i + 1]) i++;
        float t0 = Ts[i], t1 = Ts[i + 1];
        float u = (t - t0) / (t1 - t0);
        float m0 = Slope(ys, i) * (t1 - t0), m1 = Slope(ys, i + 1) * (t1 - t0);
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * ys[i] + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * ys[i + 1] + (u3 - u2) * m1;
    }

    private static float Slope(float[] ys, int i)
    {
        if (i == 0) return (ys[1] - ys[0]) / (Ts[1] - Ts[0]);
        if (i == Ts.Length - 1) return (ys[i] - ys[i - 1]) / (Ts[i] - Ts[i - 1]);
        return (ys[i + 1] - ys[i - 1]) / (Ts[i + 1] - Ts[i - 1]);
    }
}
