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

        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ak = a[k], dk = d[k], ek = e[k];
            if (MathF.Abs(dk) < 1e-20f) continue;
            float t1 = (ek - ak) / dk, t2 = (-ek - ak) / dk;
            if (t1 > 0f && t1 < 1f) cuts[n++] = t1;
            if (t2 > 0f && t2 < 1f) cuts[n++] = t2;
        }
        cuts[n++] = 1f;
        cuts[..n].Sort();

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

    /// <summary>Separating-axis test of two oriented boxes (face axes of both, then edge-pair cross products).</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> ua = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> ub = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        var ea = a.Extents; var eb = b.Extents;
        var tw = b.Center - a.Center;
        var t = new Vector3(Vector3.Dot(tw, ua[0]), Vector3.Dot(tw, ua[1]), Vector3.Dot(tw, ua[2]));

        // R[i, j] = ua[i] . ub[j]; a small epsilon keeps near-parallel edge axes from reporting
        // a false separation.
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        const float eps = 1e-6f;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(ua[i], ub[j]);
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }

        for (int i = 0; i < 3; i++)
        {
            float ra = ea[i];
            float rb = eb.X * ar[i * 3] + eb.Y * ar[i * 3 + 1] + eb.Z * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea.X * ar[j] + ea.Y * ar[3 + j] + ea.Z * ar[6 + j];
            float rb = eb[j];
            float proj = t.X * r[j] + t.Y * r[3 + j] + t.Z * r[6 + j];
            if (MathF.Abs(proj) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // Axis ua[i] x ub[j].
                float ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                float rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                float proj = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (proj > ra + rb) return false;
            }
        }
        return true;
    }
}
