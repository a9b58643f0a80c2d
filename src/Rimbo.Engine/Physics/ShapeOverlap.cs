using System.Numerics;

namespace Rimbo.Engine.Physics;

/// <summary>Exact overlap tests between spheres, oriented boxes and capsules (touching counts as overlap).</summary>
internal static class ShapeOverlap
{
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        // Spheres are capsules with a zero-length segment; that keeps the table small.
        bool aRound = a.Kind != ShapeKind.Box, bRound = b.Kind != ShapeKind.Box;
        if (aRound && bRound)
        {
            float r = a.Radius + b.Radius;
            return SegmentSegmentDistanceSquared(a.P0, a.P1, b.P0, b.P1) <= r * r;
        }
        if (aRound) return SegmentBoxDistanceSquared(a.P0, a.P1, b) <= a.Radius * a.Radius;
        if (bRound) return SegmentBoxDistanceSquared(b.P0, b.P1, a) <= b.Radius * b.Radius;
        return BoxBox(a, b);
    }

    /// <summary>The point of segment a-b nearest to <paramref name="p"/>.</summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 1e-20f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between segments p0-p1 and q0-q1.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-20f;
        if (a <= eps && e <= eps) return r.LengthSquared();
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                // Minimise |p(s) - q(t)|^2: solve for s on the infinite lines, clamp, then
                // recompute t for that s and clamp it, recomputing s if t was clamped.
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps * (a * e) ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        var diff = (p0 + d1 * s) - (q0 + d2 * t);
        return diff.LengthSquared();
    }

    /// <summary>
    /// Squared distance between segment p0-p1 and an oriented box. In the box's frame the squared
    /// distance of the moving point is a quadratic in the segment parameter between the places
    /// where the point crosses a face plane, so each such piece is minimised exactly.
    /// </summary>
    public static float SegmentBoxDistanceSquared(Vector3 p0, Vector3 p1, in WorldShape box)
    {
        var a = box.ToBoxLocal(p0);
        var d = box.ToBoxLocal(p1) - a;
        var e = box.Extents;

        var buffer = new Cuts();
        Span<float> cuts = buffer;
        int n = 0;
        cuts[n++] = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ak = a[k], dk = d[k], ek = e[k];
            if (MathF.Abs(dk) < 1e-20f) continue;
            float t1 = (ek - ak) / dk, t2 = (-ek - ak) / dk;
            if (t1 > 0f && t1 < 1f) Insert(cuts, ref n, t1);
            if (t2 > 0f && t2 < 1f) Insert(cuts, ref n, t2);
        }
        cuts[n++] = 1f;

        float best = float.PositiveInfinity;
        for (int i = 0; i + 1 < n; i++)
        {
            float t0 = cuts[i], t1 = cuts[i + 1];
            float tm = (t0 + t1) * 0.5f;
            // On this piece every axis stays on one side: above, below or within its slab.
            float qa = 0f, qb = 0f, qc = 0f;
            for (int k = 0; k < 3; k++)
            {
                float ak = a[k], dk = d[k], ek = e[k];
                float v = ak + dk * tm;
                float c;
                if (v > ek) c = ak - ek;
                else if (v < -ek) c = ak + ek;
                else continue;
                qa += dk * dk; qb += 2f * c * dk; qc += c * c;
            }
            float t = qa > 1e-20f ? Math.Clamp(-qb / (2f * qa), t0, t1) : t0;
            float f = MathF.Max(0f, (qa * t + qb) * t + qc);
            if (f < best) best = f;
            if (best == 0f) break;
        }
        return best;
    }

    [System.Runtime.CompilerServices.InlineArray(8)]
    private struct Cuts { private float _first; }

    /// <summary>Puts <paramref name="t"/> into the sorted run cuts[1..n) (cuts[0] is 0, every t is above it).</summary>
    private static void Insert(Span<float> cuts, ref int n, float t)
    {
        int i = n++;
        while (i > 1 && cuts[i - 1] > t) { cuts[i] = cuts[i - 1]; i--; }
        cuts[i] = t;
    }

    /// <summary>Separating-axis test of two oriented boxes (face axes of both, then edge-pair cross products).</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // R[i][j] = a.axis(i) . b.axis(j); a small epsilon keeps near-parallel edge axes from
        // reporting a false separation.
        const float eps = 1e-6f;
        float r00 = Vector3.Dot(a.AxisX, b.AxisX), r01 = Vector3.Dot(a.AxisX, b.AxisY), r02 = Vector3.Dot(a.AxisX, b.AxisZ);
        float r10 = Vector3.Dot(a.AxisY, b.AxisX), r11 = Vector3.Dot(a.AxisY, b.AxisY), r12 = Vector3.Dot(a.AxisY, b.AxisZ);
        float r20 = Vector3.Dot(a.AxisZ, b.AxisX), r21 = Vector3.Dot(a.AxisZ, b.AxisY), r22 = Vector3.Dot(a.AxisZ, b.AxisZ);
        float q00 = MathF.Abs(r00) + eps, q01 = MathF.Abs(r01) + eps, q02 = MathF.Abs(r02) + eps;
        float q10 = MathF.Abs(r10) + eps, q11 = MathF.Abs(r11) + eps, q12 = MathF.Abs(r12) + eps;
        float q20 = MathF.Abs(r20) + eps, q21 = MathF.Abs(r21) + eps, q22 = MathF.Abs(r22) + eps;
        var d = b.Center - a.Center;
        float t0 = Vector3.Dot(d, a.AxisX), t1 = Vector3.Dot(d, a.AxisY), t2 = Vector3.Dot(d, a.AxisZ);
        float a0 = a.Extents.X, a1 = a.Extents.Y, a2 = a.Extents.Z;
        float b0 = b.Extents.X, b1 = b.Extents.Y, b2 = b.Extents.Z;

        // The faces of a.
        if (MathF.Abs(t0) > a0 + b0 * q00 + b1 * q01 + b2 * q02) return false;
        if (MathF.Abs(t1) > a1 + b0 * q10 + b1 * q11 + b2 * q12) return false;
        if (MathF.Abs(t2) > a2 + b0 * q20 + b1 * q21 + b2 * q22) return false;
        // The faces of b.
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > b0 + a0 * q00 + a1 * q10 + a2 * q20) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > b1 + a0 * q01 + a1 * q11 + a2 * q21) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > b2 + a0 * q02 + a1 * q12 + a2 * q22) return false;
        // Edge of a (i) crossed with edge of b (j).
        if (MathF.Abs(t2 * r10 - t1 * r20) > a1 * q20 + a2 * q10 + b1 * q02 + b2 * q01) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > a1 * q21 + a2 * q11 + b0 * q02 + b2 * q00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > a1 * q22 + a2 * q12 + b0 * q01 + b1 * q00) return false;
        if (MathF.Abs(t0 * r20 - t2 * r00) > a0 * q20 + a2 * q00 + b1 * q12 + b2 * q11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > a0 * q21 + a2 * q01 + b0 * q12 + b2 * q10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > a0 * q22 + a2 * q02 + b0 * q11 + b1 * q10) return false;
        if (MathF.Abs(t1 * r00 - t0 * r10) > a0 * q10 + a1 * q00 + b1 * q22 + b2 * q21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > a0 * q11 + a1 * q01 + b0 * q22 + b2 * q20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > a0 * q12 + a1 * q02 + b0 * q21 + b1 * q20) return false;
        return true;
    }
}
