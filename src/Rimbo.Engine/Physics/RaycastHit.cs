using System.Numerics;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Physics;

/// <summary>What a ray cast hit: the volume and its node, the point, the surface normal there and the distance from the ray's origin.</summary>
public struct RaycastHit
{
    public Collider Collider { get; set; }
    public Node Node { get; set; }
    public Vector3 Point { get; set; }
    public Vector3 Normal { get; set; }
    public float Distance { get; set; }

    /// <summary>For a mesh volume the texture coordinate at the hit, interpolated over the triangle; zero for other volumes.</summary>
    public Vector2 TextureCoord { get; set; }

    /// <summary>Index of the hit triangle in a mesh volume (its first index is at 3 * TriangleIndex), else -1.</summary>
    public int TriangleIndex { get; set; }
}
