using System.Numerics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Assets.Fish;

/// <summary>
/// A capsule that fins of other fish collide with: centred on its node, its axis along the node's
/// local x (the body's length on MAIN_BONE's children), <see cref="Height"/> from end to end.
/// </summary>
public sealed class ClothCapsuleCollider : Component
{
    public float Radius { get; set; } = 0.4f;
    public float Height { get; set; } = 1.5f;

    /// <summary>The capsule's two segment ends and radius in world space (scale taken from the node).</summary>
    public (Vector3 A, Vector3 B, float Radius) WorldSegment()
    {
        var m = Node.LocalToWorld;
        float half = MathF.Max(0f, Height * 0.5f - Radius);
        var a = Vector3.Transform(new Vector3(half, 0, 0), m);
        var b = Vector3.Transform(new Vector3(-half, 0, 0), m);
        float scale = new Vector3(m.M21, m.M22, m.M23).Length();
        return (a, b, Radius * scale);
    }
}
