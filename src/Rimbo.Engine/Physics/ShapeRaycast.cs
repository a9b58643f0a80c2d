/*
 * Finds where a ray first enters a box, sphere, capsule or triangle mesh, and the surface normal
 * there. RayAabb answers only yes or no within a distance; the others also give t, the distance
 * along the ray. Sphere, Box and Capsule take no distance limit, so their caller must compare t
 * with its own. Capsule builds on Sphere for its ends, while Box and Mesh move the ray into the
 * shape's own space first.
 */
using System.Numerics;
using Rimbo.Engine.Rendering;

namespace Rimbo.Engine.Physics;

/// <summary>
/// Ray tests against volumes in world space. A ray that starts inside a volume does not hit it
/// (so a large volume around the camera does not swallow every ray). Directions are unit length.
/// </summary>
internal static class ShapeRaycast
{
    /// <summary>Entry distance of the ray into an axis-aligned box, or false when it misses it within <paramref name="maxDistance"/>.</summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance)
    {
        // The interval [tmin, tmax] is the part of the ray still inside the slabs tested so far.
        // It starts at 0, so an origin inside the box returns true here, unlike in the volume
        // tests below.
        float tmin = 0f, tmax = maxDistance;
        for (int k = 0; k < 3; k++)
        {
            float ok = o[k], dk = d[k];
            // A ray parallel to this slab never crosses its planes, so it misses if it starts
            // outside them and otherwise leaves the interval unchanged. This also avoids dividing
            // by zero.
            if (MathF.Abs(dk) < 1e-20f)
            {
                if (ok < min[k] || ok > max[k]) return false;
                continue;
            }
            float inv = 1f / dk;
            float t1 = (min[k] - ok) * inv, t2 = (max[k] - ok) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        return true;
    }

    /// <summary>
    /// Solves the ray and sphere quadratic with its leading term taken as 1, which holds only for a
    /// unit d. From 5 units away, aimed at the centre with r = 1: cc = 24, b = -5, h = 1, so t = 5
    /// - 1 = 4.
    /// </summary>
    public static bool Sphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var oc = o - c;
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0f) return false; // starts inside
        float b = Vector3.Dot(oc, d);
        if (b > 0f) return false;   // pointing away
        float h = b * b - cc;
        if (h < 0f) return false;
        t = -b - MathF.Sqrt(h);
        if (t < 0f) t = 0f;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    public static bool Box(Vector3 o, Vector3 d, in WorldShape box, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var lo = box.ToBoxLocal(o);
        var ld = box.BoxDirectionToLocal(d);
        var e = box.Extents;
        // An origin on the surface counts as inside too, so it gives no hit.
        if (MathF.Abs(lo.X) <= e.X && MathF.Abs(lo.Y) <= e.Y && MathF.Abs(lo.Z) <= e.Z) return false;
        // The interval is unbounded on both sides so that a box behind the ray ends with a
        // negative tmin, which is rejected after the loop.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int k = 0; k < 3; k++)
        {
            float ok = lo[k], dk = ld[k], ek = e[k];
            if (MathF.Abs(dk) < 1e-20f)
            {
                if (ok < -ek || ok > ek) return false;
                continue;
            }
            float t1 = (-ek - ok) / dk, t2 = (ek - ok) / dk;
            // The sign tells which face is entered: -1 for the low face, 1 when the swap shows the
            // ray comes from the high side. With ok = 5, dk = -1 and ek = 1, t1 = 6 and t2 = 4 are
            // swapped, giving entry at 4 and the normal +axis.
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = k; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0f) return false;
        t = tmin;
        var n = axis switch { 0 => box.AxisX, 1 => box.AxisY, _ => box.AxisZ };
        normal = n * sign;
        return true;
    }

    public static bool Capsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // Once the origin is known to be outside the whole capsule it is also outside both end
        // balls, so Sphere cannot reject a cap below for starting inside.
        if (Vector3.DistanceSquared(o, ShapeOverlap.ClosestOnSegment(o, p0, p1)) <= r * r) return false;
        float best = float.PositiveInfinity;

        // The side: the cylinder around the segment, hit only between the ends.
        var axis = p1 - p0;
        float len = axis.Length();
        // A segment of almost no length has no usable direction, so the capsule is then tested by
        // its end balls alone.
        if (len > 1e-10f)
        {
            var u = axis / len;
            var oa = o - p0;
            // Removing the part along the axis turns the side into a circle test in the plane
            // across it. dp is no longer unit length, so a stays in the quadratic; when it is near
            // zero the ray runs along the axis and can only enter through a cap.
            var op = oa - u * Vector3.Dot(oa, u);
            var dp = d - u * Vector3.Dot(d, u);
            float a = dp.LengthSquared();
            if (a > 1e-20f)
            {
                float b = Vector3.Dot(op, dp), c = op.LengthSquared() - r * r;
                float h = b * b - a * c;
                if (h >= 0f)
                {
                    float tc = (-b - MathF.Sqrt(h)) / a;
                    float along = Vector3.Dot(oa + d * tc, u);
                    if (tc >= 0f && along >= 0f && along <= len) best = tc;
                }
            }
        }
        // The caps: a ball at each end.
        if (Sphere(o, d, p0, r, out var t0, out _) && t0 < best) best = t0;
        // Taking the smallest t is enough: where a ball lies inside the cylinder, the ray has
        // already entered through the side at a smaller t.
        if (Sphere(o, d, p1, r, out var t1, out _) && t1 < best) best = t1;
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        var hit = o + d * t;
        var n = hit - ShapeOverlap.ClosestOnSegment(hit, p0, p1);
        // The normal points from the nearest point of the segment to the hit. With a zero radius
        // the two can coincide, so the reversed ray direction stands in.
        normal = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : -d;
        return true;
    }

    /// <summary>
    /// The nearest triangle of <paramref name="mesh"/> hit by the ray, tested in the mesh's own
    /// space (the line parameter is the same in both spaces because the direction is mapped
    /// without renormalising). Both faces of a triangle count.
    /// </summary>
    public static bool Mesh(Vector3 o, Vector3 d, Mesh mesh, in Matrix4x4 localToWorld, in Matrix4x4 worldToLocal,
        float maxDistance, out float t, out Vector3 normal, out Vector2 uv, out int triangle)
    {
        t = 0; normal = default; uv = default; triangle = -1;
        var lo = Vector3.Transform(o, worldToLocal);
        var ld = Vector3.TransformNormal(d, worldToLocal);
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        float best = maxDistance;
        float bu = 0, bv = 0;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
            // The unsigned casts reject negative indices along with those past the end, so a bad
            // triangle is skipped instead of throwing.
            if ((uint)ia >= (uint)verts.Length || (uint)ib >= (uint)verts.Length || (uint)ic >= (uint)verts.Length) continue;
            var a = verts[ia];
            var e1 = verts[ib] - a;
            var e2 = verts[ic] - a;
            var p = Vector3.Cross(ld, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-20f) continue;
            float inv = 1f / det;
            var s = lo - a;
            // u and v are the hit's weights for the second and third corners, and the first gets 1
            // - u - v. The hit is inside the triangle when none of the three is negative.
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(ld, q) * inv;
            if (v < 0f || u + v > 1f) continue;
            float tt = Vector3.Dot(e2, q) * inv;
            if (tt < 0f || tt > best) continue;
            // On equal distances the earlier triangle wins, while a first hit at exactly
            // maxDistance is still accepted.
            if (triangle >= 0 && tt == best) continue;
            best = tt; bu = u; bv = v; triangle = i / 3;
        }
        if (triangle < 0) return false;
        t = best;

        int i0 = tris[triangle * 3], i1 = tris[triangle * 3 + 1], i2 = tris[triangle * 3 + 2];
        var w0 = Vector3.Transform(verts[i0], localToWorld);
        var w1 = Vector3.Transform(verts[i1], localToWorld);
        var w2 = Vector3.Transform(verts[i2], localToWorld);
        // The normal comes from the corners in world space, so it stays perpendicular to the face
        // under uneven scaling. It is then turned against the ray, because either face can be hit.
        var n = Vector3.Cross(w1 - w0, w2 - w0);
        if (n.LengthSquared() > 1e-30f) n = Vector3.Normalize(n);
        if (Vector3.Dot(n, d) > 0) n = -n;
        normal = n;

        var uvs = mesh.Uv;
        // Without a coordinate for each corner, uv stays zero and the hit still counts.
        if (uvs is not null && i0 < uvs.Length && i1 < uvs.Length && i2 < uvs.Length)
            uv = uvs[i0] * (1f - bu - bv) + uvs[i1] * bu + uvs[i2] * bv;
        return true;
    }
}
