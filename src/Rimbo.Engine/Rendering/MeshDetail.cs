using System.Numerics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Rendering;

/// <summary>
/// A coarser triangle list over the same vertices as its mesh, drawn in place of the full list
/// while the mesh is at most <paramref name="MaxPixels"/> across on screen (the diameter of the
/// sphere around its bounds). It shares positions, normals and map coordinates with the full
/// mesh, so skinning, cloth and paint see one mesh whatever level is drawn.
/// </summary>
public sealed record MeshDetailLevel(int[] Triangles, float MaxPixels);

/// <summary>
/// Chooses the detail level of a mesh by its size on screen. Level 0 is the full triangle list,
/// level k the k-th of <see cref="Mesh.DetailLevels"/> (each coarser and for smaller sizes than
/// the one before). A renderer keeps the level it drew last, and leaves it only once the size
/// is <see cref="Hysteresis"/> past the threshold, so a fish hovering at the threshold does not
/// switch back and forth.
/// </summary>
public static class MeshDetail
{
    /// <summary>How far (a fraction of the threshold) the size must pass a threshold before the level changes.</summary>
    public const float Hysteresis = 0.1f;

    /// <summary>The level to draw <paramref name="levels"/>' mesh with at <paramref name="pixels"/> across, having drawn it at <paramref name="previous"/>.</summary>
    public static int Choose(IReadOnlyList<MeshDetailLevel> levels, float pixels, int previous)
    {
        int chosen = 0;
        for (int k = 1; k <= levels.Count; k++)
        {
            float limit = levels[k - 1].MaxPixels * (k <= previous ? 1f + Hysteresis : 1f - Hysteresis);
            if (pixels <= limit) chosen = k;
            else break;
        }
        return chosen;
    }

    /// <summary>
    /// Chooses, keeps in <see cref="Renderer.DetailLevel"/> and returns the level <paramref name="r"/>
    /// is drawn with by a camera (<paramref name="view"/>, <paramref name="fovDegrees"/>, a picture
    /// <paramref name="pixelHeight"/> tall), by the size on screen of the sphere around its mesh's
    /// bounds; a skinned mesh is placed by its root bone and that bone's bind pose. 0 when the
    /// mesh has no coarser lists, or not the <paramref name="uploadedLevels"/> the device holds.
    /// </summary>
    public static int ChooseFor(Renderer r, Matrix4x4 view, float fovDegrees, int pixelHeight, int uploadedLevels = -1)
    {
        var m = MeshOf(r, out _);
        bool levels = m is not null && m.DetailLevels.Count > 0 && (uploadedLevels < 0 || m.DetailLevels.Count == uploadedLevels);
        r.DetailLevel = levels ? Choose(m!.DetailLevels, PixelsAcross(r, view, fovDegrees, pixelHeight), r.DetailLevel) : 0;
        return r.DetailLevel;
    }

    /// <summary>The diameter in pixels of the sphere around <paramref name="r"/>'s mesh bounds (see <see cref="ChooseFor"/>); 0 without a mesh.</summary>
    public static float PixelsAcross(Renderer r, Matrix4x4 view, float fovDegrees, int pixelHeight)
    {
        var m = MeshOf(r, out var toWorld);
        if (m is null) return 0;
        float scale = MathF.Sqrt(MathF.Max(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared(),
            MathF.Max(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared())));
        return PixelsAcross(Vector3.Transform(m.Bounds.Center, toWorld), m.Bounds.Extents.Length() * scale, view, fovDegrees, pixelHeight);
    }

    private static Mesh? MeshOf(Renderer r, out Matrix4x4 toWorld)
    {
        switch (r)
        {
            case SkinnedMeshRenderer sr:
                int root = sr.RootBone is null ? -1 : Array.IndexOf(sr.Bones, sr.RootBone);
                toWorld = root >= 0 && sr.SharedMesh?.BindPoses is { } binds && root < binds.Length
                    ? binds[root] * sr.RootBone!.LocalToWorld : r.Node.LocalToWorld;
                return sr.SharedMesh;
            case MeshRenderer mr:
                toWorld = r.Node.LocalToWorld;
                return mr.Mesh;
            default:
                toWorld = Matrix4x4.Identity;
                return null;
        }
    }

    /// <summary>
    /// The diameter in pixels of a sphere of <paramref name="radius"/> around world point
    /// <paramref name="centre"/>, seen by a perspective camera with <paramref name="view"/>
    /// (row-vector world-to-view, looking along +z), a vertical field of view of
    /// <paramref name="fovDegrees"/> and a picture <paramref name="pixelHeight"/> tall. A sphere
    /// around or behind the camera counts as infinitely large.
    /// </summary>
    public static float PixelsAcross(Vector3 centre, float radius, Matrix4x4 view, float fovDegrees, int pixelHeight)
    {
        float z = Vector3.Transform(centre, view).Z;
        if (z <= radius) return float.PositiveInfinity;
        float tanHalf = MathF.Tan(fovDegrees * MathF.PI / 360f);
        return radius / (z * tanHalf) * pixelHeight;
    }
}
