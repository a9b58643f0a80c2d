using Rimbo.Engine.Platform;
using Rimbo.Engine.Rendering;
using Rimbo.Engine.SceneGraph;

namespace Rimbo.Game.Aquarium;

/// <summary>Grows a fin renderer's bounds so that fins swung out by the cloth are not culled.</summary>
public sealed class FixClothBounds : Component
{
    public Bounds bounds;
    public SkinnedMeshRenderer? skinnedMeshRenderer;
    public float boundsExtentFactor = 1f;

    private Mesh? _measured;

    protected override void Start()
    {
        skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();
        Measure();
    }

    private void Measure()
    {
        _measured = skinnedMeshRenderer?.SharedMesh;
        if (_measured is null) return;
        bounds = _measured.Bounds;
        Log.Info($"Before:{bounds.Size}");
        bounds = new Bounds(bounds.Center, bounds.Extents * (1f + boundsExtentFactor * 0.5f));
        Log.Info($"After:{bounds.Size}");
    }

    // Runs every frame before the picture is drawn, which is where the camera culls. A fish
    // whose fin type changed has another fin mesh: its bounds are measured again.
    protected override void LateUpdate()
    {
        if (skinnedMeshRenderer is null) return;
        if (!ReferenceEquals(skinnedMeshRenderer.SharedMesh, _measured)) Measure();
        if (_measured is not null) skinnedMeshRenderer.LocalBounds = bounds;
    }
}
