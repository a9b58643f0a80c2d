/*
 * Builds quad, box and ellipsoid meshes as parallel arrays of positions, normals, tangents and
 * texture coordinates, indexed by one triangle list. Quad writes its arrays out by hand, while Box
 * and Ellipsoid collect theirs in lists and let AddOutward settle the winding of each triangle.
 * Sphere forwards to Ellipsoid with three equal radii. Bounds are recalculated last, once the
 * vertices are in place.
 */
using System.Numerics;

namespace Rimbo.Engine.Rendering;

/// <summary>Simple meshes (quad, box, sphere) with normals, tangents and texture coordinates.</summary>
public static class Primitives
{
    /// <summary>A unit quad in the xy plane, centred, its front facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float w = width / 2, h = height / 2;
        var m = new Mesh
        {
            Name = "Quad",
            Vertices = new[] { new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0), new Vector3(w, -h, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            Tangents = new[] { new Vector4(1, 0, 0, 1), new Vector4(1, 0, 0, 1), new Vector4(1, 0, 0, 1), new Vector4(1, 0, 0, 1) },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>An axis-aligned box centred on the origin, faces outward.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>();
        var tans = new List<Vector4>(); var tris = new List<int>();
        // Adds four corners of its own per face, so neighbouring faces share no vertices and edges
        // keep sharp normals: 24 vertices and 36 indices for the box.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            var c = n * h;
            // The axes are signed unit vectors, so each product keeps one half extent. For size
            // (12, 0.4, 12) the +y face gets c = (0, 0.2, 0), du = (6, 0, 0) and dv = (0, 0, 6).
            var du = u * h; var dv = v * h;
            verts.Add(c - du - dv); verts.Add(c - du + dv); verts.Add(c + du + dv); verts.Add(c + du - dv);
            uvs.Add(new(0, 0)); uvs.Add(new(0, 1)); uvs.Add(new(1, 1)); uvs.Add(new(1, 0));
            for (int i = 0; i < 4; i++) { norms.Add(n); tans.Add(new Vector4(u, 1)); }
            AddOutward(tris, verts, b, b + 1, b + 2, n);
            AddOutward(tris, verts, b, b + 2, b + 3, n);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY); Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ); Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY); Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh { Name = "Box", Vertices = verts.ToArray(), Normals = norms.ToArray(), Uv = uvs.ToArray(), Tangents = tans.ToArray(), Triangles = tris.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>An ellipsoid (a sphere for equal radii) of <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16) => Ellipsoid(new Vector3(radius), segments, rings);

    /// <summary>
    /// Needs at least 2 rings, since with 1 both triangles of each cell are skipped, and non-zero
    /// radii, since normals divide by them. Zero segments or rings would give 0/0, NaN.
    /// </summary>
    public static Mesh Ellipsoid(Vector3 radii, int segments = 32, int rings = 16)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>();
        var tans = new List<Vector4>(); var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, theta = v * MathF.PI;
            // Runs to segments inclusive: the last column repeats the first one's place with u = 1
            // instead of 0, so the texture does not run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, phi = u * MathF.PI * 2;
                var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), -MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                verts.Add(dir * radii);
                // Dividing by the radii, not multiplying, keeps the normal perpendicular to a
                // stretched surface.
                norms.Add(Vector3.Normalize(dir / radii));
                uvs.Add(new Vector2(u, v));
                // Independent of theta, so the poles get a unit tangent too.
                tans.Add(new Vector4(-MathF.Sin(phi), 0, MathF.Cos(phi), 1));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // With 32 segments a row is 33 long, so r = 1, s = 0 gives a = 33, b = 34, c = 66,
                // d = 67.
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                var n = norms[a] + norms[b] + norms[c] + norms[d];
                // At the bottom pole a and b coincide, and at the top c and d do, so the triangle
                // without area is left out there.
                if (r > 0) AddOutward(tris, verts, a, b, d, n);
                if (r < rings - 1) AddOutward(tris, verts, a, d, c, n);
            }
        var m = new Mesh { Name = "Sphere", Vertices = verts.ToArray(), Normals = norms.ToArray(), Uv = uvs.ToArray(), Tangents = tans.ToArray(), Triangles = tris.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Adds a triangle wound clockwise as seen from the side <paramref name="outward"/> points to.</summary>
    private static void AddOutward(List<int> tris, List<Vector3> v, int a, int b, int c, Vector3 outward)
    {
        // Swapping the last two corners flips the cross product. Only its sign against outward
        // counts, so outward need not be normalised.
        var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(f, outward) >= 0) { tris.Add(a); tris.Add(b); tris.Add(c); }
        else { tris.Add(a); tris.Add(c); tris.Add(b); }
    }
}
