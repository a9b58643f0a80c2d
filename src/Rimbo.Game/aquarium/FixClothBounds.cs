using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.Scene;

namespace Rimbo.Game.Aquarium;

/// <summary>Grows a fin renderer's bounds so that fins swung out by the cloth are not culled.</summary>
public sealed class FixClothBounds : Component
{
    public Bounds bounds;
    public SkinnedMeshRenderer? skinnedMeshRenderer;
    public float boundsExtentFactor = 1f;

    protected override void Start()
    {
        skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();
        if (skinnedMeshRenderer?.SharedMesh is not { } mesh) return;
        bounds = mesh.Bounds;
        Log.Info($"Before:{bounds.Size}");
        bounds = new Bounds(bounds.Center, bounds.Extents * (1f + boundsExtentFactor * 0.5f));
        Log.Info($"After:{bounds.Size}");
    }

    // Runs every frame before the picture is drawn, which is where the camera culls.
    protected override void LateUpdate()
    {
        if (skinnedMeshRenderer is not null) skinnedMeshRenderer.LocalBounds = bounds;
    }
}
