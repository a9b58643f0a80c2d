using System.Numerics;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.Aquarium;

/// <summary>
/// What the camera shows of the water at a given depth. The tank's bounds are a box, but the
/// picture is a frustum: a portrait window shows about +-6 units across at the front glass and
/// +-7.2 in the middle of the tank, a landscape one about +-5.9 up and down at the glass. Fish
/// are kept with their centre this far inside the picture's edge at their own depth, so that a
/// fish near an edge is at most partly cut off and never out of sight.
/// </summary>
public static class ViewClamp
{
    /// <summary>
    /// How far inside the picture's edges a fish's centre stays, world units: a little over half
    /// a body length across (the fish is 3.1 long), and up and down enough for a body about 1
    /// high that pitches by up to 40 degrees.
    /// </summary>
    public static readonly Vector2 Margin = new(1.6f, 1.1f);

    /// <summary>
    /// Half the width and height of the picture at world depth <paramref name="z"/>, less
    /// <paramref name="margin"/> (never below zero); none when that depth is behind the camera.
    /// The camera looks along +z.
    /// </summary>
    public static Vector2? HalfSizeAt(Camera camera, float z, Vector2 margin)
    {
        float d = z - camera.Node.Position.Z;
        if (d <= 0f) return null;
        float h = d * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float w = h * camera.Aspect;
        return new Vector2(MathF.Max(0f, w - margin.X), MathF.Max(0f, h - margin.Y));
    }

    /// <summary>Decorations keep their lowest point this far above the picture's bottom edge, world units.</summary>
    public const float DecorationMargin = 0.3f;

    /// <summary>
    /// How far a decoration must move back (+z) so that no corner of its meshes' bounds lies
    /// below the picture's bottom edge, for a camera at height <paramref name="cameraY"/> and
    /// depth <paramref name="cameraZ"/> with half its vertical field of view's tangent
    /// <paramref name="tanHalfFov"/>; 0 when it is in the picture already. The floor is level,
    /// so moving back keeps the decoration on the sand, while the picture's bottom edge drops
    /// with depth.
    /// </summary>
    public static float DecorationPushBack(Node decoration, float cameraY, float cameraZ, float tanHalfFov)
    {
        if (tanHalfFov <= 0f) return 0f;
        float need = 0f;
        foreach (var r in decoration.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh is not { } mesh) continue;
            var b = mesh.Bounds;
            var world = r.Node.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                var corner = b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                var v = Vector3.Transform(corner, world);
                // Inside when v.y >= cameraY - (v.z + dz - cameraZ) * tan.
                need = MathF.Max(need, (cameraY - v.Y + DecorationMargin) / tanHalfFov - (v.Z - cameraZ));
            }
        }
        return need;
    }
}

