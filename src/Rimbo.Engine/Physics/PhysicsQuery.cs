using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Engine.Physics;

/// <summary>Ray casts in the current scene (<see cref="Scene.Current"/>).</summary>
public static class PhysicsQuery
{
    /// <summary>The nearest volume along <paramref name="ray"/> within <paramref name="maxDistance"/> whose node layer is in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        var scene = Scene.Current;
        if (scene is null) { hit = default; return false; }
        return scene.Physics.Raycast(ray, out hit, maxDistance, layerMask);
    }

    /// <summary>Every volume along the ray within reach, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
        => Scene.Current?.Physics.RaycastAll(ray, maxDistance, layerMask) ?? Array.Empty<RaycastHit>();
}
